/*
 * Start takes the text's own outline colour as one end of the blend; each Update applies the
 * weight, then moves it between 0 and 1.
 */
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Pulses a text's outline between two colours, a full swing every 2/3 s of real time.</summary>
public class OutlineUIEffect : Component
{
    public UIText? ol;
    public float size;
    public Color clr;
    public Color clrTransform;
    public bool direction = true;

    protected override void Start()
    {
        ol ??= GetComponent<UIText>();
        if (ol != null) clr = ol.outlineColor;
    }

    protected override void Update()
    {
        if (ol != null) ol.outlineColor = Color.Lerp(clrTransform, clr, size);
        float step = 3f * Time.unscaledDeltaTime;
        size += direction ? step : -step;
        // An overshoot is cut off at the turn: 0.98 plus a step of 0.05 becomes 1, not 1.03.
        if (size >= 1f) { size = 1f; direction = false; }
        else if (size <= 0f) { size = 0f; direction = true; }
    }
}
