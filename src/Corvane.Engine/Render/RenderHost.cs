namespace Corvane.Engine;

/// <summary>What the current world's drawing host tells the engine and offers it (headless: nothing draws).</summary>
public static class RenderHost
{
    sealed class Facts
    {
        public bool drawing;
        public int drawCalls;
        public Func<Camera, int, int, byte[]?>? cameraRenderer;
        public Action<string>? screenshotWriter;
        public ITextureBaker? textureBaker;
    }

    static readonly WorldLocal<Facts> facts = new(static () => new Facts());

    /// <summary>True while a window host draws the scene; effects that only matter on screen check it.</summary>
    public static bool drawing { get => facts.Value.drawing; set => facts.Value.drawing = value; }
    /// <summary>Draw calls of the last drawn frame (for the benchmark).</summary>
    public static int drawCalls { get => facts.Value.drawCalls; set => facts.Value.drawCalls = value; }

    /// <summary>The host's off-screen renderer: a camera into RGBA bytes, bottom row first; null when it cannot.</summary>
    public static Func<Camera, int, int, byte[]?>? cameraRenderer { get => facts.Value.cameraRenderer; set => facts.Value.cameraRenderer = value; }
    /// <summary>The host's off-screen material drawing; null headless (bakes then run on the CPU).</summary>
    public static ITextureBaker? textureBaker { get => facts.Value.textureBaker; set => facts.Value.textureBaker = value; }
    /// <summary>The host's screenshot writer (PNG of the last drawn frame).</summary>
    public static Action<string>? screenshotWriter { get => facts.Value.screenshotWriter; set => facts.Value.screenshotWriter = value; }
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
