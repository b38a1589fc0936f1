using System.Numerics;

namespace Corvane.Engine;

/// <summary>Position, rotation and scale with a parent/child hierarchy. Every object has exactly one.</summary>
public sealed class Transform : Component
{
    internal Transform? parentInternal;
    internal readonly List<Transform> children = new();
    Vector3 localPosition_;
    Quaternion localRotation_ = Quaternion.Identity;
    Vector3 localScale_ = Vector3.One;

    // World values kept until this transform or one above it changes. They are computed exactly as they would
    // be afresh (same operations, same order), so reading them is only faster, never different.
    // A transform with no valid bit has no valid bit below it either, which lets Invalidate stop early.
    const byte HasMatrix = 1, HasRotation = 2, HasInverse = 4, HasPosition = 8;
    byte valid;
    // Some child may hold a valid bit. Each child that takes one says so here: a move then need not visit
    // children that keep nothing (headless, nothing reads an enemy's parts between frames).
    bool childValid;

    /// <summary>Keeps a world value; the parent hears that something below it now holds one.</summary>
    void Keep(byte bit)
    {
        valid |= bit;
        if (parentInternal != null) parentInternal.childValid = true;
    }

    /// <summary>Goes up each time world values that were read are dropped: while it stays the same, the world
    /// position, rotation and scale read last still hold.</summary>
    internal int changes;

    /// <summary>Changes whenever the world matrix read last no longer holds (drawing caches compare it).</summary>
    public int worldVersion => changes;

    /// <summary>Goes up whenever this transform or one above it gets another parent, or a body comes or goes
    /// on one of them (what a collider's body hangs on).</summary>
    internal int lineage;

    /// <summary>The trigger world that keeps a still collider of this object as it was: told of every change.</summary>
    internal PhysicsWorld? watcher;

    /// <summary>The trigger world that keeps a moving collider's settings: told of every change but moves.</summary>
    internal PhysicsWorld? moverWatcher;

    /// <summary>Something a collider of this object is taken from changed (layer, shape settings, components, body).</summary>
    internal void SettingsChanged()
    {
        watcher?.StillChanged();
        moverWatcher?.MoverChanged();
    }

    internal void NewLineage()
    {
        lineage++;
        SettingsChanged();
        for (int i = 0; i < children.Count; i++) children[i].NewLineage();
    }
    Matrix4x4 world_, inverse_;
    Quaternion worldRotation_;
    Vector3 worldPosition_;

    internal void Invalidate()
    {
        if (valid == 0) return;
        valid = 0;
        changes++;
        watcher?.StillChanged();
        if (!childValid) return;
        childValid = false;
        for (int i = 0; i < children.Count; i++) children[i].Invalidate();
    }

    /// <summary>A move keeps world rotations (here and below): walkers move every step and read their heading.</summary>
    void InvalidatePosition()
    {
        // No value but the rotation kept here means none below either: a child's position or matrix needs
        // this one's matrix.
        if ((valid & ~HasRotation) == 0) return;
        valid &= HasRotation;
        changes++;
        watcher?.StillChanged();
        if (!childValid) return;
        bool any = false;
        for (int i = 0; i < children.Count; i++)
        {
            var child = children[i];
            child.InvalidatePosition();
            any |= child.valid != 0;
        }
        childValid = any;
    }

    Matrix4x4 World
    {
        get
        {
            if ((valid & HasMatrix) == 0)
            {
                var m = Matrix4x4.CreateScale(localScale_) * Matrix4x4.CreateFromQuaternion(localRotation_) * Matrix4x4.CreateTranslation(localPosition_);
                world_ = parentInternal == null ? m : m * parentInternal.World;
                Keep(HasMatrix);
            }
            return world_;
        }
    }

    Matrix4x4 Inverse
    {
        get
        {
            if ((valid & HasInverse) == 0)
            {
                Matrix4x4.Invert(World, out inverse_);
                Keep(HasInverse);
            }
            return inverse_;
        }
    }

    public Transform? parent
    {
        get => parentInternal;
        set => SetParent(value, true);
    }

    public Transform root
    {
        get
        {
            var t = this;
            while (t.parentInternal != null) t = t.parentInternal;
            return t;
        }
    }

    public int childCount => children.Count;
    public Transform GetChild(int index) => children[index];
    public IReadOnlyList<Transform> Children => children;
    public int GetSiblingIndex() => parentInternal?.children.IndexOf(this) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (parentInternal == null) return;
        var list = parentInternal.children;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);
    public void SetAsFirstSibling() => SetSiblingIndex(0);

    public Transform? Find(string childName)
    {
        // A path "a/b" walks down by names (animators look theirs up every frame: no pieces are cut out).
        Transform? t = this;
        var rest = childName.AsSpan();
        while (true)
        {
            int slash = rest.IndexOf('/');
            var part = slash < 0 ? rest : rest[..slash];
            Transform? next = null;
            foreach (var c in t!.children)
                if (!c.destroyed && part.SequenceEqual(c.gameObject.name)) { next = c; break; }
            if (next == null) return null;
            t = next;
            if (slash < 0) return t;
            rest = rest[(slash + 1)..];
        }
    }

    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        if (newParent == this || parentInternal == newParent) return;
        for (var p = newParent; p != null; p = p.parentInternal)
            if (p == this) return; // no cycles
        bool wasActive = gameObject.activeInHierarchy;
        Vector3 wp = position; Quaternion wr = rotation; Vector3 ws = lossyScale;
        parentInternal?.children.Remove(this);
        parentInternal = newParent;
        newParent?.children.Add(this);
        gameObject.RefreshActive();
        Invalidate();
        NewLineage();
        Engine.structureVersion++;
        if (newParent != null) gameObject.persistent = false;
        if (worldPositionStays)
        {
            position = wp;
            rotation = wr;
            var ps = newParent?.lossyScale ?? Vector3.One;
            localScale_ = new Vector3(Div(ws.X, ps.X), Div(ws.Y, ps.Y), Div(ws.Z, ps.Z));
            Invalidate();
        }
        bool nowActive = gameObject.activeInHierarchy;
        if (wasActive != nowActive) Engine.HierarchyActiveChanged(gameObject, nowActive);
    }

    static float Div(float a, float b) => b == 0 ? a : a / b;

    public Vector3 localPosition { get => localPosition_; set { localPosition_ = value; InvalidatePosition(); } }
    public Quaternion localRotation { get => localRotation_; set { localRotation_ = Quaternion.Normalize(value); Invalidate(); } }
    public Vector3 localScale { get => localScale_; set { localScale_ = value; Invalidate(); } }

    /// <summary>Matrix from local space to world space (row-vector convention of System.Numerics).</summary>
    public Matrix4x4 localToWorldMatrix => World;

    public Vector3 position
    {
        get
        {
            if (parentInternal == null)
            {
                valid |= HasPosition;   // so that a change here counts in `changes`
                return localPosition_;
            }
            if ((valid & HasPosition) == 0)
            {
                worldPosition_ = Vector3.Transform(localPosition_, parentInternal.World);
                Keep(HasPosition);
            }
            return worldPosition_;
        }
        set
        {
            localPosition_ = parentInternal == null ? value : Vector3.Transform(value, parentInternal.Inverse);
            InvalidatePosition();
        }
    }

    public Quaternion rotation
    {
        get
        {
            if (parentInternal == null)
            {
                valid |= HasRotation;   // so that a turn here reaches the world rotations kept below
                return localRotation_;
            }
            if ((valid & HasRotation) == 0)
            {
                worldRotation_ = Quaternion.Normalize(parentInternal.rotation * localRotation_);
                Keep(HasRotation);
            }
            return worldRotation_;
        }
        set
        {
            localRotation_ = parentInternal == null ? Quaternion.Normalize(value) : Quaternion.Normalize(Quaternion.Inverse(parentInternal.rotation) * value);
            Invalidate();
        }
    }

    public Vector3 lossyScale
    {
        get
        {
            var s = localScale_;
            for (var p = parentInternal; p != null; p = p.parentInternal) s *= p.localScale_;
            return s;
        }
    }

    /// <summary>Rotation about the map's z axis in degrees (the game turns things in the map plane).</summary>
    public float eulerZ
    {
        get => Mathx.AngleZ(rotation);
        set => rotation = Mathx.RotZ(value);
    }

    public float localEulerZ
    {
        get => Mathx.AngleZ(localRotation_);
        set { localRotation_ = Mathx.RotZ(value); Invalidate(); }
    }

    public Vector3 localEulerAngles
    {
        get => Mathx.ToEuler(localRotation_);
        set { localRotation_ = Mathx.FromEuler(value); Invalidate(); }
    }

    public Vector3 eulerAngles
    {
        get => Mathx.ToEuler(rotation);
        set => rotation = Mathx.FromEuler(value);
    }

    public Vector3 right => Vector3.Transform(Vector3.UnitX, rotation);
    public Vector3 up => Vector3.Transform(Vector3.UnitY, rotation);
    public Vector3 forward => Vector3.Transform(Vector3.UnitZ, rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, World);

    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, Inverse);

    public void Translate(Vector3 delta) => position += delta;
    public void Rotate(float degreesZ)
    {
        localRotation_ = Quaternion.Normalize(localRotation_ * Mathx.RotZ(degreesZ));
        Invalidate();
    }
}
