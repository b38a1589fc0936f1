using System.Diagnostics;
using System.Globalization;
using Corvane.Engine;
using Corvane.Game;
using Spectre.Console;

namespace Corvane.Balance;

/// <summary>
/// Runs the balance-test runner over a schedule of maps: one map after another in one world, or on one
/// thread per core, each taking the next map into a world of its own, with the rows merged back in schedule
/// order, so the statistics do not depend on how many ran side by side.
/// </summary>
public static class BalanceRunner
{
    /// <summary>What a run produced: the rows in schedule order, the runner's notes, and its throughput.</summary>
    public sealed record Result(List<AutoBalancer.RunStat> Rows, List<string> Notes, long FixedSteps, double Seconds, int Workers);

    public static Result Run(BalanceOptions o, Action<int>? mapDone = null)
    {
        var schedule = o.Maps.Count > 0 ? o.Maps : AutoBalancer.Schedule(o.Seed, o.Difficulty, o.Runs, o.Step);
        int workers = Math.Clamp(o.Worlds, 1, schedule.Count);
        var sw = Stopwatch.StartNew();
        Result r = workers == 1 ? RunHere(schedule, o, 0, mapDone) : RunWorkers(schedule, o, workers, mapDone);
        return r with { Seconds = sw.Elapsed.TotalSeconds, Workers = workers };
    }

    /// <summary>Plays the maps one after another in a world of its own (with its own preferences folder) on this thread.</summary>
    public static Result RunHere(List<(int seed, int difficulty)> maps, BalanceOptions o, int first, Action<int>? mapDone)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "corvane-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefs);
        var world = World.Create(prefs);
        try
        {
            using var _ = world.Enter();
            var host = new HeadlessHost(1f / 60f, throwOnError: false, world: world);
            new GameObject("UseR").AddComponent<UseR>();
            var runner = new GameObject("AutoBalancer").AddComponent<AutoBalancer>(a =>
            {
                a.NumberOfTowers = o.Towers;
                a.WaveAmount = o.Waves;
                a.maxPlacements = o.MaxBlockers;
                a.schedule = maps.ToList();
                a.mapDone = mapDone;
            });
            while (!runner.finished) host.Step();
            var rows = runner.stats.Select(s => s with { map = s.map + first }).ToList();
            var notes = runner.logLines.Where(l => !l.Contains("Total Damage")).ToList();
            return new Result(rows, notes, runner.FixedSteps, 0, 1);
        }
        finally
        {
            world.End();
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    static Result RunWorkers(List<(int seed, int difficulty)> schedule, BalanceOptions o, int workers, Action<int>? mapDone)
    {
        // Maps differ widely in cost, so each world takes the next map as it finishes one instead of a fixed
        // slice; every map runs in a world of its own, and the results are merged back in schedule order.
        int next = -1, done = 0;
        var results = new Result?[schedule.Count];
        // Harder maps are larger and take longest: started first, they do not trail at the end alone.
        var order = Enumerable.Range(0, schedule.Count).OrderByDescending(i => schedule[i].difficulty).ThenBy(i => i).ToArray();
        var errors = new System.Collections.Concurrent.ConcurrentBag<string>();
        var threads = Enumerable.Range(0, workers).Select(w => new Thread(() =>
        {
            for (int k = Interlocked.Increment(ref next); k < order.Length; k = Interlocked.Increment(ref next))
            {
                int i = order[k];
                // A failing map is reported with its seed, not lost on its thread.
                try { results[i] = RunHere(new List<(int, int)> { schedule[i] }, o, i, _ => mapDone?.Invoke(Interlocked.Increment(ref done))); }
                catch (Exception e) { errors.Add($"map {i} (seed {schedule[i].seed}) failed in world {w}: {e.Message}"); }
            }
        }, 64 * 1024 * 1024) { IsBackground = true, Name = "balance world " + w }).ToList();
        foreach (var t in threads) t.Start();
        foreach (var t in threads) t.Join();
        if (!errors.IsEmpty) throw new InvalidOperationException(string.Join("\n", errors.OrderBy(e => e, StringComparer.Ordinal)));
        return new Result(results.SelectMany(r => r!.Rows).ToList(), results.SelectMany(r => r!.Notes).ToList(),
            results.Sum(r => r!.FixedSteps), 0, workers);
    }

    /// <summary>The command-line run: progress on the terminal, then the tables, charts and notes in the output folder.</summary>
    public static int RunCommand(BalanceOptions o)
    {
        var schedule = AutoBalancer.Schedule(o.Seed, o.Difficulty, o.Runs, o.Step);
        Result r;
        if (o.Progress && !Console.IsOutputRedirected)
        {
            r = null!;
            AnsiConsole.Progress()
                .Columns(new TaskDescriptionColumn(), new ProgressBarColumn(), new PercentageColumn(), new RemainingTimeColumn(), new SpinnerColumn())
                .Start(ctx =>
                {
                    var task = ctx.AddTask("maps", maxValue: schedule.Count);
                    var sw = Stopwatch.StartNew();
                    r = Run(o, n =>
                    {
                        task.Value = n;
                        task.Description = $"maps {n}/{schedule.Count} ({n / Math.Max(0.001, sw.Elapsed.TotalSeconds):0.00}/s)";
                    });
                });
        }
        else r = Run(o, n => { if (o.Progress) Console.WriteLine($"maps {n}/{schedule.Count}"); });
        BalanceReport.Write(o.Out, r, o);
        Console.WriteLine($"{r.Rows.Count} rows from {schedule.Count} maps in {r.Seconds:0.0} s on {r.Workers} worlds: "
            + $"{r.FixedSteps / Math.Max(0.001, r.Seconds):N0} fixed steps per second; written to {Path.GetFullPath(o.Out)}");
        return 0;
    }
}
