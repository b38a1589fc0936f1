/*
 * Pins the values of the wave attribute catalogue: the order of IDs, the names and colours, the
 * life factor of each attribute and the base life of a wave. Two numberings meet here: waveTypes
 * and the WaveType constructor take a rank, while GetLifeModified takes an ID, so rank 18 is ID
 * 19. Nearly all checks call static members without a game. Only the description test loads one,
 * because that text depends on the map in play.
 */
namespace Corvane.Game.Tests;

public class CoreCatalogueTests
{
    // rank -> ID in generation-rank order
    static readonly int[] ids = { 9, 1, 3, 4, 7, 8, 12, 10, 11, 13, 14, 16, 17, 23, 2, 5, 6, 18, 19, 20, 22, 24, 15, 21, 25, 28, 29, 30, 31, 32, 33, 34, 26, 27, 35 };

    [Fact]
    public void CatalogueHoldsEveryIdOnceInRankOrder()
    {
        Assert.Equal(35, WaveType.MaxTypes);
        Assert.Equal(35, WaveType.waveTypes.Count);
        Assert.Equal(ids, Enumerable.Range(0, 35).Select(WaveType.GetID));
        // Sorting the expected table gives 1 to 35 without gaps, so the comparison above also
        // proves that no ID is missing or doubled.
        Assert.Equal(Enumerable.Range(1, 35), ids.OrderBy(i => i));
        Assert.All(WaveType.waveTypes.Values, s => Assert.Equal(0, s.ModeliD));
    }

    [Theory]
    [InlineData(0, "+Lives")]
    [InlineData(12, "Health\u00A0transfer")]
    [InlineData(22, "Armor\u00A0down")]
    [InlineData(24, "Drunk\u00A0Fly")]
    [InlineData(27, "Fast\u00A0turning")]
    [InlineData(28, "Slow\u00A0turning")]
    [InlineData(32, "Left\u00A0shield")]
    [InlineData(33, "Right\u00A0shield")]
    [InlineData(34, "+Livesinvincible")]
    public void NamesOfTwoWordsUseANoBreakSpace(int rank, string name)
    {
        Assert.Equal(name, new WaveType(rank).Name);
        // The no-break space belongs to the name alone; the description keeps ordinary spaces and
        // can wrap.
        Assert.DoesNotContain('\u00A0', WaveType.waveTypes[rank].Desc);
    }

    [Fact]
    public void ColoursAndSmallBlockTextsOnlyWhereSet()
    {
        var byId = WaveType.waveTypes.Values.ToDictionary(s => s.ID);
        foreach (var (id, s) in byId)
        {
            bool coloured = id is 18 or 25 or 21;
            // An alpha of zero stands for "no colour set", so an attribute given a fully
            // transparent colour would count as uncoloured.
            Assert.Equal(coloured, s.color.a != 0f);
            Assert.Equal(id is 19 or 24, s.Desc2x2 != null);
        }
        Assert.Equal(new Corvane.Engine.Color(1f, 0.5f, 0.5f, 1f), byId[21].color);
    }

    /// <summary>
    /// The two rows for ID 4 show the rounding. Only a factor of 0.5 fits both: 2.5 becomes 2 and
    /// 3.5 becomes 4, where rounding half up would give 3 and 4. IDs outside the catalogue, here 0
    /// and 99, leave the life as it was.
    /// </summary>
    [Theory]
    [InlineData(100f, 7, 100f)]
    [InlineData(100f, 99, 100f)]
    [InlineData(100f, 0, 100f)]
    [InlineData(100f, 29, 200f)]
    [InlineData(100f, 1, 290f)]
    [InlineData(100f, 2, 22f)]
    [InlineData(5f, 4, 2f)]
    [InlineData(7f, 4, 4f)]
    [InlineData(100f, 13, 350f)]
    [InlineData(100f, 35, 240f)]
    [InlineData(100f, 26, 40f)]
    public void LifeFactorsRoundHalfToEven(float life, int id, float expected)
        => Assert.Equal(expected, WaveType.GetLifeModified(life, id));

    [Fact]
    public void PowerFactorsOfTheFlyingAndClampingAttributes()
    {
        // The power is taken first, then the factor, then the rounding. For 1000 life, 1000^0.89
        // is about 467.7, and 0.33 of that rounds to 154.
        Assert.Equal(MathF.Round(MathF.Pow(1000f, 0.89f) * 0.33f), WaveType.GetLifeModified(1000f, 18));
        Assert.Equal(MathF.Round(MathF.Pow(1000f, 0.89f) * 0.66f), WaveType.GetLifeModified(1000f, 25));
        Assert.Equal(MathF.Round(MathF.Pow(1000f, 0.88f) * 0.9f), WaveType.GetLifeModified(1000f, 21));
    }

    [Fact]
    public void ExtraLivesFactorFallsWithTheWaveUntilWave25()
    {
        // Without a running match the wave is 1.
        Assert.Equal(MathF.Round(1000f * (3.3f + (1.55f - 3.3f) / 25f)), WaveType.GetLifeModified(1000f, 9));
        Assert.Equal(MathF.Round(1000f * (2.6f + (1.25f - 2.6f) / 25f)), WaveType.GetLifeModified(1000f, 22));
    }

    [Fact]
    public void WaveLifeBaseAcrossTheTableRows()
    {
        Assert.Equal(15f * 0.66f * 26f / 37f, WaveType.GetWaveLifeBase(20, 0), 3);
        Assert.Equal(92f * 0.66f, WaveType.GetWaveLifeBase(50, 3), 3);
        float r1 = WaveType.PlotCalc(1, 3), r2 = WaveType.PlotCalc(2, 3);
        // A wave between two table rows is interpolated linearly, here 13/38 of the way from row 1
        // to row 2.
        Assert.Equal(r1 + (r2 - r1) * 13f / 38f, WaveType.GetWaveLifeBase(60, 3), 3);
        Assert.Equal(WaveType.PlotCalc(7, 12), WaveType.GetWaveLifeBase(300, 12));
        // From 9 to 10 the second argument changes the formula: 9 gives a plain 366 × 0.66, while
        // 10 gives a sum with a term that grows with it, about 314.6.
        Assert.Equal(-10.50974f + 124.6966f + 100f * 3.036421f * 0.66f, WaveType.PlotCalc(0, 10), 3);
        Assert.Equal(366f * 0.66f, WaveType.PlotCalc(0, 9), 3);
    }

    [Fact]
    public void SmallBlockDescriptionOnlyOnSmallBlockMaps()
    {
        using var env = new CoreTestEnv();
        var stun = new WaveType(18);
        Assert.Equal(19, stun.ID);
        Assert.Contains(">2<", stun.Description);
        var g = env.LoadGame();
        // The same object is read again after each change, so Description has to be worked out on
        // every read and not stored at construction.
        Assert.Contains(">2<", stun.Description);
        g.smallBlocksEnabled = true;
        Assert.Contains(">4<", stun.Description);
        // ID 1 has no small-block text, so even on a small-block map it falls back to the ordinary
        // description.
        Assert.Equal(WaveType.waveTypes[1].Desc, new WaveType(1).Description);
    }
}
