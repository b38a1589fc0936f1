namespace Corvane.Engine;

/// <summary>One world's objects, components and frame bookkeeping, run by <see cref="Engine"/>.</summary>
internal sealed class EngineState
{
    public readonly List<GameObject> objects = new();
    public readonly List<Component> components = new();
    public readonly List<Component> updates = new(), fixedUpdates = new(), lateUpdates = new();
    public readonly List<Component> pendingStart = new();
    public List<Component> deferredReady = new();
    public readonly List<EngineObject> destroyQueue = new(), destroyBatch = new(), stepDestroys = new();
    public readonly List<(EngineObject obj, double due)> delayedDestroys = new();
    public readonly Stack<List<GameObject>> objectLists = new();
    public readonly Stack<List<Component>> componentLists = new();
    public long creationCounter;
    public int constructionDepth;
    public bool needsCompaction;
    public int deadComponents, flushDepth;   // destroyed but still in the lists (every walk over them skips these)
    public int deadUpdates, deadFixedUpdates, deadLateUpdates;   // the same for each list the frame walks
    // Retired objects are numbered; each list notes up to which number its retired ones are out of it, so an
    // object is reused only once no list still holds it in its old place.
    public long retireCount;
    public int retiredSinceCompaction;
    public long objectsClearTo, componentsClearTo, updatesClearTo, fixedClearTo, lateClearTo, startsClearTo;

    /// <summary>Trigger physics, run inside each fixed step after FixedUpdate (a benchmark may wrap it).</summary>
    public Action? physicsStep = null;
    /// <summary>Whether fixed steps run the trigger pass; a scene may switch it off (the menu has no bodies) until the next load.</summary>
    public bool autoSimulation = true;

    /// <summary>Goes up whenever a parent, an active flag or a component list changes, so answers that hang
    /// on these (active in hierarchy, a collider's body) can be kept until it moves on.</summary>
    public int structureVersion = 1;

    /// <summary>Commands waiting for their fixed step, in the order they were given.</summary>
    public readonly List<(long step, Action command)> commands = new();
    public readonly List<Action> dueCommands = new();
    public Action<long>? fixedStepEnded;

    public bool throwOnCallbackError;
    public int callbackErrorCount;
    public bool inFrame;
    public bool quitRequested;
    public Action? quitting;
}
