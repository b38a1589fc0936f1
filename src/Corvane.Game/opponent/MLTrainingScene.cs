using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// Builds the "AI Training" scene: the game scene's world state, map generator and path finder, with the
/// learning environment, the academy, the agent and its in-process driver on top. The relay is offline,
/// so the inference blockers are created locally. The shipped game never loads it.
/// </summary>
public static class MLTrainingScene
{
    public const string Name = "AI Training";
    public const int TrainingDifficulty = 10;

    public static void Register() => SceneManager.Register(Name, Build);

    public static void Build()
    {
        Relay.Current = new OfflineRelay();
        UseR.AITraining = true;
        if (UseR.SP != null) UseR.SP.SGraphics = 0;
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.mainmenu = false;
        Globals.mapLoad = "";
        // One difficulty for the whole run, so that map k is the same map in every run.
        if (UseR.seeddifficulty < 0) UseR.seeddifficulty = TrainingDifficulty;
        new GameObject("MLEnviroment").AddComponent<MLEnviroment>();
        GameScene.Build();
        var academy = new GameObject("MLAcademy").AddComponent<MLAcademy>();
        var agentObj = new GameObject("MLAgent");
        var agent = agentObj.AddComponent<MLAgent>(a => a.mLAcademy = academy);
        agentObj.AddComponent<MLDriver>(d =>
        {
            d.agent = agent;
            d.academy = academy;
        });
    }
}
