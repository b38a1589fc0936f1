using Corvane.Engine.UI;

namespace Corvane.Engine;

/// <summary>
/// The desktop host minus the window: the same frame (UI event system ensured, logic, end of frame) in a
/// world of its own, with no drawing, as fast as the CPU allows. Real time per frame comes from an
/// injectable clock (default: a fixed dt), game time follows the time scale as always.
/// Tests and harnesses create one, register scenes, load one and step.
/// </summary>
public sealed class HeadlessHost
{
    readonly World? own;

    /// <summary>
    /// The world it steps: the one it was given, else the calling thread's (a fresh one when the host was
    /// made, and whatever <see cref="World.Fresh"/> gives the thread later).
    /// </summary>
    public World World => own ?? World.Current;

    /// <summary>Real seconds per frame when no clock is set.</summary>
    public float RealDt { get; set; }

    /// <summary>Real seconds of the next frame (a test's frame-time pattern, a measured clock); null: <see cref="RealDt"/>.</summary>
    public Func<float>? Clock { get; set; }

    /// <param name="realDt">Real seconds per frame (default 1/60).</param>
    /// <param name="throwOnError">Rethrow exceptions from component callbacks (tests want to see them).</param>
    /// <param name="world">The world to run, made current on this thread; default: the thread's, started with
    /// <see cref="World.Fresh"/> (which ends the one it had). Give one (<see cref="World.Create"/>) to run
    /// several side by side; each step enters it.</param>
    public HeadlessHost(float realDt = 1f / 60f, bool throwOnError = true, World? world = null)
    {
        own = world?.MakeCurrent();
        (own ?? World.Fresh()).engine.throwOnCallbackError = throwOnError;
        RealDt = realDt;
    }

    public void Step(int frames = 1)
    {
        using var _ = World.Enter();
        for (int i = 0; i < frames; i++) Frame();
    }

    void Frame()
    {
        float dt = Clock?.Invoke() ?? RealDt;
        // The UI needs its pointer router in every scene, as in the window.
        if (UIEventSystem.current == null) UIEventSystem.Ensure();
        Engine.FrameLogic(dt);
        Engine.EndFrame();
    }

    /// <summary>Steps frames until <paramref name="realSeconds"/> of real time have passed (at <see cref="RealDt"/>).</summary>
    public void RunFor(float realSeconds)
    {
        int frames = (int)MathF.Ceiling(realSeconds / RealDt - 1e-4f);
        Step(frames);
    }

    /// <summary>Steps until the condition holds; false if it did not within maxFrames.</summary>
    public bool RunUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        using var _ = World.Enter();
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return true;
            Frame();
        }
        return condition();
    }

    /// <summary>Steps until the commands given so far (clicks, shortcuts) have run; false if not within maxFrames.</summary>
    public bool StepUntilCommandsRan(int maxFrames = 60) => RunUntil(() => Engine.PendingCommands == 0, maxFrames);

    public void LoadScene(string name)
    {
        using var _ = World.Enter();
        SceneManager.LoadScene(name);
    }
}
