namespace Corvane.Engine;

/// <summary>Screen and device facts of the current world, set by its host (headless: 1280 × 720).</summary>
public static class Screen
{
    sealed class Facts
    {
        public int width = 1280, height = 720;
        public float dpi = 96f;
        public bool fullScreen;
        public int sleepTimeout;
        public (int width, int height) largestResolution = (1280, 720);
        public (int w, int h, bool full)? requestedResolution;
    }

    static readonly WorldLocal<Facts> facts = new(static () => new Facts());
    static Facts F => facts.Value;

    public static int width { get => F.width; set => F.width = value; }
    public static int height { get => F.height; set => F.height = value; }
    public static float dpi { get => F.dpi; set => F.dpi = value; }
    public static bool fullScreen { get => F.fullScreen; set => F.fullScreen = value; }
    /// <summary>Safe area in pixels (x, y, width, height); the whole screen on the desktop.</summary>
    public static (float x, float y, float width, float height) safeArea => (0, 0, width, height);
    public static int sleepTimeout { get => F.sleepTimeout; set => F.sleepTimeout = value; }
    /// <summary>The largest resolution the screen lists (the monitor's size on the desktop).</summary>
    public static (int width, int height) largestResolution { get => F.largestResolution; set => F.largestResolution = value; }
    /// <summary>Requested window size change; the host applies it.</summary>
    public static (int w, int h, bool full)? requestedResolution => F.requestedResolution;
    public static void SetResolution(int w, int h, bool full) => F.requestedResolution = (w, h, full);
    public static void ClearResolutionRequest() => F.requestedResolution = null;
}
