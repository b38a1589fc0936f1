/*
 * Holds a number between two bounds and mirrors it into the anchors of a fill and a handle.
 * Setting the value, a bound or whole-number mode ends in Set(float, bool), which clamps, stores,
 * redraws and then raises the event. A press or drag joins the same path: FromPointer turns the
 * screen position into a fraction of the track and assigns normalizedValue. The direction and the
 * two rects are plain fields, so a change to them shows only at the next UpdateVisuals.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between min and max, set by pressing or dragging along the track (the fill rect's parent,
/// else the handle's parent, else the slider itself) or from code. <see cref="onValueChanged"/> fires
/// whenever the value changes, also from code. Not interactable it is a progress bar.
/// </summary>
public class Slider : Selectable, IDragHandler, IBeginDragHandler
{
    float min_, max_ = 1f, value_;
    bool whole_;
    public RectTransform? fillRect;
    public RectTransform? handleRect;
    public SliderDirection direction = SliderDirection.LeftToRight;
    public readonly UIEvent<float> onValueChanged = new();

    /// <summary>
    /// Moving a bound re-clamps the value at once and may raise the event. From 0..1 with value 0,
    /// setting minValue to 5 gives 1, as Clamp accepts bounds in either order; maxValue 10 then
    /// gives 5.
    /// </summary>
    public float minValue { get => min_; set { min_ = value; Set(value_, true); } }
    public float maxValue { get => max_; set { max_ = value; Set(value_, true); } }
    public bool wholeNumbers { get => whole_; set { whole_ = value; Set(value_, true); } }

    public float value { get => value_; set => Set(value, true); }
    public void SetValueWithoutNotify(float v) => Set(v, false);

    public float normalizedValue
    {
        get => Mathx.Approximately(min_, max_) ? 0f : Mathx.InverseLerp(min_, max_, value_);
        set => this.value = Mathx.Lerp(min_, max_, value);
    }

    float Clamp(float v)
    {
        // NaN equals nothing, itself included, so it would defeat the no-change test in Set.
        if (float.IsNaN(v)) v = min_;
        float lo = MathF.Min(min_, max_), hi = MathF.Max(min_, max_);
        v = Mathx.Clamp(v, lo, hi);
        // Halves go to the even neighbour: 2.5 becomes 2, 3.5 becomes 4.
        return whole_ ? MathF.Round(v) : v;
    }

    void Set(float v, bool notify)
    {
        v = Clamp(v);
        // An unchanged value still needs a redraw, because a bound may have moved: 5 sits at 0.5
        // in 0..10 but at 0.25 in 0..20.
        if (v == value_) { UpdateVisuals(); return; }
        value_ = v;
        UpdateVisuals();
        if (notify) onValueChanged.Invoke(v);
    }

    protected internal override void Awake()
    {
        base.Awake();
        UpdateVisuals();
    }

    // The fill and handle may be wired after the slider was added.
    protected internal override void Start() => UpdateVisuals();

    bool Vertical => direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    bool Reversed => direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    void UpdateVisuals()
    {
        float n = normalizedValue;
        int ax = Vertical ? 1 : 0;
        if (fillRect != null)
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            // At 0.25, LeftToRight fills 0..0.25 of the parent and RightToLeft 0.75..1.
            if (Reversed) Set(ref mn, ax, 1f - n); else Set(ref mx, ax, n);
            fillRect.anchorMin = mn; fillRect.anchorMax = mx;
        }
        if (handleRect != null)
        {
            var mn = Vector2.Zero; var mx = Vector2.One;
            float at = Reversed ? 1f - n : n;
            Set(ref mn, ax, at); Set(ref mx, ax, at);
            handleRect.anchorMin = mn; handleRect.anchorMax = mx;
        }
    }

    static void Set(ref Vector2 v, int axis, float x) { if (axis == 0) v.X = x; else v.Y = x; }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (IsInteractable()) FromPointer(e.position);
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (IsInteractable()) FromPointer(e.position);
    }

    void FromPointer(Vector2 screen)
    {
        // The anchors are fractions of the parent rect, so measuring against that parent puts the
        // fill's edge under the pointer.
        var track = (fillRect != null ? RectTransform.ParentRect(fillRect.transform) : null)
            ?? (handleRect != null ? RectTransform.ParentRect(handleRect.transform) : null)
            ?? rectTransform;
        var r = track.screenRect;
        float n = Vertical ? (r.height > 0 ? (screen.Y - r.y) / r.height : 0f) : (r.width > 0 ? (screen.X - r.x) / r.width : 0f);
        n = Mathx.Clamp01(n);
        if (Reversed) n = 1f - n;
        normalizedValue = n;
    }
}
