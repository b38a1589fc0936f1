using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Switches an animator on only to play a trigger, then off again after its turn-off delay, so
/// idle HUD animators cost nothing.
/// </summary>
public class AnimatorActivator : Component
{
    public Animator? anim;
    public float turnOffDelay = 1f;
    /// <summary>Triggers fired, in order.</summary>
    public readonly List<string> firedTriggers = new();

    Routine? offTimer;

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        if (anim != null) anim.enabled = false;
    }

    /// <param name="delay">Seconds until the animator goes off again; -1 keeps the configured delay.</param>
    public void SetTrigger(string name, float delay)
    {
        if (anim != null)
        {
            anim.enabled = true;
            anim.SetTrigger(name);
        }
        firedTriggers.Add(name);
        float d = delay == -1f ? turnOffDelay : delay;
        if (offTimer != null) StopCoroutine(offTimer);
        if (isActiveAndEnabled) offTimer = StartCoroutine(TurnOff(d));
    }

    System.Collections.IEnumerator TurnOff(float d)
    {
        yield return new WaitForSeconds(d);
        if (anim != null) anim.enabled = false;
        offTimer = null;
    }
}
