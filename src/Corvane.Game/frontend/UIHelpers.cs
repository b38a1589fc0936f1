using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The menu's and overlay's makers on top of the HUD's: a scaled canvas, stretched groups and fills,
/// and centred labels and buttons whose pivot sits at their anchor.
/// </summary>
public static class UIHelpers
{
    public static readonly Color ButtonColor = new(0.25f, 0.45f, 0.8f, 1f);
    public static readonly Color TextColor = new(0.95f, 0.95f, 0.97f, 1f);

    /// <summary>A canvas scaled from a 1280 × 720 layout, so resizing the window re-lays it.</summary>
    public static Canvas ScaledCanvas(GameObject go, int sortingOrder)
    {
        var c = go.AddComponent<Canvas>(x => x.sortingOrder = sortingOrder);
        go.AddComponent<CanvasScaler>(s =>
        {
            s.referenceResolution = new Vector2(1280f, 720f);
            s.matchWidthOrHeight = 0.5f;
        });
        return c;
    }

    /// <summary>An empty rect child, stretched over its parent.</summary>
    public static GameObject Group(Transform parent, string name)
    {
        var go = new GameObject(name, Vector3.Zero, parent);
        RectTransform.Of(go).Stretch();
        return go;
    }

    public static Image Panel(Transform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color? color = null)
        => HudWidgets.Panel(name, parent!, anchor, anchor, position, size, color);

    /// <summary>A panel stretched over its parent.</summary>
    public static Image Fill(Transform parent, string name, Color color)
    {
        var img = new GameObject(name, Vector3.Zero, parent).AddComponent<Image>(i => i.color = color);
        RectTransform.Of(img.gameObject).Stretch();
        return img;
    }

    public static UIText Label(Transform parent, string name, string text, float size, Vector2 anchor, Vector2 position, Vector2 box,
        TextAnchor align = TextAnchor.MiddleCenter)
    {
        var t = FillLabel(HudWidgets.Node(name, parent, anchor, anchor, position, box).transform, "Text", text, size);
        t.alignment = align;
        return t;
    }

    /// <summary>A centred label stretched over its parent.</summary>
    public static UIText FillLabel(Transform? parent, string name, string text, float size)
    {
        var t = HudWidgets.Text(name, parent!, text, size, TextAnchor.MiddleCenter, null, 0f);
        t.color = TextColor;
        return t;
    }

    /// <summary>A button with a centred label (its first text).</summary>
    public static Button Button(Transform? parent, string name, string label, float fontSize, Vector2 anchor, Vector2 position, Vector2 size,
        Action? click, Color? color = null)
    {
        var b = HudWidgets.Button(name, parent!, label, anchor, anchor, position, size, click, fontSize);
        if (b.targetGraphic != null) b.targetGraphic.color = color ?? ButtonColor;
        return b;
    }

    /// <summary>The label of a button.</summary>
    public static UIText? LabelOf(Button b) => b.GetComponentInChildren<UIText>(true);
}
