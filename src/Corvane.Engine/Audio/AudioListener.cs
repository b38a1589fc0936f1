namespace Corvane.Engine;

/// <summary>The listener of the current world: its master volume scales every source and one-shot it hears.</summary>
public static class AudioListener
{
    static readonly WorldLocal<float> volumeLocal = new(static () => 1f);

    /// <summary>Master volume from 0 (silent) to 1; anything else is clamped, a non-number is silence.</summary>
    public static float volume
    {
        get => volumeLocal.Value;
        set => volumeLocal.Value = float.IsFinite(value) ? Mathx.Clamp01(value) : 0f;
    }
}
