using System.Runtime.CompilerServices;

namespace Corvane.Engine;

/// <summary>
/// Everything one running game has: objects and scenes, clocks, routines and delayed calls, 2D triggers,
/// input, templates, the random generator, the preferences store, and (through <see cref="WorldLocal{T}"/>)
/// the game's own singletons. The static names (<c>Time.deltaTime</c>, <c>EngineRandom</c>, <c>Globals.SP</c>, …)
/// read the world current on the calling thread, so several matches run side by side, one per thread.
/// A thread that never entered a world gets a fresh one of its own on first use.
/// </summary>
public sealed class World
{
    [ThreadStatic] static World? current;
    static int worldCount, slotCount;

    /// <summary>A number for logs and tests; worlds are numbered as they are made.</summary>
    public int Id { get; }

    internal readonly EngineState engine = new();
    internal readonly Clock clock = new();
    internal readonly Scheduler scheduler = new();
    internal readonly SceneRegistry scenes = new();
    internal readonly InputState input = new();
    internal readonly PhysicsWorld physics = new();
    internal readonly Dictionary<string, Template> templates = new();
    /// <summary>The engine generator (the map stream and everything that draws from <see cref="EngineRandom"/>).</summary>
    public RandomStream Random { get; }
    /// <summary>This world's preferences; each world may point its store at a folder of its own.</summary>
    public PrefsStore Prefs { get; }

    object?[] slots = new object?[Math.Max(16, Volatile.Read(ref slotCount))];

    World(string? prefsDirectory)
    {
        Id = Interlocked.Increment(ref worldCount);
        Prefs = new PrefsStore(prefsDirectory);
        // Draws before any explicit seeding (a fresh random seed for a new map) differ between runs and
        // between worlds; everything reproducible seeds with InitState first.
        long t = DateTime.UtcNow.Ticks ^ ((long)Id << 40);
        Random = new RandomStream(unchecked((int)(t ^ (t >> 32))));
    }

    /// <summary>A new, empty world. It is not entered: see <see cref="Enter"/> and <see cref="Fresh"/>.</summary>
    /// <param name="prefsDirectory">Folder of its preferences (default: the process's, <see cref="Engine.Prefs.DefaultDirectory"/>).</param>
    public static World Create(string? prefsDirectory = null) => new(prefsDirectory);

    /// <summary>
    /// The one way to start over: a new, empty world made current on this thread for good (the launcher,
    /// test fixtures, benchmarks). The world this thread had before is ended (<see cref="End"/>); the new one
    /// keeps its preferences folder (unless given another), its log listeners and its error handling.
    /// </summary>
    public static World Fresh(string? prefsDirectory = null)
    {
        var previous = current;
        previous?.End();
        var w = new World(prefsDirectory ?? previous?.Prefs.ChosenDirectory);
        // Starting over keeps what belongs to the thread's run, not to the match: its settings folder,
        // whoever listens to its log and whether callback errors are rethrown.
        if (previous != null)
        {
            Log.CarryListeners(previous, w);
            w.engine.throwOnCallbackError = previous.engine.throwOnCallbackError;
        }
        return w.MakeCurrent();
    }

    /// <summary>
    /// Ends the world: every object and component in it counts as destroyed from now on (so a reference
    /// kept past it reads as null), without any callbacks.
    /// </summary>
    public void End()
    {
        foreach (var o in engine.objects) o.destroyed = true;
        foreach (var c in engine.components) c.destroyed = true;
        engine.objects.Clear();
        engine.components.Clear();
        engine.updates.Clear();
        engine.fixedUpdates.Clear();
        engine.lateUpdates.Clear();
        engine.pendingStart.Clear();
        engine.deferredReady.Clear();
        engine.destroyQueue.Clear();
        engine.delayedDestroys.Clear();
    }

    /// <summary>Makes this world current on the calling thread for good (no scope to leave).</summary>
    public World MakeCurrent()
    {
        current = this;
        return this;
    }

    /// <summary>The world of the calling thread.</summary>
    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get => current ?? Fresh();
    }

    /// <summary>The world of the calling thread, or null if it has none yet.</summary>
    public static World? CurrentOrNull => current;

    /// <summary>Makes this world current on the calling thread until the returned scope is disposed.</summary>
    public Scope Enter()
    {
        var previous = current;
        current = this;
        return new Scope(previous, this);
    }

    /// <summary>Runs an action inside this world.</summary>
    public void Run(Action action)
    {
        using var _ = Enter();
        action();
    }

    /// <summary>Runs a function inside this world.</summary>
    public T Run<T>(Func<T> func)
    {
        using var _ = Enter();
        return func();
    }

    public readonly struct Scope : IDisposable
    {
        readonly World? previous;
        readonly World? entered;
        internal Scope(World? previous, World entered) { this.previous = previous; this.entered = entered; }

        public void Dispose()
        {
            if (entered != null && current == entered) current = previous;
        }
    }

    // ---- slots for per-world state declared elsewhere ----

    internal static int NewSlot() => Interlocked.Increment(ref slotCount) - 1;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal WorldLocal<T>.Box Slot<T>(WorldLocal<T> local)
    {
        var s = slots;
        int i = local.index;
        if ((uint)i < (uint)s.Length && s[i] is { } o) return Unsafe.As<WorldLocal<T>.Box>(o);
        return NewBox(local);
    }

    WorldLocal<T>.Box NewBox<T>(WorldLocal<T> local)
    {
        int i = local.index;
        if (i >= slots.Length) Array.Resize(ref slots, Math.Max(i + 1, slots.Length * 2));
        var box = new WorldLocal<T>.Box(local.Initial());
        slots[i] = box;
        return box;
    }

    public override string ToString() => "World " + Id;
}
