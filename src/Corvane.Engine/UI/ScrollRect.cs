/*
 * Moves a content rect behind a masked viewport. Drags, the wheel and coasting go through MoveBy,
 * which turns screen pixels into the content's parent units, clamps and reports; the normalised
 * setters use Shift, whose target is already in range. Edges are compared in pixels, while the
 * position is stored in units, hence the divisions by ParentScale. OnBeginDrag has to come before
 * OnDrag for a drag to count, and LateUpdate coasts or clamps again while no drag is on.
 */
using System.Numerics;

namespace Corvane.Engine.UI;

/// <summary>
/// A scroll view: drags and the wheel move <see cref="content"/> inside <see cref="viewport"/>, kept
/// inside its bounds, with inertia after a release (real time). Normalised positions run 0..1: vertical
/// 1 = top, 0 = bottom; horizontal 0 = left, 1 = right. A view that scrolls one way only hands drags
/// that start mostly the other way to the next scroll view above (<see cref="handOverCrossDrags"/>).
/// </summary>
public class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, IDragDirectionFilter
{
    public RectTransform? content;
    /// <summary>The visible area (this element when not set); it clips its children.</summary>
    public RectTransform? viewport;
    public bool horizontal;
    public bool vertical = true;
    public bool inertia = true;
    /// <summary>Velocity kept per second after a release.</summary>
    public float decelerationRate = 0.135f;
    /// <summary>Canvas units per wheel step.</summary>
    public float scrollSensitivity = 40f;
    public bool handOverCrossDrags = true;
    public readonly UIEvent<Vector2> onValueChanged = new();

    /// <summary>Pixels per second.</summary>
    public Vector2 velocity;
    public bool isDragging { get; private set; }

    /// <summary>
    /// NaN equals nothing, so the first NotifyIfMoved stores its position without raising the
    /// event.
    /// </summary>
    Vector2 lastNormalized = new(float.NaN, float.NaN);

    RectTransform View => viewport ?? RectTransform.Of(gameObject);

    protected internal override void Awake()
    {
        RectTransform.Of(gameObject);
        EnsureMask();
    }

    // The viewport may be set after the component was added.
    protected internal override void Start() => EnsureMask();

    void EnsureMask()
    {
        var v = View.gameObject;
        if (v.GetComponent<RectMask>() == null) v.AddComponent<RectMask>();
    }

    protected internal override void OnDisable()
    {
        // Without this, a view disabled in mid-drag could come back with the flag still set, and
        // LateUpdate would neither coast nor clamp.
        isDragging = false;
        velocity = Vector2.Zero;
    }

    public bool AcceptsDrag(Vector2 d)
    {
        if (!horizontal && !vertical) return false;
        if (!handOverCrossDrags || (horizontal && vertical)) return true;
        return vertical ? MathF.Abs(d.Y) >= MathF.Abs(d.X) : MathF.Abs(d.X) >= MathF.Abs(d.Y);
    }

    public virtual void OnBeginDrag(PointerEventData e)
    {
        isDragging = true;
        velocity = Vector2.Zero;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!isDragging) return;
        var d = Axes(e.delta);
        MoveBy(d);
        float dt = Time.unscaledDeltaTime;
        // Blends half the old speed with half the new to smooth uneven frames: from rest, 20
        // pixels in 0.02 s is 1000 per second and gives 500, then 750 if the next frame matches.
        if (dt > 0f) velocity = Vector2.Lerp(velocity, d / dt, 0.5f);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        isDragging = false;
        if (!inertia) velocity = Vector2.Zero;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (content == null) return;
        var w = e.scrollDelta;
        if (vertical && !horizontal && w.Y == 0) w = new Vector2(0, w.X);
        if (horizontal && !vertical && w.X == 0) w = new Vector2(-w.Y, 0);
        // Wheel up shows what is above: the content moves down.
        var scale = ParentScale();
        // Scaling the step to pixels cancels the division in MoveBy, so a step covers the same
        // number of units at any canvas scale.
        MoveBy(Axes(new Vector2(w.X, -w.Y) * scrollSensitivity * scale));
        velocity = Vector2.Zero;
    }

    public void StopMovement() => velocity = Vector2.Zero;

    Vector2 Axes(Vector2 d) => new(horizontal ? d.X : 0f, vertical ? d.Y : 0f);

    /// <summary>
    /// anchoredPosition is measured in the units of the rect above, so that rect's scale is used
    /// and not the content's own.
    /// </summary>
    Vector2 ParentScale()
    {
        if (content == null) return Vector2.One;
        var ps = RectTransform.ParentRect(content.transform)?.lossyScale ?? Vector2.One;
        return ps;
    }

    /// <summary>Moves the content by screen pixels, then keeps it in bounds; the part that fits.</summary>
    protected Vector2 MoveBy(Vector2 pixels)
    {
        if (content == null) return Vector2.Zero;
        var ps = ParentScale();
        var before = content.anchoredPosition;
        content.anchoredPosition += new Vector2(ps.X == 0 ? 0 : pixels.X / ps.X, ps.Y == 0 ? 0 : pixels.Y / ps.Y);
        Clamp();
        var moved = (content.anchoredPosition - before) * ps;
        NotifyIfMoved();
        return moved;
    }

    /// <summary>Keeps the content covering the viewport (a smaller content stays at the top / left).</summary>
    public void Clamp()
    {
        if (content == null) return;
        var c = content.screenRect; var v = View.screenRect;
        float dx = 0f, dy = 0f;
        if (horizontal)
        {
            // Content wider than the viewport can leave a gap on one side at most, so one
            // correction is enough. With a viewport of 0..100 and content 300 wide, xMin at 10
            // gives dx = -10, while xMin at -250 puts xMax at 50 and gives dx = 50.
            if (c.width <= v.width) dx = v.xMin - c.xMin;
            else if (c.xMin > v.xMin) dx = v.xMin - c.xMin;
            else if (c.xMax < v.xMax) dx = v.xMax - c.xMax;
        }
        if (vertical)
        {
            if (c.height <= v.height) dy = v.yMax - c.yMax;
            else if (c.yMax < v.yMax) dy = v.yMax - c.yMax;
            else if (c.yMin > v.yMin) dy = v.yMin - c.yMin;
        }
        if (dx == 0f && dy == 0f) return;
        var ps = ParentScale();
        content.anchoredPosition += new Vector2(ps.X == 0 ? 0 : dx / ps.X, ps.Y == 0 ? 0 : dy / ps.Y);
        if (dx != 0f) velocity.X = 0f;
        if (dy != 0f) velocity.Y = 0f;
    }

    public Vector2 normalizedPosition
    {
        get => new(horizontalNormalizedPosition, verticalNormalizedPosition);
        // The axes are set one after the other, so when both change, listeners can be called
        // twice, first with the old Y.
        set { horizontalNormalizedPosition = value.X; verticalNormalizedPosition = value.Y; }
    }

    public float horizontalNormalizedPosition
    {
        get
        {
            if (content == null) return 0f;
            var c = content.screenRect; var v = View.screenRect;
            // Content 300 wide in a viewport of 100, shifted 50 to the left, reads 50 / 200 =
            // 0.25. The small margin avoids dividing by a difference close to zero.
            return c.width <= v.width + 0.001f ? 0f : Mathx.Clamp01((v.xMin - c.xMin) / (c.width - v.width));
        }
        set
        {
            if (content == null) return;
            var c = content.screenRect; var v = View.screenRect;
            if (c.width <= v.width) return;
            float want = v.xMin - Mathx.Clamp01(value) * (c.width - v.width);
            Shift(new Vector2(want - c.xMin, 0));
        }
    }

    public float verticalNormalizedPosition
    {
        get
        {
            if (content == null) return 1f;
            var c = content.screenRect; var v = View.screenRect;
            return c.height <= v.height + 0.001f ? 1f : Mathx.Clamp01((v.yMin - c.yMin) / (c.height - v.height));
        }
        set
        {
            if (content == null) return;
            var c = content.screenRect; var v = View.screenRect;
            if (c.height <= v.height) return;
            float want = v.yMin - Mathx.Clamp01(value) * (c.height - v.height);
            Shift(new Vector2(0, want - c.yMin));
        }
    }

    /// <summary>
    /// Callers have already checked that content is set. Velocity is cleared so that leftover
    /// coasting cannot carry the content away from the requested spot.
    /// </summary>
    void Shift(Vector2 pixels)
    {
        var ps = ParentScale();
        content!.anchoredPosition += new Vector2(ps.X == 0 ? 0 : pixels.X / ps.X, ps.Y == 0 ? 0 : pixels.Y / ps.Y);
        velocity = Vector2.Zero;
        NotifyIfMoved();
    }

    void NotifyIfMoved()
    {
        var n = normalizedPosition;
        if (n == lastNormalized) return;
        bool first = float.IsNaN(lastNormalized.X);
        // Stored before the event is raised, so a listener that leads back here at the same
        // position does not raise it again.
        lastNormalized = n;
        if (!first) onValueChanged.Invoke(n);
    }

    protected internal override void LateUpdate()
    {
        if (content == null) return;
        // Laid out first, so that the bounds below use the content's current size.
        content.GetComponent<LayoutGroup>()?.Rebuild();
        if (!isDragging && inertia && velocity != Vector2.Zero)
        {
            float dt = Time.unscaledDeltaTime;
            // Raising the rate to the power of dt makes the decay independent of frame rate: at
            // 0.135, 1000 pixels per second falls to 135 after one second.
            velocity *= MathF.Pow(Mathx.Clamp01(decelerationRate), dt);
            if (velocity.LengthSquared() < 1f) velocity = Vector2.Zero;
            else MoveBy(Axes(velocity * dt));
        }
        else if (!isDragging) Clamp();
        // Also catches a normalised position that changed because the content or viewport was
        // resized.
        NotifyIfMoved();
    }
}
