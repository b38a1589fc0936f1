using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Corvane.Engine;
using Corvane.Game;
using Spectre.Console;

namespace Corvane.Balance;

/// <summary>
/// Runs the balance-test runner over a schedule of maps: in this process one map after another, or split
/// over worker processes (one match world each) whose rows are merged back in schedule order, so the
/// statistics do not depend on how many ran side by side.
/// </summary>
public static class BalanceRunner
{
    /// <summary>What a run produced: the rows in schedule order, the runner's notes, and its throughput.</summary>
    public sealed record Result(List<AutoBalancer.RunStat> Rows, List<string> Notes, long FixedSteps, double Seconds, int Workers);

    static readonly JsonSerializerOptions Json = new() { IncludeFields = true };

    public static Result Run(BalanceOptions o, Action<int>? mapDone = null)
    {
        var schedule = o.Maps.Count > 0 ? o.Maps : AutoBalancer.Schedule(o.Seed, o.Difficulty, o.Runs, o.Step);
        int workers = Math.Clamp(o.Workers, 1, schedule.Count);
        var sw = Stopwatch.StartNew();
        Result r = workers == 1 ? RunHere(schedule, o, 0, mapDone) : RunWorkers(schedule, o, workers, mapDone);
        return r with { Seconds = sw.Elapsed.TotalSeconds, Workers = workers };
    }

    /// <summary>Plays the maps in this process on a headless host, with a preferences folder of its own.</summary>
    public static Result RunHere(List<(int seed, int difficulty)> maps, BalanceOptions o, int first, Action<int>? mapDone)
    {
        string prefs = Path.Combine(Path.GetTempPath(), "corvane-balance-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(prefs);
        bool console = Log.ConsoleOutput;
        string keepPrefs = Prefs.Directory;
        try
        {
            Prefs.UseDirectory(prefs);
            Log.ConsoleOutput = false;
            var host = new HeadlessHost(1f / 60f, throwOnError: false);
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
            AutoBalancer.testingActive = false;
            Log.ConsoleOutput = console;
            Corvane.Engine.Engine.Reset();
            Prefs.UseDirectory(keepPrefs);
            try { Directory.Delete(prefs, true); } catch (IOException) { }
        }
    }

    /// <summary>A worker: plays its maps and reports each row and note as one line of JSON on standard output.</summary>
    public static int WorkerMain(BalanceOptions o)
    {
        var outp = Console.Out;
        var r = RunHere(o.Maps, o, o.First, n => outp.WriteLine("MAP " + n));
        foreach (var row in r.Rows) outp.WriteLine("ROW " + JsonSerializer.Serialize(row, Json));
        foreach (var n in r.Notes) outp.WriteLine("NOTE " + JsonSerializer.Serialize(n));
        outp.WriteLine("STEPS " + r.FixedSteps.ToString(CultureInfo.InvariantCulture));
        outp.Flush();
        return 0;
    }

    static Result RunWorkers(List<(int seed, int difficulty)> schedule, BalanceOptions o, int workers, Action<int>? mapDone)
    {
        // Contiguous slices, so each worker's rows come back in schedule order.
        var slices = new List<(int first, List<(int, int)> maps)>();
        int per = schedule.Count / workers, extra = schedule.Count % workers, at = 0;
        for (int w = 0; w < workers; w++)
        {
            int n = per + (w < extra ? 1 : 0);
            slices.Add((at, schedule.GetRange(at, n)));
            at += n;
        }
        int done = 0;
        var results = new Result[workers];
        var errors = new List<string>();
        Parallel.For(0, workers, new ParallelOptions { MaxDegreeOfParallelism = workers }, w =>
        {
            var (first, maps) = slices[w];
            var psi = WorkerStart(o, first, maps);
            using var p = Process.Start(psi) ?? throw new InvalidOperationException("the worker process did not start");
            var rows = new List<AutoBalancer.RunStat>();
            var notes = new List<string>();
            long steps = 0;
            string? line;
            while ((line = p.StandardOutput.ReadLine()) != null)
            {
                if (line.StartsWith("MAP ")) mapDone?.Invoke(Interlocked.Increment(ref done));
                else if (line.StartsWith("ROW ")) rows.Add(JsonSerializer.Deserialize<AutoBalancer.RunStat>(line[4..], Json)!);
                else if (line.StartsWith("NOTE ")) notes.Add(JsonSerializer.Deserialize<string>(line[5..])!);
                else if (line.StartsWith("STEPS ")) steps = long.Parse(line[6..], CultureInfo.InvariantCulture);
            }
            string err = p.StandardError.ReadToEnd();
            p.WaitForExit();
            if (p.ExitCode != 0)
                lock (errors) errors.Add($"worker {w} (maps {first}..{first + maps.Count - 1}) failed: {err.Trim()}");
            results[w] = new Result(rows, notes, steps, 0, 1);
        });
        if (errors.Count > 0) throw new InvalidOperationException(string.Join("\n", errors));
        return new Result(results.SelectMany(r => r.Rows).ToList(), results.SelectMany(r => r.Notes).ToList(),
            results.Sum(r => r.FixedSteps), 0, workers);
    }

    // The same program again, in worker mode, on the same runtime.
    static ProcessStartInfo WorkerStart(BalanceOptions o, int first, List<(int seed, int difficulty)> maps)
    {
        string dll = typeof(BalanceRunner).Assembly.Location;
        var psi = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // Launched through the host program when this assembly is not the entry point (tests, the desktop program).
        if (Path.GetFileNameWithoutExtension(Environment.ProcessPath ?? "") is "dotnet" or "testhost" || !IsEntry())
        {
            psi.FileName = DotnetHost();
            psi.ArgumentList.Add(dll);
        }
        foreach (var a in new[] { "--worker", "--first", first.ToString(CultureInfo.InvariantCulture),
                     "--towers", o.Towers.ToString(CultureInfo.InvariantCulture), "--waves", o.Waves.ToString(CultureInfo.InvariantCulture),
                     "--max-blockers", o.MaxBlockers.ToString(CultureInfo.InvariantCulture),
                     "--maps", string.Join(";", maps.Select(m => m.seed.ToString(CultureInfo.InvariantCulture) + ":" + m.difficulty.ToString(CultureInfo.InvariantCulture))) })
            psi.ArgumentList.Add(a);
        return psi;
    }

    static bool IsEntry() => System.Reflection.Assembly.GetEntryAssembly() == typeof(BalanceRunner).Assembly;

    static string DotnetHost()
    {
        var root = Environment.GetEnvironmentVariable("DOTNET_ROOT");
        if (!string.IsNullOrEmpty(root) && File.Exists(Path.Combine(root, "dotnet"))) return Path.Combine(root, "dotnet");
        var here = Path.Combine(Path.GetDirectoryName(typeof(object).Assembly.Location)!, "..", "..", "..", "dotnet");
        return File.Exists(here) ? Path.GetFullPath(here) : "dotnet";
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
