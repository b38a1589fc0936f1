using System.Numerics;

namespace Corvane.Engine;

public sealed class GameObject : EngineObject
{
    internal readonly List<Component> comps = new();
    internal bool persistent;
    bool activeSelf_ = true;

    /// <summary>Goes up whenever a component is added to or taken off this object.</summary>
    internal int compsVersion;

    public Transform transform { get; }
    public string tag { get; set; } = "Untagged";
    public int layer
    {
        get => layer_;
        set
        {
            if (layer_ == value) return;
            layer_ = value;
            transform.SettingsChanged();
        }
    }
    int layer_;

    /// <summary>A component came or went: what the object's colliders hear and move with may have changed.</summary>
    internal void ComponentsChanged()
    {
        compsVersion++;
        transform.SettingsChanged();
    }
    /// <summary>Creation order over the whole run; engine lists are kept in this order. A reused object
    /// takes a new one, as a new object would.</summary>
    public long creationIndex { get; internal set; }

    // Retiring: asked for (goes at the end of the step like a destroy), done (kept for reuse), and its number.
    internal bool retireAsked, retired;
    internal long retireNo;

    public GameObject(string name = "GameObject")
    {
        this.name = name;
        creationIndex = Engine.NextCreationIndex();
        transform = new Transform();
        Engine.RegisterObject(this);
        AttachComponent(transform);
    }

    public GameObject(string name, Vector3 position, Transform? parent = null) : this(name)
    {
        if (parent != null) transform.SetParent(parent, false);
        transform.position = position;
    }

    public GameObject gameObject => this;
    public bool activeSelf => activeSelf_;
    public bool isPersistent => transform.root.gameObject.persistent;

    // Kept up to date on every change of an active flag or a parent: the frame asks every component's
    // object each step, and something changes the hierarchy in nearly every step.
    bool activeInTree = true;

    public bool activeInHierarchy => activeInTree;

    /// <summary>Works out again whether this object and those below it are active, after a flag or a parent changed.</summary>
    internal void RefreshActive()
    {
        var parent = transform.parentInternal;
        bool now = activeSelf_ && (parent == null || parent.gameObject.activeInTree);
        if (now == activeInTree) return;   // and so nothing below changes either
        activeInTree = now;
        for (int i = 0; i < comps.Count; i++) comps[i].objectActive = now;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.RefreshActive();
    }

    public void SetActive(bool value)
    {
        if (destroyed || activeSelf_ == value) return;
        bool wasActive = activeInHierarchy;
        activeSelf_ = value;
        RefreshActive();
        Engine.structureVersion++;
        bool nowActive = activeInHierarchy;
        if (wasActive != nowActive) Engine.HierarchyActiveChanged(this, nowActive);
    }

    public bool CompareTag(string t) => tag == t;

    public T AddComponent<T>(Action<T>? init = null) where T : Component, new()
    {
        var c = new T();
        AttachComponent(c);
        init?.Invoke(c);
        Engine.ComponentReady(c);
        return c;
    }

    void AttachComponent(Component c)
    {
        c.gameObject = this;
        c.objectActive = activeInTree;
        comps.Add(c);
        ComponentsChanged();
        if (c is Rigidbody2D) transform.NewLineage();
        Engine.structureVersion++;
        Engine.RegisterComponent(c);
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in comps)
            if (c is T t && !c.destroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in comps)
            if (c is T t && !c.destroyed) list.Add(t);
        return list;
    }

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in transform.children)
        {
            var r = child.gameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !activeSelf_) return;
        foreach (var c in comps)
            if (c is T t && !c.destroyed) list.Add(t);
        foreach (var child in transform.children)
            child.gameObject.CollectInChildren(list, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = transform; t != null; t = t.parentInternal)
        {
            var r = t.gameObject.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    public static GameObject? Find(string name)
    {
        foreach (var go in Engine.objects)
            if (!go.destroyed && go.name == name && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject? FindWithTag(string tag)
    {
        foreach (var go in Engine.objects)
            if (!go.destroyed && go.tag == tag && go.activeInHierarchy) return go;
        return null;
    }

    public static GameObject[] FindGameObjectsWithTag(string tag)
    {
        var list = new List<GameObject>();
        foreach (var go in Engine.objects)
            if (!go.destroyed && go.tag == tag && go.activeInHierarchy) list.Add(go);
        return list.ToArray();
    }
}
