using System.Numerics;

namespace Corvane.Engine;

/// <summary>
/// Base of the 2D trigger colliders. A collider takes part in the trigger world while it is enabled
/// on an active object; switching it off, deactivating its object or destroying it ends its contacts
/// at once (the other side gets its exit), so range lists never keep a collider that has gone.
/// </summary>
public abstract class Collider2D : Component
{
    public bool isTrigger { get => isTrigger_; set { bool changed = isTrigger_ != value; isTrigger_ = value; if (changed) ShapeChanged(); } }
    bool isTrigger_ = true;

    /// <summary>Centre of the shape in the object's local space (scaled and turned with it).</summary>
    public Vector2 offset { get => offset_; set { bool changed = !offset_.Equals(value); offset_ = value; if (changed) ShapeChanged(); } }
    Vector2 offset_;

    /// <summary>The trigger world keeps still colliders as they were until it hears of a change.</summary>
    private protected void ShapeChanged()
    {
        if (slot >= 0 && gameObject != null) transform.SettingsChanged();
    }

    // Slot in the trigger world while registered, -1 otherwise.
    internal int slot = -1;
    // Which registration it is in now: each time it comes into the trigger world it gets a new one.
    internal int reg;
    // Among the trigger world's moving colliders (it has a body), and its place among them.
    internal bool moving;
    internal int moverIndex;

    /// <summary>The body this collider moves with: a Rigidbody2D on its object or on a parent.</summary>
    public Rigidbody2D? attachedRigidbody => FindBody();

    /// <summary>World-space box around the shape, from the transform as it is now.</summary>
    public Bounds2D bounds
    {
        get
        {
            var s = Physics2D.Shape(this);
            return Bounds2D.FromMinMax(new Vector2(s.minX, s.minY), new Vector2(s.maxX, s.maxY));
        }
    }

    /// <summary>True when the world point lies inside the shape (edge included).</summary>
    public bool OverlapPoint(Vector2 point) => Physics2D.Contains(Physics2D.Shape(this), point);

    // The body and what its object listens to, kept while no parent or body above changes and no component
    // comes or goes on this object (the trigger step asks every step).
    int bodyLineage = -1, compsVersion = -1;
    Rigidbody2D? cachedBody;
    byte cachedListens;

    internal Rigidbody2D? CachedBody(out byte listens)
    {
        var t = transform;
        var go = gameObject;
        if (bodyLineage != t.lineage || compsVersion != go.compsVersion)
        {
            cachedBody = FindBody();
            cachedListens = Physics2D.Listening(go);
            bodyLineage = t.lineage;
            compsVersion = go.compsVersion;
        }
        listens = cachedListens;
        return cachedBody;
    }

    internal Rigidbody2D? FindBody()
    {
        if (destroyed) return null;
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var comps = t.gameObject.comps;
            for (int i = 0; i < comps.Count; i++)
                if (comps[i] is Rigidbody2D rb && !rb.destroyed) return rb;
        }
        return null;
    }

    internal abstract ShapeKind kind { get; }

    /// <summary>The size figures of the shape (radius, or box size).</summary>
    internal abstract Vector2 shapeSize { get; }

    // The world shape as last taken, with what it was taken from.
    ShapeData lastShape;
    int lastChanges = -1;
    Vector2 lastOffset, lastSize;

    /// <summary>The world shape now; taken afresh only when the transform, the offset or the size changed.</summary>
    internal ref readonly ShapeData CurrentShape()
    {
        var t = transform;
        var size = shapeSize;
        if (lastChanges == t.changes && lastOffset == offset && lastSize == size) return ref lastShape;
        lastShape = Physics2D.Shape(this);
        // Read after the shape: taking it marks the world values as read, which is what `changes` counts from.
        lastChanges = t.changes;
        lastOffset = offset;
        lastSize = size;
        return ref lastShape;
    }

    protected internal sealed override void OnEnable() => Physics2D.Register(this);

    protected internal sealed override void OnDisable()
    {
        // Switched off by itself: its own object stays up and hears the exits too.
        // Object deactivated or destroyed: only the other side hears them.
        Physics2D.Unregister(this, notifySelf: !enabled);
    }
}

internal enum ShapeKind : byte { Circle, Box }

/// <summary>A circle; its world radius is the radius times the larger of the object's x and y scale.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get => radius_; set { bool changed = !radius_.Equals(value); radius_ = value; if (changed) ShapeChanged(); } }
    float radius_ = 0.5f;
    internal override ShapeKind kind => ShapeKind.Circle;
    internal override Vector2 shapeSize => new(radius, 0f);
}

/// <summary>A box of the given size, scaled and turned (about z) with its object.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get => size_; set { bool changed = !size_.Equals(value); size_ = value; if (changed) ShapeChanged(); } }
    Vector2 size_ = Vector2.One;
    internal override ShapeKind kind => ShapeKind.Box;
    internal override Vector2 shapeSize => size;
}
