using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// A scroll view inside the battle page's page snap that scrolls the other way: a drag that starts
/// mostly across its own direction belongs to the outer view for its whole length.
/// </summary>
public class SecondScrollRect : ScrollRect, IDragDirectionFilter
{
    public ScrollRect? OtherScrollRect;
    public ScrollSnap? otherSnap;
    /// <summary>The own view scrolls vertically, so horizontal drags go to the outer view.</summary>
    public bool scrollOtherHorizontally;
    /// <summary>The running drag belongs to the outer view.</summary>
    public bool scrollOther;

    protected override void Start()
    {
        base.Start();
        if (OtherScrollRect == null)
        {
            for (var p = transform.parent; p != null; p = p.parent)
            {
                var s = p.gameObject.GetComponent<ScrollSnap>();
                if (s != null) { otherSnap = s; OtherScrollRect = s.scrollRect; break; }
            }
        }
        else otherSnap = OtherScrollRect.GetComponent<ScrollSnap>();
        scrollOtherHorizontally = vertical;
        if (horizontal && vertical)
            Log.Info("You have added the SecondScrollRect to a scroll view that already has both directions selected");
        else if (vertical && OtherScrollRect != null && !OtherScrollRect.horizontal)
            Log.Info("The other scroll rect doesnt support scrolling horizontally");
        else if (horizontal && OtherScrollRect != null && !OtherScrollRect.vertical)
            Log.Info("The other scroll rect doesnt support scrolling vertically");
    }

    /// <summary>Whether a drag goes to the outer view, from its distances since the press; a tie stays here.</summary>
    public static bool DragGoesToOuter(bool ownVertical, float dx, float dy)
    {
        dx = MathF.Abs(dx);
        dy = MathF.Abs(dy);
        return ownVertical ? dx > dy : dy > dx;
    }

    // Every drag starts here; this view decides whose it is.
    bool IDragDirectionFilter.AcceptsDrag(Vector2 d) => true;

    public override void OnBeginDrag(PointerEventData e)
    {
        var d = e.position - e.pressPosition;
        if (OtherScrollRect != null && DragGoesToOuter(scrollOtherHorizontally, d.X, d.Y))
        {
            // The own view stays enabled (a disabled receiver gets no moves) but ignores the drag.
            scrollOther = true;
            OtherScrollRect.OnBeginDrag(e);
            otherSnap?.OnBeginDrag(e);
            return;
        }
        base.OnBeginDrag(e);
    }

    public override void OnDrag(PointerEventData e)
    {
        if (scrollOther)
        {
            OtherScrollRect?.OnDrag(e);
            if (otherSnap != null)
            {
                otherSnap.useEasing = false;
                otherSnap.OnDrag(e);
            }
            return;
        }
        base.OnDrag(e);
    }

    public override void OnEndDrag(PointerEventData e)
    {
        if (scrollOther)
        {
            scrollOther = false;
            OtherScrollRect?.OnEndDrag(e);
            otherSnap?.OnEndDrag(e);
            return;
        }
        base.OnEndDrag(e);
    }
}
