using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The player's money and lives during a match and their HUD. Every change goes through
/// <see cref="UpdateCash"/> and <see cref="UpdateLives"/>, which take deltas (0 only redraws);
/// in a duel the lives show the battle line's share as a percentage instead.
/// </summary>
public class LivesAndCash : Component
{
    static readonly WorldLocal<LivesAndCash?> SPLocal = new();
    public static LivesAndCash? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<int> CashLocal = new();
    public static int Cash { get => CashLocal.Value; set => CashLocal.Value = value; }
    static readonly WorldLocal<int> LivesLocal = new();
    public static int Lives { get => LivesLocal.Value; set => LivesLocal.Value = value; }
    static readonly WorldLocal<int> multiplayerLivesLocal = new(() => 50);
    public static int multiplayerLives { get => multiplayerLivesLocal.Value; set => multiplayerLivesLocal.Value = value; }
    static readonly WorldLocal<int> LivesStartLocal = new();
    public static int LivesStart { get => LivesStartLocal.Value; set => LivesStartLocal.Value = value; }

    public AnimatorActivator? cashAnim;
    public UIText? cashText;
    public AnimatorActivator? livesAnim;
    public UIText? livesText;
    public Image? livesBackGround;
    public Image? livesMultiplayerForGround;
    public UISprite? multiplayerBackground;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void Start()
    {
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
        {
            livesMultiplayerForGround?.gameObject.SetActive(true);
            if (multiplayerBackground != null && livesBackGround != null) livesBackGround.sprite = multiplayerBackground;
        }
        if (AutoBalancer.testingActive && cashAnim != null) cashAnim.gameObject.SetActive(false);
    }

    public static void UpdateCash(int amount)
    {
        if (amount != 0)
        {
            Cash += amount;
            if (!AutoBalancer.testingActive)
            {
                if (SP?.cashAnim != null) SP.cashAnim.SetTrigger(amount > 0 ? "Gain" : "Lost", -1f);
                UpdateStartHint();
            }
        }
        if (SP?.cashText != null) SP.cashText.text = Cash.ToString();
        pricesRedrawn++;
        TowerUI.SP?.UpdateCosts();
    }

    /// <summary>How many times the tower prices were redrawn (each cash update redraws them).</summary>
    static readonly WorldLocal<int> pricesRedrawnLocal = new();
    public static int pricesRedrawn { get => pricesRedrawnLocal.Value; set => pricesRedrawnLocal.Value = value; }

    /// <summary>Between waves the start button flashes when no tower slot is affordable.</summary>
    static void UpdateStartHint()
    {
        if (Game.SP == null || Globals.SP == null || Globals.SP.waveon) return;
        Game.SP.startButtonFlash = NothingAffordable(Cash, Globals.SP.towercosts);
    }

    /// <summary>Cash is below the price of every slot.</summary>
    public static bool NothingAffordable(int cash, int[] costs)
    {
        foreach (var c in costs)
            if (cash >= c) return false;
        return true;
    }

    /// <summary>
    /// Outside duels a delta of lives; in <c>multiPlayer</c> the battle line's share (0..100) to show.
    /// </summary>
    public static void UpdateLives(int amount)
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer)
        {
            if (amount != 0)
            {
                Lives += amount;
                if (SP?.livesAnim != null) SP.livesAnim.SetTrigger(amount > 0 ? "Gain" : "Lost", -1f);
            }
            if (SP == null) return;
            if (SP.livesText != null) SP.livesText.text = Lives.ToString();
            if (SP.livesBackGround != null) SP.livesBackGround.color = Lives < LivesStart
                ? Color.Lerp(Color.red, Color.white, LivesStart == 0 ? 0f : Lives / (float)LivesStart).WithAlpha(0.85f)
                : Color.white.WithAlpha(0.85f);
            return;
        }

        // The first share is drawn too, even the even 50 the count starts from.
        if (amount == multiplayerLives && SP?.livesText is { } shown && shown.text.Length > 0) return;
        multiplayerLives = amount;
        if (SP == null) return;
        if (SP.livesText != null) SP.livesText.text = amount + "%";
        var table = HealthBar.lifeColorP;
        int n = table.Length;
        int idx = (int)Mathx.Lerp(0, n - 1, amount / 100f);
        if (SP.livesBackGround != null) SP.livesBackGround.color = table[idx];
    }
}
