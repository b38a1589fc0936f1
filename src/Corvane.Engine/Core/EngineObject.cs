namespace Corvane.Engine;

/// <summary>
/// Base of everything that lives in a scene. A destroyed object compares equal to null,
/// so game code can hold references across frames and test them with == null.
/// </summary>
public abstract class EngineObject
{
    string _name = "";
    internal bool destroyed;
    internal bool destroyPending;

    public virtual string name { get => _name; set => _name = value ?? ""; }

    /// <summary>True while the object exists (not destroyed).</summary>
    public static bool IsAlive(EngineObject? o) => o is not null && !o.destroyed;

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = !IsAlive(a), bNull = !IsAlive(b);
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);
    public static implicit operator bool(EngineObject? o) => IsAlive(o);
    public override bool Equals(object? obj) => obj is EngineObject e ? this == e : obj is null && !IsAlive(this);
    public override int GetHashCode() => System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(this);
    public override string ToString() => $"{name} ({GetType().Name})";

    /// <summary>Destroys at the end of the frame (or after <paramref name="delay"/> game seconds).</summary>
    public static void Destroy(EngineObject? o, float delay = 0f)
    {
        if (!IsAlive(o)) return;
        Engine.ScheduleDestroy(o!, delay);
    }

    /// <summary>
    /// Ends a game object like <see cref="Destroy"/> at the end of the frame or step, but keeps it and its
    /// components (with what Awake made) so that <see cref="Reuse"/> can bring it back; its children go for
    /// good. Until then it counts as destroyed everywhere. Its components get no OnDestroy.
    /// </summary>
    public static void Retire(GameObject? go)
    {
        if (!IsAlive(go)) return;
        Engine.ScheduleRetire(go!);
    }

    /// <summary>True when a retired object can be brought back now (no engine list still holds its old place).</summary>
    public static bool CanReuse(GameObject? go) => go is not null && Engine.CanReuse(go);

    /// <summary>
    /// Brings a retired object back as <see cref="Instantiate(Template, System.Numerics.Vector3, System.Numerics.Quaternion, Transform?)"/>
    /// would make a new one: new creation order (it runs and reports after everything older), placed, enabled
    /// and started again. Awake does not run again: the caller resets what its components changed since.
    /// </summary>
    public static GameObject Reuse(GameObject go, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Engine.Reuse(go, position, rotation, parent);

    /// <summary>Destroys now; for tools and tests, game code uses Destroy.</summary>
    public static void DestroyImmediate(EngineObject? o)
    {
        if (!IsAlive(o)) return;
        Engine.DestroyNow(o!);
    }

    /// <summary>Keeps a root object alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject o)
    {
        var go = o as GameObject ?? (o as Component)?.gameObject;
        if (go is null) return;
        go.transform.root.gameObject.persistent = true;
    }

    public static GameObject Instantiate(Template template) => Engine.InstantiateTemplate(template, null, null, null, false);
    public static GameObject Instantiate(Template template, Transform? parent) => Engine.InstantiateTemplate(template, null, null, parent, false);
    public static GameObject Instantiate(Template template, System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null)
        => Engine.InstantiateTemplate(template, position, rotation, parent, true);

    public static T? FindObjectOfType<T>(bool includeInactive = false) where T : Component
    {
        foreach (var c in Engine.components)
            if (c is T t && IsAlive(t) && (includeInactive || t.gameObject.activeInHierarchy)) return t;
        return null;
    }

    public static List<T> FindObjectsOfType<T>(bool includeInactive = false) where T : Component
    {
        var list = new List<T>();
        foreach (var c in Engine.components)
            if (c is T t && IsAlive(t) && (includeInactive || t.gameObject.activeInHierarchy)) list.Add(t);
        return list;
    }
}
