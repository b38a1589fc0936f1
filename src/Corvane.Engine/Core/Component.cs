using System.Collections;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>
/// A component on a scene object. Game classes override the lifecycle methods they need;
/// the engine calls only the ones a type actually overrides.
/// </summary>
public abstract class Component : EngineObject
{
    bool enabled_ = true;
    internal bool awoken, started, enabledCalled, startQueued;
    internal long order;
    internal LifecycleMask mask;
    // Its object's activeInHierarchy, kept here too: the frame asks it of every component every step.
    internal bool objectActive = true;

    public GameObject gameObject
    {
        get => gameObject_;
        internal set { gameObject_ = value; transform_ = value.transform; }
    }
    GameObject gameObject_ = null!;
    // Kept beside the object: hot code asks for the transform all the time.
    Transform transform_ = null!;
    public Transform transform => transform_;
    public override string name { get => gameObject?.name ?? ""; set { if (gameObject != null) gameObject.name = value; } }
    public string tag { get => gameObject.tag; set => gameObject.tag = value; }
    public bool CompareTag(string t) => gameObject.tag == t;

    public bool enabled
    {
        get => enabled_;
        set
        {
            if (enabled_ == value || destroyed) return;
            enabled_ = value;
            Engine.EnabledChanged(this);
        }
    }

    /// <summary>Enabled, on an active object, and not destroyed.</summary>
    public bool isActiveAndEnabled => enabled_ && !destroyed && gameObject.activeInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }
    protected internal virtual void OnApplicationPause(bool paused) { }
    protected internal virtual void OnApplicationQuit() { }
    protected internal virtual void OnTriggerEnter2D(Collider2D other) { }
    protected internal virtual void OnTriggerExit2D(Collider2D other) { }
    protected internal virtual void OnTriggerStay2D(Collider2D other) { }

    /// <summary>An engine part's own state back to new, when its retired object is reused.</summary>
    internal virtual void ResetForReuse() { }

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>(out T component) where T : class => gameObject.TryGetComponent(out component);
    public List<T> GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => gameObject.GetComponentInParent<T>();

    // ---- routines ----

    /// <summary>Starts a routine; its first part runs at once, inside this call.</summary>
    public Routine StartCoroutine(IEnumerator routine)
    {
        var r = new Routine(this, routine);
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Log.Error($"Routine not started: '{name}' is inactive or destroyed");
            r.finished = true;
            return r;
        }
        World.Current.scheduler.Start(r);
        return r;
    }

    /// <summary>
    /// Starts a routine on a routine object of this component that has finished and waits in no list, so a
    /// routine started again and again allocates nothing; any other routine object gets a new one.
    /// </summary>
    public Routine RestartCoroutine(Routine? finished, IEnumerator routine)
    {
        if (finished == null || !finished.finished || finished.queued || finished.owner != this) return StartCoroutine(routine);
        finished.Reset(routine);
        finished.wait = null;
        if (destroyed || !gameObject.activeInHierarchy)
        {
            Log.Error($"Routine not started: '{name}' is inactive or destroyed");
            return finished;
        }
        finished.finished = false;
        World.Current.scheduler.Start(finished);
        return finished;
    }

    /// <summary>Starts a hand-written body again on its finished routine object (a new one the first time).</summary>
    public Routine StartCoroutine(ReusableRoutine body)
    {
        if (!body.Free) throw new InvalidOperationException("this routine body is still running");
        body.Restart();
        body.routine = RestartCoroutine(body.routine, body);
        return body.routine;
    }

    public void StopCoroutine(Routine? routine)
    {
        if (routine != null && routine.owner == this) routine.Stop();
    }

    public void StopAllCoroutines() => World.Current.scheduler.StopAll(this);

    // ---- delayed calls by method name ----

    public void Invoke(string methodName, float delay) => World.Current.scheduler.AddInvoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float rate) => World.Current.scheduler.AddInvoke(this, methodName, delay, rate);
    public void CancelInvoke() => World.Current.scheduler.CancelInvokes(this, null);
    public void CancelInvoke(string methodName) => World.Current.scheduler.CancelInvokes(this, methodName);
    public bool IsInvoking(string methodName) => World.Current.scheduler.IsInvoking(this, methodName);
    public bool IsInvoking() => World.Current.scheduler.IsInvoking(this, null);

    internal static LifecycleMask MaskOf(Type t)
    {
        lock (maskCache)
        {
            if (maskCache.TryGetValue(t, out var m)) return m;
            m = LifecycleMask.None;
            if (Overrides(t, nameof(Update))) m |= LifecycleMask.Update;
            if (Overrides(t, nameof(FixedUpdate))) m |= LifecycleMask.FixedUpdate;
            if (Overrides(t, nameof(LateUpdate))) m |= LifecycleMask.LateUpdate;
            if (Overrides(t, nameof(OnTriggerEnter2D)) || Overrides(t, nameof(OnTriggerExit2D)) || Overrides(t, nameof(OnTriggerStay2D)))
                m |= LifecycleMask.Triggers;
            maskCache[t] = m;
            return m;
        }
    }

    static readonly Dictionary<Type, LifecycleMask> maskCache = new();

    static bool Overrides(Type t, string method)
    {
        var mi = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public, null,
            method.StartsWith("OnTrigger") ? new[] { typeof(Collider2D) } : Type.EmptyTypes, null);
        return mi != null && mi.DeclaringType != typeof(Component);
    }
}

[Flags]
internal enum LifecycleMask
{
    None = 0,
    Update = 1,
    FixedUpdate = 2,
    LateUpdate = 4,
    Triggers = 8,
}
