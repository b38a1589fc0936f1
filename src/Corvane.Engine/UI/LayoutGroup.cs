using System.Numerics;

namespace Corvane.Engine.UI;

public enum LayoutAxis { Horizontal, Vertical }

/// <summary>
/// Places the active children one after another (top to bottom, or left to right) with padding and
/// spacing, each keeping its own size; optionally grows this rect to fit them (list content in
/// scroll views). Re-laid out before every draw and hit test, so switching children on or off
/// needs no refresh.
/// </summary>
public sealed class LayoutGroup : Component
{
    public LayoutAxis axis = LayoutAxis.Vertical;
    public float spacing;
    public float paddingLeft, paddingRight, paddingTop, paddingBottom;
    /// <summary>Sets this rect's size along the axis to the children's total.</summary>
    public bool fitContent;
    /// <summary>Stretches children across the other axis.</summary>
    public bool expandCross;
    static readonly WorldLocal<List<LayoutGroup>> groups = new(static () => new());
    static List<LayoutGroup> all => groups.Value;

    protected internal override void Awake() => RectTransform.Of(gameObject);
    protected internal override void OnEnable() { if (!all.Contains(this)) all.Add(this); }
    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    internal static void RebuildAll()
    {
        if (all.Count == 0) return;
        all.RemoveAll(static g => !IsAlive(g));
        // A rebuild only moves rects; it never adds or removes groups.
        var list = all;
        for (int i = 0; i < list.Count; i++)
            if (list[i].isActiveAndEnabled) list[i].Rebuild();
    }

    public void Rebuild()
    {
        var self = RectTransform.Of(gameObject);
        bool vertical = axis == LayoutAxis.Vertical;
        float pos = vertical ? paddingTop : paddingLeft;
        int n = 0;
        foreach (var child in transform.children)
        {
            if (!child.gameObject.activeSelf) continue;
            var rt = child.gameObject.GetComponent<RectTransform>();
            if (rt == null) continue;
            if (n++ > 0) pos += spacing;
            var ls = child.localScale.XY();
            if (vertical)
            {
                float h = rt.sizeDelta.Y;
                rt.anchorMin = new Vector2(expandCross ? 0f : rt.anchorMin.X, 1f);
                rt.anchorMax = new Vector2(expandCross ? 1f : rt.anchorMax.X, 1f);
                if (expandCross) rt.sizeDelta = new Vector2(-(paddingLeft + paddingRight), h);
                rt.anchoredPosition = new Vector2(expandCross ? (paddingLeft - paddingRight) * 0.5f : rt.anchoredPosition.X, -pos - (1f - rt.pivot.Y) * h * ls.Y);
                pos += h * ls.Y;
            }
            else
            {
                float w = rt.sizeDelta.X;
                rt.anchorMin = new Vector2(0f, expandCross ? 0f : rt.anchorMin.Y);
                rt.anchorMax = new Vector2(0f, expandCross ? 1f : rt.anchorMax.Y);
                if (expandCross) rt.sizeDelta = new Vector2(w, -(paddingTop + paddingBottom));
                rt.anchoredPosition = new Vector2(pos + rt.pivot.X * w * ls.X, expandCross ? (paddingBottom - paddingTop) * 0.5f : rt.anchoredPosition.Y);
                pos += w * ls.X;
            }
        }
        pos += vertical ? paddingBottom : paddingRight;
        if (fitContent)
        {
            float span = vertical ? self.anchorMax.Y - self.anchorMin.Y : self.anchorMax.X - self.anchorMin.X;
            if (span == 0f)
                self.sizeDelta = vertical ? new Vector2(self.sizeDelta.X, pos) : new Vector2(pos, self.sizeDelta.Y);
        }
    }
}
