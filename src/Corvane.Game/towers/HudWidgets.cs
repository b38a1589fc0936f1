/*
 * Each maker creates an object under the given parent and returns the component, or the bare
 * object, that the caller then positions or wires further. Panel builds on Node, and Button, Input
 * and Toggle build on Panel, whose image also becomes their target graphic. Text makes its own
 * object, because it either takes a fixed rect or stretches with its parent. Nothing is kept here
 * between calls, so the caller holds any reference it needs later.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>Small makers for the HUD's panels, texts, buttons and entries, in canvas units.</summary>
public static class HudWidgets
{
    public static readonly Color PanelColor = new(0.08f, 0.09f, 0.12f, 0.86f);
    /// <summary>For boxes that open over the match or another menu: nothing behind may read through their texts.</summary>
    public static readonly Color DialogColor = new(0.08f, 0.09f, 0.12f, 1f);
    public static readonly Color ButtonColor = new(0.22f, 0.25f, 0.32f, 1f);

    public static GameObject Node(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        RectTransform.Of(go).Set(anchor, pivot, pos, size);
        return go;
    }

    /// <summary>
    /// A null colour falls back to PanelColor; pass a colour with zero alpha for a panel that
    /// should only group its children.
    /// </summary>
    public static Image Panel(string name, Transform parent, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Color? color = null)
    {
        var go = Node(name, parent, anchor, pivot, pos, size);
        return go.AddComponent<Image>(i => i.color = color ?? PanelColor);
    }

    /// <summary>A text filling its parent with a small margin, or at a given rect.</summary>
    public static UIText Text(string name, Transform parent, string text, float fontSize, TextAnchor align = TextAnchor.UpperLeft, UIRect? at = null, float margin = 4f)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = RectTransform.Of(go);
        // A given rect is measured from the parent's top-left corner with y growing downwards,
        // hence the negated y: (10, 8, 90, 26) lands at (10, -8). The margin is ignored in this
        // case.
        if (at is { } r) rt.Set(new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(r.x, -r.y), new Vector2(r.width, r.height));
        else
        {
            rt.Stretch();
            // The offsets are set after Stretch so that they inset the stretched rect, by the same
            // margin on all four sides.
            rt.offsetMin = new Vector2(margin, margin);
            rt.offsetMax = new Vector2(-margin, -margin);
        }
        return go.AddComponent<UIText>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.alignment = align;
            t.color = Color.white;
        });
    }

    public static Button Button(string name, Transform parent, string label, Vector2 anchor, Vector2 pivot, Vector2 pos, Vector2 size, Action? onClick = null, float fontSize = 16f)
    {
        var img = Panel(name, parent, anchor, pivot, pos, size, ButtonColor);
        var b = img.gameObject.AddComponent<Button>(x => x.targetGraphic = img);
        // An empty label creates no text child, so callers can add their own texts or icon without
        // one lying underneath.
        if (label.Length > 0) Text("Label", img.transform, label, fontSize, TextAnchor.MiddleCenter);
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>
    /// The position is taken as is from the parent's top-left corner, so moving down needs a
    /// negative y, unlike the rect of Text.
    /// </summary>
    public static InputField Input(string name, Transform parent, Vector2 pos, Vector2 size)
    {
        var img = Panel(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), pos, size, new Color(0.9f, 0.9f, 0.9f, 1f));
        var text = Text("Text", img.transform, "", 16f, TextAnchor.MiddleLeft);
        text.color = Color.black;
        // Entries stop at six characters; the limit applies to every field made here.
        return img.gameObject.AddComponent<InputField>(f => { f.textComponent = text; f.targetGraphic = img; f.characterLimit = 6; });
    }

    public static Toggle Toggle(string name, Transform parent, Vector2 pos, Action<bool> onChange)
    {
        var img = Panel(name, parent, new Vector2(0f, 1f), new Vector2(0f, 1f), pos, new Vector2(24f, 24f), new Color(0.9f, 0.9f, 0.9f, 1f));
        var check = Panel("Check", img.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(14f, 14f), new Color(0.15f, 0.6f, 0.2f, 1f));
        var t = img.gameObject.AddComponent<Toggle>(x => { x.targetGraphic = img; x.graphic = check; });
        // The listener is added last, after the graphics are assigned, so onChange hears only
        // changes made from here on.
        t.onValueChanged.AddListener(onChange);
        return t;
    }
}
