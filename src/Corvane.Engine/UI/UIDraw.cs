using System.Numerics;

namespace Corvane.Engine.UI;

public enum UIDrawKind : byte
{
    /// <summary>A filled rectangle: flat <c>color</c>, or <c>sprite</c> tinted by <c>color</c>.</summary>
    Rect,
    /// <summary>One run of text in one style, already laid out.</summary>
    Text,
    /// <summary>Start clipping to <c>rect</c> (already intersected with any enclosing clip).</summary>
    PushClip,
    /// <summary>End the latest clip; when <c>hasClip</c> is set, clipping to <c>rect</c> resumes (the enclosing clip).</summary>
    PopClip,
}

/// <summary>
/// One step of drawing the UI; the host paints a list of these in order, later ones on top.
/// All positions are screen pixels with the origin at the bottom-left of the window (flip y for a
/// top-left renderer: top = Screen.height − rect.yMax).
/// <list type="bullet">
/// <item><b>Rect</b>: fill <c>rect</c> with <c>color</c>. With a <c>sprite</c>: draw the part <c>uv</c> of its
/// texture (uv in 0..1, (0,0) = texture bottom-left; texture pixels are stored top row first) or, with no
/// texture, the picture the host knows by <c>sprite.name</c>, stretched over <c>rect</c> and multiplied by
/// <c>color</c>. Horizontal and vertical fills are already cut into <c>rect</c>/<c>uv</c>; when
/// <c>fillMethod</c> is Radial360 only the pie of <c>fillAmount</c> (0..1) of the rect is drawn, starting at
/// <c>fillOrigin</c> (0 bottom, 1 right, 2 top, 3 left) and turning clockwise when <c>fillClockwise</c>.</item>
/// <item><b>Text</b>: draw <c>text</c> (no tags left, no line breaks) with its glyph box at <c>rect</c>:
/// left edge rect.x, top edge rect.yMax, height = <c>fontSize</c> pixels; <c>baseline</c> is the screen y of
/// the baseline, <c>lineHeight</c> the pixel height of its line. <c>bold</c>/<c>italic</c> pick the face (or fake
/// it). When <c>outlineWidth</c> &gt; 0, draw an outline of that many pixels in <c>outlineColor</c> first.</item>
/// <item><b>PushClip</b>/<b>PopClip</b>: scissor; see <see cref="UIDrawKind"/>.</item>
/// </list>
/// </summary>
public struct UIDrawCommand
{
    public UIDrawKind kind;
    public UIRect rect;
    public Color color;
    // Rect
    public UISprite? sprite;
    public UIRect uv;
    public FillMethod fillMethod;
    public float fillAmount;
    public int fillOrigin;
    public bool fillClockwise;
    // Text
    public string? text;
    public float fontSize;
    public bool bold;
    public bool italic;
    public float baseline;
    public float lineHeight;
    public Color outlineColor;
    public float outlineWidth;
    // PopClip
    public bool hasClip;

    public override readonly string ToString() => kind switch
    {
        UIDrawKind.Text => $"Text '{text}' {rect} {fontSize}px",
        UIDrawKind.Rect => $"Rect {rect} {sprite?.name}",
        _ => $"{kind} {rect}",
    };
}

/// <summary>Builds the draw list of all active canvases, and finds what the pointer is over.</summary>
public static class UIDraw
{
    /// <summary>
    /// Appends the commands for every active, enabled top-level canvas in ascending sorting order,
    /// each canvas's elements in hierarchy order (parents before children, earlier siblings first).
    /// Does not clear <paramref name="into"/>.
    /// </summary>
    public static void Build(List<UIDrawCommand> into)
    {
        LayoutGroup.RebuildAll();
        foreach (var c in Canvas.ActiveRootCanvases())
            DrawTree(c.gameObject, c.RootFrame(), 1f, null, into, root: true);
    }

    static void DrawTree(GameObject go, UIFrame parentFrame, float alpha, UIRect? clip, List<UIDrawCommand> into, bool root = false)
    {
        if (!go.activeSelf) return;
        var frame = FrameOf(go, parentFrame, root, out bool hidden);
        if (hidden) return;
        foreach (var comp in go.comps)
        {
            if (comp is CanvasGroup g && g.enabled && !g.destroyed) alpha *= Mathx.Clamp01(g.alpha);
        }
        if (alpha <= 0f) return;
        bool masked = false;
        foreach (var comp in go.comps)
        {
            if (comp.destroyed || !comp.enabled) continue;
            if (comp is Graphic gr) gr.Populate(frame, alpha, into);
            else if (comp is RectMask) masked = true;
        }
        var childClip = clip;
        if (masked)
        {
            var r = frame.screenRect;
            childClip = clip is { } outer ? outer.Intersect(r) : r;
            into.Add(new UIDrawCommand { kind = UIDrawKind.PushClip, rect = childClip.Value });
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            DrawTree(children[i].gameObject, frame, alpha, childClip, into);
        if (masked)
            into.Add(new UIDrawCommand { kind = UIDrawKind.PopClip, hasClip = clip.HasValue, rect = clip ?? default });
    }

    internal static UIFrame FrameOf(GameObject go, in UIFrame parentFrame, bool root, out bool hidden)
    {
        hidden = false;
        RectTransform? rt = null;
        foreach (var comp in go.comps)
        {
            if (comp.destroyed) continue;
            if (comp is RectTransform r) rt = r;
            else if (comp is Canvas cv && !cv.enabled) hidden = true;
        }
        if (root) return go.GetComponent<Canvas>()!.RootFrame();
        return rt != null ? rt.ChildFrame(parentFrame) : parentFrame;
    }

    /// <summary>
    /// The topmost graphic under a screen point that takes hits: canvases from the highest sorting
    /// order down, inside a canvas the last drawn first. Respects clips, canvas groups and raycast filters.
    /// </summary>
    public static Graphic? Raycast(Vector2 screen)
    {
        LayoutGroup.RebuildAll();
        var canvases = Canvas.ActiveRootCanvases();
        for (int i = canvases.Count - 1; i >= 0; i--)
        {
            Graphic? hit = null;
            HitTree(canvases[i].gameObject, canvases[i].RootFrame(), screen, null, true, ref hit, root: true);
            if (hit != null) return hit;
        }
        return null;
    }

    static void HitTree(GameObject go, UIFrame parentFrame, Vector2 p, UIRect? clip, bool blocks, ref Graphic? hit, bool root = false)
    {
        if (!go.activeSelf) return;
        var frame = FrameOf(go, parentFrame, root, out bool hidden);
        if (hidden) return;
        bool masked = false, filtered = false;
        foreach (var comp in go.comps)
        {
            if (comp.destroyed || !comp.enabled) continue;
            if (comp is CanvasGroup g && !g.blocksRaycasts) blocks = false;
            else if (comp is RectMask) masked = true;
            else if (comp is IRaycastFilter f && !f.IsRaycastLocationValid(p)) filtered = true;
        }
        if (blocks && !filtered && (clip == null || clip.Value.Contains(p)))
        {
            var r = frame.screenRect;
            if (r.Contains(p))
                foreach (var comp in go.comps)
                    if (comp is Graphic gr && gr.raycastTarget && gr.enabled && !gr.destroyed && gr.IsHitAt(p, frame)) hit = gr;
        }
        if (masked)
        {
            var r = frame.screenRect;
            clip = clip is { } outer ? outer.Intersect(r) : r;
            if (!clip.Value.Contains(p)) return;
        }
        var children = go.transform.children;
        for (int i = 0; i < children.Count; i++)
            HitTree(children[i].gameObject, frame, p, clip, blocks, ref hit);
    }
}
