using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The draw order of the first steps, pinned call by call with a scripted source.</summary>
public class MapGenDrawOrderTests
{
    static Globals Prepared(MapGenMode mode, int d, bool small)
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(mode);
        var go = new GameObject("Globals");
        go.SetActive(false); // no start-up: the test runs the generator itself
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        g.seedDifficulty = d;
        g.smallBlocksEnabled = small;
        return g;
    }

    static List<string> Run(Globals g, ScriptedDraws script)
    {
        Globals.MapRandom.Script = script;
        try
        {
            Assert.Throws<PlanDone>(() => g.MapGen());
        }
        finally
        {
            Globals.MapRandom.Script = null;
        }
        return script.calls;
    }

    [Fact]
    public void SoloStepsOneToSixDrawInTheirOrder()
    {
        var g = Prepared(MapGenMode.Solo, 85, false);
        var calls = Run(g, new ScriptedDraws(
            41f, 26f,                 // 1: sides 40 and 24
            3, 4, 9, 7, 5,            // 3: w = I(I(2,4),5), v = I(6,I(6,12)), I(w,v)
            1, 2, 5, 3, 2,            // 4: teleport pairs
            12.5f,                    // 5: rock density
            0f, 2, 0f, 1,             // 6: fast, then slow speed fields
            0.2f, 0f, 3, 0.1f, 0f, 0, // damage, range areas
            0.3f, 0f, 1,              // no-build areas
            0.4f, 0.2f, 0f, 2));      // cash spots

        Assert.Equal(new[]
        {
            "C MapSizeLS MapSizeHS 0.85", "C MapSizeLS MapSizeHS 0.85",
            "I 2 4", "I 3 5", "I 6 12", "I 6 9", "I 4 7",
            "I 0 2", "I 1 3", "I 2 7", "I 2 5", "I 2 3",
            "C RockDensityLowSkill RockDensityHighSkill 0.85",
            "F 0 0.2125", "I 0 6", "F 0 0.2125", "I 0 6",
            "F 0 0.3269", "F 0 0.2", "I 0 6", "F 0 0.3269", "F 0 0.1", "I 0 6",
            "F 0 0.4722", "F 0 0.3", "I 0 6",
            "F 0 0.4722", "F 0 0.4", "F 0 0.2", "I 0 6",
            "I 8 25", // step 7 begins: the plan ends here
        }, calls);

        Assert.Equal(new Vector2Int(40, 24), g.mapSize);
        Assert.Equal(5, g.spawnpoints.Length);
        Assert.Equal(2, g.teleportpointamount);
        Assert.Equal(12.5f, g.rockdensity);
        Assert.Equal((2, 1), (g.speedfieldsposamount, g.speedfieldsnegamount));
        Assert.Equal((3, 0, 1, 2), (g.maxdamagearea, g.maxrangearea, g.maxnobuildarea, g.cashspotamount));
    }

    [Fact]
    public void MirroredStepsOneToSixDrawInTheirOrder()
    {
        var g = Prepared(MapGenMode.Duel, 45, true);
        var calls = Run(g, new ScriptedDraws(
            66f, 34f,      // 1: sides 64 and 32, small blocks double them
            5,             // 2: joint area I(0, min(45/10+2, 128/4))
            5,             // 3: I(2,6) = 5, rounded down to 4 route points
            2,             // 4: I(0,3) pairs, doubled
            20f,           // 5
            1, 2, 3, 4, 0)); // 6: slow, fast, damage, range, no-build

        // A = 64 * 64 / 4 = 1024 (quartered), J = 64 * 64 - 5 * 64 = 3776 (not quartered)
        Assert.Equal(new[]
        {
            "C MapSizeLS MapSizeHS 0.45", "C MapSizeLS MapSizeHS 0.45",
            "I 0 6",
            "I 2 6",
            "I 0 3",
            "C RockDensityLowSkill RockDensityHighSkill 0.45",
            "I 0 4", "I 0 4", "I 0 7", "I 0 7", "I 0 4",
            "I 10 50", // step 7: the price base of multiplayer maps
        }, calls);
        Assert.Equal(new Vector2Int(128, 64), g.mapSize);
        Assert.Equal(new Vector2Int(64, 64), g.mMapSize);
        Assert.Equal(5, g.jointareasize);
        Assert.Equal(2, g.mMultiplier);
        Assert.Equal(4, g.spawnpoints.Length);
        Assert.Equal(4, g.teleportpointamount);
        Assert.Equal((2, 1), (g.speedfieldsposamount, g.speedfieldsnegamount));
    }
}
