namespace Corvane.Engine;

/// <summary>
/// Scenes are builder functions registered by name. Loading destroys every object that does not
/// survive loads, runs the builder (Awake of what it made runs after it, in creation order) and
/// raises <see cref="sceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    static readonly Dictionary<string, Action> builders = new();
    static string? pendingLoad;
    static SceneLoadOperation? pendingAsync;

    public static string activeSceneName { get; private set; } = "";
    public static int loadCount { get; private set; }
    public static event Action<string>? sceneLoaded;

    public static void Register(string name, Action builder) => builders[name] = builder;
    public static bool Exists(string name) => builders.ContainsKey(name);

    /// <summary>Loads at once outside a frame; inside a frame, at its end (after the destroys).</summary>
    public static void LoadScene(string name)
    {
        if (!builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); return; }
        if (Engine.InFrame) pendingLoad = name;
        else DoLoad(name);
    }

    /// <summary>Loads over a few frames, reporting progress; activates once allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); op.Fail(); return op; }
        pendingAsync = op;
        return op;
    }

    sealed class SceneLoadOperation(string name) : AsyncOperation
    {
        public readonly string name = name;
        public void Fail() => Complete();
        public bool Tick()
        {
            if (progress < 0.9f) { progress = MathF.Min(0.9f, progress + 0.3f); return false; }
            return allowSceneActivation;
        }
    }

    internal static void ProcessPending()
    {
        if (pendingLoad != null)
        {
            var n = pendingLoad;
            pendingLoad = null;
            DoLoad(n);
        }
        if (pendingAsync != null && pendingAsync.Tick())
        {
            var op = pendingAsync;
            pendingAsync = null;
            DoLoad(op.name);
            op.Complete();
        }
    }

    static void DoLoad(string name)
    {
        Engine.DestroyScene();
        activeSceneName = name;
        loadCount++;
        Engine.BeginConstruction();
        try { builders[name](); }
        catch (Exception ex) { Log.Error($"Building scene '{name}' failed: {ex}"); if (Engine.ThrowOnCallbackError) throw; }
        finally { Engine.EndConstruction(); }
        sceneLoaded?.Invoke(name);
    }

    internal static void Reset()
    {
        builders.Clear();
        pendingLoad = null;
        pendingAsync = null;
        activeSceneName = "";
        loadCount = 0;
        sceneLoaded = null;
    }
}
