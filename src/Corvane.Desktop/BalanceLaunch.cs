using Corvane.Balance;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop;

/// <summary>
/// The balance-test runner in the window ("--balance" and the runner's options): the maps play on screen at
/// full speed, the first configuration of each map is photographed at 3840 × 2160, and the tables, notes
/// and charts go to the output folder as the headless runner writes them. With "--film" each map is built at
/// speed 1 and the tower under test is filmed in 30 slow-motion frames from the camera rig.
/// </summary>
public static class BalanceLaunch
{
    public static int Run(string[] args)
    {
        BalanceOptions o;
        try { o = BalanceOptions.Parse(args.Where(a => a != "--balance").ToArray()); }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            Console.Error.WriteLine(BalanceOptions.Usage);
            return 2;
        }
        using var host = new DesktopHost();
        host.Open();
        if (UseR.SP == null || !EngineObject.IsAlive(UseR.SP)) new GameObject("UseR").AddComponent<UseR>();
        var schedule = AutoBalancer.Schedule(o.Seed, o.Difficulty, o.Runs, o.Step);
        var started = DateTime.UtcNow;
        var runner = new GameObject("AutoBalancer").AddComponent<AutoBalancer>(a =>
        {
            a.NumberOfTowers = o.Towers;
            a.WaveAmount = o.Waves;
            a.maxPlacements = o.MaxBlockers;
            a.emptyMapScreenshotsWithTowers = o.Film;
            a.schedule = schedule;
            a.outputFolder = o.Out;
            a.screenshotWriter = BalanceReport.CameraPng;
            a.mapDone = n => Console.WriteLine($"maps {n}/{schedule.Count}");
        });
        while (!runner.finished && host.RunFrame()) { }
        var result = new BalanceRunner.Result(runner.stats.ToList(), runner.logLines.Where(l => !l.Contains("Total Damage")).ToList(),
            runner.FixedSteps, (DateTime.UtcNow - started).TotalSeconds, 1);
        BalanceReport.Write(o.Out, result, o);
        Console.WriteLine($"{result.Rows.Count} rows from {runner.runsDone} maps; written to {Path.GetFullPath(o.Out)}");
        AutoBalancer.testingActive = false;
        return runner.finished ? 0 : 1;
    }
}
