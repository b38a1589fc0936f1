using Corvane.Engine;

namespace Corvane.Game;

public static class VisualEffects
{
    /// <summary>Short vibrations asked for; the desktop has no vibration motor.</summary>
    static readonly WorldLocal<int> hapticPulsesLocal = new();
    public static int hapticPulses { get => hapticPulsesLocal.Value; private set => hapticPulsesLocal.Value = value; }

    public static void HapticFeedback() => hapticPulses++;
}
