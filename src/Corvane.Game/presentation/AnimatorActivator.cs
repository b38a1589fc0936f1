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
        anim?.SetTrigger(name);
        firedTriggers.Add(name);
        TurnOffStart(delay);
    }

    public void SetBool(string name, bool value, float delay)
    {
        anim?.SetBool(name, value);
        TurnOffStart(delay);
    }

    public void SetFloat(string name, float value, float delay)
    {
        anim?.SetFloat(name, value);
        TurnOffStart(delay);
    }

    /// <summary>The animator on, and off again after the delay (-1: the configured one), counted from now.</summary>
    public void TurnOffStart(float delay)
    {
        if (anim != null) anim.enabled = true;
        if (offTimer != null) StopCoroutine(offTimer);
        offTimer = isActiveAndEnabled ? StartCoroutine(TurnOff(delay == -1f ? turnOffDelay : delay)) : null;
    }

    /// <summary>An animator that runs on real time is switched off in real time, else in game time.</summary>
    System.Collections.IEnumerator TurnOff(float d)
    {
        if (anim != null && anim.updateMode == AnimatorUpdateMode.UnscaledTime) yield return new WaitForSecondsRealtime(d);
        else yield return new WaitForSeconds(d);
        if (anim != null) anim.enabled = false;
        offTimer = null;
    }
}
