using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The root of the "Menu" scene: the bottom bar and its pages, the leaderboard tabs, the settings
/// button, the back key with the two-press quit, and the starters of board maps and replays.
/// </summary>
public class Menu : Component
{
    /// <summary>Bottom pages, by index.</summary>
    public const int PageBoards = 0, PageTowers = 1, PageBattle = 2, PageCampaign = 3, PageEditor = 4;
    public const string KeyLastBottomButton = "LastbottomButton";

    static readonly WorldLocal<Menu?> SPLocal = new();
    public static Menu? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>The leaderboard tab shown last; outlives the scene.</summary>
    static readonly WorldLocal<int> lastLeaderboardShownLocal = new();
    public static int lastLeaderboardShown { get => lastLeaderboardShownLocal.Value; set => lastLeaderboardShownLocal.Value = value; }

    public Button[] bottomButtons = Array.Empty<Button>();
    public Canvas[] bottomButtonsMenus = Array.Empty<Canvas>();
    /// <summary>The page components, same indices (each page's owner adds its content there).</summary>
    public MenuPage[] pages = Array.Empty<MenuPage>();
    public Canvas[] leaderboardsPC = Array.Empty<Canvas>();
    public Animator[] leaderboardsPCButtons = Array.Empty<Animator>();
    public Canvas? mainCanvas;
    public Animator? camAnim;
    public Transform? safeArea;
    public Template? SettingsUI;
    public GameObject? settingsloaded;
    public GameObject? QuitUI;
    public GameObject? achievementsButton;
    public GameObject? playStoreButton;

    protected override void Awake()
    {
        SP = this;
        if (SceneLoad.loaded)
        {
            SceneLoad.LoadProgress(1f, SceneLoad.LoadTypes.none);
            if (MenuBattle.SP?.scrollSnap != null) MenuBattle.SP.scrollSnap.enabled = true;
            Screen.sleepTimeout = SceneLoad.SystemSetting;
        }
        else
        {
            SceneLoad.LoadProgress(0.65f, SceneLoad.LoadTypes.none);
            Screen.sleepTimeout = SceneLoad.NeverSleep;
            if (mainCanvas != null) mainCanvas.enabled = false;
        }
        if (leaderboardsPCButtons.Length > 0)
        {
            leaderboardsPCButtons[0].SetBool("Selected", true);
            var b = leaderboardsPCButtons[0].GetComponent<Button>();
            if (b != null) b.interactable = false;
        }
        // Nothing in the menu has a body: its fixed steps skip the trigger pass (the next scene load turns it back on).
        Physics2D.autoSimulation = false;
        // After a match the advertising glue is asked for an interstitial (the desktop shows none).
        if (Game.loads > 0) InterstitialAds.ShowAdInter();
    }

    protected override void Start()
    {
        Time.timeScale = 1f;
        // A relay room still open from a duel is left here (the offline relay of solo play is no room).
        if (Relay.Current is not OfflineRelay && Relay.Current.InRoom) Log.Error("leaving room");
        int page = CurrentPage;
        for (int i = 0; i < bottomButtonsMenus.Length; i++)
            if (i != page && bottomButtonsMenus[i] != null) bottomButtonsMenus[i].enabled = false;
        ShowPage(page);
        if (page == PageBoards) LeaderBoardsShow(lastLeaderboardShown);
        if (!PFLogin.playServicesAvailable) achievementsButton?.SetActive(false);
        playStoreButton?.SetActive(false);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    int CurrentPage => Math.Clamp(UseR.SP?.lastBottomButton ?? PageBattle, 0, Math.Max(0, bottomButtonsMenus.Length - 1));

    /// <summary>The page the menu opens on at start: the stored one, page 4 turned into 3; page 2 on a first run.</summary>
    public static int RestoredBottomPage() => Math.Min(3, Prefs.GetInt(KeyLastBottomButton, PageBattle));

    /// <summary>Whether choosing a page stores it for the next start (only pages 0, 2 and 4).</summary>
    public static bool IsRememberedPage(int type) => type is PageBoards or PageBattle or PageEditor;

    void ShowPage(int t)
    {
        if (t < 0 || t >= bottomButtons.Length) return;
        SetSelected(bottomButtons[t], true);
        if (t < bottomButtonsMenus.Length && bottomButtonsMenus[t] != null) bottomButtonsMenus[t].enabled = true;
    }

    static void SetSelected(Button b, bool selected)
    {
        if (b == null) return;
        b.GetComponent<ButtonAnimatorActivator>()?.SetBool("Selected", selected);
        b.interactable = !selected;
    }

    /// <summary>Switches the bottom page.</summary>
    public void BottomButtons(int type)
    {
        if (type < 0 || type >= bottomButtons.Length) return;
        int cur = CurrentPage;
        if (cur < bottomButtons.Length) SetSelected(bottomButtons[cur], false);
        if (cur < bottomButtonsMenus.Length && bottomButtonsMenus[cur] != null) bottomButtonsMenus[cur].enabled = false;
        if (cur == PageTowers && cur < pages.Length) (pages[cur] as MenuTowersPage)?.DeselectCard();
        if (UseR.SP != null) UseR.SP.lastBottomButton = type;
        if (IsRememberedPage(type)) Prefs.SetInt(KeyLastBottomButton, type);
        ShowPage(type);
        pageChanged?.Invoke(type);
    }

    /// <summary>Told of every page change (the menu tutorial watches these).</summary>
    public event Action<int>? pageChanged;

    /// <summary>Switches the leaderboard tab.</summary>
    public void LeaderBoardsShow(int type)
    {
        lastLeaderboardShown = type;
        for (int i = 0; i < leaderboardsPC.Length; i++)
            if (leaderboardsPC[i] != null) leaderboardsPC[i].enabled = i == type;
        for (int i = 0; i < leaderboardsPCButtons.Length; i++)
        {
            var a = leaderboardsPCButtons[i];
            if (a == null) continue;
            a.SetBool("Selected", i == type);
            var b = a.GetComponent<Button>();
            if (b != null) b.interactable = i != type;
        }
    }

    /// <summary>Opens the settings panel, or removes the open one.</summary>
    public void ButtonSettings()
    {
        // Its own close only hides it: a hidden panel counts as closed, so one press opens it again.
        if (settingsloaded != null && IsAlive(settingsloaded) && !settingsloaded.activeSelf)
        {
            Destroy(settingsloaded);
            settingsloaded = null;
        }
        if (settingsloaded == null || !IsAlive(settingsloaded))
        {
            BringPanelsToFront();
            if (SettingsUI != null) settingsloaded = Instantiate(SettingsUI, transform);
            else Log.Warning("The settings panel is not available yet");
        }
        else
        {
            Destroy(settingsloaded);
            settingsloaded = null;
        }
        QuitUI?.SetActive(false);
    }

    protected override void Update()
    {
        // The back key sends the game to the background; it never quits.
        if (Input.GetKeyDown(KeyCode.Escape)) Application.MoveTaskToBack();
    }

    /// <summary>Quits when the confirmation is already up, else shows it.</summary>
    public void Quitbutton()
    {
        if (QuitUI != null && QuitUI.activeSelf) Application.Quit();
        else
        {
            BringPanelsToFront();
            QuitUI?.SetActive(true);
        }
    }

    public void Quitcancelbutton() => QuitUI?.SetActive(false);

    /// <summary>The menu's own panels (settings, quit) cover whatever the pages put over themselves; the banner stays on top.</summary>
    void BringPanelsToFront()
    {
        safeArea?.SetAsLastSibling();
        if (Warning.SP != null && Warning.SP.transform.parent == safeArea?.parent) Warning.SP.transform.SetAsLastSibling();
    }

    /// <summary>The graphics level changed; the menu has nothing of its own to switch.</summary>
    public void SetGraphics(bool start) { }

    /// <summary>Starter of a board map (or a challenge) of the played board.</summary>
    public static void ButtonstartMapLeaderBoard(bool oldVers)
    {
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.previosVersionMapGen = oldVers;
        SceneLoad.StartGameScene();
    }

    /// <summary>Starter of a recorded run of a board.</summary>
    public static void StartReplayScene(PFLeaderboard ld)
    {
        PFLeaderboard.playedLeaderboard = ld;
        UseR.gameMode = UseR.GameModes.replay;
        SceneLoad.StartGameScene();
    }

    /// <summary>
    /// Starter of a board-style match on a fresh random seed, outside any board (the battle page's play
    /// card until the boards bring their own maps).
    /// </summary>
    public static void StartSoloMatch(int seed = -1, int difficulty = -1)
    {
        PFLeaderboard.playedLeaderboard = null;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
        UseR.Seed = seed;
        UseR.seeddifficulty = difficulty;
        Globals.mapLoad = "";
        ButtonstartMapLeaderBoard(false);
    }
}
