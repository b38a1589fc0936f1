using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>The game-scene controller: game speed, pause, the start button and the menus.</summary>
public partial class Game : Component
{
    static readonly WorldLocal<Game?> SPLocal = new();
    public static Game? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    static readonly WorldLocal<bool> sceneUnloadingLocal = new();
    public static bool sceneUnloading { get => sceneUnloadingLocal.Value; set => sceneUnloadingLocal.Value = value; }
    /// <summary>Time scale to the power 0.6 from 1 up, else 1; the route preview arrows move by it.</summary>
    static readonly WorldLocal<float> timeScaleRootLocal = new(() => 1f);
    public static float timeScaleRoot { get => timeScaleRootLocal.Value; set => timeScaleRootLocal.Value = value; }
    /// <summary>Game scenes created in this run.</summary>
    static readonly WorldLocal<int> loadsLocal = new();
    public static int loads { get => loadsLocal.Value; set => loadsLocal.Value = value; }

    /// <summary>The wave panel of the scene, set when the panel starts.</summary>
    public WaveInfo? waveInfo;

    /// <summary>The tower highlight's "_speed" shader value, read by the presentation.</summary>
    static readonly WorldLocal<float> highlightSpeedLocal = new(() => -2.5f);
    public static float highlightSpeed { get => highlightSpeedLocal.Value; set => highlightSpeedLocal.Value = value; }

    /// <summary>0 stopped, else 1, 2, 4, 8, 16 or 32.</summary>
    public int gamespeed = 1;
    /// <summary>A menu, dialog or the end screen covers the game.</summary>
    public bool aMenuActive;
    /// <summary>Decaying count of recent tower attacks; each weapon attack adds 1.</summary>
    public float towerAttacks;
    public bool speedUpGraphics;
    /// <summary>The mixer's "TowerAttackVol" in dB.</summary>
    public float towerAttackVol;
    public float lifeLostWaitTime;

    // The HUD state of the start button, drawn by the interface.
    public string spawnStartText = "Start";
    public float spawnStartCountDown = 1f;
    public bool startButtonInteractable = true;
    public bool startButtonFlash;

    // Which covering panels are open (the panels themselves come with the interface).
    public bool menuOpen;
    public bool quitOpen;
    public bool settingsOpen;

    /// <summary>Mix in force: "game", "pause" or "lifelost".</summary>
    public string audioSnapshot = "game";
    public float lastLifeLostPitch;

    Routine? startEnableRoutine;

    // The start button on the HUD; built under the scene's canvas when the scene brings none.
    public GameObject? startButton;
    public Button? startButtonUI;
    public UIText? spawnStartLabel;
    public Image? spawnStartCountDownImage;
    /// <summary>The duel's message panel, where the scene has one (the duel tutorials hide it while they talk).</summary>
    public GameObject? duelMsg;

    public CanvasScaler? canvasScaler;

    protected override void Awake()
    {
        SP = this;
        canvasScaler ??= FindObjectOfType<CanvasScaler>();
        AdaptHudToTallScreens(Screen.width, Screen.height);
        if (UseR.gameMode == UseR.GameModes.multiPlayer) UseR.previosVersionMapGen = false;
        // balance runs photograph their maps: no frame counter over them
        if (AutoBalancer.testingActive) DeviceInfo.showFps = false;
        timeScaleRoot = 1f;
        // a match is watched, not touched, for long stretches: the screen never sleeps in it
        Screen.sleepTimeout = SceneLoad.NeverSleep;
        gamespeed = 1;
        SetTimeScale(1);
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
        {
            spawnStartText = "<size=27>Waiting</size>";
            menuTitleText = "Duel";
        }
        else menuTitleText = PFLeaderboard.playedLeaderboard?.titleString ?? "";
        sceneUnloading = false;
        loads += 1;
        StartCoroutine(HideLoadingOverlay());
        if (GameScene.HudCanvas() is { } canvas)
        {
            if (startButton == null) BuildStartButton(canvas.transform);
            if (menu == null) BuildMenus();
        }
    }

    void BuildStartButton(Transform canvas)
    {
        startButton = new GameObject("StartButton");
        startButton.transform.SetParent(canvas, false);
        RectTransform.Of(startButton).Set(new System.Numerics.Vector2(1f, 0f), new System.Numerics.Vector2(1f, 0f),
            new System.Numerics.Vector2(-20f, 20f), new System.Numerics.Vector2(170f, 70f));
        var bg = startButton.AddComponent<Image>(i => i.color = new Color(0.15f, 0.15f, 0.2f, 0.9f));
        startButtonUI = startButton.AddComponent<Button>(b => b.targetGraphic = bg);
        // The wave start and the speed change the match: at the next fixed step, not inside this frame.
        startButtonUI.onClick.AddListener(() => Corvane.Engine.Engine.AtFixedStep(GameSpeedButton));
        var fill = new GameObject("CountDown");
        fill.transform.SetParent(startButton.transform, false);
        RectTransform.Of(fill).Stretch();
        spawnStartCountDownImage = fill.AddComponent<Image>(i =>
        {
            i.color = new Color(0.3f, 0.7f, 0.35f, 0.6f);
            i.type = ImageType.Filled;
            i.raycastTarget = false;
        });
        var label = new GameObject("Label");
        label.transform.SetParent(startButton.transform, false);
        RectTransform.Of(label).Stretch();
        spawnStartLabel = label.AddComponent<UIText>(t =>
        {
            t.fontSize = 32f;
            t.alignment = TextAnchor.MiddleCenter;
            t.raycastTarget = false;
        });
    }

    /// <summary>On very tall screens the HUD leans towards matching the width.</summary>
    public void AdaptHudToTallScreens(int width, int height)
    {
        if (canvasScaler == null || width <= 0) return;
        float ratio = height / (float)width;
        if (ratio > 2.17f) canvasScaler.matchWidthOrHeight = Mathx.Lerp(1f, 0.89f, (ratio - 2.17f) * 2.63f);
    }

    /// <summary>The loading overlay goes one frame after the scene is up; its listener is off meanwhile.</summary>
    IEnumerator HideLoadingOverlay()
    {
        SceneLoad.SP?.AudioListener?.SetActive(false);
        yield return null;
        while (SceneLoad.HoldsDuelPanel) yield return null;
        SceneLoad.ShowCanvas(false);
        SceneLoad.SP?.AudioListener?.SetActive(true);
    }

    protected override void Start()
    {
        if (UseR.gameMode != UseR.GameModes.multiPlayer) BattleLine.yourId = 0;
        else foreach (var b in PFLeaderboard.SPs.ToArray()) b.GameStarted();
        if (UseR.mainmenu) gameObject.SetActive(false);
    }

    protected override void OnDestroy()
    {
        SpeedUpGraphics(false);
        if (SP == this) SP = null;
    }

    protected override void LateUpdate()
    {
        if (spawnStartLabel != null) spawnStartLabel.text = spawnStartText;
        if (spawnStartCountDownImage != null) spawnStartCountDownImage.fillAmount = spawnStartCountDown;
        if (startButtonUI != null) startButtonUI.interactable = startButtonInteractable;
        SyncMenus();
    }

    protected override void Update()
    {
        if (Input.BackPressed) BackKey();
        if (towerAttacks > 0f)
        {
            towerAttacks = Mathx.Clamp(towerAttacks - 20f * Time.unscaledDeltaTime, 0f, 120f);
            // Tower attack sounds get quieter as attacks pile up.
            towerAttackVol = towerAttacks > 10f ? 20f * MathF.Log10(1f - 0.008f * (towerAttacks - 10f)) : 0f;
        }
    }

    // ---- time scale ----

    public static void SetTimeScale(float newTimeScale)
    {
        if (Time.timeScale == newTimeScale) return;
        if (newTimeScale >= 1f)
        {
            highlightSpeed = -2.5f / newTimeScale;
            Time.timeScale = newTimeScale;
            timeScaleRoot = MathF.Pow(newTimeScale, 0.6f);
        }
        else
        {
            Time.timeScale = newTimeScale;
            timeScaleRoot = 1f;
        }
    }

    // ---- the start button ----

    /// <summary>Starts a wave between waves; during a wave moves the speed to the next enabled step.</summary>
    public void GameSpeedButton()
    {
        var g = Globals.SP;
        if (g == null || g.gameEnded) return;
        if (UseR.gameMode == UseR.GameModes.multiPlayer && !AI.On)
        {
            // Online the peers agree on the speed; waves start by the countdown.
            if (g.waveon) NetworkmServer.SP?.IncreaseSpeedAsk();
            return;
        }
        if (!g.waveon)
        {
            Spawner.SP?.spawnstart();
            return;
        }
        int next = NextSpeed(gamespeed, UseR.SP);
        if (next == gamespeed && (gamespeed <= 0 || !IsCycleSpeed(gamespeed))) return;
        gamespeed = next;
        if (UseR.SP != null && UseR.SP.SxLowGraphics) SpeedUpGraphics(gamespeed != 1);
        spawnStartText = "x " + gamespeed;
        if (!quitOpen) SetTimeScale(gamespeed);
    }

    static readonly int[] speedCycle = { 1, 2, 4, 8, 16, 32 };

    static bool IsCycleSpeed(int s) => Array.IndexOf(speedCycle, s) >= 0;

    static bool SpeedAllowed(int s, UseR? u) => s switch
    {
        1 => true,
        2 => u?.Sx2 ?? true,
        4 => u?.Sx4 ?? true,
        8 => u?.Sx8 ?? false,
        16 => u?.Sx16 ?? false,
        32 => u?.Sx32 ?? false,
        _ => false,
    };

    /// <summary>The speed after <paramref name="current"/> in 1, 2, 4, 8, 16, 32, 1 with disabled steps passed over.
    /// A stopped game or a speed outside the cycle stays as it is.</summary>
    public static int NextSpeed(int current, UseR? u)
    {
        int i = Array.IndexOf(speedCycle, current);
        if (i < 0) return current;
        for (int k = 1; k <= speedCycle.Length; k++)
        {
            int s = speedCycle[(i + k) % speedCycle.Length];
            if (SpeedAllowed(s, u)) return s;
        }
        return 1;
    }

    /// <summary>Pause or resume.</summary>
    public void GameStopButton()
    {
        if (gamespeed <= 0) gamespeed = 1;
        else
        {
            gamespeed = 0;
            spawnStartText = "x " + 1;
        }
        if (!quitOpen) SetTimeScale(gamespeed);
    }

    /// <summary>Called by the wave cycle at a wave's start (true) and end (false).</summary>
    public void WaveOn(bool active)
    {
        if (active)
        {
            startButtonFlash = false;
            spawnStartCountDown = 0f;
            spawnStartText = NetworkmServer.speedAsked
                ? "x" + gamespeed + " <color=#c0c0c0ff><b>?</b></color>"
                : "x " + gamespeed;
        }
        else
        {
            spawnStartCountDown = 1f;
            if (UseR.gameMode != UseR.GameModes.multiPlayer)
            {
                StopCoroutine(startEnableRoutine);
                startEnableRoutine = StartCoroutine(StartEnable());
            }
            else if (Globals.SP == null || !Globals.SP.gameEnded) spawnStartText = "Wait";
        }
    }

    /// <summary>Re-enables the start button 0.7 s (real time) after a wave, once a press held across the wave end is let go.</summary>
    IEnumerator StartEnable()
    {
        startButtonInteractable = false;
        yield return new WaitForSecondsRealtime(0.7f);
        if (Globals.SP != null && Globals.SP.gameEnded) yield break;
        spawnStartText = "Start";
        int touches = Input.touchCount;
        while ((touches > 0 && Input.touchCount == touches) || Input.GetMouseButton(0)) yield return null;
        EnableStart();
    }

    public void EnableStart() => startButtonInteractable = true;

    public void SpeedUpGraphics(bool speedup)
    {
        var u = UseR.SP;
        if (u == null) { speedUpGraphics = speedup; return; }
        if (!speedUpGraphics) u.SGraphicsUnchanged = u.SGraphics;
        speedUpGraphics = speedup;
        u.SGraphics = speedup ? 0 : u.SGraphicsUnchanged;
    }

    public static void StartLifeLostAudioSnapshot(float pitch)
    {
        var game = SP;
        if (game == null) return;
        game.lastLifeLostPitch = pitch;
        game.lifeLostWaitTime = Time.unscaledTime;
        game.audioSnapshot = "lifelost";
        game.StartCoroutine(game.LifeLostBack());
    }

    IEnumerator LifeLostBack()
    {
        yield return new WaitForSecondsRealtime(0.1f);
        if (audioSnapshot == "lifelost" && (Globals.SP == null || !Globals.SP.gameEnded)) audioSnapshot = "game";
    }

    // ---- menus ----

    /// <summary>A menu, dialog or the settings pauses the game, except in multiPlayer.</summary>
    public void IfAnyMenuActive()
    {
        if (menuOpen || quitOpen || settingsOpen)
        {
            aMenuActive = true;
            if (UseR.gameMode != UseR.GameModes.multiPlayer) SetTimeScale(0);
            audioSnapshot = "pause";
        }
        else
        {
            aMenuActive = false;
            SetTimeScale(gamespeed);
            audioSnapshot = "game";
        }
    }

    public void MenuOpen()
    {
        if (ConfirmationGameUI.IsActive())
        {
            ConfirmationGameUI.Cancel();
            return;
        }
        if (menuOpen || quitOpen)
        {
            // The menu closes, or failing that the quit dialog: never both at once.
            if (menuOpen)
            {
                settingsOpen = false;
                OpenMenu(false);
            }
            else quitOpen = false;
            aMenuActive = false;
            SetTimeScale(gamespeed);
            audioSnapshot = "game";
            return;
        }
        TowerUI.SP?.Cancelbutton(false);
        OpenMenu(true);
        aMenuActive = true;
        if (UseR.gameMode != UseR.GameModes.multiPlayer) SetTimeScale(0);
        audioSnapshot = "pause";
    }

    // The pause menu's look: its restart entry and height.
    public bool restartVisible;
    public string restartText = "Restart";
    public float menuHeight = 430f;
    /// <summary>Chromatic aberration and the saturation override of the open menu.</summary>
    public bool menuScreenEffect;

    /// <summary>Shows or hides the pause menu with its screen effect; decides whether restarting is offered.</summary>
    public void OpenMenu(bool active)
    {
        menuOpen = active;
        menuScreenEffect = active;
        if (!active) return;
        var board = PFLeaderboard.playedLeaderboard;
        bool restart = false;
        restartText = "Restart";
        if (UseR.gameMode == UseR.GameModes.singlePlayer) restart = true;
        else if (UseR.gameMode == UseR.GameModes.leaderBoard && board != null && PFLogin.SP != null)
        {
            if (UseR.ChallangeMod == UseR.ChallangeModes.challangeSetup)
            {
                restart = true;
                restartText = "Change Map";
            }
            else if ((board.endsTime - PFLogin.ServerTimeNow).TotalSeconds > 0 && (!board.oneTry || !Enemy.firstDamage))
                restart = true;
        }
        restartVisible = restart;
        menuHeight = restart ? 540f : 430f;
    }

    public void MenuResume() { OpenMenu(false); IfAnyMenuActive(); }
    public void MenuQuit() { quitOpen = true; IfAnyMenuActive(); }
    public void Quitcancelbutton() { quitOpen = false; IfAnyMenuActive(); }

    /// <summary>The open settings panel of the match, on a canvas of its own above the game menu.</summary>
    public GameObject? settingsPanel;

    public void MenuSettings()
    {
        settingsOpen = !settingsOpen;
        quitOpen = false;
        if (settingsOpen && settingsPanel == null)
        {
            var parent = new GameObject("SettingsCanvas");
            UIHelpers.ScaledCanvas(parent, MenuSortingOrder + 5);
            settingsPanel = Instantiate(SettingsUI.PanelTemplate(), parent.transform);
        }
        else if (!settingsOpen) CloseSettingsPanel();
        IfAnyMenuActive();
    }

    void CloseSettingsPanel()
    {
        if (settingsPanel != null && IsAlive(settingsPanel)) Destroy(settingsPanel.transform.parent?.gameObject ?? settingsPanel);
        settingsPanel = null;
    }

    public void Quitbutton()
    {
        SaveReplaySendScore();
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
        {
            var r = Relay.Current;
            if (r.InRoom) { r.SetRoomOpen(false); r.LeaveRoom(); }
            else if (r.InLobby) r.Disconnect();
        }
        sceneUnloading = true;
        Application.Quit();
    }

    /// <summary>Asks before leaving, unless the match is over.</summary>
    public void ConfirmMainMenu()
    {
        if (Globals.SP != null && Globals.SP.gameEnded) { MenuMainmenu(); return; }
        ConfirmationGameUI.Show(UseR.gameMode == UseR.GameModes.replay ? "Do you want to leave the replay?" : "Do you want to leave the game?",
            "Leave", MenuMainmenu);
    }

    /// <summary>Leaves the match for the menu; while the game has no menu scene, a new match starts instead.</summary>
    public void MenuMainmenu()
    {
        bool relayGame = UseR.gameMode == UseR.GameModes.multiPlayer;
        UseR.mainmenu = true;
        audioSnapshot = "game";
        sceneUnloading = true;
        if (!relayGame) SaveReplaySendScore();
        else
        {
            if (UseR.SP != null) UseR.SP.lastBottomButton = 2;
            AI.On = false;
        }
        if (PFLogin.firstLogin && UseR.gameMode != UseR.GameModes.multiPlayer)
            Event("_FL_GameEnd_" + Math.Min(9, PFLogin.firstLoginGames), new Dictionary<string, object>
            {
                ["Wave"] = Globals.SP?.wave ?? 0,
                ["Leaderboard"] = PFLeaderboard.playedLeaderboard?.LeaderBoardName ?? "",
            });
        if (GameScene.HudCanvas() is { } hud) hud.gameObject.SetActive(false);
        CameraMove.SP?.gameObject.SetActive(false);
        SceneLoad.ShowCanvas(true);
        var r = Relay.Current;
        if (relayGame && r is not OfflineRelay)
        {
            // Nobody is taken along to the menu: sync off, the room closed and left first.
            r.SetAutomaticallySyncScene(false);
            if (r.InRoom) { r.SetRoomOpen(false); r.LeaveRoom(); }
            if (SceneManager.Exists(UseR.menuSceneName)) { r.LoadScene(UseR.menuSceneName); return; }
        }
        else if (relayGame) MultiplayerPopulation.Connect();
        // a map played from the editor goes back to the editor
        if (MapEditor.PlayingTestMap) SceneManager.LoadScene(EditorScene.Name);
        else if (SceneManager.Exists(UseR.menuSceneName)) SceneManager.LoadScene(UseR.menuSceneName);
        else StartNewMatch();
    }

    /// <summary>A fresh match on a random map in the same mode: the way on from the end screen while there is no menu.</summary>
    static void StartNewMatch()
    {
        UseR.mainmenu = false;
        UseR.Seed = -1;
        UseR.seeddifficulty = -1;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        Globals.mapLoad = "";
        SceneManager.LoadScene(UseR.gameSceneName);
    }

    /// <summary>The interface is hidden for a clear view of the map.</summary>
    public bool IsCinematic;

    /// <summary>Hides the game's interface, or shows it again.</summary>
    public void CinematicMode()
    {
        IsCinematic = !IsCinematic;
        if (GameScene.HudCanvas(true) is { } hud) hud.enabled = !IsCinematic;
    }

    public void RestartScene() => ConfirmationGameUI.Show("Are you sure you want to restart?", "Restart", RestartSceneExecute);

    /// <summary>Plays the match again: the campaign reloads the scene, a board starts its map again.</summary>
    public void RestartSceneExecute()
    {
        SaveReplaySendScore();
        audioSnapshot = "game";
        sceneUnloading = true;
        var board = PFLeaderboard.playedLeaderboard;
        if (UseR.gameMode == UseR.GameModes.singlePlayer || board == null)
        {
            SceneLoad.ShowLoading();
            if (PFLogin.SP != null) PFLogin.SP.StartCoroutine(PFLogin.SP.StartGameScene());
            else SceneManager.LoadScene(UseR.gameSceneName);
        }
        else board.StartGame();
    }

    /// <summary>
    /// The back key goes the menu button's way: it opens the menu and closes it (or the quit dialog, or a
    /// confirmation) again. A handheld's back button treats a tap whose press and release fall in one frame
    /// apart, but a keyboard's Escape can do that too when pressed quickly, and the same key must not mean
    /// "close" or "quit" by its timing.
    /// </summary>
    void BackKey()
    {
        if (Globals.SP != null && Globals.SP.gameEnded) return;
        MenuOpen();
        IfAnyMenuActive();
    }
}
