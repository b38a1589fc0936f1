using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>A fresh engine and preferences folder with the front end's run-long statics at their start values.</summary>
internal sealed class FrontendEnv : IDisposable
{
    public readonly CoreTestEnv Core = new();
    public HeadlessHost Host => Core.Host;

    readonly string dataDir = Path.Combine(Path.GetTempPath(), "corvane-front-" + Guid.NewGuid().ToString("N"));

    public FrontendEnv()
    {
        // a profile of the test's own: its device id and the in-process backend's store, not the user's folder
        // nor another test's account
        Corvane.Platform.Profile.Current = new Corvane.Platform.Profile("t", Path.Combine(dataDir, "prefs"), Path.Combine(dataDir, "data"));
        SceneLoad.loaded = false;
        Menu.lastLeaderboardShown = 0;
        InfoButton.infoPanel = null;
        InfoButton.lastOpenSource = null;
        Time.timeScale = 1f;
    }

    /// <summary>Boots as the game does and runs until the overlay has closed over the menu.</summary>
    public Menu Boot()
    {
        BootScene.Start();
        Assert.True(Host.RunUntil(() => SceneLoad.loaded && Menu.SP != null, 600), "the boot did not close");
        Host.Step(2);
        return Menu.SP!;
    }

    /// <summary>Only the overlay, with a "Menu" scene that makes nothing, so every report is the test's own.</summary>
    public SceneLoad OverlayOnly()
    {
        SceneManager.Register(UseR.menuSceneName, () => { });
        var s = BootScene.BuildOverlay();
        s.reportersPending = () => true;
        s.reportTimeout = 1e6f;
        Host.Step(2);
        return s;
    }

    public void Dispose()
    {
        Core.Dispose();
        try { Directory.Delete(dataDir, true); } catch { }
    }
}
