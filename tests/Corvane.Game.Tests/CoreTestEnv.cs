using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// A fresh world with an empty preferences folder of its own; the shared test folder is put back afterwards.
/// </summary>
internal sealed class CoreTestEnv : IDisposable
{
    public readonly HeadlessHost Host;
    readonly string dir;

    public CoreTestEnv()
    {
        Host = new HeadlessHost();
        dir = Path.Combine(TestFolders.Root, "core-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        Prefs.UseDirectory(dir);
        // a profile of the test's own: the default one's device id and backend file are shared by every test
        // of the process, so tests running side by side would log in to one account in one database
        Corvane.Platform.Profile.Current = new Corvane.Platform.Profile("t", dir, Path.Combine(dir, "data"));
    }

    /// <summary>Creates the user object as the boot scene does.</summary>
    public UseR CreateUser(Action<UseR>? init = null) => new GameObject("UseR").AddComponent(init);

    /// <summary>Loads the game scene and returns its world state.</summary>
    public Globals LoadGame()
    {
        GameScene.Register();
        Host.LoadScene(UseR.gameSceneName);
        return Globals.SP ?? throw new InvalidOperationException("no world state after loading the game scene");
    }

    /// <summary>Loads the game scene on a given seed and difficulty, straight from the boot scene's user object.</summary>
    public Globals StartMatch(int seed, int difficulty)
    {
        CreateUser();
        UseR.mainmenu = false;
        UseR.Seed = seed;
        UseR.seeddifficulty = difficulty;
        return LoadGame();
    }

    public void Dispose()
    {
        Prefs.UseDirectory(TestFolders.Root);
        World.Fresh();
        try { Directory.Delete(dir, true); } catch { }
    }
}
