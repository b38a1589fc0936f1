using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A screen-space layer of UI drawn over the scene. Canvases draw in ascending sorting order (ties in
/// creation order); the pointer hits the topmost one first. A canvas inside another canvas is drawn as part
/// of it; disabling it hides its subtree.
/// </summary>
public sealed class Canvas : Component
{
    public int sortingOrder;

    static readonly WorldLocal<List<Canvas>> canvases = new(static () => new());
    static List<Canvas> all => canvases.Value;
    static readonly WorldLocal<List<Canvas>> roots = new(static () => new());

    /// <summary>Pixels per canvas unit: the canvas scaler's factor when there is one, else 1.</summary>
    public float scaleFactor
    {
        get
        {
            var s = GetComponent<CanvasScaler>();
            return s != null && s.enabled ? s.ComputeScaleFactor(Screen.width, Screen.height) : 1f;
        }
    }

    /// <summary>The canvas size in canvas units.</summary>
    public Vector2 size => new(Screen.width / scaleFactor, Screen.height / scaleFactor);

    protected internal override void Awake() => RectTransform.Of(gameObject);

    protected internal override void OnEnable()
    {
        if (!all.Contains(this)) all.Add(this);
    }

    protected internal override void OnDisable() => all.Remove(this);
    protected internal override void OnDestroy() => all.Remove(this);

    internal bool HasCanvasAbove()
    {
        for (var p = transform.parent; p != null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() != null) return true;
        return false;
    }

    internal UIFrame RootFrame() => ScreenFrame(scaleFactor);

    internal static UIFrame ScreenFrame(float sf)
    {
        if (!(sf > 0f) || float.IsInfinity(sf)) sf = 1f;
        return new UIFrame(Vector2.Zero, new Vector2(sf, sf), new UIRect(0, 0, Screen.width / sf, Screen.height / sf));
    }

    /// <summary>
    /// Active top-level canvases, lowest sorting order first (draw order). The list is reused by the next
    /// call (every frame draws and hit-tests with it), so take what is needed before asking again.
    /// </summary>
    public static List<Canvas> ActiveRootCanvases()
    {
        all.RemoveAll(static c => !IsAlive(c));
        var list = roots.Value;
        list.Clear();
        foreach (var c in all)
            if (c.isActiveAndEnabled && !c.HasCanvasAbove()) list.Add(c);
        list.Sort(static (a, b) => a.sortingOrder != b.sortingOrder ? a.sortingOrder.CompareTo(b.sortingOrder) : a.gameObject.creationIndex.CompareTo(b.gameObject.creationIndex));
        return list;
    }
}

public enum CanvasScaleMode { ConstantPixelSize, ScaleWithScreenSize }

/// <summary>
/// Scales a canvas with the screen: with <see cref="CanvasScaleMode.ScaleWithScreenSize"/> the
/// reference resolution fills the screen by width (match 0), by height (match 1) or a blend of the
/// two on a log scale, so layouts made for 1920 × 1080 keep their proportions on other screens.
/// </summary>
public sealed class CanvasScaler : Component
{
    public CanvasScaleMode uiScaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920f, 1080f);
    /// <summary>0 = match width, 1 = match height.</summary>
    public float matchWidthOrHeight;
    /// <summary>The factor in constant pixel size mode.</summary>
    public float scaleFactor = 1f;

    public float ComputeScaleFactor(int screenW, int screenH)
    {
        if (uiScaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        if (referenceResolution.X <= 0 || referenceResolution.Y <= 0 || screenW <= 0 || screenH <= 0) return 1f;
        float lw = MathF.Log2(screenW / referenceResolution.X), lh = MathF.Log2(screenH / referenceResolution.Y);
        return MathF.Pow(2f, Mathx.LerpUnclamped(lw, lh, Mathx.Clamp01(matchWidthOrHeight)));
    }
}

/// <summary>Fades a subtree (alpha) and can make it ignore the pointer or its controls inert.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>False when this or a group above makes the controls of <paramref name="go"/> inert.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.transform; t != null; t = t.parent)
        {
            var g = t.gameObject.GetComponent<CanvasGroup>();
            if (g != null && g.enabled && !g.interactable) return false;
        }
        return true;
    }
}

/// <summary>Clips the drawing and the pointer hits of its children to its own rect (scroll view viewports).</summary>
public sealed class RectMask : Component
{
}
