namespace Corvane.Game;

public static class VisualEffects
{
    /// <summary>Short vibrations asked for; the desktop has no vibration motor.</summary>
    public static int hapticPulses { get; private set; }

    public static void HapticFeedback() => hapticPulses++;
}
