using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop;

/// <summary>
/// Starts a single-player match on a generated map without the menu: the user object the boot scene
/// would make, the next match's mode on a random seed (or a given one), then the game scene.
/// </summary>
public static class MatchLaunch
{
    public static void Start(int seed = -1, int difficulty = -1)
    {
        EnsureUser();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
        UseR.previosVersionMapGen = false;
        UseR.mainmenu = false;
        UseR.Seed = seed;
        UseR.seeddifficulty = difficulty;
        Globals.mapLoad = "";
        MusicPlayer.Create();
        GameScene.Register();
        SceneManager.LoadScene(UseR.gameSceneName);
    }

    /// <summary>
    /// A practice duel against the computer ("--practice [complexity 0-4] [skill 0-3]"), until the menu's
    /// practice page starts it; values come clamped, and a missing one takes the stored choice.
    /// </summary>
    public static void StartPractice(string[] args)
    {
        EnsureUser();
        int at = Array.IndexOf(args, "--practice");
        int Arg(int i, string key) => at + i < args.Length && int.TryParse(args[at + i], out int v) ? v : Prefs.GetInt(key, 0);
        MatchMaking.StartAIPractice(Arg(1, AISelectionUI.CompKey), Arg(2, AISelectionUI.AiKey));
    }

    static void EnsureUser()
    {
        if (UseR.SP == null || !EngineObject.IsAlive(UseR.SP)) new GameObject("UseR").AddComponent<UseR>();
        // The keyboard shortcuts survive scene loads, like the user object.
        if (ShortCuts.SP == null || !EngineObject.IsAlive(ShortCuts.SP)) new GameObject("ShortCuts").AddComponent<ShortCuts>();
    }
}
