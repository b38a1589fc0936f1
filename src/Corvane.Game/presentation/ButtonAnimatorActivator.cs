using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Keeps a button's animator on while a pointer is on or down on it, and for a short real-time delay
/// after the last one has gone, so idle buttons' animators cost nothing.
/// </summary>
public class ButtonAnimatorActivator : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler
{
    public float turnOffDelay = 0.5f;
    public bool startUpDelayed;
    public Animator? anim;
    public readonly List<int> pointers = new();
    public Routine? turnOff;

    protected override void Awake()
    {
        anim ??= GetComponent<Animator>();
        if (startUpDelayed)
        {
            if (anim != null) anim.enabled = true;
            turnOff = StartTurnOff();
        }
    }

    public void OnPointerEnter(PointerEventData e) { pointers.Add(e.pointerId); TurnOn(); }
    public void OnPointerDown(PointerEventData e) { pointers.Add(e.pointerId); TurnOn(); }
    public void OnPointerUp(PointerEventData e) { pointers.Remove(e.pointerId); TurnOffStart(); }
    public void OnPointerExit(PointerEventData e) { pointers.Remove(e.pointerId); TurnOffStart(); }

    public void SetTrigger(string name)
    {
        anim?.SetTrigger(name);
        TurnOn();
        TurnOffStart();
    }

    public void SetBool(string name, bool value)
    {
        anim?.SetBool(name, value);
        TurnOn();
        TurnOffStart();
    }

    public void TurnOn()
    {
        if (anim != null) anim.enabled = true;
        if (turnOff != null) StopCoroutine(turnOff);
        turnOff = null;
    }

    public void TurnOffStart()
    {
        if (pointers.Count > 0) return;
        if (turnOff != null) StopCoroutine(turnOff);
        turnOff = gameObject.activeSelf && gameObject.activeInHierarchy ? StartTurnOff() : null;
    }

    // A pointer crossing the menu starts the wait again and again: its routine objects and steps are reused.
    // A stopped routine stays in the scheduler's list until its next turn, so two take turns.
    readonly List<Routine> turnOffRoutines = new(2);
    TurnOffWait? wait;

    Routine StartTurnOff()
    {
        wait ??= new TurnOffWait(this);
        wait.Begin();
        foreach (var r in turnOffRoutines)
            if (r.CanRestart) return RestartCoroutine(r, wait);
        var fresh = StartCoroutine(wait);
        turnOffRoutines.Add(fresh);
        return fresh;
    }

    /// <summary>Waits <see cref="turnOffDelay"/> real seconds, then turns the animator off.</summary>
    sealed class TurnOffWait(ButtonAnimatorActivator owner) : IEnumerator
    {
        int step;
        WaitForSecondsRealtime? delay;

        public object? Current => delay;

        public void Begin() => step = 0;

        public bool MoveNext()
        {
            if (step++ == 0)
            {
                if (delay == null || delay.seconds != owner.turnOffDelay) delay = new WaitForSecondsRealtime(owner.turnOffDelay);
                return true;
            }
            if (owner.anim != null) owner.anim.enabled = false;
            owner.turnOff = null;
            return false;
        }

        public void Reset() => Begin();
    }
}
