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
        if (UseR.SP == null || !EngineObject.IsAlive(UseR.SP)) new GameObject("UseR").AddComponent<UseR>();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
        UseR.previosVersionMapGen = false;
        UseR.mainmenu = false;
        UseR.Seed = seed;
        UseR.seeddifficulty = difficulty;
        Globals.mapLoad = "";
        GameScene.Register();
        SceneManager.LoadScene(UseR.gameSceneName);
    }
}
