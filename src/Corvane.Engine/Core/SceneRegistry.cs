namespace Corvane.Engine;

/// <summary>One world's scene builders and load state, run by <see cref="SceneManager"/>.</summary>
internal sealed class SceneRegistry
{
    public readonly Dictionary<string, Action> builders = new();
    public string? pendingLoad;
    public SceneManager.SceneLoadOperation? pendingAsync;
    public string activeSceneName = "";
    public int loadCount;
    public Action<string>? sceneLoaded;
}
