using Corvane.Engine;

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

public class RockRouteCacheTests
{
    /// <summary>
    /// The kept routes against the full test, candidate by candidate, on a finished map while rocks go down on
    /// kept routes in groups (each tested alone, so a group can cut kept routes or close the way), for the
    /// one-cell and the block footprint. Candidates are the kept routes' cells and their neighbours, where the
    /// cache has work to do, and a spread of other cells. With <paramref name="cutPassageCorner"/> a passage
    /// cell is added diagonally next to another with the corners between them blocked, where the jumps cannot be
    /// walked as a whole.
    /// </summary>
    [Theory]
    [InlineData(12, 100, MapGenMode.Duel, true, false)]
    [InlineData(12, 100, MapGenMode.Duel, true, true)]
    [InlineData(3, 120, MapGenMode.Solo, true, false)]
    [InlineData(5, 85, MapGenMode.Duel, false, false)]
    [InlineData(6, 50, MapGenMode.Solo, false, true)]
    public void KeptRoutesAnswerAsTheFullTestWhileRocksGoDown(int seed, int d, MapGenMode mode, bool small, bool cutPassageCorner)
    {
        var g = MapGenFixture.Map(seed, d, mode, small);
        var mg = g.mapGen!;
        var pf = Pathfind.SP!;
        if (cutPassageCorner) AddPassageAcrossACorner(g, pf);
        var rng = new Random(seed);
        AddWallsWithGaps(g, pf, rng);
        var cache = new RockRouteCache(mg);
        int w = g.mapSize.x, h = g.mapSize.y, step = small ? 2 : 1;
        bool Quick(int x, int y, bool one)
        {
            mg.routeCache = cache;
            return mg.RockPathCheckCheck(x, y, one);
        }
        Quick(0, 0, true); // the first test keeps a route for every search
        try
        {
            for (int round = 0; round < 5; round++)
            {
                var candidates = new HashSet<Vector2Int>();
                foreach (var c in cache.KeptRouteCells())
                    for (int dx = -step; dx <= 1; dx++)
                        for (int dy = -step; dy <= 1; dy++)
                            if (rng.Next(4) == 0) candidates.Add(new Vector2Int(c.x + dx, c.y + dy));
                for (int i = 0; i < 100; i++) candidates.Add(new Vector2Int(rng.Next(w), rng.Next(h)));
                var onRoute = new HashSet<Vector2Int>(cache.KeptRouteCells());
                var open = new List<Vector2Int>();
                foreach (var c in candidates.OrderBy(_ => rng.Next()).Take(500))
                {
                    if (c.x < 0 || c.y < 0 || c.x + step >= w || c.y + step >= h) continue;
                    foreach (bool one in small ? new[] { true, false } : new[] { true })
                    {
                        bool quick = Quick(c.x, c.y, one);
                        mg.routeCache = null;
                        bool full = mg.RockPathCheckCheck(c.x, c.y, one);
                        Assert.True(full == quick, $"cell ({c.x}, {c.y}) one cell {one}, round {round}: full test {full}");
                        // rocks go where walls leave gaps, so that a group can close the way
                        if (full && one == !small && onRoute.Contains(c) && (c.x + 2) % 7 <= 2) open.Add(c);
                    }
                }
                mg.routeCache = cache;
                for (int i = 0; i < 6 && open.Count > 0; i++)
                {
                    int k = rng.Next(open.Count);
                    var p = open[k];
                    open.RemoveAt(k);
                    if (g.mapTileType[p.x, p.y].type == Tile.Type.nothing && (!small || FreeBlock(g, p))) mg.RockPlacing(p);
                }
            }
        }
        finally
        {
            mg.routeCache = null;
        }
    }

    /// <summary>Walls across the map with a gap or two each, so that routes have cells every route needs.</summary>
    static void AddWallsWithGaps(Globals g, Pathfind pf, Random rng)
    {
        int w = g.mapSize.x, h = g.mapSize.y;
        var kept = (bool[,])pf.nodes.Clone();
        for (int x = 5; x < w - 2; x += 7)
        {
            int gap = rng.Next(h - 3), gap2 = rng.Next(2) == 0 ? rng.Next(h - 3) : gap;
            for (int y = 0; y < h; y++)
                if (g.mapTileType[x, y].type == Tile.Type.nothing && (y < gap || y > gap + 2) && (y < gap2 || y > gap2 + 1))
                    pf.nodes[x, y] = true;
        }
        if (!RouteOpen(g, pf)) pf.nodes = kept; // walls that close a leg or a teleport: the map as it was
    }

    static bool RouteOpen(Globals g, Pathfind pf) =>
        pf.PathPossibleCP(-1, -1, true, false, Pathfind.NoMirror, false) && pf.PathPossibleTP(-1, -1, true, false, Pathfind.NoMirror, false);

    static bool FreeBlock(Globals g, Vector2Int p) =>
        g.mapTileType[p.x + 1, p.y].type == Tile.Type.nothing && g.mapTileType[p.x, p.y + 1].type == Tile.Type.nothing
        && g.mapTileType[p.x + 1, p.y + 1].type == Tile.Type.nothing;

    /// <summary>Two free cells diagonal to each other become passage cells, and the corners between them are blocked.</summary>
    static void AddPassageAcrossACorner(Globals g, Pathfind pf)
    {
        if (pf.underPass.GetLength(0) != g.mapSize.x || pf.underPass.GetLength(1) != g.mapSize.y)
            pf.underPass = new bool[g.mapSize.x, g.mapSize.y];
        for (int x = g.mapSize.x / 3; x + 1 < g.mapSize.x; x++)
            for (int y = g.mapSize.y / 3; y + 1 < g.mapSize.y; y++)
            {
                if (pf.nodes[x, y] || pf.nodes[x + 1, y + 1] || pf.nodes[x + 1, y] || pf.nodes[x, y + 1]) continue;
                if (pf.underPass[x, y] || pf.underPass[x + 1, y + 1]) continue;
                pf.underPass[x, y] = pf.underPass[x + 1, y + 1] = true;
                pf.underPasses.Add(new Vector2Int(x, y));
                pf.underPasses.Add(new Vector2Int(x + 1, y + 1));
                pf.nodes[x + 1, y] = pf.nodes[x, y + 1] = true;
                return;
            }
    }
}
