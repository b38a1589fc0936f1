using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Repeats an action while its button is held: first after 0.8 s, then every 0.4 s, in real time.</summary>
public class LongClickButton : Component, IPointerDownHandler, IPointerUpHandler
{
    public bool pointerDown;
    public float pointerDownTimer;
    public float requiredHoldTime = 0.4f;
    public float requiredHoldTimeFirst = 0.8f;
    public readonly UIEvent onLongClick = new();
    /// <summary>Shows how far the next repeat is (the timer over the repeat time, at most full).</summary>
    public Image? fillImage;

    public void OnPointerDown(PointerEventData e)
    {
        Reset(false);
        pointerDown = true;
    }

    public void OnPointerUp(PointerEventData e) => pointerDown = false;

    /// <summary>The timer to the first repeat, or (small) to the next one.</summary>
    public void Reset(bool small)
    {
        if (!small) pointerDown = false;
        pointerDownTimer = small ? requiredHoldTime : requiredHoldTimeFirst;
        ShowFill();
    }

    protected override void Update()
    {
        if (!pointerDown) return;
        pointerDownTimer -= Time.unscaledDeltaTime;
        if (pointerDownTimer < 0f)
        {
            onLongClick.Invoke();
            Reset(true);
        }
        ShowFill();
    }

    // The first wait is longer than a repeat, so the fill is held at full rather than showing 2.
    void ShowFill()
    {
        if (fillImage != null && requiredHoldTime > 0f) fillImage.fillAmount = Mathx.Clamp01(pointerDownTimer / requiredHoldTime);
    }
}
