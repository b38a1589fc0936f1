/*
 * Pins the numbers behind tower prices, sale values and level bonuses. The methods under test are
 * static and get their inputs as arguments, so no scene is built. The surcharge for building and
 * the refund for selling are checked apart with fixed cases and then together in a full build and
 * sale cycle, since the two have to stay mirror images of each other.
 */
namespace Corvane.Game.Tests;

public class TowerPriceTests
{
    [Fact]
    public void UpgradePricesOfTheFifteenBaseLevelsAndTheAdvancedOnes()
    {
        // Steps of 2.5 from 5, cut to whole numbers: index 1 gives 7.5, so 7, and index 14 gives
        // 40. The same rule continues past the base levels, where index 15 gives 42.5, so 42.
        int[] expected = { 5, 7, 10, 12, 15, 17, 20, 22, 25, 27, 30, 32, 35, 37, 40 };
        Assert.Equal(expected, Enumerable.Range(0, 15).Select(TowerUI.upgradecost));
        Assert.Equal(334, expected.Sum());
        Assert.Equal(new[] { 42, 45, 47, 50 }, Enumerable.Range(15, 4).Select(TowerUI.upgradecost));
    }

    // limit 10, step 1 unless given
    [Theory]
    [InlineData(10, 1, 10, 1, 0)]   // the 11th tower pays nothing extra
    [InlineData(11, 1, 10, 1, 1)]   // the 12th pays 1
    [InlineData(12, 1, 10, 1, 2)]   // the 13th pays 2
    [InlineData(10, 3, 10, 1, 3)]   // three at once from 10: 0 + 1 + 2
    [InlineData(0, 5, 10, 1, 0)]
    [InlineData(12, 2, 10, 3, 15)]  // step 3: 3*2 + 3*3
    public void SurchargeBeyondTheTowerLimit(int built, int amount, int max, int inc, int surcharge)
        => Assert.Equal(surcharge, TowerUI.towermaxcostmultiple(amount, built, max, inc));

    /// <summary>
    /// Here built still counts the tower being sold, so that tower paid for built - 1 standing
    /// before it: with 13 built and a limit of 10 it paid 12 - 10 = 2.
    /// </summary>
    [Theory]
    [InlineData(13, 1, 10, 1, 2)]   // selling the 13th refunds the 2 it paid
    [InlineData(11, 1, 10, 1, 0)]
    [InlineData(13, 3, 10, 1, 3)]   // the three most recent paid 2 + 1 + 0
    [InlineData(5, 2, 10, 1, 0)]
    public void RefundIsWhatTheMostRecentTowersPaid(int built, int amount, int max, int inc, int refund)
        => Assert.Equal(refund, TowerUI.towermaxcostmultiplesell(amount, built, max, inc));

    [Fact]
    public void EveryBuildIsRefundedExactlyOnSaleInReverseOrder()
    {
        const int max = 4, inc = 2;
        int paid = 0, refunded = 0, built = 0;
        // The surcharge starts at the sixth tower with 2 and reaches 14 at the twelfth, 56 in all.
        // The sale loop must count down from 12 to give back the same amounts.
        for (; built < 12; built++) paid += TowerUI.towermaxcostmultiple(1, built, max, inc);
        for (; built > 0; built--) refunded += TowerUI.towermaxcostmultiplesell(1, built, max, inc);
        Assert.Equal(paid, refunded);
        // Rules out a match of two zeros.
        Assert.True(paid > 0);
    }

    [Theory]
    [InlineData(25, true, 25)]
    [InlineData(25, false, 12)]
    [InlineData(359, false, 179)]
    [InlineData(0, false, 0)]
    public void TowerValueIsFullInItsBuildPhaseElseHalfTruncated(int totalCost, bool thisPhase, int value)
        => Assert.Equal(value, TowerUI.TowerValue(totalCost, thisPhase));

    [Fact]
    public void LevelBonusFactorsForLevelsOneToEight()
    {
        // Damage grows on even levels and range on odd ones. Each damage gain is 0.9 of the one
        // before (0.02, 0.018, 0.0162) and each range gain 0.875 of it, so the sums approach 0.2
        // and 0.15.
        float[] dmg = { 1f, 1.02f, 1.02f, 1.038f, 1.038f, 1.0542f, 1.0542f, 1.06878f };
        float[] rng = { 1f, 1f, 1.01875f, 1.01875f, 1.035156f, 1.035156f, 1.049512f, 1.049512f };
        for (int lvl = 1; lvl <= 8; lvl++)
        {
            Assert.Equal(dmg[lvl - 1], TowerLevelBonus.TowerBonusDmg(lvl, 0), 5);
            Assert.Equal(rng[lvl - 1], TowerLevelBonus.TowerBonusRange(lvl, 0), 5);
        }
        // Levels below 1 give the neutral factor instead of a penalty.
        Assert.Equal(1f, TowerLevelBonus.TowerBonusDmg(0, 0));
        Assert.Equal(1f, TowerLevelBonus.TowerBonusRange(-3, 0));
        Assert.InRange(TowerLevelBonus.TowerBonusDmg(200, 0), 1.199f, 1.2f);
        Assert.InRange(TowerLevelBonus.TowerBonusRange(200, 0), 1.149f, 1.15f);
    }

    [Theory]
    [InlineData(1, "Damage +1.8%")]
    [InlineData(2, "Range +1.6%")]
    [InlineData(3, "Damage +1.6%")]
    [InlineData(4, "Range +1.4%")]
    [InlineData(5, "Damage +1.5%")]
    [InlineData(6, "Range +1.3%")]
    [InlineData(0, "Range +0.00%")]
    public void NextLevelText(int lvl, string text) => Assert.Equal(text, TowerLevelBonus.TowerBonusNextText(lvl, 0));

    /// <summary>
    /// The digits before the point count too: two decimals below 1, one from 1 and none at 12.25.
    /// </summary>
    [Theory]
    [InlineData(1.640625f, "1.6")]
    [InlineData(0.961704f, "0.96")]
    [InlineData(12.25f, "12")]
    [InlineData(0f, "0.00")]
    public void DecimalDisplayKeepsAboutTwoDigits(float value, string text)
        => Assert.Equal(text, TowerLevelBonus.DecimalDisplay(value, 2));
}
