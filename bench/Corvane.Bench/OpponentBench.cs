using System.Diagnostics;
using Corvane.Balance;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// The computer opponent and the balance runner against their goals.
/// --balance-worlds: the balance runner's throughput in fixed steps per second with 1, 2, 4 and 8 worlds on
/// the same maps (goal: near-linear, 8 worlds at least 6× one).
/// --ai-decision: the computer's decision of a build phase on the largest practice maps at Pro (goal:
/// under 5 ms): the main-tower walk and the maze search, first maze and later ones, each search with the full
/// placement test for every cell beside the tests answered from the grid's searches (the same choice), on one
/// thread and on several; the first run of a search pays for compiling its code, the repeats do not.
/// --ai-profile SEED THREADS SECONDS [first]: one map's search over and over, for a profiler (perf with
/// DOTNET_PerfMapEnabled=1 and DOTNET_EnableWriteXorExecute=0 names the methods).
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --balance-worlds | --ai-decision
/// </summary>
public static class OpponentBench
{
    public static void BalanceWorlds(int maps = 96)
    {
        Log.ConsoleOutput = false;
        double one = 0;
        foreach (int w in new[] { 1, 2, 4, 8 })
        {
            var o = BalanceOptions.Parse(new[] { "--seed", "3", "--difficulty", "0", "--runs", maps.ToString(), "--towers", "1",
                "--max-blockers", "12", "--worlds", w.ToString(), "--no-progress", "--no-charts" });
            var r = BalanceRunner.Run(o);
            double sps = r.FixedSteps / r.Seconds;
            if (w == 1) one = sps;
            Console.WriteLine($"{w} world(s): {r.FixedSteps:N0} fixed steps in {r.Seconds:0.00} s = {sps:N0} steps/s, {sps / one:0.00}x one world; load {File.ReadAllText("/proc/loadavg").Trim()}");
        }
    }

    public static void AIDecision(int seeds = 4, int repeats = 5)
    {
        var times = new List<(string what, double ms, Vector2Int size)>();
        int threads = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);
        for (int seed = 1; seed <= seeds; seed++)
        {
            var host = new HeadlessHost(1f / 60f, throwOnError: false);
            Log.ConsoleOutput = false;
            new GameObject("UseR").AddComponent<UseR>();
            MatchMaking.StartAIPractice(4, 3, seed: seed, difficulty: 99);
            var start = Stopwatch.StartNew();
            host.Step(2);
            Console.WriteLine($"set-up with the first maze: {start.Elapsed.TotalMilliseconds:0} ms");
            var ai = AI.SP!;
            var g = Globals.SP!;
            ai.cash = 1_000_000;
            var sw = Stopwatch.StartNew();
            ai.massTower = true;
            ai.FindOptimalTower();
            double placed = sw.Elapsed.TotalMilliseconds;
            times.Add(("main tower walk and placing, first run", placed, g.mapSize));
            // The walk alone again on the grid as it now stands, once its code has settled.
            var walks = new List<double>();
            var pf = Pathfind.SP!;
            for (var all = Stopwatch.StartNew(); walks.Count < repeats + 1 || all.ElapsedMilliseconds < 500;)
            {
                sw.Restart();
                ai.MainTowerCell(g, pf, ai.preferredMainTower);
                walks.Add(sw.Elapsed.TotalMilliseconds);
            }
            double walk = walks.TakeLast(repeats).OrderBy(x => x).ElementAt(repeats / 2);
            times.Add(("main tower walk, run again", walk, g.mapSize));
            Console.WriteLine($"map {g.mapSize}: main tower walk and placing, first run {placed:0.0} ms; the walk again (median of the last {repeats} of {walks.Count}) {walk:0.00} ms");
            foreach (bool first in new[] { true, false })
            {
                // The full placement test for every cell first, then the tests from the grid's searches on one
                // thread and on several, each from the same state: its first run, then the median of the repeats.
                string what = first ? "first maze search (depth 16)" : "later maze search (depth 11)";
                var stream = ai.RNGState;
                ai.fullSearchTests = true;
                sw.Restart();
                string baseline = Chosen(ai.SearchMaze(first));
                times.Add((what + ", full tests", sw.Elapsed.TotalMilliseconds, g.mapSize));
                Console.WriteLine($"map {g.mapSize}: {times[^1].what} {times[^1].ms:0.0} ms, {baseline}");
                ai.fullSearchTests = false;
                foreach (int n in new[] { 1, threads })
                {
                    ai.searchThreads = n;
                    var runs = new List<double>();
                    var cpu = new List<double>();
                    // Repeats until the code has settled (the runtime recompiles hot code after a while).
                    var all = Stopwatch.StartNew();
                    for (int r = 0; r < repeats + 1 || all.ElapsedMilliseconds < 1500; r++)
                    {
                        ai.RNGState = stream;
                        double cpu0 = MapGenBench.ThreadCpuMs();
                        sw.Restart();
                        string chosen = Chosen(ai.SearchMaze(first));
                        runs.Add(sw.Elapsed.TotalMilliseconds);
                        cpu.Add(MapGenBench.ThreadCpuMs() - cpu0);
                        if (chosen != baseline) Console.WriteLine($"  THE CHOICE DIFFERS FROM THE FULL TESTS': {chosen}");
                    }
                    string label = $"{what}, {n} thread{(n == 1 ? "" : "s")}";
                    double again = runs.TakeLast(repeats).OrderBy(x => x).ElementAt(repeats / 2);
                    times.Add((label + ", first run", runs[0], g.mapSize));
                    times.Add((label + ", run again", again, g.mapSize));
                    // On one thread its processor time as well: what the search costs with the machine to itself.
                    string own = n == 1 ? $", processor time of the thread {cpu.TakeLast(repeats).OrderBy(x => x).ElementAt(repeats / 2):0.0} ms" : "";
                    Console.WriteLine($"map {g.mapSize}: {label}: first run {runs[0]:0.0} ms, again (median of the last {repeats} of {runs.Count}) {again:0.0} ms{own}");
                    if (n == 1) times.Add((label + ", run again, processor time", cpu.TakeLast(repeats).OrderBy(x => x).ElementAt(repeats / 2), g.mapSize));
                }
            }
            ai.searchThreads = threads;
            AI.On = false;
        }
        Console.WriteLine("load: " + File.ReadAllText("/proc/loadavg").Trim());
        foreach (var grp in times.GroupBy(t => t.what))
            Console.WriteLine($"{grp.Key}: mean {grp.Average(t => t.ms):0.0} ms, worst {grp.Max(t => t.ms):0.0} ms over maps {string.Join(", ", grp.Select(t => t.size.ToString()))}");
    }

    /// <summary>One map's search over and over, for a profiler to sample: seed 1 is the 72×84 map, 2 the 68×104 one.</summary>
    public static void AIProfile(int seed, int threads, double seconds, bool first, int count = 0)
    {
        var host = new HeadlessHost(1f / 60f, throwOnError: false);
        Log.ConsoleOutput = false;
        new GameObject("UseR").AddComponent<UseR>();
        MatchMaking.StartAIPractice(4, 3, seed: seed, difficulty: 99);
        host.Step(2);
        var ai = AI.SP!;
        ai.cash = 1_000_000;
        ai.massTower = true;
        ai.FindOptimalTower();
        ai.searchThreads = threads;
        var stream = ai.RNGState;
        var runs = new List<double>();
        var cpu = new List<double>();
        var sw = new Stopwatch();
        for (var all = Stopwatch.StartNew(); count > 0 ? runs.Count < count : all.Elapsed.TotalSeconds < seconds;)
        {
            ai.RNGState = stream;
            double cpu0 = MapGenBench.ThreadCpuMs();
            sw.Restart();
            ai.SearchMaze(first);
            runs.Add(sw.Elapsed.TotalMilliseconds);
            cpu.Add(MapGenBench.ThreadCpuMs() - cpu0);
        }
        runs.Sort();
        cpu.Sort();
        Console.WriteLine($"map {Globals.SP!.mapSize}, {threads} thread(s), {(first ? "first" : "later")} search: {runs.Count} runs, median {runs[runs.Count / 2]:0.00} ms, "
            + $"the calling thread's processor time {cpu[cpu.Count / 2]:0.00} ms; load {File.ReadAllText("/proc/loadavg").Trim()}");
        AI.On = false;
    }

    static string Chosen(AI.BuildOrder order) => string.Join(" ", order.positions) + " length " + order.mazeLength + " bonus " + order.mazeBonus;
}
