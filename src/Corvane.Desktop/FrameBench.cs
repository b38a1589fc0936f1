/*
 * Measures how long whole frames take with a fixed, busy scene and turns the result into an exit
 * code. Run reads the duration, makes sure a display exists, opens an uncapped host and calls
 * Build, which lays out meshes and UI over the stage from AddStage. After a warm-up it times
 * frames one by one until the duration is over, then sorts the samples and prints median, 95th
 * percentile, draw calls and peak memory. Walker components move the enemies on every update, so
 * their transforms keep changing while frames are timed.
 */
using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;
using EColor = Corvane.Engine.Color;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop;

/// <summary>
/// Frame-time benchmark of a drawn scene, run by hand: <c>Corvane.Desktop --bench [seconds]</c>.
/// 100 tower-sized meshes, 200 moving enemy-sized meshes and 300 UI elements at 1280 × 720, frame rate
/// uncapped; starts its own Xvfb when there is no display.
/// </summary>
public static class FrameBench
{
    public const int Towers = 100, Enemies = 200, UIElements = 300;

    /// <summary>The run length given after a bench flag ("--bench 20"); 10 s when absent or not a positive number.</summary>
    public static float SecondsAfter(string[] args, string flag)
    {
        // A flag in last place, a value that does not parse and a value of zero or less all end in
        // the 10 s default. Invariant culture makes "2.5" mean two and a half under any system
        // locale.
        int at = Array.IndexOf(args, flag);
        return at >= 0 && at + 1 < args.Length && float.TryParse(args[at + 1], System.Globalization.CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10f;
    }

    /// <summary>
    /// Returns 0 when the goal is met, 1 when it is not and 2 when no display could be had, so a
    /// script can tell a skipped run from a slow one.
    /// </summary>
    public static int Run(string[] args)
    {
        float seconds = FrameBench.SecondsAfter(args, "--bench");
        if (!VirtualDisplay.Ensure(out var reason)) { Console.WriteLine($"bench skipped: {reason}"); return 2; }

        Eng.Reset();
        using var host = new DesktopHost(new DesktopHostOptions { TargetFps = 0, VSync = false, Audio = false, Resizable = false, PollDevices = false, Title = "Corvane TD bench" });
        host.Open();
        Build();
        for (int i = 0; i < 30; i++) host.RunFrame(); // warm-up: uploads, layout, JIT

        var times = new List<double>();
        var draws = new List<int>();
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            // The stopwatch covers RunFrame alone; storing the samples falls outside the measured
            // time. A false return ends the run early, and that frame is not counted.
            frame.Restart();
            if (!host.RunFrame()) break;
            times.Add(frame.Elapsed.TotalMilliseconds);
            draws.Add(host.LastDrawCalls);
        }
        int uiPainted = host.LastUIElements;
        host.Close();

        times.Sort();
        // Both are plain index picks from the sorted list: with 200 frames, the median is entry
        // 100 and the 95th percentile entry 190.
        double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
        long peak = Process.GetCurrentProcess().PeakWorkingSet64;
        // Sorted apart from the times, so the reported draw calls are their own median and need
        // not belong to the median frame.
        draws.Sort();
        Console.WriteLine($"frame bench: {Towers} towers, {Enemies} moving enemies, {UIElements} UI elements ({uiPainted} painted) at {Screen.width}x{Screen.height}, {times.Count} frames in {seconds:F0} s");
        Console.WriteLine($"median frame {median:F2} ms ({1000.0 / median:F1} fps), 95th percentile {p95:F2} ms, draw calls {draws[draws.Count / 2]} per frame, peak memory {peak / (1024.0 * 1024.0):F0} MB");
        // Both conditions must hold: a median of 33 ms gives 30.3 fps and passes, 34 ms gives 29.4
        // and fails. The peak is that of the whole process, start-up and warm-up included.
        bool ok = 1000.0 / median >= 30.0 && peak < 400L * 1024 * 1024;
        Console.WriteLine(ok ? "goal met (>= 30 fps median, < 400 MB)" : "goal NOT met (>= 30 fps median, < 400 MB)");
        return ok ? 0 : 1;
    }

    /// <summary>The benches' stage: camera, sun and a ground of 40 × 24.</summary>
    internal static void AddStage()
    {
        DemoScene.AddCamera(new Vector3(0, -16, -22), new Vector3(0, -1, 0), 50f);
        var sun = new GameObject("Sun");
        sun.transform.rotation = Corvane.Engine.Camera.LookRotation(new Vector3(0.4f, 0.6f, 1f), Vector3.UnitY);
        sun.AddComponent<Light>();
        DemoScene.AddShape("Ground", PrimitiveType.Plane, new Vector3(0, 0, 0.01f), new Vector3(40, 24, 1), new EColor(0.25f, 0.42f, 0.25f));
    }

    static void Build()
    {
        AddStage();
        for (int i = 0; i < Towers; i++)
        {
            // Five rows of 20: x runs from -18 to 18.1 and y from -9 to 7.8, which keeps the
            // towers on the 40 × 24 ground.
            float x = -18 + (i % 20) * 1.9f, y = -9 + (i / 20) * 4.2f;
            DemoScene.AddShape($"Tower{i}", i % 3 == 0 ? PrimitiveType.Cube : PrimitiveType.Cylinder, new Vector3(x, y, -0.6f), new Vector3(0.9f, 0.9f, 1.2f),
                new EColor(0.5f + (i % 5) * 0.1f, 0.5f, 0.7f - (i % 4) * 0.1f));
        }
        for (int i = 0; i < Enemies; i++)
        {
            var e = DemoScene.AddShape($"Enemy{i}", i % 2 == 0 ? PrimitiveType.Sphere : PrimitiveType.Cube, Vector3.Zero, new Vector3(0.45f), new EColor(0.9f, 0.3f + (i % 7) * 0.08f, 0.1f));
            e.gameObject.AddComponent<Walker>(w => w.phase = i / (float)Enemies);
        }

        var canvas = new GameObject("HUD").AddComponent<Canvas>();
        for (int i = 0; i < UIElements; i++)
        {
            var go = new GameObject($"UI{i}");
            go.transform.SetParent(canvas.transform, false);
            // Twenty columns and 15 rows; the last column ends at 8 + 19 * 63 + 60 = 1265, inside
            // the 1280 pixel width. Images and rich texts alternate, so neighbours differ in kind.
            int col = i % 20, row = i / 20;
            RectTransform.Of(go).Set(Vector2.Zero, Vector2.Zero, new Vector2(8 + col * 63, 8 + row * 22), new Vector2(60, 20));
            if (i % 2 == 0) go.AddComponent<Image>(im => im.color = new EColor(0.1f, 0.1f, 0.15f, 0.7f));
            else go.AddComponent<UIText>(t => { t.text = $"<b>{i}</b> <color=#FFD040>{i * 37 % 1000}</color>"; t.fontSize = 14; t.color = EColor.white; });
        }
    }

    /// <summary>Walks a loop over the map, as enemies on a route do.</summary>
    sealed class Walker : Component
    {
        /// <summary>
        /// Offset along the loop as a fraction from 0 up to 1; Build spreads the enemies evenly
        /// with it.
        /// </summary>
        public float phase;
        protected override void Update()
        {
            // One lap takes 20 s of Time.time. The doubled angle in y makes the path a figure of
            // eight, 32 wide and 18 high, that crosses itself at the centre.
            float t = (Time.time * 0.05f + phase) % 1f * MathF.Tau;
            transform.position = new Vector3(MathF.Cos(t) * 16f, MathF.Sin(t * 2f) * 9f, -0.3f);
        }
    }
}
