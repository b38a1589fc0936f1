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
        NewScene(mirrored);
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
    public static void Sweep(int seeds, string? hashFile = null)
    {
        var hashes = new List<string>();
        var all = new List<(double ms, double cpu, string what)>();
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
                        double cpu0 = ThreadCpuMs();
                        var sw = System.Diagnostics.Stopwatch.StartNew();
                        g.MapGen();
                        double ms = sw.Elapsed.TotalMilliseconds, cpu = ThreadCpuMs() - cpu0;
                        if (hashFile != null) hashes.Add($"{(mirrored ? "mirrored" : "solo")} d={d} small={small} seed={seed} {Hash(g)}");
                        all.Add((ms, cpu, $"{(mirrored ? "mirrored" : "solo")} d={d} small={small} seed={seed}"));
                    }
        if (hashFile != null) File.WriteAllLines(hashFile, hashes);
        // On a shared machine the wall clock also counts the time others held the core: the thread's processor time beside it.
        all.Sort((x, y) => y.ms.CompareTo(x.ms));
        Console.WriteLine($"{all.Count} maps, wall clock: median {all[all.Count / 2].ms:F1} ms, over 150 ms: {all.Count(x => x.ms > 150)}");
        foreach (var (ms, cpu, what) in all.Take(8)) Console.WriteLine($"  {ms,7:F1} ms ({cpu,7:F1} ms processor)  {what}");
        all.Sort((x, y) => y.cpu.CompareTo(x.cpu));
        Console.WriteLine($"processor time: median {all[all.Count / 2].cpu:F1} ms, over 150 ms: {all.Count(x => x.cpu > 150)}");
        foreach (var (ms, cpu, what) in all.Take(8)) Console.WriteLine($"  {cpu,7:F1} ms ({ms,7:F1} ms wall)  {what}");
    }

    /// <summary>A fresh world with the user object, curves and path finder, in solo or duel mode.</summary>
    static void NewScene(bool mirrored)
    {
        new HeadlessHost();
        UseR.gameMode = mirrored ? UseR.GameModes.multiPlayer : UseR.GameModes.leaderBoard;
        UseR.GameModeClassicMultiplayer = false;
        UseR.SP = null;
        new GameObject("UseR").AddComponent<UseR>();
        new GameObject("Curves").AddComponent<ProbabilityCurves>();
        new GameObject("Pathfind").AddComponent<Pathfind>();
    }

    /// <summary>
    /// The maps of the golden set (the generator tests' pinned maps: seeds 7 and 424242, their difficulties, solo and
    /// duel, both block sizes) each made <paramref name="runs"/> times the way a match start makes them, with the map
    /// size the difficulty gives: the slowest run of each map, the slowest maps printed. Goal: every map under 150 ms.
    /// Run: dotnet run -c Release --project bench/Corvane.Bench -- --mapgen-golden
    /// </summary>
    public static void Golden(int runs)
    {
        var all = new List<(double ms, double cpu, string what)>();
        foreach (bool warm in new[] { true, false })
            foreach (int seed in new[] { 7, 424242 })
                foreach (int d in new[] { 0, 19, 20, 45, 65, 85, 101, 150 })
                    foreach (bool mirrored in new[] { false, true })
                        foreach (bool small in new[] { false, true })
                        {
                            double ms = 0, cpu = 0;
                            for (int r = 0; r < (warm ? 1 : runs); r++)
                            {
                                NewScene(mirrored);
                                UseR.Seed = seed;
                                UseR.seeddifficulty = d;
                                double cpu0 = ThreadCpuMs();
                                var sw = System.Diagnostics.Stopwatch.StartNew();
                                new GameObject("Globals").AddComponent<Globals>(g => g.smallBlocksEnabled = small);
                                ms = Math.Max(ms, sw.Elapsed.TotalMilliseconds);
                                cpu = Math.Max(cpu, ThreadCpuMs() - cpu0);
                            }
                            if (!warm) all.Add((ms, cpu, $"seed={seed} d={d} {(mirrored ? "duel" : "solo")} small={small}"));
                        }
        all.Sort((x, y) => y.cpu.CompareTo(x.cpu));
        Console.WriteLine($"{all.Count} golden maps, slowest of {runs} runs each: over 150 ms processor {all.Count(x => x.cpu > 150)}, wall {all.Count(x => x.ms > 150)}");
        foreach (var (ms, cpu, what) in all.Take(8)) Console.WriteLine($"  {cpu,7:F1} ms processor ({ms,7:F1} ms wall)  {what}");
    }

    /// <summary>A hash over the finished map's cells, rocks, routes, route length and the generator's state, to compare builds.</summary>
    static string Hash(Globals g)
    {
        var pf = Pathfind.SP!;
        ulong h = 14695981039346656037UL;
        void Add(long v) => h = (h ^ (ulong)v) * 1099511628211UL; // FNV-1a on whole values: the same in every process
        for (int x = 0; x < g.mapSize.x; x++)
            for (int y = 0; y < g.mapSize.y; y++)
            {
                var t = g.mapTileType[x, y];
                Add((int)t.type);
                Add(t.typeId);
                Add(pf.nodes[x, y] ? 1 : 0);
            }
        foreach (var c in g.rocksList) Add(c.x * 100000L + c.y);
        foreach (var leg in pf.waypoints)
            foreach (var p in leg) Add(BitConverter.SingleToInt32Bits(p.X) * 4294967296L + BitConverter.SingleToInt32Bits(p.Y));
        Add(pf.lastPathTotalLength);
        Add(g.towerMaxAmount);
        var s = EngineRandom.State;
        Add(s.s0); Add(s.s1); Add(s.s2); Add(s.s3);
        return h.ToString("x16");
    }

    /// <summary>One map generated <paramref name="runs"/> times: each time and the median.</summary>
    public static void One(bool mirrored, int difficulty, bool small, int seed, int runs)
    {
        var times = new List<double>();
        var cpus = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            var g = Prepare(mirrored, difficulty, small, seed);
            double cpu0 = ThreadCpuMs();
            var sw = System.Diagnostics.Stopwatch.StartNew();
            g.MapGen();
            times.Add(sw.Elapsed.TotalMilliseconds);
            cpus.Add(ThreadCpuMs() - cpu0);
        }
        Console.WriteLine(string.Join(" ", times.Select(t => t.ToString("F1"))));
        cpus.Sort();
        Console.WriteLine($"processor time median {cpus[cpus.Count / 2]:F1} ms  min {cpus[0]:F1} ms");
        times.Sort();
        Console.WriteLine($"median {times[times.Count / 2]:F1} ms  min {times[0]:F1} ms  max {times[^1]:F1} ms");
    }

    [System.Runtime.InteropServices.StructLayout(System.Runtime.InteropServices.LayoutKind.Sequential)]
    struct TimeSpec
    {
        public long sec, nsec;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "clock_gettime")]
    static extern int ClockGetTime(int clock, out TimeSpec t);

    /// <summary>Processor time of the calling thread (Linux); 0 where the clock is missing.</summary>
    internal static double ThreadCpuMs()
    {
        try
        {
            return ClockGetTime(3 /* CLOCK_THREAD_CPUTIME_ID */, out var t) == 0 ? t.sec * 1000.0 + t.nsec / 1e6 : 0;
        }
        catch (DllNotFoundException)
        {
            return 0;
        }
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
