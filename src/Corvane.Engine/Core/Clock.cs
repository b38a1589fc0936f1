/*
 * Mutable time state that Engine.FrameLogic advances per frame and per fixed step.
 */
namespace Corvane.Engine;

/// <summary>One world's clocks, read through <see cref="Time"/>.</summary>
internal sealed class Clock
{
    public float timeScale = 1f;
    public double timeD, unscaledTimeD, frameTimeD;
    /// <summary>
    /// Step time is this count times fixedDeltaTime, so rounding does not accumulate.
    /// </summary>
    public long fixedTicks;
    public float deltaTime, unscaledDeltaTime;
    public int frameCount;
    public bool inFixedTimeStep;
    public int fixedStepsThisFrame;
}
