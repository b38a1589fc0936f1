namespace Corvane.Engine;

/// <summary>
/// Scenes are builder functions registered by name. Loading destroys every object that does not
/// survive loads, runs the builder (Awake of what it made runs after it, in creation order) and
/// raises <see cref="sceneLoaded"/>.
/// </summary>
public static class SceneManager
{
    static SceneRegistry S => World.Current.scenes;

    public static string activeSceneName => S.activeSceneName;
    public static int loadCount => S.loadCount;
    public static event Action<string>? sceneLoaded { add => S.sceneLoaded += value; remove => S.sceneLoaded -= value; }

    public static void Register(string name, Action builder) => S.builders[name] = builder;
    public static bool Exists(string name) => S.builders.ContainsKey(name);

    /// <summary>Loads at once outside a frame; inside a frame, at its end (after the destroys).</summary>
    public static void LoadScene(string name)
    {
        if (!S.builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); return; }
        if (Engine.InFrame) S.pendingLoad = name;
        else DoLoad(name);
    }

    /// <summary>Loads over a few frames, reporting progress; activates once allowed.</summary>
    public static AsyncOperation LoadSceneAsync(string name)
    {
        var op = new SceneLoadOperation(name);
        if (!S.builders.ContainsKey(name)) { Log.Error($"Scene '{name}' is not registered"); op.Fail(); return op; }
        S.pendingAsync = op;
        return op;
    }

    internal sealed class SceneLoadOperation(string name) : AsyncOperation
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
        if (S.pendingLoad != null)
        {
            var n = S.pendingLoad;
            S.pendingLoad = null;
            DoLoad(n);
        }
        if (S.pendingAsync != null && S.pendingAsync.Tick())
        {
            var op = S.pendingAsync;
            S.pendingAsync = null;
            DoLoad(op.name);
            op.Complete();
        }
    }

    static void DoLoad(string name)
    {
        Engine.DestroyScene();
        Physics2D.autoSimulation = true;
        S.activeSceneName = name;
        S.loadCount++;
        Engine.BeginConstruction();
        try { S.builders[name](); }
        catch (Exception ex) { Log.Error($"Building scene '{name}' failed: {ex}"); if (Engine.ThrowOnCallbackError) throw; }
        finally { Engine.EndConstruction(); }
        S.sceneLoaded?.Invoke(name);
    }
}
