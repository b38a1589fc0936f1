using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The loading overlay of the whole run and the boot's sequencer. At boot it loads "Menu" behind a
/// progress bar and closes once the boards (or a failure) have answered; later it covers every change
/// between the menu and a match, with a line naming what is being set up.
/// </summary>
public class SceneLoad : Component
{
    public enum LoadTypes { none = 0, playerData = 1, leaderBoard = 2, error = 3 }

    /// <summary>Screen sleep time-outs, as the platform names them.</summary>
    public const int NeverSleep = -1, SystemSetting = -2;

    static readonly WorldLocal<SceneLoad?> SPLocal = new();
    public static SceneLoad? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The boot has closed; true for the rest of the run.</summary>
    static readonly WorldLocal<bool> loadedLocal = new();
    public static bool loaded { get => loadedLocal.Value; set => loadedLocal.Value = value; }

    public Camera? cam;
    public Canvas? canvas;
    public GameObject? loadingUI;
    public GameObject? loadingUISlider;
    public Slider? loadingSlider;
    public GameObject? background;
    public UIText? tipText;
    public UIText? loadingText;
    public GameObject? AudioListener;
    public GameObject? duelScreen;
    public Routine? loadProgress;
    public readonly List<LoadTypes> loadedTypes = new();
    public float lastProgress;

    /// <summary>Real seconds without a report after which a boot still waiting counts as failed.</summary>
    public float reportTimeout = 10f;
    /// <summary>Whether anything of this run can still report (a login or a board); when not, the boot closes once the menu is up.</summary>
    public Func<bool> reportersPending = static () => PFLogin.SP != null && !PFLogin.loginFinished || PFLeaderboard.SPs.Exists(static b => IsAlive(b));
    float lastReportAt;
    bool closing;
    /// <summary>The "Menu" load started at boot.</summary>
    public AsyncOperation? menuLoad { get; private set; }

    protected override void Awake()
    {
        // A second overlay removes only its component; the boot scene is never loaded twice.
        if (SP != null && SP != this && IsAlive(SP)) { Destroy(this); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
        // The menu opens on the page stored last time (the login's finish restores it again).
        if (UseR.SP != null) UseR.SP.lastBottomButton = Menu.RestoredBottomPage();
        lastReportAt = Time.realtimeSinceStartup;
        LoadProgress(0.1f, LoadTypes.none);
        StartCoroutine(AfterStart());
        if (!Prefs.HasKey("firstLoadGame"))
        {
            if (tipText != null) tipText.text = "Welcome to Corvane TD";
            Prefs.SetInt("firstLoadGame", 0);
        }
        else ShowTip();
        StartCoroutine(CanvasRefresh());
        StartCoroutine(Watchdog());
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    IEnumerator AfterStart()
    {
        yield return null;
        menuLoad = SceneManager.LoadSceneAsync(UseR.menuSceneName);
        LoadProgress(0.24f, LoadTypes.none);
    }

    IEnumerator CanvasRefresh()
    {
        if (canvas == null) yield break;
        if (!canvas.gameObject.activeSelf) canvas.gameObject.SetActive(true);
        canvas.enabled = false;
        yield return null;
        canvas.enabled = true;
    }

    /// <summary>
    /// A boot waiting for a report that never comes would keep the overlay up for good: with nothing left
    /// that could report, or after <see cref="reportTimeout"/> real seconds of silence, it closes as failed.
    /// </summary>
    IEnumerator Watchdog()
    {
        while (!loaded && !closing)
        {
            if (Menu.SP != null && !reportersPending())
            {
                Log.Info("Boot: no login or board left to answer; the loading overlay closes");
                LoadProgress(1f, LoadTypes.error);
                yield break;
            }
            if (Time.realtimeSinceStartup - lastReportAt > reportTimeout)
            {
                Log.Error($"Boot: no report for {reportTimeout.ToString(CultureInfo.InvariantCulture)} s; the loading overlay closes");
                LoadProgress(1f, LoadTypes.error);
                yield break;
            }
            yield return null;
        }
    }

    /// <summary>A progress report of the boot; after the boot it only hides the bar and what belongs to it.</summary>
    public static void LoadProgress(float progress, LoadTypes type)
    {
        if (type == LoadTypes.error)
            Log.Info("Login error: " + progress.ToString(CultureInfo.InvariantCulture) + " ,type: " + type);
        var sp = SP;
        if (sp == null) return;
        if (loaded)
        {
            if (sp.loadingUISlider != null)
            {
                sp.loadingUISlider.SetActive(false);
                if (sp.loadingUI != null && sp.loadingUI.activeSelf) sp.loadingUI.SetActive(false);
                sp.tipText?.gameObject.SetActive(false);
            }
            sp.background?.SetActive(false);
            return;
        }
        sp.lastReportAt = Time.realtimeSinceStartup;
        sp.loadedTypes.Add(type);
        int boards = 0;
        foreach (var t in sp.loadedTypes) if (t == LoadTypes.leaderBoard) boards++;
        if (boards >= 2 || type == LoadTypes.error)
        {
            sp.StopMotion();
            sp.lastProgress = 999f;
            sp.closing = true;
            sp.StartCoroutine(sp.Closing());
            return;
        }
        if (progress <= sp.lastProgress) return;
        sp.lastProgress = progress;
        sp.StopMotion();
        sp.loadProgress = sp.StartCoroutine(sp.BarMotion(progress));
    }

    void StopMotion()
    {
        if (loadProgress != null) StopCoroutine(loadProgress);
        loadProgress = null;
    }

    /// <summary>Half the way in the first 0.5 s, three quarters after 1.5 s; never past the target.</summary>
    IEnumerator BarMotion(float p)
    {
        float s = loadingSlider != null ? loadingSlider.value : 0f;
        float t = 0.5f;
        while (true)
        {
            yield return null;
            t += Time.deltaTime;
            if (loadingSlider != null) loadingSlider.value = BarValue(s, p, t);
        }
    }

    public static float BarValue(float start, float target, float t) => start + (target - start) * (1f - 0.5f / t);

    IEnumerator Closing()
    {
        if (loadingSlider != null) loadingSlider.value = 1f;
        var battleView = MenuBattle.SP?.scrollSnap != null ? RectTransform.Of(MenuBattle.SP.scrollSnap.gameObject) : null;
        // only sideways: the view's height offset keeps the cards above the page dots
        if (battleView != null) battleView.anchoredPosition = new System.Numerics.Vector2(99000f, battleView.anchoredPosition.Y);
        yield return null;
        while (Menu.SP == null) yield return null;
        var menu = Menu.SP;
        if (menu.mainCanvas != null) menu.mainCanvas.enabled = true;
        loaded = true;
        closing = false;
        loadingUISlider?.SetActive(false);
        loadingUI?.SetActive(false);
        tipText?.gameObject.SetActive(false);
        if (menu.mainCanvas != null)
        {
            menu.mainCanvas.enabled = false;
            menu.mainCanvas.enabled = true;
        }
        battleView = MenuBattle.SP?.scrollSnap != null ? RectTransform.Of(MenuBattle.SP.scrollSnap.gameObject) : null;
        if (battleView != null)
        {
            MenuBattle.SP!.scrollSnap!.enabled = true;
            battleView.anchoredPosition = new System.Numerics.Vector2(0f, battleView.anchoredPosition.Y);
        }
        background?.SetActive(false);
        if (loadingUI != null) RectTransform.Of(loadingUI).anchoredPosition = System.Numerics.Vector2.Zero;
        yield return new WaitForSeconds(10f);
        if (!MatchMaking.matchingStartedOnce) Screen.sleepTimeout = SystemSetting;
    }

    static void SetMenuCanvas(bool on)
    {
        if (Menu.SP?.mainCanvas != null) Menu.SP.mainCanvas.enabled = on;
    }

    /// <summary>Covers the menu while a match's scene loads.</summary>
    public static void ShowLoading()
    {
        UseR.mainmenu = false;
        SetMenuCanvas(false);
        var sp = SP;
        if (sp == null) return;
        sp.loadingUI?.SetActive(true);
        sp.tipText?.gameObject.SetActive(true);
        sp.duelScreen?.SetActive(false);
        sp.background?.SetActive(true);
        sp.LoadingTip();
        sp.ShowTip();
    }

    /// <summary>Withdraws the cover when a match could not be set up.</summary>
    public static void HideLoading()
    {
        UseR.mainmenu = true;
        SetMenuCanvas(true);
        var sp = SP;
        if (sp == null) return;
        sp.loadingUI?.SetActive(false);
        sp.tipText?.gameObject.SetActive(false);
        sp.duelScreen?.SetActive(false);
        sp.background?.SetActive(false);
    }

    /// <summary>Shows or hides the whole overlay around the game scene.</summary>
    public static void ShowCanvas(bool on)
    {
        var sp = SP;
        if (sp == null) return;
        if (sp.cam != null && sp.cam.enabled != on) sp.cam.enabled = on;
        if (sp.canvas != null && sp.canvas.enabled != on) sp.canvas.enabled = on;
        sp.loadingUI?.SetActive(true);
        sp.tipText?.gameObject.SetActive(true);
        sp.duelScreen?.SetActive(false);
        sp.background?.SetActive(on);
        if (on)
        {
            if (sp.loadingText != null)
            {
                sp.loadingText.text = "Loading...";
                sp.loadingText.fontSize = 30f;
            }
            sp.ShowTip();
        }
    }

    /// <summary>The duel's loading panel, made from "Loads/DuelPanel" on first use and kept.</summary>
    public static void ShowLoadingDuel(IReadOnlyList<RelayPlayer> players)
    {
        UseR.mainmenu = false;
        SetMenuCanvas(false);
        var sp = SP;
        if (sp == null) return;
        sp.loadingUI?.SetActive(false);
        sp.tipText?.gameObject.SetActive(false);
        if (sp.duelScreen == null || !IsAlive(sp.duelScreen))
            sp.duelScreen = Instantiate(DuelPanel.Template(), sp.canvas != null ? sp.canvas.transform : sp.transform);
        sp.duelScreen.SetActive(true);
        sp.duelScreen.GetComponent<DuelPanel>()?.SetPlayers(players);
        sp.duelShownAt = Time.realtimeSinceStartup;
        sp.background?.SetActive(true);
        sp.LoadingTip();
        sp.ShowTip();
    }

    /// <summary>Real time the duel panel was put up.</summary>
    public float duelShownAt = -100f;
    /// <summary>Real seconds the duel panel stays up at least, so both players see whom they meet.</summary>
    public const float DuelPanelSeconds = 3f;

    /// <summary>The duel panel is up and has not been seen for long enough yet.</summary>
    public static bool HoldsDuelPanel => SP is { } sp && sp.duelScreen != null && IsAlive(sp.duelScreen) && sp.duelScreen.activeSelf
        && Time.realtimeSinceStartup - sp.duelShownAt < DuelPanelSeconds;

    /// <summary>The loading line and its size for the next match's mode.</summary>
    public static (string text, float size)? LoadingTipFor(UseR.GameModes mode, UseR.ChallangeModes challenge, int seeddifficulty,
        string challengedName, int boardDuration)
    {
        if (challenge == UseR.ChallangeModes.challangeAccepted) return ("Setting up " + challengedName + "'s challenge map...", 16f);
        if (challenge == UseR.ChallangeModes.challangeSetup) return ("Generating random map...", 18f);
        switch (mode)
        {
            case UseR.GameModes.multiPlayer:
                string[] names = UseR.SP?.skillLevelNames ?? new[] { "Bronze", "Silver", "Gold", "Platinum", "Diamond" };
                // A negative difficulty never comes from matchmaking, but must not index below the list.
                int a = Math.Clamp(seeddifficulty / 20, 0, names.Length - 1);
                return ("Setting up " + names[a] + " (lvl " + (a + 1) + ") difficulty map...", 18f);
            case UseR.GameModes.singlePlayer:
                return ("Setting up map...", 20f);
            case UseR.GameModes.leaderBoard:
                return (boardDuration == 7 ? "Setting up map from this week's seed..." : "Setting up map from today's seed...", 18f);
            case UseR.GameModes.replay:
                return ("Setting up map for replay...", 18f);
            default:
                return null;
        }
    }

    public void LoadingTip()
    {
        // The notifications would be cleared here; the desktop shows none.
        var tip = LoadingTipFor(UseR.gameMode, UseR.ChallangeMod, UseR.seeddifficulty,
            ChallangeMapGen.stateOfChallenged?.name ?? "", PFLeaderboard.playedLeaderboard?.duration ?? 1);
        if (tip is not { } t || loadingText == null) return;
        loadingText.text = t.text;
        loadingText.fontSize = t.size;
    }

    /// <summary>The campaign mission's line, when the next match is a mission.</summary>
    public static string MissionTip(int constellationId, int missionIndex, int targetWave)
        => "Constellation " + (constellationId + 1) + ": Mission " + (missionIndex + 1) + "\n Reach Wave " + targetWave;

    public void ShowTip()
    {
        if (tipText == null || UseR.gameMode != UseR.GameModes.singlePlayer) return;
        var c = Campaign.selectedConstellation;
        var m = c.selectedMission;
        if (m == null) return;
        tipText.text = MissionTip(c.constellationID, c.selectedMissionId, m.targetWave);
    }

    /// <summary>
    /// The common tail of every starter: the boards are told, the overlay covers the menu and the game
    /// scene loads (through the login when there is one, which leaves any relay room first).
    /// </summary>
    public static void StartGameScene()
    {
        foreach (var b in PFLeaderboard.SPs.ToArray()) b.GameStarted();
        ShowLoading();
        if (PFLogin.SP != null) PFLogin.SP.StartCoroutine(PFLogin.SP.StartGameScene());
        else
        {
            UseR.mainmenu = false;
            SceneManager.LoadScene(UseR.gameSceneName);
        }
    }
}
