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
            turnOff = StartCoroutine(TurnOff());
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
        turnOff = gameObject.activeSelf && gameObject.activeInHierarchy ? StartCoroutine(TurnOff()) : null;
    }

    IEnumerator TurnOff()
    {
        yield return new WaitForSecondsRealtime(turnOffDelay);
        if (anim != null) anim.enabled = false;
        turnOff = null;
    }
}
