/*
 * Keeps a selected index into a list of options, mirrors it in an optional caption text and image,
 * and builds a pop-up list for choosing another. The index changes through one setter, which
 * clamps, refreshes the caption and then notifies, or through clearing the options. The pop-up is
 * a separate root object with its own canvas, built anew at each opening and destroyed at closing,
 * so edits to options or looks show at the next opening. A click on an entry writes the index and
 * closes the pop-up.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>One entry of a dropdown; the text may carry rich-text tags.</summary>
public sealed class OptionData
{
    public string text;
    public UISprite? image;
    public OptionData(string text = "", UISprite? image = null) { this.text = text ?? ""; this.image = image; }
}

/// <summary>
/// A choice from a list of options. A click opens the list on a canvas above everything (below the
/// dropdown, or above it when there is no room); picking an entry sets <see cref="value"/>, a press
/// anywhere else closes it. <see cref="onValueChanged"/> fires whenever the value changes, also from code.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    /// <summary>
    /// Index into options, 0 when there are none. Code that shortens the public list directly can
    /// leave it out of range until the next set, so readers check the bounds.
    /// </summary>
    int value_;
    public readonly List<OptionData> options = new();
    public UIText? captionText;
    public Image? captionImage;
    public readonly UIEvent<int> onValueChanged = new();

    // Looks of the open list (canvas units of the dropdown's canvas).
    public float itemHeight = 40f;
    public float listMaxHeight = 320f;
    public float itemFontSize = 20f;
    public Color listColor = new(0.15f, 0.15f, 0.18f, 0.98f);
    public Color itemColor = new(0.22f, 0.22f, 0.26f);
    public Color itemSelectedColor = new(0.3f, 0.45f, 0.7f);
    public Color itemTextColor = Color.white;
    /// <summary>Sorting order of the canvas the open list lives on.</summary>
    public const int ListSortingOrder = 30000;

    /// <summary>
    /// Root of the open list, null while closed. isExpanded asks IsAlive, so a list destroyed from
    /// elsewhere also counts as closed.
    /// </summary>
    GameObject? list;
    public bool isExpanded => IsAlive(list);

    public int value { get => value_; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With 3 options, 7 becomes 2 and -1 becomes 0; the empty case is split off because Clamp
        // throws when its maximum (-1) is below its minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // An unchanged index raises no event, but the caption is still redrawn since the option
        // behind it may have changed.
        if (v == value_) { RefreshShownValue(); return; }
        value_ = v;
        RefreshShownValue();
        // Comes last, so listeners already see the new value and caption.
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) options.Add(new OptionData(t));
        RefreshShownValue();
    }

    public void AddOptions(IEnumerable<OptionData> data)
    {
        options.AddRange(data);
        RefreshShownValue();
    }

    /// <summary>
    /// Returns the index to 0 without raising onValueChanged.
    /// </summary>
    public void ClearOptions()
    {
        options.Clear();
        value_ = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the current option in the caption.</summary>
    public void RefreshShownValue()
    {
        var o = value_ >= 0 && value_ < options.Count ? options[value_] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    protected internal override void Awake()
    {
        base.Awake();
        RefreshShownValue();
    }

    /// <summary>
    /// The list is not a child of the dropdown, so it would stay on screen if it were not closed
    /// here.
    /// </summary>
    protected internal override void OnDisable()
    {
        base.OnDisable();
        Hide();
    }

    protected internal override void OnDestroy() => Hide();

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || !isActiveAndEnabled) return;
        if (isExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (isExpanded || !isActiveAndEnabled || options.Count == 0) return;
        var own = rectTransform;
        // screenRect is in pixels. Giving the list's canvas this same factor lets pixel values
        // divided by it serve as canvas units, and keeps entries at the dropdown's size.
        float scale = own.lossyScale.Y > 0 ? own.lossyScale.Y : 1f;
        var r = own.screenRect;

        list = new GameObject("Dropdown List");
        var canvas = list.AddComponent<Canvas>(c => c.sortingOrder = ListSortingOrder);
        list.AddComponent<CanvasScaler>(s => { s.uiScaleMode = CanvasScaleMode.ConstantPixelSize; s.scaleFactor = scale; });

        // A see-through blocker over the whole screen: a press outside the list closes it.
        var blocker = Child(list, "Blocker");
        RectTransform.Of(blocker).Stretch();
        blocker.AddComponent<Image>(i => i.color = Color.clear);
        blocker.AddComponent<Button>(b => b.colors = FlatColors()).onClick.AddListener(Hide);

        float contentH = options.Count * itemHeight;
        float viewH = MathF.Min(contentH, listMaxHeight);
        float below = r.yMin / scale, above = (Screen.height - r.yMax) / scale;
        // Opens upwards only if the list does not fit below and there is more room above. Twelve
        // entries of 40 make 480, cut to 320; with 100 free below and 400 above, it goes up.
        bool down = below >= viewH || below >= above;
        var panel = Child(list, "Panel");
        var prt = RectTransform.Of(panel);
        prt.anchorMin = prt.anchorMax = Vector2.Zero;
        // The pivot is the edge touching the dropdown: the panel's top when opening down, its
        // bottom when opening up.
        prt.pivot = new Vector2(0, down ? 1 : 0);
        prt.sizeDelta = new Vector2(r.width / scale, viewH);
        prt.anchoredPosition = new Vector2(r.x / scale, down ? r.yMin / scale : r.yMax / scale);
        panel.AddComponent<Image>(i => i.color = listColor);

        var content = Child(panel, "Content");
        var crt = RectTransform.Of(content);
        crt.anchorMin = new Vector2(0, 1); crt.anchorMax = new Vector2(1, 1); crt.pivot = new Vector2(0.5f, 1);
        crt.sizeDelta = new Vector2(0, contentH);
        content.AddComponent<LayoutGroup>(g => { g.axis = LayoutAxis.Vertical; g.fitContent = true; g.expandCross = true; });
        if (contentH > viewH)
            panel.AddComponent<ScrollRect>(s => { s.content = crt; s.vertical = true; s.horizontal = false; });

        for (int i = 0; i < options.Count; i++)
        {
            // The handler runs after the loop, when the shared i would equal options.Count, so
            // each entry captures its own copy.
            int index = i;
            var item = Child(content, "Item " + i);
            RectTransform.Of(item).sizeDelta = new Vector2(0, itemHeight);
            var bg = item.AddComponent<Image>(im => im.color = i == value_ ? itemSelectedColor : itemColor);
            // Goes through the notifying setter, so listeners run while the list is still open;
            // picking the current entry just closes it.
            item.AddComponent<Button>().onClick.AddListener(() => { value = index; Hide(); });
            var icon = options[index].image;
            if (icon != null)
            {
                var pic = Child(item, "Icon");
                var irt = RectTransform.Of(pic);
                irt.anchorMin = irt.anchorMax = new Vector2(0, 0.5f);
                irt.pivot = new Vector2(0, 0.5f);
                irt.anchoredPosition = new Vector2(6, 0);
                irt.sizeDelta = new Vector2(itemHeight - 8, itemHeight - 8);
                pic.AddComponent<Image>(im => im.sprite = icon);
            }
            var label = Child(item, "Label");
            // At height 40 the icon spans 6 to 38 and the text starts at 44; without an icon it
            // starts at 10.
            RectTransform.Of(label).Stretch().offsetMin = new Vector2(icon != null ? itemHeight + 4 : 10, 0);
            label.AddComponent<UIText>(t =>
            {
                t.text = options[index].text; t.fontSize = itemFontSize; t.color = itemTextColor;
                t.alignment = TextAnchor.MiddleLeft; t.wordWrap = false;
            });
        }
        if (contentH > viewH)
        {
            var sr = panel.GetComponent<ScrollRect>()!;
            // Scrolls in proportion to the selection: the first entry gives 1, the last 0, and
            // index 3 of 12 about 0.73. Max avoids dividing by zero with a single option.
            sr.verticalNormalizedPosition = 1f - value_ / (float)Math.Max(1, options.Count - 1);
        }
    }

    public void Hide()
    {
        if (!IsAlive(list)) { list = null; return; }
        // Deactivating drops the canvas from ActiveRootCanvases at once, whenever the destruction
        // itself takes effect.
        list!.SetActive(false);
        Destroy(list);
        list = null;
    }

    static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent.transform, false);
        RectTransform.Of(go);
        return go;
    }

    /// <summary>
    /// Gives the blocker the same colour when hovered or pressed, so it does not tint the screen.
    /// </summary>
    static ColorBlock FlatColors()
    {
        var c = ColorBlock.defaultColorBlock;
        c.highlightedColor = c.pressedColor = c.normalColor;
        return c;
    }
}
