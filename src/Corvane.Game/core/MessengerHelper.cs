using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Hosts the event bus across scenes and empties it after every scene load.</summary>
public class MessengerHelper : Component
{
    protected override void Awake()
    {
        DontDestroyOnLoad(gameObject);
        gameObject.tag = "Dontdestroymainui";
    }

    protected override void OnEnable() => SceneManager.sceneLoaded += OnLevelFinishedLoading;
    protected override void OnDisable() => SceneManager.sceneLoaded -= OnLevelFinishedLoading;

    void OnLevelFinishedLoading(string scene) => Messenger.Cleanup();
}
