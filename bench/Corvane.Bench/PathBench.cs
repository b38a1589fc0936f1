using System.Numerics;
using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;
using QuikGraph;
using QuikGraph.Algorithms.ShortestPath;

namespace Corvane.Bench;

/// <summary>
/// Route rebuild and placement test on the largest grids: a 110 × 110 maze and a 220 × 218
/// small-blocks maze, beside QuikGraph's A* over the same cells and moves. Goal: each search at
/// least 3 × faster than QuikGraph's and within 1.25 × of the tight array peer (ArrayAStar);
/// the placement test and the rebuild allocate nothing.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
public class PathBench
{
    [Params("maze110", "small220")]
    public string Grid = "maze110";

    Pathfind pf = null!;
    int w, h, sx, sy, fx, fy, candX, candY;
    bool small;
    AdjacencyGraph<int, SEquatableEdge<int>> graph = null!;
    ArrayAStar peer = null!;

    [GlobalSetup]
    public void Setup()
    {
        small = Grid == "small220";
        (w, h) = small ? (220, 218) : (110, 110);

        new HeadlessHost();
        var go = new GameObject("Globals");
        go.SetActive(false); // the data only, not the match start-up
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        pf = new GameObject("Pathfind").AddComponent<Pathfind>();

        g.smallBlocksEnabled = small;
        g.mapSize = new Vector2Int(w, h);
        Coord.boundsReal = small ? new Vector2(w / 4, h / 4) : new Vector2(w / 2, h / 2);
        Coord.bounds = Coord.boundsReal - new Vector2(0.5f, 0.5f);
        g.mapTileType = new Tile[w, h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                g.mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0f);
        g.towers = new GameObject?[w, h];
        pf.underPass = new bool[w, h];

        (sx, sy, fx, fy) = (0, 0, w - 2, h - 2);
        g.spawnpoints = new[] { Coord.World(sx, sy, 0f, true, false), Coord.World(fx, fy, 0f, true, false) };
        // one teleport, so the placement test also checks an exit
        g.teleportpointamount = 1;
        g.teleportpoints = new Vector3[1, 2];
        g.teleportpoints[0, 0] = Coord.World(w / 2, 1, 0f, true, false);
        g.teleportpoints[0, 1] = Coord.World(w - 2, 1, 0f, true, false);
        g.mapgenerating = false;
        pf.Initpath(false);

        // serpentine walls (two cells thick on small blocks) with a gap at alternating ends
        int step = small ? 6 : 4, thick = small ? 2 : 1;
        for (int x = step - 1, k = 0; x < w - step; x += step, k++)
            for (int t = 0; t < thick; t++)
                for (int y = 0; y < h; y++)
                    if (k % 2 == 0 ? y < h - 4 : y > 3) pf.nodes[x + t, y] = true;
        (candX, candY) = (step + 1, h / 2);

        if (!pf.PathGen()) throw new InvalidOperationException("bench maze has no route");
        if (!pf.PathPossibleCP(candX, candY, !small, false, Pathfind.NoMirror, false)) throw new InvalidOperationException("candidate closes the route");

        peer = new ArrayAStar(pf.nodes);
        CheckPeerMatches();

        graph = new AdjacencyGraph<int, SEquatableEdge<int>>(false, w * h, 8);
        for (int v = 0; v < w * h; v++) graph.AddVertex(v);
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (pf.nodes[x, y]) continue;
                for (int i = 0; i < 8; i++)
                {
                    int nx = x + Pathfind.sqxGrid[i], ny = y + Pathfind.sqyGrid[i];
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h || pf.nodes[nx, ny]) continue;
                    if ((i & 1) == 1 && (pf.nodes[x + Pathfind.sqxGrid[i - 1], y + Pathfind.sqyGrid[i - 1]]
                                         || pf.nodes[x + Pathfind.sqxGrid[i + 1], y + Pathfind.sqyGrid[i + 1]])) continue;
                    graph.AddEdge(new SEquatableEdge<int>(x * h + y, nx * h + ny));
                }
            }
    }

    /// <summary>Rebuild of a one-leg route: one search plus the walk.</summary>
    [Benchmark]
    public bool PathGen() => pf.PathGen();

    /// <summary>One ground search, start to finish.</summary>
    [Benchmark(Baseline = true)]
    public bool Search()
    {
        pf.PathCalculate(fx, fy, sx, sy);
        return pf.found;
    }

    /// <summary>The tight array A* peer on the same grid and leg. Goal: Search within 1.25 × of it.</summary>
    [Benchmark]
    public bool PeerSearch() => peer.Search(fx, fy, sx, sy);

    // The peer must reach every cell the game's search reaches with the same parent, so the same route.
    void CheckPeerMatches()
    {
        pf.PathCalculate(fx, fy, sx, sy);
        if (!pf.found || !peer.Search(fx, fy, sx, sy)) throw new InvalidOperationException("no route");
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                bool reached = !pf.nodes[x, y] && (pf.closednodes[x, y] || pf.openlistnodes[x, y]) && (x, y) != (fx, fy);
                if (reached && peer.Parent(x, y) != pf.parentx[x, y] * h + pf.parenty[x, y])
                    throw new InvalidOperationException($"peer parent differs at ({x}, {y})");
            }
        int cx = sx, cy = sy, steps = 0;
        while ((cx, cy) != (fx, fy))
        {
            int p = peer.Parent(cx, cy);
            if (p != pf.parentx[cx, cy] * h + pf.parenty[cx, cy] || ++steps > w * h)
                throw new InvalidOperationException("peer route differs");
            (cx, cy) = (p / h, p % h);
        }
    }

    /// <summary>Placement test of one candidate: the leg, then the teleport exit (two searches).</summary>
    [Benchmark]
    public bool PlacementTest() =>
        pf.PathPossibleCP(candX, candY, !small, false, Pathfind.NoMirror, false)
        && pf.PathPossibleTP(candX, candY, !small, false, Pathfind.NoMirror, false);

    /// <summary>QuikGraph's A* over the same cells and moves, stopped when the finish is reached.</summary>
    [Benchmark]
    public bool QuikGraphSearch()
    {
        int target = sx * h + sy;
        int tx = sx, ty = sy;
        var astar = new AStarShortestPathAlgorithm<int, SEquatableEdge<int>>(
            graph,
            e => (e.Source / h != e.Target / h) && (e.Source % h != e.Target % h) ? 14 : 10,
            v =>
            {
                int dx = Math.Abs(v / h - tx), dy = Math.Abs(v % h - ty);
                return dy < dx ? 10 * dx + 4 * dy : 10 * dy + 4 * dx;
            });
        bool reached = false;
        astar.ExamineVertex += v =>
        {
            if (v != target) return;
            reached = true;
            astar.Abort();
        };
        astar.Compute(fx * h + fy);
        return reached;
    }

    /// <summary>
    /// Plain timed run without BenchmarkDotNet: per grid, rounds that run each operation in turn, so a
    /// loaded machine slows all alike; medians of the per-round ns per call, the ratio of the game's search
    /// to the peer, and the bytes allocated per rebuild and per placement test.
    /// </summary>
    public static void Quick(int rounds)
    {
        foreach (var grid in new[] { "maze110", "small220" })
        {
            var b = new PathBench { Grid = grid };
            b.Setup();
            var ops = new (string name, Func<bool> run)[]
            {
                ("Search", b.Search), ("PeerSearch", b.PeerSearch), ("PathGen", b.PathGen), ("PlacementTest", b.PlacementTest),
            };
            var times = ops.Select(_ => new List<double>()).ToArray();
            var ratios = new List<double>();
            const int calls = 20;
            for (int r = 0; r < rounds; r++)
            {
                for (int k = 0; k < ops.Length; k++)
                {
                    var sw = System.Diagnostics.Stopwatch.StartNew();
                    for (int c = 0; c < calls; c++) ops[k].run();
                    times[k].Add(sw.Elapsed.TotalMilliseconds * 1e6 / calls);
                }
                ratios.Add(times[0][^1] / times[1][^1]);
            }
            Console.Write($"{grid,-9}");
            for (int k = 0; k < ops.Length; k++)
            {
                times[k].Sort();
                Console.Write($"  {ops[k].name} {times[k][times[k].Count / 2] / 1000,8:F1} µs");
            }
            ratios.Sort();
            Console.WriteLine($"  Search/Peer median {ratios[ratios.Count / 2]:F2} (min {ratios[0]:F2}, max {ratios[^1]:F2})");
            // One call of each right after the other, many times over: a pair meets one load, and the fastest
            // calls, the least disturbed, give the second figure.
            var pairs = new List<double>();
            double bestGame = double.MaxValue, bestPeer = double.MaxValue;
            for (int r = 0; r < rounds * calls; r++)
            {
                long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
                b.Search();
                long t1 = System.Diagnostics.Stopwatch.GetTimestamp();
                b.PeerSearch();
                long t2 = System.Diagnostics.Stopwatch.GetTimestamp();
                pairs.Add((double)(t1 - t0) / (t2 - t1));
                bestGame = Math.Min(bestGame, t1 - t0);
                bestPeer = Math.Min(bestPeer, t2 - t1);
            }
            pairs.Sort();
            Console.WriteLine($"          call by call: Search/Peer median {pairs[pairs.Count / 2]:F2}, fastest calls {bestGame / bestPeer:F2}");
            foreach (var k in new[] { 2, 3 })
            {
                ops[k].run();
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int c = 0; c < calls; c++) ops[k].run();
                Console.WriteLine($"          {ops[k].name} allocates {(GC.GetAllocatedBytesForCurrentThread() - before) / calls} B per call");
            }
        }
    }
}
