namespace Corvane.Engine;

/// <summary>The engine clocks of the current world. Game time follows timeScale; real (unscaled) time does not.</summary>
public static class Time
{
    public const float fixedDeltaTime = 0.02f;
    /// <summary>Real seconds of catch-up one frame may take; at 32x that is 160 fixed steps.</summary>
    public const float maximumDeltaTime = 0.1f;

    static Clock C => World.Current.clock;

    public static float timeScale
    {
        get => C.timeScale;
        set => C.timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    internal static double timeD { get => C.timeD; set => C.timeD = value; }
    internal static double unscaledTimeD { get => C.unscaledTimeD; set => C.unscaledTimeD = value; }

    public static float time => (float)C.timeD;
    public static float deltaTime => C.deltaTime;
    public static float unscaledTime => (float)C.unscaledTimeD;
    public static float unscaledDeltaTime => C.unscaledDeltaTime;
    public static float realtimeSinceStartup => (float)C.unscaledTimeD;
    /// <summary>Real time at full precision, the clock scheduled sounds start on.</summary>
    public static double realtimeSinceStartupAsDouble => C.unscaledTimeD;
    public static float fixedTime => (float)(C.fixedTicks * (double)fixedDeltaTime);
    /// <summary>Fixed steps run since the world began.</summary>
    public static long fixedStepCount => C.fixedTicks;
    public static int frameCount => C.frameCount;
    public static bool inFixedTimeStep => C.inFixedTimeStep;
    /// <summary>Fixed steps run in the current frame so far.</summary>
    public static int fixedStepsThisFrame => C.fixedStepsThisFrame;
}
