namespace Corvane.Game.Tests;

public class MapGenDeterminismTests
{
    [Theory]
    [InlineData(11, 45, MapGenMode.Solo, false)]
    [InlineData(12, 85, MapGenMode.Duel, false)]
    [InlineData(13, 65, MapGenMode.Classic, true)]
    public void SameSeedGivesSameMapAfterAnotherSeed(int seed, int d, MapGenMode mode, bool small)
    {
        string first = MapGenFixture.Hash(MapGenFixture.Map(seed, d, mode, small));
        MapGenFixture.Map(seed + 1000, 101, mode, !small);
        string again = MapGenFixture.Hash(MapGenFixture.Map(seed, d, mode, small));
        Assert.Equal(first, again);
    }

    [Fact]
    public void RegenerationInTheSameSceneForgetsTheEarlierMap()
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Duel);
        var a = new List<string>();
        string fresh = MapGenFixture.Hash(MapGenFixture.Generate(20, 120, false), a);

        var host = MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Duel);
        var g = MapGenFixture.Generate(22, 150, false);
        // seed 21 leaves a cellular noise behind; seed 20 uses the Perlin noise of a fresh scene
        foreach (var (seed, d) in new[] { (21, 120), (20, 120) })
        {
            g.MapGenReset(true);
            host.Step(1); // the cleared objects go at the end of the frame
            g.seed = seed;
            g.seedDifficulty = d;
            Corvane.Engine.EngineRandom.InitState(seed);
            g.MapGen();
            Corvane.Engine.EngineRandom.Range(0.3f, 0.5f); // the start-up's background draw after the map
        }
        var b = new List<string>();
        string again = MapGenFixture.Hash(g, b);
        Assert.True(fresh == again, string.Join("\n", a.Zip(b, (x, y) => x + " | " + y)));
    }
}

public class MapGenRouteCacheTests
{
    [Theory]
    [InlineData(7, 101, MapGenMode.Duel, false)]
    [InlineData(7, 150, MapGenMode.Solo, true)]
    [InlineData(7, 85, MapGenMode.Duel, true)]
    [InlineData(4, 150, MapGenMode.Duel, true)]
    [InlineData(9, 10, MapGenMode.Duel, true)]
    public void ShortcutInTheRockTestGivesTheSameMapAsTheFullTest(int seed, int d, MapGenMode mode, bool small)
    {
        string withShortcut = MapGenFixture.Hash(MapGenFixture.Map(seed, d, mode, small));
        MapGen.useRouteCache = false;
        try
        {
            Assert.Equal(withShortcut, MapGenFixture.Hash(MapGenFixture.Map(seed, d, mode, small)));
        }
        finally
        {
            MapGen.useRouteCache = true;
        }
    }
}
