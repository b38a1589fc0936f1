using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Switches an animator on only to play a trigger, then off again after its turn-off delay, so
/// idle HUD animators cost nothing.
/// </summary>
public class AnimatorActivator : Component
{
    public float turnOffDelay = 1f;
    public bool animatorEnabled { get; private set; }
    /// <summary>Triggers fired, in order.</summary>
    public readonly List<string> firedTriggers = new();

    Routine? offTimer;

    /// <param name="delay">Seconds until the animator goes off again; -1 keeps the configured delay.</param>
    public void SetTrigger(string name, float delay)
    {
        animatorEnabled = true;
        firedTriggers.Add(name);
        float d = delay == -1f ? turnOffDelay : delay;
        if (offTimer != null) StopCoroutine(offTimer);
        if (isActiveAndEnabled) offTimer = StartCoroutine(TurnOff(d));
    }

    System.Collections.IEnumerator TurnOff(float d)
    {
        yield return new WaitForSecondsRealtime(d);
        animatorEnabled = false;
        offTimer = null;
    }
}
