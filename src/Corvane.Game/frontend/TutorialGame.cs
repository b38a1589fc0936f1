using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The in-game tutorials, as the match starts and hides them.</summary>
public class TutorialGame : Component
{
    public enum Types
    {
        startGame = 0, firstTower = 1, startWave = 2, sellTower = 3, upgradeTower = 4, bonusAreas = 5,
        cashSpot = 6, speedFields = 7, teleports = 8, airWave = 9, rocks = 10, mazingUnderWave = 11,
    }

    static readonly WorldLocal<TutorialGame?> SPLocal = new();
    public static TutorialGame? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The campaign mission's tutorial, -1 for none.</summary>
    static readonly WorldLocal<int> CampaignTutIdLocal = new(() => -1);
    public static int CampaignTutId { get => CampaignTutIdLocal.Value; set => CampaignTutIdLocal.Value = value; }

    public Types? running { get; private set; }
    public Animator? dialog;
    public readonly List<string> dialogTriggers = new();

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    public static string DoneKey(Types t) => "Tut" + (int)t;

    public void StartTut(int type)
    {
        if (running != null) return;
        if (UseR.SP == null || !UseR.SP.Stutorial) return;
        if (UseR.gameMode == UseR.GameModes.replay) return;
        var t = (Types)type;
        if (Prefs.GetInt(DoneKey(t), 0) == 1) return;
        running = t;
        Fire("Appear");
    }

    /// <summary>Hides a running tutorial's dialog (the match ended).</summary>
    public void Hide()
    {
        if (running == null) return;
        Fire("Hide");
    }

    /// <summary>The running tutorial is done: it is not offered again.</summary>
    public void Finish()
    {
        if (running == null) return;
        Prefs.SetInt(DoneKey(running.Value), 1);
        running = null;
    }

    void Fire(string trigger)
    {
        dialogTriggers.Add(trigger);
        if (dialog != null)
        {
            dialog.updateMode = AnimatorUpdateMode.UnscaledTime;
            dialog.SetTrigger(trigger);
        }
    }
}
