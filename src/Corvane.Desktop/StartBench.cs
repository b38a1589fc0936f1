using System.Diagnostics;
using Corvane.Engine;
using Corvane.Game;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop;

/// <summary>
/// Start-up benchmark, run by hand: <c>Corvane.Desktop --bench-start</c>. Times the way a player starts a game: boot
/// to the open menu, then Play to the first frame drawn with the match's map up and the loading overlay gone. The
/// first run is cold (a new process: runtime start, first compiles, first file reads, counted from the process
/// start), the second warm (the same process again). Starts its own Xvfb when there is no display.
/// </summary>
public static class StartBench
{
    // one fixed map (52 × 44), so runs compare
    const int Seed = 616821, Difficulty = 62;

    public static int Run(string[] args)
    {
        if (!VirtualDisplay.Ensure(out var reason)) { Console.WriteLine($"bench skipped: {reason}"); return 2; }
        // what the runtime took before Main, so the cold figure starts where the player's click did
        double beforeMain = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        var dir = Path.Combine(Path.GetTempPath(), "corvane-start-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var cold = Start(dir);
            var warm = Start(dir);
            if (cold.match < 0 || warm.match < 0) { Console.WriteLine("start bench: the match did not come up within a minute"); return 1; }
            Console.WriteLine($"start bench, cold: {beforeMain + cold.menu:F0} ms from the process start to the first menu frame ({beforeMain:F0} ms of it before the game's code ran), "
                + $"Play to the first drawn match frame {cold.match:F0} ms, {beforeMain + cold.menu + cold.match:F0} ms in all");
            Console.WriteLine($"start bench, warm: boot to the first menu frame {warm.menu:F0} ms, Play to the first drawn match frame {warm.match:F0} ms, {warm.menu + warm.match:F0} ms in all");
            return 0;
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>Milliseconds from the boot's first frame to the open menu, and from Play to the first drawn match frame (−1 when it never came).</summary>
    static (double menu, double match) Start(string dir)
    {
        World.Fresh(dir);
        Eng.Reset();
        using var host = new DesktopHost(new DesktopHostOptions { TargetFps = 0, Audio = false, Resizable = false, PollDevices = false, Title = "Corvane TD start bench" });
        var clock = Stopwatch.StartNew();
        host.Open();
        BootScene.Start();
        while (!MenuOpen() && clock.Elapsed.TotalSeconds < 60) host.RunFrame();
        host.RunFrame();
        double menu = clock.Elapsed.TotalMilliseconds;

        clock.Restart();
        Menu.StartSoloMatch(Seed, Difficulty);
        while (!MatchShown() && clock.Elapsed.TotalSeconds < 60) host.RunFrame();
        if (!MatchShown()) { host.Close(); return (menu, -1); }
        host.RunFrame();
        double match = clock.Elapsed.TotalMilliseconds;
        host.Close();
        return (menu, match);
    }

    static bool MenuOpen() => SceneLoad.loaded && Menu.SP != null && Menu.SP.mainCanvas != null && Menu.SP.mainCanvas.enabled;

    static bool MatchShown() => Globals.SP is { mapgenerating: false } && !UseR.mainmenu
        && SceneLoad.SP is not { canvas.enabled: true, loadingUI.activeInHierarchy: true };
}
