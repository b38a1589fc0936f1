using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>On a landscape screen, takes the layout of a second rectangle made for landscape.</summary>
public class LandscapePosition : Component
{
    public RectTransform? rect;

    protected override void Awake()
    {
        if (UseR.portraitMode || rect == null) return;
        var own = GetComponent<RectTransform>();
        if (own == null) return;
        own.anchoredPosition = rect.anchoredPosition;
        own.anchorMax = rect.anchorMax;
        own.anchorMin = rect.anchorMin;
        transform.localPosition = rect.transform.localPosition;
        transform.localScale = rect.transform.localScale;
    }
}
