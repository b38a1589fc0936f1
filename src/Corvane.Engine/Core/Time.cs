namespace Corvane.Engine;

/// <summary>The engine clocks. Game time follows timeScale; real (unscaled) time does not.</summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    /// <summary>Real seconds of catch-up one frame may take; at 32x that is 160 fixed steps.</summary>
    public const float maximumDeltaTime = 0.1f;

    static float timeScale_ = 1f;
    public static float timeScale
    {
        get => timeScale_;
        set => timeScale_ = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static double timeD, unscaledTimeD, frameTimeD;
    internal static long fixedTicks;

    public static float time => (float)timeD;
    public static float deltaTime { get; internal set; }
    public static float unscaledTime => (float)unscaledTimeD;
    public static float unscaledDeltaTime { get; internal set; }
    public static float realtimeSinceStartup => (float)unscaledTimeD;
    public static float fixedTime => (float)(fixedTicks * (double)fixedDeltaTime);
    public static int frameCount { get; internal set; }
    public static bool inFixedTimeStep { get; internal set; }
    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int fixedStepsThisFrame { get; internal set; }

    internal static void Reset()
    {
        timeScale_ = 1f;
        timeD = unscaledTimeD = frameTimeD = 0;
        fixedTicks = 0;
        deltaTime = unscaledDeltaTime = 0f;
        frameCount = 0;
        inFixedTimeStep = false;
        fixedStepsThisFrame = 0;
    }
}
