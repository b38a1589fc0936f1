using System.Numerics;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Game;
using Raylib_cs;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>Opens the window host on a virtual display when there is one; tests report "skipped" with the reason otherwise.</summary>
internal static class WindowEnv
{
    public static bool TryPrepare(ITestOutputHelper output, out string prefsDir)
    {
        prefsDir = Path.Combine(Path.GetTempPath(), "corvane-desktop-tests-" + Guid.NewGuid().ToString("N"));
        if (!VirtualDisplay.Ensure(out var reason))
        {
            var msg = $"Window test skipped: {reason}";
            output.WriteLine(msg);
            Console.WriteLine(msg);
            throw new SkipException(msg);
        }
        Directory.CreateDirectory(prefsDir);
        Prefs.UseDirectory(prefsDir);
        return true;
    }

    /// <summary>A folder for a test's pictures under the test output folder, made when missing.</summary>
    public static string ShotDir(string name)
    {
        var dir = Path.Combine(AppContext.BaseDirectory, name);
        Directory.CreateDirectory(dir);
        return dir;
    }

    public static DesktopHost NewHost() => new(new DesktopHostOptions
    {
        FixedDt = 1f / 60f,
        PollDevices = false,
        Audio = false,
        TargetFps = 0,
        Resizable = false,
        Title = "Corvane TD window test",
    });

    /// <summary>The picture's pixels, top row first.</summary>
    public static unsafe (int w, int h, Raylib_cs.Color[] px) Load(string png)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            var colors = Raylib_cs.Raylib.LoadImageColors(img);
            try
            {
                var arr = new Raylib_cs.Color[img.Width * img.Height];
                for (int i = 0; i < arr.Length; i++) arr[i] = colors[i];
                return (img.Width, img.Height, arr);
            }
            finally { Raylib_cs.Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Mean difference of two pictures of one size, per colour channel (0 to 255).</summary>
    public static double MeanDifference(string a, string b)
    {
        var (wa, ha, pa) = Load(a);
        var (wb, hb, pb) = Load(b);
        Assert.Equal((wa, ha), (wb, hb));
        double sum = 0;
        for (int i = 0; i < pa.Length; i++)
            sum += Math.Abs(pa[i].R - pb[i].R) + Math.Abs(pa[i].G - pb[i].G) + Math.Abs(pa[i].B - pb[i].B);
        return sum / (pa.Length * 3.0);
    }

    /// <summary>Mean and variance of the grey level of a PNG, and the colour at a pixel (y from the top).</summary>
    public static unsafe (double variance, Raylib_cs.Color at) Analyse(string png, int x, int y)
    {
        var img = Raylib_cs.Raylib.LoadImage(png);
        try
        {
            Assert.True(img.Width > 0 && img.Height > 0, $"{png} is not a readable picture");
            var colors = Raylib_cs.Raylib.LoadImageColors(img);
            try
            {
                int n = img.Width * img.Height;
                double sum = 0, sq = 0;
                for (int i = 0; i < n; i++)
                {
                    var c = colors[i];
                    double g = (c.R + c.G + c.B) / 3.0;
                    sum += g; sq += g * g;
                }
                double mean = sum / n;
                return (sq / n - mean * mean, colors[Math.Clamp(y, 0, img.Height - 1) * img.Width + Math.Clamp(x, 0, img.Width - 1)]);
            }
            finally { Raylib_cs.Raylib.UnloadImageColors(colors); }
        }
        finally { Raylib_cs.Raylib.UnloadImage(img); }
    }

    /// <summary>Runs <paramref name="body"/> in a window opened straight into a seeded match, then closes it and
    /// removes the test's preferences folder. Without a display the test reports "skipped" with the reason.</summary>
    public static void InMatch(ITestOutputHelper output, Action<DesktopHost, string> body, int seed = 4242, int difficulty = 5)
        => InWindow(output, (host, dir) => { StartMatch(host, seed, difficulty); body(host, dir); });

    /// <summary>Runs <paramref name="body"/> in an open window with a fresh world, then closes it and removes the
    /// test's preferences folder. Without a display the test reports "skipped" with the reason.</summary>
    public static void InWindow(ITestOutputHelper output, Action<DesktopHost, string> body)
    {
        if (!TryPrepare(output, out var prefsDir)) return;
        World.Fresh(prefsDir);
        Engine.Engine.ThrowOnCallbackError = true;
        var host = NewHost();
        try
        {
            host.Open();
            body(host, prefsDir);
        }
        finally
        {
            host.Close();
            World.Fresh();
        }
        try { Directory.Delete(prefsDir, true); } catch { }
    }

    /// <summary>A click as the window reports it: move, press, release, each in a frame of its own
    /// (engine screen points have their origin bottom-left, raylib's window pixels top-left).</summary>
    public static void Click(DesktopHost host, Vector2 screen)
    {
        host.Inject(RawInputEvent.MouseMove(screen.X, Screen.height - screen.Y));
        host.RunFrame();
        host.Inject(RawInputEvent.Mouse(MouseButton.Left, true));
        host.RunFrame();
        host.Inject(RawInputEvent.Mouse(MouseButton.Left, false));
        host.RunFrame();
        RunCommands(host);
    }

    /// <summary>Runs frames until the commands a click or key gave have run at a fixed step.</summary>
    public static void RunCommands(DesktopHost host)
    {
        for (int i = 0; i < 300 && Corvane.Engine.Engine.PendingCommands > 0; i++) host.RunFrame();
        Assert.Equal(0, Corvane.Engine.Engine.PendingCommands);
    }

    public static Vector2 Centre(Component c) => RectTransform.Of(c.gameObject).screenRect.center;

    /// <summary>A key pressed in one frame and let go in the next.</summary>
    public static void Key(DesktopHost host, KeyboardKey key)
    {
        host.Inject(RawInputEvent.KeyEvent(key, true));
        host.RunFrame();
        host.Inject(RawInputEvent.KeyEvent(key, false));
        host.RunFrame();
        RunCommands(host);
    }

    /// <summary>Free cells beside the first route points, on screen and clear of the HUD, nearest the start first.</summary>
    public static IEnumerable<(Vector2Int cell, Vector2 screen)> FreeCellsOnScreen()
    {
        var g = Globals.SP!;
        var cam = Corvane.Engine.Camera.main!;
        var route = Pathfind.SP!.waypointsGrid[0];
        for (int i = 0; i < route.Count; i++)
            foreach (var d in new[] { new Vector2Int(0, 1), new Vector2Int(0, -1), new Vector2Int(1, 0), new Vector2Int(-1, 0), new Vector2Int(1, 1), new Vector2Int(-1, -1) })
            {
                var c = route[i] + d;
                if (c.x < 1 || c.y < 1 || c.x >= g.mapSize.x - 1 || c.y >= g.mapSize.y - 1) continue;
                if (g.towers[c.x, c.y] != null || g.mapTileType[c.x, c.y].type != Tile.Type.nothing) continue;
                var p = cam.WorldToScreenPoint(Coord.World(c.x, c.y, 0f, true, g.smallBlocksEnabled));
                if (p.X < 60 || p.X > Screen.width - 240 || p.Y < 120 || p.Y > Screen.height - 120) continue;
                yield return (c, new Vector2(p.X, p.Y));
            }
    }

    /// <summary>Opens straight into a seeded match and waits until the camera's opening zoom is over,
    /// so screen points taken from the camera stay where they are.</summary>
    public static void StartMatch(DesktopHost host, int seed, int difficulty)
    {
        MatchLaunch.Start(seed: seed, difficulty: difficulty);
        for (int i = 0; i < 5; i++) host.RunFrame();
        for (int i = 0; i < 200 && Corvane.Game.CameraMove.SP!.disableCamera; i++) host.RunFrame();
    }
}
