namespace Corvane.Engine;

/// <summary>What the drawing host tells the engine and offers it (headless: nothing draws).</summary>
public static class RenderHost
{
    /// <summary>True while a window host draws the scene; effects that only matter on screen check it.</summary>
    public static bool drawing { get; set; }
    /// <summary>Draw calls of the last drawn frame (for the benchmark).</summary>
    public static int drawCalls { get; set; }

    /// <summary>The host's off-screen renderer: a camera into RGBA bytes, bottom row first; null when it cannot.</summary>
    public static Func<Camera, int, int, byte[]?>? cameraRenderer { get; set; }
    /// <summary>The host's screenshot writer (PNG of the last drawn frame).</summary>
    public static Action<string>? screenshotWriter { get; set; }
}

/// <summary>Pictures of the screen for tools (balance runs, icon capture).</summary>
public static class ScreenCapture
{
    /// <summary>Writes the last drawn frame as PNG; false headless or on a write error (logged).</summary>
    public static bool CaptureScreenshot(string path)
    {
        if (RenderHost.screenshotWriter is not { } w) return false;
        try { w(path); return true; }
        catch (Exception ex) { Log.Error($"Screenshot not written to {path}: {ex.Message}"); return false; }
    }
}
