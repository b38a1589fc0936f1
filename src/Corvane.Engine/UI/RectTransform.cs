using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// Where an element sits on screen: the local point (0, 0) of the element (its pivot) lands on
/// <see cref="origin"/>, and one local unit is <see cref="scale"/> pixels. <see cref="local"/> is the
/// element's own rect around its pivot, in local units.
/// </summary>
public readonly record struct UIFrame(Vector2 origin, Vector2 scale, UIRect local)
{
    public UIRect screenRect => new(origin.X + local.x * scale.X, origin.Y + local.y * scale.Y, local.width * scale.X, local.height * scale.Y);
    public Vector2 ToScreen(Vector2 localPoint) => origin + localPoint * scale;
    public Vector2 ToLocal(Vector2 screenPoint) => new(scale.X == 0 ? 0 : (screenPoint.X - origin.X) / scale.X, scale.Y == 0 ? 0 : (screenPoint.Y - origin.Y) / scale.Y);
}

/// <summary>
/// Layout of a UI element against its parent element (the canvas is the whole screen): anchors
/// (fractions of the parent rect), pivot (fraction of the own rect), anchored position (pivot
/// relative to the anchor point, in canvas units) and size delta (size beyond the anchor span).
/// The transform's local scale scales the element and its children around the pivot and its local
/// position (x, y) is added to the anchored position; rotation is ignored. Screen points of elements come
/// from <see cref="screenRect"/>/<see cref="screenPosition"/>, not from the transform's world position.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 anchoredPosition;
    public Vector2 sizeDelta = new(100f, 100f);

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Fills the parent: anchors at the corners, no offsets.</summary>
    public RectTransform Stretch()
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        anchoredPosition = Vector2.Zero; sizeDelta = Vector2.Zero;
        return this;
    }

    /// <summary>Sets a fixed size with anchors, pivot and position in one go.</summary>
    public RectTransform Set(Vector2 anchor, Vector2 pivotAt, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = anchor; pivot = pivotAt; anchoredPosition = position; sizeDelta = size;
        return this;
    }

    /// <summary>The own rect in local units, relative to the pivot.</summary>
    public UIRect rect => GetFrame().local;

    /// <summary>The rect on screen in pixels (origin bottom-left).</summary>
    public UIRect screenRect => GetFrame().screenRect;

    /// <summary>Pixels per local unit on each axis (canvas scale times every local scale down to here).</summary>
    public Vector2 lossyScale => GetFrame().scale;

    /// <summary>The pivot's screen point; setting it moves the element there.</summary>
    public Vector2 screenPosition
    {
        get => GetFrame().origin;
        set
        {
            var f = GetFrame();
            var parentScale = transform.localScale.XY();
            var s = new Vector2(parentScale.X == 0 ? f.scale.X : f.scale.X / parentScale.X, parentScale.Y == 0 ? f.scale.Y : f.scale.Y / parentScale.Y);
            var d = value - f.origin;
            anchoredPosition += new Vector2(s.X == 0 ? 0 : d.X / s.X, s.Y == 0 ? 0 : d.Y / s.Y);
        }
    }

    public bool ContainsScreenPoint(Vector2 screen) => screenRect.Contains(screen);

    /// <summary>A screen point in the element's local units (relative to its pivot).</summary>
    public Vector2 ScreenToLocal(Vector2 screen) => GetFrame().ToLocal(screen);

    public Canvas? canvas => GetComponentInParent<Canvas>();

    /// <summary>Computes the frame by walking up to the canvas.</summary>
    public UIFrame GetFrame()
    {
        var c = GetComponent<Canvas>();
        if (c != null && !c.HasCanvasAbove()) return c.RootFrame();
        var parent = ParentRect(transform);
        UIFrame pf = parent != null ? parent.GetFrame() : Canvas.ScreenFrame(1f);
        return ChildFrame(pf);
    }

    /// <summary>The frame of this element inside a parent frame.</summary>
    public UIFrame ChildFrame(in UIFrame parent)
    {
        var pr = parent.local;
        var size = (anchorMax - anchorMin) * pr.size + sizeDelta;
        var anchorRef = pr.min + pr.size * Vector2.Lerp(anchorMin, anchorMax, pivot);
        // The transform's local position adds on top, so position tweens move UI elements too.
        var pivotInParent = anchorRef + anchoredPosition + transform.localPosition.XY();
        var ls = transform.localScale.XY();
        return new UIFrame(parent.ToScreen(pivotInParent), parent.scale * ls, new UIRect(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y));
    }

    /// <summary>The nearest rect transform above (objects without one are passed through).</summary>
    internal static RectTransform? ParentRect(Transform t)
    {
        for (var p = t.parent; p != null; p = p.parent)
        {
            var r = p.gameObject.GetComponent<RectTransform>();
            if (r != null) return r;
        }
        return null;
    }

    /// <summary>The rect transform of an object, added when missing.</summary>
    public static RectTransform Of(GameObject go) => go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
}
