using System.Collections;
using System.Reflection;

namespace Corvane.Engine;

/// <summary>Handle of a running routine.</summary>
public sealed class Routine
{
    internal readonly Component owner;
    // The running enumerator, and the ones that started it below: most routines never nest, so the stack
    // below is made only when one does.
    IEnumerator? top;
    Stack<IEnumerator>? below;
    internal object? wait;
    internal double waitUntil;
    internal int resumeFrame;
    internal bool finished;
    internal bool queued;   // waiting in one of the scheduler's lists

    internal Routine(Component owner, IEnumerator e)
    {
        this.owner = owner;
        top = e;
    }

    internal IEnumerator Top => top!;

    internal void Push(IEnumerator e)
    {
        if (top != null) (below ??= new Stack<IEnumerator>()).Push(top);
        top = e;
    }

    /// <summary>Drops the running enumerator; false when none is left.</summary>
    internal bool Pop()
    {
        top = below != null && below.Count > 0 ? below.Pop() : null;
        return top != null;
    }

    internal void Reset(IEnumerator e)
    {
        below?.Clear();
        top = e;
    }

    public bool IsRunning => !finished;
    /// <summary>Finished and in no waiting list: <see cref="Component.RestartCoroutine"/> can run it again.</summary>
    public bool CanRestart => finished && !queued;
    public void Stop() => finished = true;
}

/// <summary>
/// A routine body written out by hand so that it can run again and again: <see cref="Component.StartCoroutine(ReusableRoutine)"/>
/// restarts it on its last routine object once that has finished, so a routine started every step allocates
/// nothing. A body runs on one component, one run at a time; <see cref="ReusableRoutines{T}"/> keeps as many as run at once.
/// </summary>
public abstract class ReusableRoutine : IEnumerator
{
    internal Routine? routine;

    /// <summary>Not running and in no waiting list: can be started again.</summary>
    public bool Free => routine == null || routine.CanRestart;

    public object? Current { get; protected set; }

    /// <summary>Back to the first part, before each run.</summary>
    protected internal abstract void Restart();

    public abstract bool MoveNext();

    void IEnumerator.Reset() => Restart();
}

/// <summary>The bodies of one kind of reusable routine on one component, as many as run at once.</summary>
public sealed class ReusableRoutines<T> where T : ReusableRoutine, new()
{
    readonly List<T> bodies = new();

    /// <summary>A free body (a new one when all are running); set its fields, then start it.</summary>
    public T Next()
    {
        foreach (var b in bodies)
            if (b.Free) return b;
        var made = new T();
        bodies.Add(made);
        return made;
    }
}

/// <summary>Waits the given game seconds (scaled time).</summary>
public sealed class WaitForSeconds(float seconds) { public readonly float seconds = seconds; }
/// <summary>Waits the given real seconds, unaffected by the time scale.</summary>
public sealed class WaitForSecondsRealtime(float seconds) { public readonly float seconds = seconds; }
/// <summary>
/// Waits the given game seconds counted in fixed steps: resumes in the fixed step in which they are over
/// (after its triggers), whatever the frame rate. Waits that feed the match use this, not
/// <see cref="WaitForSeconds"/>, which resumes only in the next frame.
/// </summary>
public sealed class WaitForFixedTime(float seconds) { public readonly float seconds = seconds; }
/// <summary>Resumes after the next fixed step's triggers.</summary>
public sealed class WaitForFixedUpdate { public static readonly WaitForFixedUpdate Instance = new(); }
public sealed class WaitUntil(Func<bool> condition) { public readonly Func<bool> condition = condition; }
public sealed class WaitWhile(Func<bool> condition) { public readonly Func<bool> condition = condition; }

/// <summary>Something a routine can wait for (scene loads, backend calls).</summary>
public class AsyncOperation
{
    public bool isDone { get; protected internal set; }
    public float progress { get; protected internal set; }
    public bool allowSceneActivation { get; set; } = true;
    public event Action<AsyncOperation>? completed;

    protected internal void Complete()
    {
        if (isDone) return;
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}

/// <summary>One world's routines and delayed calls.</summary>
internal sealed class Scheduler
{
    readonly List<Routine> frameRoutines = new();
    readonly List<Routine> fixedRoutines = new();
    readonly List<Routine> scratch = new();
    readonly List<Invocation> invokes = new();
    readonly List<Invocation> dueScratch = new();
    long invokeSeq;

    sealed class Invocation
    {
        public Component owner = null!;
        public string name = "";
        public MethodInfo method = null!;
        public double due;
        public float rate;
        public long seq;
        public bool cancelled;
    }

    internal void Start(Routine r) => Advance(r);

    /// <summary>Runs the routine until its next wait and files it under the list that wakes it.</summary>
    void Advance(Routine r)
    {
        while (!r.finished)
        {
            if (!Engine.IsAlive(r.owner) || !r.owner.gameObject.activeInHierarchy) { r.finished = true; break; }
            var top = r.Top;
            bool moved;
            try { moved = top.MoveNext(); }
            catch (Exception ex)
            {
                Log.Error($"Routine of '{r.owner.name}' failed: {ex}");
                r.finished = true;
                break;
            }
            if (r.finished) break;
            if (!moved)
            {
                if (!r.Pop()) { r.finished = true; break; }
                continue;
            }
            var y = top.Current;
            if (y is IEnumerator nested) { r.Push(nested); continue; }
            r.wait = y;
            r.resumeFrame = Time.frameCount + 1;
            r.queued = true;
            switch (y)
            {
                case WaitForSeconds s: r.waitUntil = Time.timeD + s.seconds; frameRoutines.Add(r); break;
                case WaitForSecondsRealtime s: r.waitUntil = Time.unscaledTimeD + s.seconds; frameRoutines.Add(r); break;
                case WaitForFixedUpdate: fixedRoutines.Add(r); break;
                case WaitForFixedTime s:
                    // Counted in whole steps, so 0.2 s is ten steps and no float rounding moves it by one.
                    r.waitUntil = Time.fixedStepCount + Math.Max(0.0, Math.Ceiling(s.seconds / (double)Time.fixedDeltaTime - 1e-4));
                    fixedRoutines.Add(r);
                    break;
                default: frameRoutines.Add(r); break;
            }
            return;
        }
    }

    bool Ready(Routine r)
    {
        switch (r.wait)
        {
            case null: return Time.frameCount >= r.resumeFrame;
            case WaitForSeconds: return Time.timeD >= r.waitUntil - 1e-9;
            case WaitForSecondsRealtime: return Time.unscaledTimeD >= r.waitUntil - 1e-9;
            case WaitForFixedUpdate: return true;
            case WaitForFixedTime: return Time.fixedStepCount >= r.waitUntil;
            case WaitUntil u: return u.condition();
            case WaitWhile w: return !w.condition();
            case AsyncOperation op: return op.isDone;
            case Routine other: return other.finished;
            default: return Time.frameCount >= r.resumeFrame;
        }
    }

    internal void RunFrameRoutines() => RunList(frameRoutines);
    internal void RunFixedRoutines() => RunList(fixedRoutines);

    void RunList(List<Routine> list)
    {
        if (list.Count == 0) return;
        scratch.Clear();
        scratch.AddRange(list);
        list.Clear();
        foreach (var r in scratch)
        {
            r.queued = false;
            if (r.finished) continue;
            if (!Engine.IsAlive(r.owner) || !r.owner.gameObject.activeInHierarchy) { r.finished = true; continue; }
            bool ready;
            try { ready = Ready(r); }
            catch (Exception ex) { Log.Error($"Routine wait of '{r.owner.name}' failed: {ex}"); r.finished = true; continue; }
            if (ready) Advance(r);
            else { list.Add(r); r.queued = true; }
        }
        scratch.Clear();
    }

    internal void StopAll(Component owner)
    {
        foreach (var r in frameRoutines) if (r.owner == (object)owner) r.finished = true;
        foreach (var r in fixedRoutines) if (r.owner == (object)owner) r.finished = true;
    }

    internal void StopAllOf(GameObject go)
    {
        foreach (var r in frameRoutines) if (r.owner.gameObject == (object)go) r.finished = true;
        foreach (var r in fixedRoutines) if (r.owner.gameObject == (object)go) r.finished = true;
    }

    // ---- delayed calls ----

    // Process-wide: the methods of a type do not change.
    static readonly System.Collections.Concurrent.ConcurrentDictionary<(Type, string), MethodInfo?> methodCache = new();

    static MethodInfo? FindMethod(Type t, string name)
    {
        if (methodCache.TryGetValue((t, name), out var m)) return m;
        for (var ty = t; ty != null && m == null; ty = ty.BaseType)
            m = ty.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
        methodCache.TryAdd((t, name), m);
        return m;
    }

    internal void AddInvoke(Component owner, string name, float delay, float rate)
    {
        var m = FindMethod(owner.GetType(), name);
        if (m == null)
        {
            Log.Error($"Invoke: '{owner.GetType().Name}' has no method '{name}'");
            return;
        }
        invokes.Add(new Invocation { owner = owner, name = name, method = m, due = Time.timeD + Math.Max(0f, delay), rate = rate, seq = invokeSeq++ });
    }

    internal void CancelInvokes(Component owner, string? name)
    {
        foreach (var i in invokes)
            if (i.owner == (object)owner && (name == null || i.name == name)) i.cancelled = true;
    }

    internal bool IsInvoking(Component owner, string? name)
    {
        foreach (var i in invokes)
            if (!i.cancelled && i.owner == (object)owner && (name == null || i.name == name)) return true;
        return false;
    }

    internal void RunInvokes()
    {
        if (invokes.Count == 0) return;
        dueScratch.Clear();
        foreach (var i in invokes)
            if (!i.cancelled && i.due <= Time.timeD + 1e-9) dueScratch.Add(i);
        if (dueScratch.Count > 1) dueScratch.Sort((a, b) => a.due != b.due ? a.due.CompareTo(b.due) : a.seq.CompareTo(b.seq));
        foreach (var i in dueScratch)
        {
            if (i.cancelled) continue;
            if (i.rate > 0f) i.due += i.rate; else i.cancelled = true;
            if (!Engine.IsAlive(i.owner)) { i.cancelled = true; continue; }
            if (!i.owner.gameObject.activeInHierarchy) continue;
            try { i.method.Invoke(i.owner, null); }
            catch (TargetInvocationException ex) { Log.Error($"Invoke '{i.name}' on '{i.owner.name}' failed: {ex.InnerException}"); }
        }
        invokes.RemoveAll(i => i.cancelled);
        dueScratch.Clear();
    }

    internal void DropOwner(Component c)
    {
        StopAll(c);
        CancelInvokes(c, null);
    }
}
