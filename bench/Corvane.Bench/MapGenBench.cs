using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// Full generation of the largest maps (110 × 110, the area cap; 220 × 220 cells with small blocks),
/// solo and mirrored, at d = 85 and 150. Goal: median under 250 ms each.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*MapGen*'
/// </summary>
[InvocationCount(1)]
[WarmupCount(2)]
[IterationCount(9)]
public class MapGenBench
{
    [Params(false, true)]
    public bool Mirrored;

    [Params(85, 150)]
    public int Difficulty;

    [Params(false, true)]
    public bool SmallBlocks;

    [Params(1, 2, 3)]
    public int Seed;

    Globals? world;

    [IterationSetup]
    public void NewScene() => world = Prepare(Mirrored, Difficulty, SmallBlocks, Seed);

    [Benchmark]
    public void FullGeneration() => world!.MapGen();

    /// <summary>A scene with the user object, curves and path finder, and a world state whose start-up is held back.</summary>
    public static Globals Prepare(bool mirrored, int difficulty, bool small, int seed)
    {
        new HeadlessHost();
        UseR.gameMode = mirrored ? UseR.GameModes.multiPlayer : UseR.GameModes.leaderBoard;
        UseR.GameModeClassicMultiplayer = false;
        UseR.SP = null;
        new GameObject("UseR").AddComponent<UseR>();
        new GameObject("Curves").AddComponent<ProbabilityCurves>();
        new GameObject("Pathfind").AddComponent<Pathfind>();
        var go = new GameObject("Globals");
        go.SetActive(false);
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        g.seed = seed;
        g.seedDifficulty = difficulty;
        g.smallBlocksEnabled = small;
        g.mapSize = new Vector2Int(110, 110); // a preset size: the largest the area cap lets through
        EngineRandom.InitState(seed);
        return g;
    }

    /// <summary>
    /// Every map of a sweep timed once: <paramref name="seeds"/> seeds for each mode, difficulty and block size,
    /// the slowest cases printed. Goal: every map under 150 ms.
    /// Run: dotnet run -c Release --project bench/Corvane.Bench -- --mapgen-sweep 200
    /// </summary>
    public static void Sweep(int seeds)
    {
        var all = new List<(double ms, string what)>();
        // The code is brought to its optimised form first (a few maps of each kind), so that the figures are
        // the generator's and not the just-in-time compiler's.
        foreach (bool mirrored in new[] { false, true })
            foreach (bool small in new[] { false, true })
                for (int seed = 1000; seed < 1004; seed++) Prepare(mirrored, 150, small, seed).MapGen();
        foreach (bool mirrored in new[] { false, true })
            foreach (int d in new[] { 10, 50, 85, 120, 150 })
                foreach (bool small in new[] { false, true })
                    for (int seed = 1; seed <= seeds; seed++)
                    {
                        var g = Prepare(mirrored, d, small, seed);
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        g.MapGen();
                        all.Add((sw.Elapsed.TotalMilliseconds, $"{(mirrored ? "mirrored" : "solo")} d={d} small={small} seed={seed}"));
                    }
        all.Sort((x, y) => y.ms.CompareTo(x.ms));
        Console.WriteLine($"{all.Count} maps, median {all[all.Count / 2].ms:F1} ms, over 150 ms: {all.Count(x => x.ms > 150)}");
        foreach (var (ms, what) in all.Take(8)) Console.WriteLine($"  {ms,7:F1} ms  {what}");
    }

    /// <summary>Plain timed run without BenchmarkDotNet: median of <paramref name="runs"/> per case.</summary>
    public static void Quick(int runs)
    {
        foreach (bool mirrored in new[] { false, true })
            foreach (int d in new[] { 85, 150 })
                foreach (bool small in new[] { false, true })
                {
                    var times = new List<double>();
                    for (int r = 0; r < runs; r++)
                    {
                        var g = Prepare(mirrored, d, small, 1 + r % 3);
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        g.MapGen();
                        times.Add(sw.Elapsed.TotalMilliseconds);
                    }
                    times.Sort();
                    Console.WriteLine($"{(mirrored ? "mirrored" : "solo"),-8} d={d,3} small={small,-5} median {times[times.Count / 2],7:F1} ms  max {times[^1],7:F1} ms");
                }
    }
}
