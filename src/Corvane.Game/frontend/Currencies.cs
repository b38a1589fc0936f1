using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The menu's level, experience and coin display. Experience turns into the unlock level (0..9, which
/// opens towers, sets the board windows and the unlock card) and the shown level (1..101).
/// </summary>
public class Currencies : Component
{
    static readonly WorldLocal<Currencies?> SPLocal = new();
    public static Currencies? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>Experience needed to leave unlock levels 0 to 9.</summary>
    public static readonly int[] levelBounds = [100, 250, 450, 800, 1400, 2400, 4000, 7000, 11000, 16000];

    public const string KeyXPLevel = "XPLevel";

    public UIText? level, experience, coin;
    public Image? levelBar;
    public Color levelBarColor;
    public bool xpLevelRunnedOnce;
    public Routine? IExpbar;
    public Image? coinIcon, xpIcon;

    protected override void Awake()
    {
        SP = this;
        if (levelBar != null) levelBarColor = levelBar.color;
    }

    protected override void Start() => UpdateCurrencies(false);

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Shows the stored amounts, less what the menu is about to fly in from the match just played.</summary>
    public void UpdateCurrencies(bool unlockingEnabled)
    {
        int xp = Prefs.GetInt("Currencyexperience", 0) - DuelReward.xpReward;
        int cash = Prefs.GetInt("Currencycash", 0) - DuelReward.coinReward;
        DisplayXP(xp, unlockingEnabled);
        UpdateCurrenciesMoney(cash);
    }

    public void UpdateCurrenciesXp(int xp, bool unlockingEnabled) => DisplayXP(xp, unlockingEnabled);

    public void UpdateCurrenciesMoney(int money)
    {
        if (coin != null) coin.text = EndScreen.N0(money);
    }

    /// <summary>The unlock level of an experience amount: the first bound it is below, else 9.</summary>
    public static int UnlockLevel(int xp)
    {
        for (int i = 0; i < levelBounds.Length; i++)
            if (xp < levelBounds[i]) return i;
        return 9;
    }

    /// <summary>Shown level − 1 of an experience amount (0..100).</summary>
    public static int GetLevel(int xp)
    {
        for (int g = 0; g < 100; g++)
            if (xp < GetLevelBound(g)) return g;
        return 100;
    }

    /// <summary>The experience at which shown level − 1 = <paramref name="level"/> ends; -1 outside 0..99.</summary>
    public static int GetLevelBound(int level)
    {
        if (level < 0 || level > 99) return -1;
        return level <= 9 ? levelBounds[level] : 22000 + 7000 * (level - 10);
    }

    /// <summary>The bar fill and the "have/need" text of an experience amount within its shown level.</summary>
    public static (float fill, string text) Progress(int xp)
    {
        int u = UnlockLevel(xp);
        if (u == 0) return (xp / (float)GetLevelBound(0), xp + "/" + GetLevelBound(0));
        int g = GetLevel(xp);
        int lo = GetLevelBound(g - 1), hi = GetLevelBound(g);
        // past the last bound there is nothing further to reach: a full bar
        if (hi < 0) return (1f, (xp - lo).ToString());
        return ((xp - lo) / (float)(hi - lo), (xp - lo) + "/" + (hi - lo));
    }

    public void DisplayXP(int xp, bool unlockingEnabled)
    {
        var user = UseR.SP;
        int u = UnlockLevel(xp);
        bool changed = unlockingEnabled && xpLevelRunnedOnce && user != null && u != user.xpLevel;
        if (u != Prefs.GetInt(KeyXPLevel, 0)) changed = true;
        if (changed) Prefs.SetInt(KeyXPLevel, u);
        int g = GetLevel(xp);
        if (user != null)
        {
            user.xpLevel = u;
            user.towersUnlocked = u + 2;
            user.xpRealLevel = g + 1;
        }
        if (level != null) level.text = (g + 1).ToString();
        var (fill, text) = Progress(xp);
        if (levelBar != null) levelBar.fillAmount = fill;
        if (experience != null) experience.text = text;
        if (changed) UnlockedNewXpLevel(unlockingEnabled);
        xpLevelRunnedOnce = true;
    }

    /// <summary>A new unlock level: the boards move to its window, towers open, the unlock card follows.</summary>
    public static void UnlockedNewXpLevel(bool unlockingEnabled)
    {
        int l = UseR.SP?.xpLevel ?? 0;
        PFLeaderboard.currentRewardUpdates = 0;
        foreach (var b in PFLeaderboard.SPs.ToArray())
        {
            b.LeaderBoardVersions(true, unlockingEnabled, l);
            b.UpdateLeaderBoardUI();
        }
        if (MenuTowers.SP != null) MenuTowers.SP.UnlockNew();
        MenuBattle.SP?.AddBattlePage(MenuBattle.BattlePageType.unlockInfo, false);
        Log.Warning("Level Up");
    }

    public void FlashXpBar()
    {
        if (levelBar == null) return;
        if (IExpbar != null) StopCoroutine(IExpbar);
        IExpbar = StartCoroutine(Flash());
    }

    IEnumerator Flash()
    {
        var red = new Color(1f, 0f, 0f, 1f);
        for (float t = 0f; t < 0.66f; t += Time.unscaledDeltaTime)
        {
            if (levelBar != null) levelBar.color = Color.Lerp(levelBar.color, red, 4f * Time.unscaledDeltaTime);
            yield return null;
        }
        for (float t = 0f; t < 1f; t += Time.unscaledDeltaTime)
        {
            if (levelBar != null) levelBar.color = Color.Lerp(levelBar.color, levelBarColor, 3f * Time.unscaledDeltaTime);
            yield return null;
        }
        if (levelBar != null) levelBar.color = levelBarColor;
        IExpbar = null;
    }

    public static void RestartScene()
    {
        UseR.mainmenu = true;
        SceneManager.LoadScene(UseR.menuSceneName);
    }

    /// <summary>The display in the menu's top bar: level badge, experience bar with its text, coins.</summary>
    public static Currencies Build(Transform parent)
    {
        var root = UIHelpers.Panel(parent, "Currencies", new Vector2(1f, 1f), new Vector2(-228f, -6f), new Vector2(296f, 52f), new Color(0.14f, 0.17f, 0.25f, 0.95f));
        var t = root.transform;
        var xpIcon = HudWidgets.Panel("XpIcon", t, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(6f, 0f), new Vector2(40f, 40f), new Color(0.45f, 0.75f, 1f, 1f));
        var lvl = HudWidgets.Text("Level", xpIcon.transform, "1", 22f, TextAnchor.MiddleCenter, null, 0f);
        lvl.color = new Color(0.05f, 0.08f, 0.15f, 1f);
        lvl.fontStyle = FontStyle.Bold;
        HudWidgets.Panel("LevelBarBack", t, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(120f, 26f), new Color(0.06f, 0.07f, 0.1f, 1f));
        var bar = HudWidgets.Panel("LevelBar", t, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(52f, 0f), new Vector2(120f, 26f), new Color(0.35f, 0.65f, 1f, 1f));
        bar.type = ImageType.Filled;
        bar.fillAmount = 0f;
        var xpText = HudWidgets.Text("Experience", bar.transform.parent!, "0/100", 16f, TextAnchor.MiddleCenter, new UIRect(52f, 13f, 120f, 26f), 0f);
        var coinIcon = HudWidgets.Panel("CoinIcon", t, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(182f, 0f), new Vector2(30f, 30f), new Color(1f, 0.8f, 0.2f, 1f));
        var coinText = HudWidgets.Text("Coins", t, "0", 22f, TextAnchor.MiddleLeft, new UIRect(218f, 4f, 76f, 44f));
        return root.gameObject.AddComponent<Currencies>(c =>
        {
            c.level = lvl;
            c.experience = xpText;
            c.levelBar = bar;
            c.coin = coinText;
            c.coinIcon = coinIcon;
            c.xpIcon = xpIcon;
        });
    }
}
