namespace Corvane.Engine;

/// <summary>
/// The object registry and the frame loop. One frame: input → fixed steps (each: starts, FixedUpdate in
/// creation order, trigger contacts, fixed-step routines) → starts → Update → frame routines →
/// delayed calls that are due → LateUpdate → (host draws) → end-of-frame destroys and scene loads.
/// </summary>
public static class Engine
{
    internal static readonly List<GameObject> objects = new();
    internal static readonly List<Component> components = new();
    static readonly List<Component> updates = new(), fixedUpdates = new(), lateUpdates = new();
    static readonly List<Component> pendingStart = new();
    static readonly List<Component> deferredReady = new();
    static readonly List<EngineObject> destroyQueue = new(), destroyBatch = new();
    static readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    static long creationCounter;
    static int constructionDepth;
    static bool needsCompaction;
    static int deadComponents, flushDepth;   // destroyed but still in the lists (every walk over them skips these)

    /// <summary>Trigger physics hook, run inside each fixed step after FixedUpdate.</summary>
    internal static Action? physicsStep = null;
    internal static Action? physicsReset = null;
    internal static Action<Component>? componentRemoved = null;

    /// <summary>Goes up whenever a parent, an active flag or a component list changes, so answers that hang
    /// on these (active in hierarchy, a collider's body) can be kept until it moves on.</summary>
    internal static int structureVersion = 1;

    /// <summary>When true, an exception in a component callback is rethrown (tests); else it is logged.</summary>
    public static bool ThrowOnCallbackError { get; set; }
    public static int CallbackErrorCount { get; private set; }
    public static bool InFrame { get; private set; }
    public static bool QuitRequested { get; private set; }
    public static event Action? Quitting;

    public static IReadOnlyList<GameObject> AllObjects { get { Compact(); return objects; } }
    public static IReadOnlyList<Component> AllComponents { get { Compact(); return components; } }

    public static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    internal static long NextCreationIndex() => creationCounter++;

    internal static void RegisterObject(GameObject go) => objects.Add(go);

    internal static void RegisterComponent(Component c)
    {
        c.order = creationCounter++;
        c.mask = c is Transform ? LifecycleMask.None : Component.MaskOf(c.GetType());
        components.Add(c);
        if ((c.mask & LifecycleMask.Update) != 0) updates.Add(c);
        if ((c.mask & LifecycleMask.FixedUpdate) != 0) fixedUpdates.Add(c);
        if ((c.mask & LifecycleMask.LateUpdate) != 0) lateUpdates.Add(c);
    }

    internal static void ComponentReady(Component c)
    {
        if (constructionDepth > 0) { deferredReady.Add(c); return; }
        Activate(c);
    }

    static void Activate(Component c)
    {
        if (c.destroyed || c is Transform || !c.gameObject.activeInHierarchy) return;
        if (!c.awoken)
        {
            c.awoken = true;
            Call(c, static x => x.Awake());
            if (c.destroyed || !c.gameObject.activeInHierarchy) return;
        }
        if (c.enabled && !c.enabledCalled)
        {
            c.enabledCalled = true;
            Call(c, static x => x.OnEnable());
        }
        QueueStart(c);
    }

    static void QueueStart(Component c)
    {
        if (c.started || c.startQueued || c.destroyed) return;
        c.startQueued = true;
        pendingStart.Add(c);
    }

    internal static void EnabledChanged(Component c)
    {
        if (!c.awoken) return;
        if (c.enabled)
        {
            if (c.gameObject.activeInHierarchy && !c.enabledCalled)
            {
                c.enabledCalled = true;
                Call(c, static x => x.OnEnable());
                QueueStart(c);
            }
        }
        else if (c.enabledCalled)
        {
            c.enabledCalled = false;
            Call(c, static x => x.OnDisable());
        }
    }

    internal static void HierarchyActiveChanged(GameObject root, bool nowActive)
    {
        // Pooled lists: pooled shots switch on and off all the time, and callbacks may come back in here.
        var affected = RentObjects();
        var snapshot = RentComponents();
        try
        {
            Collect(root, affected);
            foreach (var go in affected)
            {
                if (go.destroyed || go.activeInHierarchy != nowActive) continue;
                snapshot.Clear();
                snapshot.AddRange(go.comps);
                foreach (var c in snapshot)
                {
                    if (c.destroyed) continue;
                    if (nowActive)
                    {
                        if (constructionDepth > 0 && deferredReady.Contains(c)) continue;
                        Activate(c);
                    }
                    else if (c.enabledCalled)
                    {
                        c.enabledCalled = false;
                        Call(c, static x => x.OnDisable());
                    }
                }
                if (!nowActive) Scheduler.StopAllOf(go);
            }
        }
        finally
        {
            Return(affected);
            Return(snapshot);
        }
    }

    static readonly Stack<List<GameObject>> objectLists = new();
    static readonly Stack<List<Component>> componentLists = new();
    static List<GameObject> RentObjects() => objectLists.Count > 0 ? objectLists.Pop() : new List<GameObject>();
    static List<Component> RentComponents() => componentLists.Count > 0 ? componentLists.Pop() : new List<Component>();
    static void Return(List<GameObject> l) { l.Clear(); objectLists.Push(l); }
    static void Return(List<Component> l) { l.Clear(); componentLists.Push(l); }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, into);
    }

    // ---- construction (templates and scene builders) ----

    internal static void BeginConstruction() => constructionDepth++;

    internal static void EndConstruction()
    {
        if (--constructionDepth > 0) return;
        // Awake in creation order, after the builder has set the designer data.
        var ready = deferredReady.ToArray();
        deferredReady.Clear();
        foreach (var c in ready) Activate(c);
    }

    internal static GameObject InstantiateTemplate(Template t, System.Numerics.Vector3? pos, System.Numerics.Quaternion? rot, Transform? parent, bool worldSpace)
    {
        BeginConstruction();
        GameObject go;
        try
        {
            go = t.Build();
            if (parent != null) go.transform.SetParent(parent, false);
            if (pos.HasValue)
            {
                if (worldSpace) go.transform.position = pos.Value; else go.transform.localPosition = pos.Value;
            }
            if (rot.HasValue)
            {
                if (worldSpace) go.transform.rotation = rot.Value; else go.transform.localRotation = rot.Value;
            }
        }
        finally { EndConstruction(); }
        return go;
    }

    // ---- destroying ----

    internal static void ScheduleDestroy(EngineObject o, float delay)
    {
        if (delay > 0f) { delayedDestroys.Add((o, Time.timeD + delay)); return; }
        if (o.destroyPending) return;
        o.destroyPending = true;
        destroyQueue.Add(o);
    }

    internal static void DestroyNow(EngineObject o)
    {
        if (o.destroyed) return;
        switch (o)
        {
            case GameObject go:
                var all = new List<GameObject>();
                Collect(go, all);
                foreach (var g in all)
                    foreach (var c in g.comps)
                        if (c.enabledCalled && !c.destroyed) { c.enabledCalled = false; Call(c, static x => x.OnDisable()); }
                foreach (var g in all)
                    foreach (var c in g.comps.ToArray())
                        RemoveComponent(c, callDisable: false);
                foreach (var g in all) g.destroyed = true;
                go.transform.parentInternal?.children.Remove(go.transform);
                go.transform.parentInternal = null;
                go.transform.Invalidate();
                go.transform.NewLineage();
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component comp:
                RemoveComponent(comp, callDisable: true);
                comp.gameObject.comps.Remove(comp);
                comp.gameObject.compsVersion++;
                break;
        }
        needsCompaction = true;
        structureVersion++;
    }

    static void RemoveComponent(Component c, bool callDisable)
    {
        if (c.destroyed) return;
        if (callDisable && c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.OnDisable()); }
        if (c.awoken && c is not Transform) Call(c, static x => x.OnDestroy());
        Scheduler.DropOwner(c);
        componentRemoved?.Invoke(c);
        c.destroyed = true;
        if (c is Rigidbody2D) c.transform.NewLineage();
        deadComponents++;
        structureVersion++;
    }

    static void FlushDestroys()
    {
        for (int i = delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (delayedDestroys[i].due <= Time.timeD + 1e-9)
            {
                ScheduleDestroy(delayedDestroys[i].obj, 0f);
                delayedDestroys.RemoveAt(i);
            }
        }
        while (destroyQueue.Count > 0)
        {
            // A destroy callback may load a scene, which flushes again from inside: that one gets its own list.
            var batch = flushDepth++ == 0 ? destroyBatch : new List<EngineObject>();
            batch.AddRange(destroyQueue);
            destroyQueue.Clear();
            try
            {
                foreach (var o in batch) DestroyNow(o);
            }
            finally
            {
                batch.Clear();
                flushDepth--;
            }
        }
        // Compacting walks every list, so it waits until the dead make up a good share of them.
        if (needsCompaction && deadComponents * 8 >= components.Count) Compact();
    }

    static void Compact()
    {
        if (needsCompaction)
        {
            needsCompaction = false;
            deadComponents = 0;
            objects.RemoveAll(static o => o.destroyed);
            components.RemoveAll(static c => c.destroyed);
            updates.RemoveAll(static c => c.destroyed);
            fixedUpdates.RemoveAll(static c => c.destroyed);
            lateUpdates.RemoveAll(static c => c.destroyed);
            pendingStart.RemoveAll(static c => c.destroyed);
        }
    }

    /// <summary>Destroys every root that does not survive scene loads, at once.</summary>
    internal static void DestroyScene()
    {
        foreach (var go in objects.ToArray())
            if (!go.destroyed && go.transform.parentInternal == null && !go.persistent) DestroyNow(go);
        destroyQueue.RemoveAll(static o => o.destroyed);
        delayedDestroys.RemoveAll(static d => d.obj.destroyed);
        FlushDestroys();
    }

    // ---- the frame ----

    static void Call(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception ex)
        {
            CallbackErrorCount++;
            if (ThrowOnCallbackError) throw;
            Log.Error($"{c.GetType().Name} on '{c.name}': {ex}");
        }
    }

    static bool Runnable(Component c) => c.started && !c.destroyed && c.enabled && c.gameObject.activeInHierarchy;

    static void RunStarts()
    {
        for (int i = 0; i < pendingStart.Count; i++)
        {
            var c = pendingStart[i];
            if (c.destroyed || c.started) continue;
            if (!c.awoken || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            c.started = true;
            Call(c, static x => x.Start());
        }
        pendingStart.RemoveAll(static c => c.started || c.destroyed);
    }

    static void RunList(List<Component> list, Action<Component> a)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            var c = list[i];
            if (Runnable(c)) Call(c, a);
        }
    }

    /// <summary>Runs one whole frame headless (logic and end of frame).</summary>
    public static void Frame(float realDt)
    {
        FrameLogic(realDt);
        EndFrame();
    }

    /// <summary>Everything of a frame up to drawing.</summary>
    public static void FrameLogic(float realDt)
    {
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        InFrame = true;
        Time.frameCount++;
        Time.unscaledDeltaTime = realDt;
        Time.unscaledTimeD += realDt;
        Input.BeginFrame();

        double scaled = Math.Min(realDt, Time.maximumDeltaTime) * (double)Time.timeScale;
        double targetTime = Time.frameTimeD + scaled;
        Time.fixedStepsThisFrame = 0;
        Time.inFixedTimeStep = true;
        Time.deltaTime = Time.fixedDeltaTime;
        while ((Time.fixedTicks + 1) * (double)Time.fixedDeltaTime <= targetTime + 1e-7)
        {
            Time.fixedTicks++;
            Time.timeD = Time.fixedTicks * (double)Time.fixedDeltaTime;
            Time.fixedStepsThisFrame++;
            RunStarts();
            RunList(fixedUpdates, static c => c.FixedUpdate());
            physicsStep?.Invoke();
            Scheduler.RunFixedRoutines();
        }
        Time.inFixedTimeStep = false;
        Time.frameTimeD = targetTime;
        Time.timeD = targetTime;
        Time.deltaTime = (float)scaled;

        RunStarts();
        RunList(updates, static c => c.Update());
        Scheduler.RunFrameRoutines();
        Scheduler.RunInvokes();
        RunList(lateUpdates, static c => c.LateUpdate());
    }

    /// <summary>End of the frame: destroys, then a pending scene load.</summary>
    public static void EndFrame()
    {
        FlushDestroys();
        SceneManager.ProcessPending();
        InFrame = false;
    }

    /// <summary>Application pause or resume, as a platform reports it.</summary>
    public static void SetApplicationPaused(bool paused)
    {
        foreach (var c in components.ToArray())
            if (!c.destroyed && c.awoken) Call(c, x => x.OnApplicationPause(paused));
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void RequestQuit() => QuitRequested = true;

    /// <summary>Called by the host once when the application ends.</summary>
    public static void NotifyQuit()
    {
        foreach (var c in components.ToArray())
            if (!c.destroyed && c.awoken) Call(c, static x => x.OnApplicationQuit());
        Quitting?.Invoke();
    }

    /// <summary>Drops every object and clears all engine state (tests and harnesses).</summary>
    public static void Reset()
    {
        constructionDepth = 0;
        deferredReady.Clear();
        foreach (var o in objects) o.destroyed = true;
        foreach (var c in components) c.destroyed = true;
        objects.Clear();
        components.Clear();
        updates.Clear();
        fixedUpdates.Clear();
        lateUpdates.Clear();
        pendingStart.Clear();
        destroyQueue.Clear();
        delayedDestroys.Clear();
        needsCompaction = false;
        deadComponents = 0;
        flushDepth = 0;
        destroyBatch.Clear();
        structureVersion++;
        QuitRequested = false;
        CallbackErrorCount = 0;
        InFrame = false;
        Time.Reset();
        Scheduler.Reset();
        SceneManager.Reset();
        Input.Reset();
        physicsReset?.Invoke();
    }
}
