namespace Corvane.Engine;

/// <summary>
/// Runs the engine without a window: frames at a fixed real dt, any time scale, as fast as the CPU allows.
/// Tests and harnesses create one, register scenes, load one and step.
/// </summary>
public sealed class HeadlessHost
{
    public float RealDt { get; set; }

    /// <param name="realDt">Real seconds per frame (default 1/60).</param>
    /// <param name="throwOnError">Rethrow exceptions from component callbacks (tests want to see them).</param>
    public HeadlessHost(float realDt = 1f / 60f, bool throwOnError = true)
    {
        Engine.Reset();
        RealDt = realDt;
        Engine.ThrowOnCallbackError = throwOnError;
    }

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Engine.Frame(RealDt);
    }

    /// <summary>Steps frames until <paramref name="realSeconds"/> of real time have passed.</summary>
    public void RunFor(float realSeconds)
    {
        int frames = (int)MathF.Ceiling(realSeconds / RealDt - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Engine.Frame(RealDt);
        }
        return condition();
    }

    public void LoadScene(string name)
    {
        SceneManager.LoadScene(name);
    }
}
