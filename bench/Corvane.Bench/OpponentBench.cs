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
/// placement test for every cell beside the tests answered from the grid's searches (the same choice).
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

    public static void AIDecision(int seeds = 4)
    {
        var times = new List<(string what, double ms, Vector2Int size)>();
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
            times.Add(("main tower walk", sw.Elapsed.TotalMilliseconds, g.mapSize));
            Console.WriteLine($"map {g.mapSize}: main tower walk {sw.Elapsed.TotalMilliseconds:0.0} ms");
            foreach (bool first in new[] { true, false })
            {
                // The full placement test for every cell first, then the tests from the grid's searches, on the same state.
                string what = first ? "first maze search (depth 16)" : "later maze search (depth 11)";
                string? baseline = null;
                var stream = ai.RNGState;
                foreach (bool full in new[] { true, false })
                {
                    ai.fullSearchTests = full;
                    ai.RNGState = stream;
                    sw.Restart();
                    var order = ai.SearchMaze(first);
                    double ms = sw.Elapsed.TotalMilliseconds;
                    string chosen = string.Join(" ", order.positions) + " length " + order.mazeLength + " bonus " + order.mazeBonus;
                    times.Add((what + (full ? ", full tests" : ""), ms, g.mapSize));
                    Console.WriteLine($"map {g.mapSize}: {times[^1].what} {ms:0.0} ms, {chosen}");
                    if (baseline != null && baseline != chosen) Console.WriteLine("  THE CHOICE DIFFERS FROM THE FULL TESTS'");
                    baseline = chosen;
                }
                ai.fullSearchTests = false;
            }
            AI.On = false;
        }
        Console.WriteLine("load: " + File.ReadAllText("/proc/loadavg").Trim());
        foreach (var grp in times.GroupBy(t => t.what))
            Console.WriteLine($"{grp.Key}: mean {grp.Average(t => t.ms):0.0} ms, worst {grp.Max(t => t.ms):0.0} ms over maps {string.Join(", ", grp.Select(t => t.size.ToString()))}");
    }
}
