namespace Corvane.Engine.UI;

/// <summary>The looks of a control per state, multiplied into its target graphic.</summary>
public struct ColorBlock
{
    public Color normalColor, highlightedColor, pressedColor, selectedColor, disabledColor;

    public static ColorBlock defaultColorBlock => new()
    {
        normalColor = Color.white,
        highlightedColor = new Color(0.96f, 0.96f, 0.96f),
        pressedColor = new Color(0.78f, 0.78f, 0.78f),
        selectedColor = new Color(0.96f, 0.96f, 0.96f),
        disabledColor = new Color(0.78f, 0.78f, 0.78f, 0.5f),
    };
}

/// <summary>
/// Base of the controls: an interactable flag (with the disabled look), hover and press state, and
/// pointer enter/exit/down/up events with the pointer's data.
/// </summary>
public abstract class Selectable : Component, IPointerEnterHandler, IPointerExitHandler, IPointerDownHandler, IPointerUpHandler, ISelectHandler, IDeselectHandler
{
    bool interactable_ = true;
    public bool interactable
    {
        get => interactable_;
        set { if (interactable_ == value) return; interactable_ = value; if (!value) isPressed = false; UpdateLook(); }
    }

    /// <summary>The graphic that shows the state colours (the control's own image when not set).</summary>
    public Graphic? targetGraphic;
    public ColorBlock colors = ColorBlock.defaultColorBlock;

    public readonly UIEvent<PointerEventData> onPointerEnter = new(), onPointerExit = new(), onPointerDown = new(), onPointerUp = new();

    public bool isPointerInside { get; private set; }
    public bool isPressed { get; private set; }
    public bool isSelected { get; private set; }

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    /// <summary>Interactable, and no canvas group above turns controls off.</summary>
    public bool IsInteractable() => interactable_ && CanvasGroup.AllowsInteraction(gameObject);

    protected internal override void Awake()
    {
        RectTransform.Of(gameObject);
        targetGraphic ??= GetComponent<Graphic>();
    }

    protected internal override void OnEnable() => UpdateLook();

    protected internal override void OnDisable()
    {
        isPressed = false;
        isPointerInside = false;
        UpdateLook();
    }

    public virtual void OnPointerEnter(PointerEventData e)
    {
        isPointerInside = true;
        UpdateLook();
        onPointerEnter.Invoke(e);
    }

    public virtual void OnPointerExit(PointerEventData e)
    {
        isPointerInside = false;
        UpdateLook();
        onPointerExit.Invoke(e);
    }

    public virtual void OnPointerDown(PointerEventData e)
    {
        if (IsInteractable()) isPressed = true;
        UpdateLook();
        onPointerDown.Invoke(e);
    }

    public virtual void OnPointerUp(PointerEventData e)
    {
        isPressed = false;
        UpdateLook();
        onPointerUp.Invoke(e);
    }

    public virtual void OnSelect() { isSelected = true; UpdateLook(); }
    public virtual void OnDeselect() { isSelected = false; UpdateLook(); }

    /// <summary>Puts the current state's colour on the target graphic.</summary>
    protected void UpdateLook()
    {
        if (targetGraphic == null) return;
        targetGraphic.stateTint = !IsInteractable() ? colors.disabledColor
            : isPressed ? colors.pressedColor
            : isPointerInside ? colors.highlightedColor
            : colors.normalColor;
    }
}

/// <summary>
/// A button: <see cref="onClick"/> fires on release over the button after a press on it, only while
/// interactable. <see cref="onLongPress"/> fires once when held for <see cref="longPressTime"/> real
/// seconds; a release after a long press that someone listens to does not click.
/// </summary>
public class Button : Selectable, IPointerClickHandler
{
    public readonly UIEvent onClick = new();
    public readonly UIEvent onLongPress = new();
    public float longPressTime = 0.5f;

    float pressStart;
    bool longFired;

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        pressStart = Time.unscaledTime;
        longFired = false;
    }

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        if (longFired && onLongPress.listenerCount > 0) return;
        onClick.Invoke();
    }

    /// <summary>Clicks from code (keyboard shortcuts), same checks as a pointer click.</summary>
    public void Press()
    {
        if (IsInteractable() && isActiveAndEnabled) onClick.Invoke();
    }

    protected internal override void Update()
    {
        if (!isPressed || longFired || !isPointerInside) return;
        if (Time.unscaledTime - pressStart >= longPressTime)
        {
            longFired = true;
            if (IsInteractable()) onLongPress.Invoke();
        }
    }
}
