namespace Corvane.Engine;

/// <summary>What the drawing host tells the engine (headless: nothing draws).</summary>
public static class RenderHost
{
    /// <summary>True while a window host draws the scene; effects that only matter on screen check it.</summary>
    public static bool drawing { get; set; }
    /// <summary>Draw calls of the last drawn frame (for the benchmark).</summary>
    public static int drawCalls { get; set; }
}
