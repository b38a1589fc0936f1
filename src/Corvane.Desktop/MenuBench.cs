using System.Diagnostics;
using Corvane.Engine;
using Corvane.Game;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop;

/// <summary>
/// Menu benchmark, run by hand: <c>Corvane.Desktop --bench-menu [seconds]</c>. Times the boot from the first
/// frame to the first drawn frame of the open menu (cold, then warm in the same process), the menu's frame
/// rate at 1280 × 720 uncapped, still and with the pointer hovering over another button every frame, the bytes
/// allocated per menu frame after warm-up, and the frame cost of a changed setting. Starts its own Xvfb when there is no display.
/// </summary>
public static class MenuBench
{
    public static int Run(string[] args)
    {
        float seconds = FrameBench.SecondsAfter(args, "--bench-menu");
        if (!VirtualDisplay.Ensure(out var reason)) { Console.WriteLine($"bench skipped: {reason}"); return 2; }
        var dir = Path.Combine(Path.GetTempPath(), "corvane-menu-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            double cold = Boot(dir, out var first);
            first.Close();
            double warm = Boot(dir, out var host);
            using (host)
            {
                // Frames of the open menu: time and allocation.
                for (int i = 0; i < 120; i++) host.RunFrame();
                var times = new List<double>(100_000);
                // the frames that allocated, to find what: bytes and seconds into the run
                var allocating = new List<(long bytes, double at)>(1000);
                var frame = new Stopwatch();
                var clock = new Stopwatch();
                long allocBefore = GC.GetAllocatedBytesForCurrentThread();
                clock.Start();
                int frames = 0;
                long last = allocBefore;
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    frame.Restart();
                    if (!host.RunFrame()) break;
                    times.Add(frame.Elapsed.TotalMilliseconds);
                    frames++;
                    long now = GC.GetAllocatedBytesForCurrentThread();
                    if (now != last && allocating.Count < 1000) allocating.Add((now - last, clock.Elapsed.TotalSeconds));
                    last = GC.GetAllocatedBytesForCurrentThread();
                }
                long perFrame = (GC.GetAllocatedBytesForCurrentThread() - allocBefore) / Math.Max(1, frames);

                // Frames that change: the pointer moves on and off the bottom bar's buttons, so every frame shows
                // another hover.
                var hover = new List<double>(100_000);
                int hoverFrames = 0;
                // y from the top of the window: the bottom bar's Towers and Campaign buttons, then empty ground
                (float x, float y) Pointer(int n) => (n % 3) switch { 0 => (428f, 677f), 1 => (851f, 677f), _ => (1240f, 600f) };
                // each button's first hovers make what it keeps for the next ones
                for (int i = 0; i < 60; i++)
                {
                    var (wx, wy) = Pointer(i);
                    host.Inject(RawInputEvent.MouseMove(wx, wy));
                    host.RunFrame();
                }
                long hoverAllocBefore = GC.GetAllocatedBytesForCurrentThread();
                clock.Restart();
                while (clock.Elapsed.TotalSeconds < seconds)
                {
                    var (x, y) = Pointer(hoverFrames);
                    host.Inject(RawInputEvent.MouseMove(x, y));
                    frame.Restart();
                    if (!host.RunFrame()) break;
                    hover.Add(frame.Elapsed.TotalMilliseconds);
                    hoverFrames++;
                }
                long hoverPerFrame = (GC.GetAllocatedBytesForCurrentThread() - hoverAllocBefore) / Math.Max(1, hoverFrames);

                // A frame in which a setting is stored against one without.
                double plain = 0, changed = 0;
                const int pairs = 200;
                for (int i = 0; i < pairs; i++)
                {
                    frame.Restart(); host.RunFrame(); plain += frame.Elapsed.TotalMilliseconds;
                    frame.Restart(); Prefs.SetInt("SmusicVolume", i % 150); host.RunFrame(); changed += frame.Elapsed.TotalMilliseconds;
                }
                times.Sort();
                double median = times[times.Count / 2];
                double extra = (changed - plain) / pairs;
                Console.WriteLine($"menu bench: boot to the first drawn menu frame {cold:F0} ms cold, {warm:F0} ms warm (goal < 3000 ms warm)");
                Console.WriteLine($"menu frame median {median:F2} ms ({1000.0 / median:F0} fps, goal >= 60), {perFrame} bytes allocated per frame after warm-up (goal 0)");
                hover.Sort();
                double hoverMedian = hover.Count > 0 ? hover[hover.Count / 2] : double.NaN;
                Console.WriteLine($"still frames that allocated: {allocating.Count} of {frames}"
                    + string.Concat(allocating.OrderByDescending(a => a.bytes).Take(5).Select(a => $"; {a.bytes} B at {a.at:F1} s")));
                Console.WriteLine($"a menu frame that changes (hover) median {hoverMedian:F2} ms ({1000.0 / hoverMedian:F0} fps, goal >= 60), {hoverPerFrame} bytes allocated per frame");
                Console.WriteLine($"a frame that stores a setting costs {extra:F3} ms more than one that does not (goal < 1 ms)");
                bool ok = warm < 3000 && 1000.0 / median >= 60 && 1000.0 / hoverMedian >= 60 && extra < 1.0;
                Console.WriteLine(ok ? "timing goals met" : "a timing goal NOT met");
                return ok ? 0 : 1;
            }
        }
        finally
        {
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>Milliseconds from the boot's first frame to the first frame drawn with the menu open.</summary>
    static double Boot(string dir, out DesktopHost host)
    {
        World.Fresh(dir);
        Eng.Reset();
        host = new DesktopHost(new DesktopHostOptions { TargetFps = 0, Audio = false, Resizable = false, PollDevices = false, Title = "Corvane TD menu bench" });
        var clock = Stopwatch.StartNew();
        host.Open();
        BootScene.Start();
        while (!(SceneLoad.loaded && Menu.SP != null && Menu.SP.mainCanvas != null && Menu.SP.mainCanvas.enabled) && clock.Elapsed.TotalSeconds < 60)
            host.RunFrame();
        host.RunFrame();
        double ms = clock.Elapsed.TotalMilliseconds;
        return ms;
    }
}
