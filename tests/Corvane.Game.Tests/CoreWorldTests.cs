/*
 * Checks how the world state is set up and which rules it applies to the map: seeds, bounds,
 * ownership of areas, first-wave health and resetting. Most tests load the game scene through
 * CoreTestEnv. Values that steer the start-up, such as seed or mode, are set before loading, while
 * map size and joint area are overwritten afterwards to get small, known numbers. Player ids 0 and
 * 1 stand for the two sides of the mirrored duel map.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class CoreWorldTests
{
    [Fact]
    public void RandomSeedAndDifficultyAreDrawnDifficultyFirstAndOnlyTheSeedIsWrittenBack()
    {
        using var env = new CoreTestEnv();
        // The expected values are drawn by hand in the order the game must use, then the generator
        // is reset so the game draws from the same start. Swapping the two draws in the game would
        // change both numbers.
        EngineRandom.InitState(4242);
        int d = EngineRandom.Range(0, 100);
        int s = EngineRandom.Range(0, 1000000);
        EngineRandom.InitState(s);
        var seeded = EngineRandom.State;

        EngineRandom.InitState(4242);
        var g = env.LoadGame();

        Assert.Equal(s, g.seed);
        Assert.Equal(d, g.seedDifficulty);
        Assert.Equal(s, UseR.Seed);
        // The setting keeps its -1, which asks for a random difficulty, so the next match draws a
        // new one. The seed is written back and can be used again.
        Assert.Equal(-1, UseR.seeddifficulty);
        Assert.Equal(seeded, g.randomnessState);
    }

    [Fact]
    public void AGivenSeedWithRandomDifficultyTakesItFromTheSeededGenerator()
    {
        using var env = new CoreTestEnv();
        EngineRandom.InitState(777);
        int d = EngineRandom.Range(0, 100);

        UseR.Seed = 777;
        // The generator is moved away on purpose. The difficulty can match only if the game seeds
        // itself with 777 before drawing it.
        EngineRandom.InitState(1);
        var g = env.LoadGame();
        Assert.Equal(777, g.seed);
        Assert.Equal(d, g.seedDifficulty);
        Assert.Equal(-1, UseR.seeddifficulty);
    }

    [Fact]
    public void SameSeedSameDifficultySameMapAndBackground()
    {
        (int, int, EngineRandom.StateData, float, Vector2Int) Run()
        {
            // Each run has its own environment, closed before the next one starts, so equal
            // results cannot come from state left in memory.
            using var env = new CoreTestEnv();
            UseR.Seed = 90210;
            UseR.seeddifficulty = 37;
            var g = env.LoadGame();
            return (g.seed, g.seedDifficulty, g.randomnessState, g.backgroundScale, g.mapSize);
        }
        var a = Run();
        var b = Run();
        Assert.Equal(a, b);
        Assert.Equal(37, a.Item2);
        Assert.InRange(a.Item4, 0.3f, 0.5f);
    }

    [Fact]
    public void StartUpCountsTheMatchAndFinishesTheMap()
    {
        using var env = new CoreTestEnv();
        var u = env.CreateUser();
        UseR.mainmenu = false;
        var g = env.LoadGame();
        Assert.Equal(1, u.gamesPlayed);
        Assert.False(g.mapgenerating);
        Assert.Equal(10, LivesAndCash.Lives);
        Assert.Equal(10, LivesAndCash.LivesStart);
        Assert.True(g.terraingen!.activeSelf);
        Assert.Equal(0f, g.damageTotalPast);
        Assert.True(Pathfind.SP!.lastPathTotalLength > 0);
        Assert.Equal(Pathfind.SP.lastPathTotalLength, Pathfind.SP.pathTotalLengthWithoutMaze);
        // Objects marked for removal are gone and the texts are filled in after this frame. The
        // joint areas are not needed outside the duel, so both disappear.
        env.Host.Step();
        Assert.False(EngineObject.IsAlive(g.jointArea[0]) || EngineObject.IsAlive(g.jointArea[1]));
        Assert.Equal(LivesAndCash.Cash.ToString(), LivesAndCash.SP!.cashText!.text);
        Assert.Equal("10", LivesAndCash.SP.livesText!.text);
    }

    [Fact]
    public void MapEditorStartsFromAnEmptyTenByTenGrid()
    {
        using var env = new CoreTestEnv();
        GameScene.Register();
        SceneManager.Register("Editor", () =>
        {
            // The initialiser asks for small blocks, so the false below shows that the editor
            // turns them off itself. Map generation stays marked as running, unlike after a normal
            // start.
            new GameObject("Globals").AddComponent<Globals>(g => { g.mapEditor = true; g.smallBlocksEnabled = true; });
        });
        env.Host.LoadScene("Editor");
        var g = Globals.SP!;
        Assert.False(g.smallBlocksEnabled);
        Assert.Equal(new Vector2Int(10, 10), g.mapSize);
        Assert.True(g.mapgenerating);
    }

    /// <summary>
    /// Above 20 the cost is cut down to a multiple of ten and not rounded to the nearest: 59
    /// becomes 50.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(20, 20)]
    [InlineData(21, 20)]
    [InlineData(23, 20)]
    [InlineData(50, 50)]
    [InlineData(51, 50)]
    [InlineData(59, 50)]
    [InlineData(137, 130)]
    public void CostRounding(int cost, int rounded) => Assert.Equal(rounded, Globals.CostRounding(cost));

    /// <summary>
    /// Loads a full scene because the rules below are instance methods of Globals. Callers then
    /// change fields on the returned object.
    /// </summary>
    static Globals World(CoreTestEnv env)
    {
        var g = env.LoadGame();
        return g;
    }

    [Theory]
    [InlineData(true, 0, 1)]
    [InlineData(true, 1, 1)]
    [InlineData(true, 2, 2)]
    [InlineData(true, 3, 2)]
    [InlineData(true, 7, 6)]
    [InlineData(false, 0, 0)]
    [InlineData(false, 3, 3)]
    public void BigGridifyOnAllThreeForms(bool small, int v, int expected)
    {
        using var env = new CoreTestEnv();
        var g = World(env);
        // With small blocks a coordinate goes down to the even number below it, but not under 1: 7
        // becomes 6, 3 becomes 2 and 0 becomes 1. Without them it stays as it is. The z value is
        // left alone.
        g.smallBlocksEnabled = small;
        var cell = new Vector2Int(v, v);
        var p2 = new Vector2(v, v);
        var p3 = new Vector3(v, v, -3f);
        g.BigGridify(ref cell);
        g.BigGridify(ref p2);
        g.BigGridify(ref p3);
        Assert.Equal(new Vector2Int(expected, expected), cell);
        Assert.Equal(new Vector2(expected, expected), p2);
        Assert.Equal(new Vector3(expected, expected, -3f), p3);
    }

    [Theory]
    [InlineData(true, 18, 18, false, true)]
    [InlineData(true, 19, 19, false, false)]
    [InlineData(true, 19, 19, true, true)]
    [InlineData(true, 20, 0, true, false)]
    [InlineData(true, -1, 0, true, false)]
    [InlineData(true, 0, -1, false, false)]
    [InlineData(false, 19, 19, false, true)]
    public void WithinMapBoundsOnATwentyByTwentyGrid(bool small, int x, int y, bool oneCell, bool inside)
    {
        using var env = new CoreTestEnv();
        var g = World(env);
        g.smallBlocksEnabled = small;
        // With small blocks a normal piece reaches one cell further, so on a grid of 20 the last
        // valid start is 18, as 19 + 1 is outside. A one-cell piece may stand on 19.
        g.mMapSize = new Vector2Int(20, 20);
        Assert.Equal(inside, g.withinmapboundsarray(x, y, oneCell));
    }

    // m = 10, j = 1 on the mirrored duel map
    [Theory]
    [InlineData(0, 10, 3, false)]
    [InlineData(0, 11, 3, true)]
    [InlineData(0, 9, 0, true)]
    [InlineData(0, 8, 0, false)]
    [InlineData(0, 9, -1, true)]
    [InlineData(0, 9, 40, true)]
    [InlineData(0, 9, 39, false)]
    [InlineData(1, 8, 3, true)]
    [InlineData(1, 9, 3, false)]
    [InlineData(1, 10, 0, true)]
    [InlineData(1, 11, 0, false)]
    [InlineData(1, 10, 41, true)]
    public void BuildPermissionOnTheMirroredDuelMap(int player, int x, int type, bool allowed)
    {
        using var env = new CoreTestEnv();
        var g = World(env);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        BattleLine.yourId = player;
        // Cells 9 and 10 form the shared strip, from m - j to m + j - 1. Type 3 must stay clear of
        // it: player 0 starts at 11 and player 1 ends at 8. Types 0, -1, 40 and 41 may also use
        // the strip, so their limits move to 9 and 10, while 39 is still an ordinary type.
        g.mMapSize = new Vector2Int(10, 20);
        g.jointareasize = 1;
        Assert.Equal(allowed, g.CheckAreaOwned(x, type));
    }

    [Theory]
    [InlineData(UseR.GameModes.leaderBoard, false)]
    [InlineData(UseR.GameModes.multiPlayer, true)]
    public void OffTheDuelMapEverythingIsOwnedAndNothingIsShared(UseR.GameModes mode, bool classic)
    {
        using var env = new CoreTestEnv();
        var g = World(env);
        UseR.gameMode = mode;
        UseR.GameModeClassicMultiplayer = classic;
        BattleLine.yourId = 1;
        g.mMapSize = new Vector2Int(10, 20);
        g.jointareasize = 1;
        // The range runs past both edges of the map, because away from the duel ownership does not
        // depend on x at all.
        for (int x = -2; x < 25; x++)
        {
            Assert.True(g.CheckAreaOwned(x, 3));
            Assert.False(g.CheckJointArea(x));
        }
        // On the duel map player 1 would not own a positive x, so true here comes from the mode.
        Assert.True(g.CheckYourSideMultiplayer(5f));
    }

    [Theory]
    [InlineData(8, false)]
    [InlineData(9, true)]
    [InlineData(10, true)]
    [InlineData(11, false)]
    public void SharedStripOnTheDuelMap(int x, bool inside)
    {
        using var env = new CoreTestEnv();
        var g = World(env);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        g.mMapSize = new Vector2Int(10, 20);
        g.jointareasize = 1;
        Assert.Equal(inside, g.CheckJointArea(x));
    }

    [Theory]
    [InlineData(0, 0f, true)]
    [InlineData(0, -0.5f, false)]
    [InlineData(1, -0.5f, true)]
    [InlineData(1, 0f, false)]
    public void OwnSideOfTheDuelMap(int player, float x, bool mine)
    {
        using var env = new CoreTestEnv();
        var g = World(env);
        UseR.gameMode = UseR.GameModes.multiPlayer;
        // The middle line, x = 0, belongs to player 0. Player 1 has strictly negative values, so
        // no point has two owners.
        BattleLine.yourId = player;
        Assert.Equal(mine, g.CheckYourSideMultiplayer(x));
    }

    [Fact]
    public void WaveOneHealthFormulaUsesTheCellArea()
    {
        // A 20 by 20 map gives the 400 cells passed to the life formula. With 10 monsters and 3
        // spawn points the factors are about 0.533 and 0.95, so the base life is roughly halved.
        var size = new Vector2Int(20, 20);
        float expected = WaveType.GetWaveLifeBase(400, 0) * (MathF.Pow(0.9f, MathF.Pow(10, 0.9f)) + 0.1f) * (0.15f * 3 + 0.5f);
        Assert.Equal(expected, Globals.WaveOneHealth(size, 10, 3), 3);
    }

    [Theory]
    [InlineData(UseR.GameModes.leaderBoard, false, false)]
    [InlineData(UseR.GameModes.multiPlayer, false, false)]
    [InlineData(UseR.GameModes.multiPlayer, true, false)]
    [InlineData(UseR.GameModes.leaderBoard, false, true)]
    public void WaveOneHealthOfEachMode(UseR.GameModes mode, bool classic, bool balancer)
    {
        using var env = new CoreTestEnv();
        UseR.gameMode = mode;
        UseR.GameModeClassicMultiplayer = classic;
        AutoBalancer.testingActive = balancer;
        // Fixed seed and difficulty give a repeatable map.
        UseR.Seed = 5;
        UseR.seeddifficulty = 5;
        var g = env.LoadGame();
        float baseHealth = Globals.WaveOneHealth(g.mapSize, g.spawnAmount, g.spawnpoints.Length);
        // Both multiplayer forms raise the base by a fifth and add 14, so 100 would become 134. A
        // balance run ignores the map and uses one million.
        float expected = balancer ? 1_000_000f : mode == UseR.GameModes.multiPlayer ? baseHealth * 1.2f + 14f : baseHealth;
        Assert.Equal(expected, g.wavehealth, 3);
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void ABalanceRunHasNoFrameCounterOverItsMaps(bool balancer, bool shown)
    {
        using var env = new CoreTestEnv();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        AutoBalancer.testingActive = balancer;
        // The counter is switched on before loading, so a false afterwards must come from the
        // scene's start-up.
        Corvane.Platform.DeviceInfo.showFps = true;
        UseR.Seed = 5;
        UseR.seeddifficulty = 5;
        env.LoadGame();
        Assert.Equal(shown, Corvane.Platform.DeviceInfo.showFps);
    }

    [Theory]
    [InlineData(0, false, false)]
    [InlineData(1, false, true)]
    [InlineData(1, true, false)]
    public void OnlyTheDuelJoinerSeesTheWorldTurned(int player, bool classic, bool turned)
    {
        using var env = new CoreTestEnv();
        UseR.gameMode = UseR.GameModes.multiPlayer;
        UseR.GameModeClassicMultiplayer = classic;
        BattleLine.yourId = player;
        // The label has to stand in the scene before the game is built, so that start-up finds it.
        // LoadGame is avoided here because it registers the usual builder itself.
        SceneManager.Register(UseR.gameSceneName, () =>
        {
            new GameObject("Label").AddComponent<InverseWorldTransform>();
            GameScene.Build();
        });
        env.Host.LoadScene(UseR.gameSceneName);
        var label = EngineObject.FindObjectOfType<InverseWorldTransform>()!;
        Assert.Equal(turned, label.inversed);
        // The camera turns by the same half circle as the label's flag says, so text and view
        // agree for the joiner.
        float angle = Mathx.AngleZ(CameraMove.SP!.transform.rotation);
        Assert.Equal(turned ? 180f : 0f, angle, 3);
        var g = Globals.SP!;
        env.Host.Step();
        // The joint areas survive in the duel for both players and are removed in the classic
        // form.
        Assert.Equal(!classic, EngineObject.IsAlive(g.jointArea[0]));
    }

    [Fact]
    public void TheBackKeyActsOnItsPress()
    {
        using var env = new CoreTestEnv();
        env.CreateUser();
        UseR.mainmenu = false;
        env.LoadGame();
        // The scene gets its first frames before any key is fed.
        env.Host.Step(2);
        // A desktop key goes down in one frame and up in a later one.
        Input.FeedKey(KeyCode.Escape, true);
        env.Host.Step();
        Assert.True(Game.SP!.menuOpen);
        Input.FeedKey(KeyCode.Escape, false);
        env.Host.Step();
        // Letting go must not count as a second press, which would close the menu again.
        Assert.True(Game.SP.menuOpen);
    }

    [Fact]
    public void MapResetKeepsTheNineBaseChildrenAndTakesTheOldMapsLabels()
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        // Four rocks stand for leftovers of an old map, next to the nine children the holder
        // keeps.
        for (int i = 0; i < 4; i++) new GameObject("Rock" + i, Vector3.Zero, g.stuffHolder);
        g.rocksList.Add(new Vector2Int(1, 1));
        var label = CanvasTerrain.SP!.CreateText(Vector3.Zero, Vector3.Zero, "Monster's\n Spawn", Color.white, 2, false, false);
        g.MapGenReset(false);
        env.Host.Step();
        Assert.Equal(9, g.stuffHolder!.childCount);
        Assert.Empty(g.rocksList);
        Assert.True(label == null); // a label of the old map does not stand on the new one
        Assert.Equal(0, CanvasTerrain.SP.transform.childCount);
        // With true the reset clears the nine base children as well, leaving the holder empty.
        g.MapGenReset(true);
        env.Host.Step();
        Assert.Equal(0, g.stuffHolder.childCount);
    }
}
