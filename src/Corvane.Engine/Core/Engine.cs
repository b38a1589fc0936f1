namespace Corvane.Engine;

/// <summary>
/// The object registry and the frame loop. One frame: input → fixed steps (each: commands due, starts,
/// FixedUpdate in creation order, trigger contacts, fixed-step routines, the step's destroys) → starts →
/// Update → frame routines → delayed calls that are due → LateUpdate → (host draws) → end-of-frame
/// destroys and scene loads.
/// </summary>
public static class Engine
{
    static EngineState S => World.Current.engine;
    internal static List<GameObject> objects => S.objects;
    internal static List<Component> components => S.components;

    /// <summary>Goes up whenever a parent, an active flag or a component list changes, so answers that hang
    /// on these (active in hierarchy, a collider's body) can be kept until it moves on.</summary>
    internal static ref int structureVersion => ref S.structureVersion;

    /// <summary>When true, an exception in a component callback is rethrown (tests); else it is logged.</summary>
    public static bool ThrowOnCallbackError { get => S.throwOnCallbackError; set => S.throwOnCallbackError = value; }
    public static int CallbackErrorCount => S.callbackErrorCount;
    public static bool InFrame => S.inFrame;
    public static bool QuitRequested => S.quitRequested;
    public static event Action? Quitting { add => S.quitting += value; remove => S.quitting -= value; }

    public static IReadOnlyList<GameObject> AllObjects { get { Compact(); return S.objects; } }
    public static IReadOnlyList<Component> AllComponents { get { Compact(); return S.components; } }

    public static bool IsAlive(EngineObject? o) => EngineObject.IsAlive(o);

    internal static long NextCreationIndex() => S.creationCounter++;

    internal static void RegisterObject(GameObject go) => S.objects.Add(go);

    internal static void RegisterComponent(Component c)
    {
        c.order = S.creationCounter++;
        c.mask = c is Transform ? LifecycleMask.None : Component.MaskOf(c.GetType());
        S.components.Add(c);
        if ((c.mask & LifecycleMask.Update) != 0) S.updates.Add(c);
        if ((c.mask & LifecycleMask.FixedUpdate) != 0) S.fixedUpdates.Add(c);
        if ((c.mask & LifecycleMask.LateUpdate) != 0) S.lateUpdates.Add(c);
    }

    internal static void ComponentReady(Component c)
    {
        if (S.constructionDepth > 0) { S.deferredReady.Add(c); return; }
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
        S.pendingStart.Add(c);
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
                        if (S.constructionDepth > 0 && S.deferredReady.Contains(c)) continue;
                        Activate(c);
                    }
                    else if (c.enabledCalled)
                    {
                        c.enabledCalled = false;
                        Call(c, static x => x.OnDisable());
                    }
                }
                if (!nowActive) World.Current.scheduler.StopAllOf(go);
            }
        }
        finally
        {
            Return(affected);
            Return(snapshot);
        }
    }

    static List<GameObject> RentObjects() => S.objectLists.Count > 0 ? S.objectLists.Pop() : new List<GameObject>();
    static List<Component> RentComponents() => S.componentLists.Count > 0 ? S.componentLists.Pop() : new List<Component>();
    static void Return(List<GameObject> l) { l.Clear(); S.objectLists.Push(l); }
    static void Return(List<Component> l) { l.Clear(); S.componentLists.Push(l); }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var ch in go.transform.children) Collect(ch.gameObject, into);
    }

    // ---- construction (templates and scene builders) ----

    internal static void BeginConstruction() => S.constructionDepth++;

    internal static void EndConstruction()
    {
        if (--S.constructionDepth > 0) return;
        // Awake in creation order, after the builder has set the designer data. The batch is taken whole (what
        // an Awake builds makes a batch of its own), and its list serves again: objects are made and reused all the time.
        var s = S;
        var ready = s.deferredReady;
        if (ready.Count == 0) return;
        s.deferredReady = RentComponents();
        try
        {
            for (int i = 0; i < ready.Count; i++) Activate(ready[i]);
        }
        finally { Return(ready); }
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
        if (delay > 0f) { S.delayedDestroys.Add((o, Time.timeD + delay)); return; }
        if (o.destroyPending) return;
        o.destroyPending = true;
        S.destroyQueue.Add(o);
    }

    internal static void ScheduleRetire(GameObject go)
    {
        if (go.destroyPending) return;
        go.destroyPending = true;
        go.retireAsked = true;
        S.destroyQueue.Add(go);
    }

    internal static void DestroyNow(EngineObject o)
    {
        if (o.destroyed) return;
        switch (o)
        {
            case GameObject go:
                var all = RentObjects();
                var comps = RentComponents();
                try
                {
                    Collect(go, all);
                    foreach (var g in all)
                        foreach (var c in g.comps)
                            if (c.enabledCalled && !c.destroyed) { c.enabledCalled = false; Call(c, static x => x.OnDisable()); }
                    bool retire = go.retireAsked;
                    go.retireAsked = false;
                    foreach (var g in all)
                    {
                        comps.Clear();
                        comps.AddRange(g.comps);
                        foreach (var c in comps)
                        {
                            if (retire && g == (object)go) RetireComponent(c);
                            else RemoveComponent(c, callDisable: false);
                        }
                    }
                    foreach (var g in all) g.destroyed = true;
                    if (retire)
                    {
                        // The children are gone for good; the object comes back without them.
                        foreach (var ch in go.transform.children)
                        {
                            ch.parentInternal = null;
                            ch.gameObject.RefreshActive();
                        }
                        go.transform.children.Clear();
                        go.retired = true;
                        go.retireNo = ++S.retireCount;
                        S.retiredSinceCompaction++;
                    }
                }
                finally
                {
                    Return(all);
                    Return(comps);
                }
                go.transform.parentInternal?.children.Remove(go.transform);
                go.transform.parentInternal = null;
                go.RefreshActive();
                go.transform.Invalidate();
                go.transform.NewLineage();
                break;
            case Transform t:
                DestroyNow(t.gameObject);
                break;
            case Component comp:
                RemoveComponent(comp, callDisable: true);
                comp.gameObject.comps.Remove(comp);
                comp.gameObject.ComponentsChanged();
                break;
        }
        S.needsCompaction = true;
        structureVersion++;
    }

    static void RemoveComponent(Component c, bool callDisable)
    {
        if (c.destroyed) return;
        if (callDisable && c.enabledCalled) { c.enabledCalled = false; Call(c, static x => x.OnDisable()); }
        if (c.awoken && c is not Transform) Call(c, static x => x.OnDestroy());
        LeaveLists(c);
    }

    // Kept for reuse: no OnDestroy, since it is not over.
    static void RetireComponent(Component c)
    {
        if (c.destroyed) return;
        LeaveLists(c);
    }

    /// <summary>Out of the frame: its routines and calls end, and every list skips it until it is compacted away.</summary>
    static void LeaveLists(Component c)
    {
        World.Current.scheduler.DropOwner(c);
        c.destroyed = true;
        if (c is Rigidbody2D) c.transform.NewLineage();
        var s = S;
        s.deadComponents++;
        if ((c.mask & LifecycleMask.Update) != 0) s.deadUpdates++;
        if ((c.mask & LifecycleMask.FixedUpdate) != 0) s.deadFixedUpdates++;
        if ((c.mask & LifecycleMask.LateUpdate) != 0) s.deadLateUpdates++;
        structureVersion++;
    }

    static void FlushDestroys()
    {
        for (int i = S.delayedDestroys.Count - 1; i >= 0; i--)
        {
            if (S.delayedDestroys[i].due <= Time.timeD + 1e-9)
            {
                ScheduleDestroy(S.delayedDestroys[i].obj, 0f);
                S.delayedDestroys.RemoveAt(i);
            }
        }
        while (S.destroyQueue.Count > 0)
        {
            // A destroy callback may load a scene, which flushes again from inside: that one gets its own list.
            var batch = S.flushDepth++ == 0 ? S.destroyBatch : new List<EngineObject>();
            batch.AddRange(S.destroyQueue);
            S.destroyQueue.Clear();
            try
            {
                foreach (var o in batch) DestroyNow(o);
            }
            finally
            {
                batch.Clear();
                S.flushDepth--;
            }
        }
        // Compacting walks every list, so it waits until the dead make up a good share of them.
        if (S.needsCompaction && S.deadComponents * 8 >= S.components.Count) Compact();
        else CompactFrameLists(S);
    }

    // The lists each step or frame walks lose their dead sooner: shots come and go all the time, and every
    // dead one is looked at again in every walk.
    static void CompactFrameLists(EngineState s)
    {
        // Retired objects wait for every list to let go of them before they can be reused: a few hundred of
        // them are worth a whole compaction (it reads every object), or their owners keep making new ones.
        if (s.retiredSinceCompaction >= RetiredPerCompaction) { Compact(); return; }
        if (s.deadFixedUpdates > 0 && s.deadFixedUpdates * 8 >= s.fixedUpdates.Count)
        {
            s.fixedUpdates.RemoveAll(static c => c.destroyed);
            s.deadFixedUpdates = 0;
            s.fixedClearTo = s.retireCount;
        }
        if (s.deadUpdates > 0 && s.deadUpdates * 8 >= s.updates.Count)
        {
            s.updates.RemoveAll(static c => c.destroyed);
            s.deadUpdates = 0;
            s.updatesClearTo = s.retireCount;
        }
        if (s.deadLateUpdates > 0 && s.deadLateUpdates * 8 >= s.lateUpdates.Count)
        {
            s.lateUpdates.RemoveAll(static c => c.destroyed);
            s.deadLateUpdates = 0;
            s.lateClearTo = s.retireCount;
        }
    }

    static void DestroyQueuedSince(EngineState s, int from)
    {
        var batch = s.stepDestroys;
        for (int i = from; i < s.destroyQueue.Count; i++) batch.Add(s.destroyQueue[i]);
        s.destroyQueue.RemoveRange(from, s.destroyQueue.Count - from);
        try
        {
            foreach (var o in batch) DestroyNow(o);
        }
        finally { batch.Clear(); }
        // A destroy callback may have destroyed more: those go too.
        if (s.destroyQueue.Count > from) DestroyQueuedSince(s, from);
    }

    const int RetiredPerCompaction = 256;

    static void Compact()
    {
        if (S.needsCompaction)
        {
            S.needsCompaction = false;
            S.retiredSinceCompaction = 0;
            S.deadComponents = S.deadUpdates = S.deadFixedUpdates = S.deadLateUpdates = 0;
            S.objects.RemoveAll(static o => o.destroyed);
            S.components.RemoveAll(static c => c.destroyed);
            S.updates.RemoveAll(static c => c.destroyed);
            S.fixedUpdates.RemoveAll(static c => c.destroyed);
            S.lateUpdates.RemoveAll(static c => c.destroyed);
            S.pendingStart.RemoveAll(static c => c.destroyed);
            var s = S;
            s.objectsClearTo = s.componentsClearTo = s.updatesClearTo = s.fixedClearTo = s.lateClearTo = s.startsClearTo = s.retireCount;
        }
    }

    // ---- reuse of retired objects ----

    internal static bool CanReuse(GameObject go)
    {
        if (!go.retired) return false;
        var s = S;
        long n = go.retireNo;
        return n <= s.objectsClearTo && n <= s.componentsClearTo && n <= s.updatesClearTo && n <= s.fixedClearTo
            && n <= s.lateClearTo && (n <= s.startsClearTo || s.pendingStart.Count == 0);
    }

    /// <summary>A retired object back as a new one: the same numbering, list places, placing and activation as an instantiated copy gets.</summary>
    internal static GameObject Reuse(GameObject go, System.Numerics.Vector3 pos, System.Numerics.Quaternion rot, Transform? parent)
    {
        if (!CanReuse(go)) throw new InvalidOperationException($"'{go.name}' is not a retired object ready for reuse");
        var s = S;
        BeginConstruction();
        try
        {
            go.retired = false;
            go.destroyed = go.destroyPending = false;
            go.creationIndex = s.creationCounter++;
            s.objects.Add(go);
            foreach (var c in go.comps)
            {
                c.destroyed = c.destroyPending = false;
                c.started = c.startQueued = false;
                c.ResetForReuse();
                c.order = s.creationCounter++;
                s.components.Add(c);
                if ((c.mask & LifecycleMask.Update) != 0) s.updates.Add(c);
                if ((c.mask & LifecycleMask.FixedUpdate) != 0) s.fixedUpdates.Add(c);
                if ((c.mask & LifecycleMask.LateUpdate) != 0) s.lateUpdates.Add(c);
                if (c is not Transform) s.deferredReady.Add(c);
            }
            go.ComponentsChanged();
            structureVersion++;
            go.transform.NewLineage();
            if (parent != null) go.transform.SetParent(parent, false);
            go.transform.position = pos;
            go.transform.rotation = rot;
        }
        finally { EndConstruction(); }
        return go;
    }

    /// <summary>Destroys every root that does not survive scene loads, at once.</summary>
    internal static void DestroyScene()
    {
        foreach (var go in S.objects.ToArray())
            if (!go.destroyed && go.transform.parentInternal == null && !go.persistent) DestroyNow(go);
        S.destroyQueue.RemoveAll(static o => o.destroyed);
        S.delayedDestroys.RemoveAll(static d => d.obj.destroyed);
        FlushDestroys();
    }

    // ---- the frame ----

    static void Call(Component c, Action<Component> a)
    {
        try { a(c); }
        catch (Exception ex) { if (!Logged(c, ex)) throw; }
    }

    /// <summary>Counts a callback's failure and logs it, unless tests want it thrown (false).</summary>
    static bool Logged(Component c, Exception ex)
    {
        S.callbackErrorCount++;
        if (S.throwOnCallbackError) return false;
        Log.Error($"{c.GetType().Name} on '{c.name}': {ex}");
        return true;
    }

    static bool Runnable(Component c) => c.started && !c.destroyed && c.enabled && c.objectActive;

    static void RunStarts()
    {
        var pending = S.pendingStart;
        if (pending.Count == 0) return;
        for (int i = 0; i < pending.Count; i++)
        {
            var c = pending[i];
            if (c.destroyed || c.started) continue;
            if (!c.awoken || !c.enabled || !c.gameObject.activeInHierarchy) continue;
            c.started = true;
            Call(c, static x => x.Start());
        }
        pending.RemoveAll(static c => c.started || c.destroyed);
        S.startsClearTo = S.retireCount;
    }

    enum Phase : byte { Fixed, Frame, Late }

    const int PrefetchAhead = 4;

    // Called straight rather than through a delegate: this is every component's every step.
    static void RunList(List<Component> list, Phase phase)
    {
        int n = list.Count;
        for (int i = 0; i < n && i < list.Count; i++)
        {
            // Each component is somewhere else on the heap, and most of the walk's time went on waiting for them.
            if (i + PrefetchAhead < list.Count) Prefetch.Object(list[i + PrefetchAhead]);
            var c = list[i];
            if (!Runnable(c)) continue;
            try
            {
                switch (phase)
                {
                    case Phase.Fixed: c.FixedUpdate(); break;
                    case Phase.Frame: c.Update(); break;
                    default: c.LateUpdate(); break;
                }
            }
            catch (Exception ex) { if (!Logged(c, ex)) throw; }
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
        var w = World.Current;
        var s = w.engine;
        var t = w.clock;
        if (realDt < 0f || float.IsNaN(realDt)) realDt = 0f;
        s.inFrame = true;
        t.frameCount++;
        t.unscaledDeltaTime = realDt;
        t.unscaledTimeD += realDt;
        w.input.BeginFrame();

        double scaled = Math.Min(realDt, Time.maximumDeltaTime) * (double)t.timeScale;
        double targetTime = t.frameTimeD + scaled;
        t.fixedStepsThisFrame = 0;
        t.inFixedTimeStep = true;
        t.deltaTime = Time.fixedDeltaTime;
        while ((t.fixedTicks + 1) * (double)Time.fixedDeltaTime <= targetTime + 1e-7)
        {
            t.fixedTicks++;
            t.timeD = t.fixedTicks * (double)Time.fixedDeltaTime;
            t.fixedStepsThisFrame++;
            int queuedBefore = s.destroyQueue.Count;
            if (s.commands.Count > 0) RunCommands(s, t.fixedTicks);
            RunStarts();
            RunList(s.fixedUpdates, Phase.Fixed);
            if (!s.autoSimulation) { }
            else if (s.physicsStep != null) s.physicsStep();
            else w.physics.Step();
            w.scheduler.RunFixedRoutines();
            // What the step destroyed is gone before the next one, however many steps the frame runs.
            if (s.destroyQueue.Count > queuedBefore)
            {
                DestroyQueuedSince(s, queuedBefore);
                CompactFrameLists(s);
            }
            s.fixedStepEnded?.Invoke(t.fixedTicks);
            // A pause made inside a step (the match ended) holds the steps still due in this frame.
            if (t.timeScale == 0f)
            {
                scaled = t.timeD - t.frameTimeD;
                targetTime = t.timeD;
                break;
            }
        }
        // A paused game runs no steps but still takes the player's commands: they run as at the start of the
        // next step, on its clock, since nothing of the match moves before that step.
        if (t.timeScale == 0f && t.fixedStepsThisFrame == 0 && s.commands.Count > 0)
        {
            t.timeD = (t.fixedTicks + 1) * (double)Time.fixedDeltaTime;
            RunCommands(s, t.fixedTicks + 1);
            RunStarts();
        }
        t.inFixedTimeStep = false;
        t.frameTimeD = targetTime;
        t.timeD = targetTime;
        t.deltaTime = (float)scaled;

        RunStarts();
        RunList(s.updates, Phase.Frame);
        w.scheduler.RunFrameRoutines();
        w.scheduler.RunInvokes();
        RunList(s.lateUpdates, Phase.Late);
    }

    // ---- commands at fixed steps ----

    /// <summary>
    /// Runs a command that changes the match at the start of the next fixed step, before its starts and
    /// FixedUpdate, so its effect does not hang on the frame rate.
    /// </summary>
    public static void AtFixedStep(Action command) => AtFixedStep(Time.fixedStepCount + 1, command);

    /// <summary>Runs a command at the start of the given fixed step (a step already begun means the next one).</summary>
    public static void AtFixedStep(long step, Action command)
    {
        ArgumentNullException.ThrowIfNull(command);
        S.commands.Add((step, command));
    }

    /// <summary>Commands given and not yet run.</summary>
    public static int PendingCommands => S.commands.Count;

    /// <summary>Raised at the end of every fixed step (after its triggers and routines) with the step's number.</summary>
    public static event Action<long>? FixedStepEnded { add => S.fixedStepEnded += value; remove => S.fixedStepEnded -= value; }

    static void RunCommands(EngineState s, long step)
    {
        // Stable: commands for one step run in the order they were given.
        var due = s.dueCommands;
        for (int i = 0; i < s.commands.Count; i++)
            if (s.commands[i].step <= step) due.Add(s.commands[i].command);
        if (due.Count == 0) return;
        s.commands.RemoveAll(c => c.step <= step);
        try
        {
            foreach (var c in due)
            {
                try { c(); }
                catch (Exception ex)
                {
                    s.callbackErrorCount++;
                    if (s.throwOnCallbackError) throw;
                    Log.Error($"Command at fixed step {step} failed: {ex}");
                }
            }
        }
        finally { due.Clear(); }
    }

    /// <summary>End of the frame: destroys, then a pending scene load.</summary>
    public static void EndFrame()
    {
        FlushDestroys();
        SceneManager.ProcessPending();
        S.inFrame = false;
    }

    /// <summary>Application pause or resume, as a platform reports it.</summary>
    public static void SetApplicationPaused(bool paused)
    {
        foreach (var c in S.components.ToArray())
            if (!c.destroyed && c.awoken) Call(c, x => x.OnApplicationPause(paused));
    }

    /// <summary>Asks the host to quit at the end of this frame.</summary>
    public static void RequestQuit() => S.quitRequested = true;

    /// <summary>Called by the host once when the application ends.</summary>
    public static void NotifyQuit()
    {
        foreach (var c in S.components.ToArray())
            if (!c.destroyed && c.awoken) Call(c, static x => x.OnApplicationQuit());
        S.quitting?.Invoke();
    }

    /// <summary>Starts over on this thread: the same as <see cref="World.Fresh"/>.</summary>
    public static void Reset() => World.Fresh();
}
