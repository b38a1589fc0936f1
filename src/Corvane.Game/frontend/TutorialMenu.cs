using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The menu's tutorial runner: a small dialog that explains a menu feature once, closed as soon as
/// the player turns to another bottom page. It shares the tutorial setting with the match's runner
/// and keeps done flags of its own.
/// </summary>
public class TutorialMenu : Component
{
    public enum Types { none = 0, leaderboard = 1, towers = 2 }

    public sealed class PrefKeys
    {
        public readonly string leaderboard = "TutMe0";
        public readonly string towers = "TutMe1";

        public IEnumerable<string> All() => typeof(PrefKeys).GetFields().Select(f => (string)f.GetValue(this)!);

        public string Of(Types t) => typeof(PrefKeys).GetField(t.ToString())?.GetValue(this) as string ?? "invalidKey";
    }

    static readonly WorldLocal<TutorialMenu?> SPLocal = new();
    public static TutorialMenu? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<PrefKeys> prefkeysLocal = new(() => new PrefKeys());
    public static PrefKeys prefkeys => prefkeysLocal.Value;

    public GameObject? TutorialDialog;
    public Animator? TutorialAnim;
    public UIText? TutorialText;
    public Types currentTut;

    public const string LeaderboardText = "When the timer ends you get Rewards for your score!";
    public const string TowersText = "Towers and upgrades unlocked by Rewards...";

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Makes the runner with its dialog over the menu.</summary>
    public static TutorialMenu Create(Transform canvas)
    {
        var dialog = UIHelpers.Panel(canvas, "TutorialMenuDialog", new Vector2(0.5f, 0f), new Vector2(0f, MenuPage.BottomBarHeight + 70f), new Vector2(640f, 90f),
            new Color(0.1f, 0.16f, 0.28f, 0.95f));
        dialog.raycastTarget = false;
        var text = UIHelpers.FillLabel(dialog.transform, "Text", "", 22f);
        text.wordWrap = true;
        var anim = dialog.gameObject.AddComponent<Animator>();
        dialog.gameObject.SetActive(false);
        return new GameObject("TutorialMenu").AddComponent<TutorialMenu>(t =>
        {
            t.TutorialDialog = dialog.gameObject;
            t.TutorialAnim = anim;
            t.TutorialText = text;
        });
    }

    public string GetTypePrefKey(Types t) => prefkeys.Of(t);
    public static bool GetBoolPref(string key) => Prefs.GetInt(key, 0) == 1;
    public static void SetBoolPref(string key, bool on) => Prefs.SetInt(key, on ? 1 : 0);

    public bool StartTut(Types type)
    {
        if (UseR.SP == null || !UseR.SP.Stutorial) return false;
        if (currentTut != Types.none || type == Types.none || GetBoolPref(GetTypePrefKey(type))) return false;
        TutorialDialog?.SetActive(true);
        if (TutorialAnim != null)
        {
            TutorialAnim.updateMode = AnimatorUpdateMode.UnscaledTime;
            TutorialAnim.SetTrigger("Appear");
        }
        currentTut = type;
        StartCoroutine(type == Types.leaderboard ? TutLeaderboard() : TutTowers());
        return true;
    }

    public void FinishTut(Types type, bool success, Types nextTutType)
    {
        if (success) SetBoolPref(GetTypePrefKey(type), true);
        currentTut = Types.none;
        if (TutorialText != null) TutorialText.text = "";
        TutorialDialog?.SetActive(false);
        if (nextTutType != Types.none) StartTut(nextTutType);
    }

    public static void StopAll()
    {
        var sp = SP;
        if (sp != null && IsAlive(sp) && sp.currentTut != Types.none) sp.FinishTut(sp.currentTut, false, Types.none);
    }

    public static void ClearAll()
    {
        foreach (var k in prefkeys.All()) SetBoolPref(k, false);
        StopAll();
    }

    public void DoneAll()
    {
        foreach (var k in prefkeys.All()) SetBoolPref(k, true);
    }

    /// <summary>
    /// The board list saw a new personal record on a board whose value cannot fall, after a match on
    /// a board whose value can: the rewards are explained once.
    /// </summary>
    public static void PersonalRecord(bool boardCanLooseScore, bool playedBoardCanLooseScore)
    {
        var sp = SP;
        if (boardCanLooseScore || !playedBoardCanLooseScore || sp == null || !IsAlive(sp)) return;
        sp.StartTut(Types.leaderboard);
    }

    int Page => UseR.SP?.lastBottomButton ?? 0;

    IEnumerator TutLeaderboard()
    {
        if (TutorialText != null) TutorialText.text = LeaderboardText;
        int page = Page;
        // stored at once, so it shows only once however it ends
        SetBoolPref(GetTypePrefKey(Types.leaderboard), true);
        while (Page == page) yield return null;
        FinishTut(Types.leaderboard, false, Types.none);
    }

    IEnumerator TutTowers()
    {
        if (TutorialText != null) TutorialText.text = TowersText;
        int page = Page;
        while (Page == page) yield return null;
        FinishTut(Types.towers, false, Types.none);
    }
}
