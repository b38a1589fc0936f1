using System.Collections;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The persistent user object: the player's settings (mirrored in the preferences store), the
/// mode of the next match, the tower type records and the loaded skin pack. One per run.
/// </summary>
public class UseR : Component
{
    public const string menuSceneName = "Menu";
    public const string gameSceneName = "Game";
    public const int MAXTOWERS = 11;

    public enum GameModes { multiPlayer = 0, singlePlayer = 1, leaderBoard = 2, replay = 3 }
    public enum ChallangeModes { none = 0, challangeSetup = 1, challangeAccepted = 2 }

    static readonly WorldLocal<UseR?> SPLocal = new();
    public static UseR? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    // The mode of the next (or running) match. Set once per process, never reset by a scene load:
    // whoever starts a match writes every one it relies on.
    static readonly WorldLocal<GameModes> gameModeLocal = new(() => GameModes.leaderBoard);
    public static GameModes gameMode { get => gameModeLocal.Value; set => gameModeLocal.Value = value; }
    static readonly WorldLocal<ChallangeModes> ChallangeModLocal = new(() => ChallangeModes.none);
    public static ChallangeModes ChallangeMod { get => ChallangeModLocal.Value; set => ChallangeModLocal.Value = value; }
    static readonly WorldLocal<bool> GameModeClassicMultiplayerLocal = new();
    public static bool GameModeClassicMultiplayer { get => GameModeClassicMultiplayerLocal.Value; set => GameModeClassicMultiplayerLocal.Value = value; }
    static readonly WorldLocal<bool> AITrainingLocal = new();
    public static bool AITraining { get => AITrainingLocal.Value; set => AITrainingLocal.Value = value; }
    static readonly WorldLocal<int> SeedLocal = new(() => -1);
    public static int Seed { get => SeedLocal.Value; set => SeedLocal.Value = value; }
    static readonly WorldLocal<int> seeddifficultyLocal = new(() => -1);
    public static int seeddifficulty { get => seeddifficultyLocal.Value; set => seeddifficultyLocal.Value = value; }
    static readonly WorldLocal<bool> mainmenuLocal = new(() => true);
    public static bool mainmenu { get => mainmenuLocal.Value; set => mainmenuLocal.Value = value; }
    static readonly WorldLocal<bool> portraitModeLocal = new(() => true);
    public static bool portraitMode { get => portraitModeLocal.Value; set => portraitModeLocal.Value = value; }
    static readonly WorldLocal<bool> previosVersionMapGenLocal = new();
    public static bool previosVersionMapGen { get => previosVersionMapGenLocal.Value; set => previosVersionMapGenLocal.Value = value; }
    static readonly WorldLocal<int> lastLoadedSceneLocal = new();
    public static int lastLoadedScene { get => lastLoadedSceneLocal.Value; set => lastLoadedSceneLocal.Value = value; }

    public int xpLevel;
    public int xpRealLevel;
    public int towersUnlocked = 2;
    public Texture2D? avatar;
    public bool server;

    // Settings: each is one key of the preferences store (see SettingKeys).
    public int SGraphics = 4;
    public int SmusicVolume = 70;
    public int SgameVolume = 100;
    public int SinterfaceVolume = 100;
    public bool Slines = true;
    public bool Stiles = true;
    public bool Smulti;
    public bool Stowerui = true;
    public bool Shealthbar = true;
    public bool Sautostartwaves;
    public bool Spathlines = true;
    public bool Spatharrows;
    public bool Sx2 = true;
    public bool Sx4 = true;
    public bool Sx8;
    public bool Sx16;
    public bool Sx32;
    public bool SxLowGraphics = true;
    public bool SframeRate;
    public bool Stutorial = true;
    public bool Stilt3DCamera;
    public bool SstatusBar;
    public int SBrightness = 50;
    public bool SFullscreen = true;
    public bool SCameraShake = true;
    public bool SShowFps;
    public bool SNotifications = true;

    /// <summary>The graphics level the player chose; SGraphics may be lowered for a while.</summary>
    public int SGraphicsUnchanged = 4;
    /// <summary>Target frame rate of the settings panel; written there, never read back here.</summary>
    public int SFps;

    public int skinPack = 1;
    public bool SStoreAvatar;
    public SOSkinPack? skinPackLoaded;
    /// <summary>The debris colour: the first attribute colour of the enemy look set up last.</summary>
    public Color enemyPrimaryColor = Color.black;
    public int Level = -1;
    public int Leveldifficulty = -1;
    public bool singleDebugRun;
    public int lastBottomButton;
    public int lastBattleBoard;
    public int gamesPlayed;
    /// <summary>The mixer with the exposed volumes "MusicVol", "GameVol" and "InterfaceVol".</summary>
    public AudioMixer masterMixer = GameMixer.Create();
    public AudioSource? musicSource;
    public Color[] skillColors = { new(0.8f, 0.5f, 0.2f), new(0.75f, 0.75f, 0.75f), new(1f, 0.84f, 0f), new(0.6f, 0.9f, 0.9f), new(0.7f, 0.9f, 1f) };
    public string[] skillLevelNames = { "Bronze", "Silver", "Gold", "Platinum", "Diamond" };
    public SOTowerType[] towerTypes = SOTowerType.LoadTable();

    /// <summary>This copy found another user object and removed itself.</summary>
    public bool isDuplicate { get; private set; }

    // Store keys equal the field names but for these three.
    public const string KeyGraphics = "Sgraphics";
    public const string KeyNotifications = "Snotification";
    public const string KeySkinPack = "SkinPack";

    /// <summary>Every stored setting but "SkinPack" and "SShowFps", in table order: key, is-bool.</summary>
    static readonly (string key, bool isBool)[] loadedSettings =
    {
        (KeyGraphics, false), ("SmusicVolume", false), ("SgameVolume", false), ("SinterfaceVolume", false),
        ("Slines", true), ("Stiles", true), ("Smulti", true), ("Stowerui", true), ("Shealthbar", true),
        ("Sautostartwaves", true), ("Spathlines", true), ("Spatharrows", true), ("Sx2", true), ("Sx4", true),
        ("Sx8", true), ("Sx16", true), ("Sx32", true), ("SxLowGraphics", true), ("SframeRate", true),
        ("Stutorial", true), ("Stilt3DCamera", true), ("SstatusBar", true), ("SBrightness", false),
        ("SFullscreen", true), ("SCameraShake", true), (KeyNotifications, true),
    };

    protected override void Awake()
    {
        if (DeviceInfo.portraitOrientation) portraitMode = true;
        // A second copy (the boot scene loaded again) removes itself before reading anything.
        if (SP != null && SP != this)
        {
            isDuplicate = true;
            Destroy(gameObject);
            return;
        }
        SP = this;
        DontDestroyOnLoad(gameObject);
        SceneManager.sceneLoaded += OnLevelFinishedLoading;
        if (singleDebugRun) mainmenu = false;
        if (DeviceInfo.vSyncCount == 0) DeviceInfo.vSyncCount = 1;
        // Stored settings, else the first-run defaults for this device.
        if (Prefs.HasKey(KeyGraphics))
        {
            foreach (var (key, isBool) in loadedSettings)
            {
                if (isBool) SetBool(key, Prefs.GetInt(key, GetBool(key) ? 1 : 0) == 1);
                else SetInt(key, Prefs.GetInt(key, GetInt(key)));
            }
            if (SstatusBar) StatusBarChanger.Show();
        }
        else
        {
            Prefs.SetInt("lvldifficulty0", 1);
            for (int d = 0; d <= 5; d++) Prefs.SetInt("lvlstatus" + 1 + "x" + d, -1);
            SGraphics = FirstRunGraphicsLevel(DeviceInfo.graphicsMemorySize);
            Prefs.SetInt(KeyGraphics, SGraphics);
            foreach (var (key, isBool) in loadedSettings)
            {
                if (key == KeyGraphics) continue;
                Prefs.SetInt(key, isBool ? (GetBool(key) ? 1 : 0) : GetInt(key));
            }
            Prefs.SetInt("SShowFps", SShowFps ? 1 : 0);
            Prefs.SetInt("UpdateWarning", 1);
        }
        if (skinPack == 0) skinPack = 1;
        // Both act only within the run in which the player turns them on.
        Smulti = false;
        Sautostartwaves = false;
        if (SFps == 0) SFps = -1;
        DeviceInfo.targetFrameRate = SFps;
        if (SceneManager.activeSceneName == "AI Training")
        {
            SGraphics = 0;
            AITraining = true;
        }
        SGraphicsUnchanged = SGraphics;
        if (SframeRate) DeviceInfo.vSyncCount = 2;
        if (SmusicVolume != 0) musicSource?.Play();
        // No pending tower reward marks.
        if (Prefs.GetInt("RGStoredAmount", 0) == 0)
            for (int i = 0; i < towerTypes.Length; i++) Prefs.SetInt("RGTower" + i, 0);
        if (!Prefs.HasKey(KeySkinPack)) Prefs.SetInt(KeySkinPack, skinPack);
        else
        {
            skinPack = Prefs.GetInt(KeySkinPack, skinPack);
            if (skinPack == 0) skinPack = 1;
        }
        SetSkinPack(0, false);
    }

    protected override void Start()
    {
        if (isDuplicate) return;
        ApplyVolumes();
        RenderPipeLineSetup();
    }

    protected override void OnDestroy()
    {
        if (SP == this)
        {
            SceneManager.sceneLoaded -= OnLevelFinishedLoading;
            SP = null;
        }
    }

    /// <summary>First-run graphics level from the device's graphics memory in MB.</summary>
    public static int FirstRunGraphicsLevel(int memoryMB)
    {
        if (memoryMB > 2500) return 4;
        if (memoryMB >= 1 && memoryMB <= 1000) return 1;
        return 3;
    }

    /// <summary>Mixer value in dB for a volume setting: 0 gives -80 dB.</summary>
    public static float VolumeToDecibel(int volume, float fullScale)
        => 20f * MathF.Log10(MathF.Max(0.0001f, volume / fullScale));

    public void ApplyVolumes()
    {
        masterMixer.SetFloat("MusicVol", VolumeToDecibel(SmusicVolume, 150f));
        masterMixer.SetFloat("GameVol", VolumeToDecibel(SgameVolume, 106f));
        masterMixer.SetFloat("InterfaceVol", VolumeToDecibel(SinterfaceVolume, 100f));
    }

    /// <summary>Render quality level for a graphics level.</summary>
    public static int QualityLevelFor(int graphics) => graphics switch
    {
        0 => 0,
        1 => 1,
        2 or 3 => 2,
        4 => 3,
        5 => 4,
        _ => 0,
    };

    public void RenderPipeLineSetup() => DeviceInfo.SetQualityLevel(QualityLevelFor(SGraphicsUnchanged));

    public void OnLevelFinishedLoading(string scene)
    {
        lastLoadedScene = SceneIndex(scene);
        RenderPipeLineSetup();
    }

    /// <summary>Build index of a scene: boot 0, "Menu" 1, "Game" 2, "AI Training" 3.</summary>
    public static int SceneIndex(string scene) => scene switch
    {
        menuSceneName => 1,
        gameSceneName => 2,
        "AI Training" => 3,
        _ => 0,
    };

    /// <summary>Only pack 1 exists in this build, whatever is asked for.</summary>
    public void SetSkinPack(int id, bool save)
    {
        skinPack = 1;
        if (save) Prefs.SetInt(KeySkinPack, 1);
        skinPackLoaded = SOSkinPack.Load("ScriptAbles/SkinPacks/1");
        SkinPackContent.Fill(skinPackLoaded);
        PackIconSwitch.SwitchAll();
        SkinPackImageSwitch.SwitchAll();
    }

    /// <summary>Tower level reached with xp experience points.</summary>
    public static int CalcTowerLevel(int id, int xp)
        => (int)MathF.Floor(0.5f * MathF.Pow(xp, 0.7f)) + 1;

    /// <summary>
    /// Experience needed for a level: the rounded inverse of CalcTowerLevel, moved to the least
    /// xp that CalcTowerLevel really turns into that level (rounding alone falls short for some).
    /// </summary>
    public static int CalcTowerXP(int id, int level)
    {
        if (level <= 1) return 0;
        int xp = (int)MathF.Round(MathF.Pow(2f * (level - 1), 1.4285715f), MidpointRounding.ToEven);
        while (CalcTowerLevel(id, xp) < level) xp++;
        while (xp > 0 && CalcTowerLevel(id, xp - 1) >= level) xp--;
        return xp;
    }

    /// <summary>
    /// Posts one JSON notice. The address is a setting: an empty one sends nothing, and only
    /// http(s) addresses are used. The answer is ignored.
    /// </summary>
    public static void SendWebJson(string url, string bodyJsonString)
    {
        if (string.IsNullOrWhiteSpace(url)) return;
        if (!WebRequests.IsSendableUrl(url)) { Log.Warning("Web notice not sent: the address is not an http(s) address"); return; }
        if (SP == null) { Log.Warning("Web notice not sent: no user object"); return; }
        SP.StartCoroutine(SendWebJsonRoutine(url, bodyJsonString));
    }

    static IEnumerator SendWebJsonRoutine(string url, string body)
    {
        var task = WebRequests.Client.PostJson(url, body);
        yield return new WaitUntil(() => task.IsCompleted);
    }

    // ---- settings by store key ----

    public int GetInt(string key) => key switch
    {
        KeyGraphics => SGraphics,
        "SmusicVolume" => SmusicVolume,
        "SgameVolume" => SgameVolume,
        "SinterfaceVolume" => SinterfaceVolume,
        "SBrightness" => SBrightness,
        KeySkinPack => skinPack,
        _ => throw new ArgumentException("not an int setting: " + key),
    };

    void SetInt(string key, int v)
    {
        switch (key)
        {
            case KeyGraphics: SGraphics = v; break;
            case "SmusicVolume": SmusicVolume = v; break;
            case "SgameVolume": SgameVolume = v; break;
            case "SinterfaceVolume": SinterfaceVolume = v; break;
            case "SBrightness": SBrightness = v; break;
            case KeySkinPack: skinPack = v; break;
            default: throw new ArgumentException("not an int setting: " + key);
        }
    }

    public bool GetBool(string key) => key switch
    {
        "Slines" => Slines, "Stiles" => Stiles, "Smulti" => Smulti, "Stowerui" => Stowerui,
        "Shealthbar" => Shealthbar, "Sautostartwaves" => Sautostartwaves, "Spathlines" => Spathlines,
        "Spatharrows" => Spatharrows, "Sx2" => Sx2, "Sx4" => Sx4, "Sx8" => Sx8, "Sx16" => Sx16, "Sx32" => Sx32,
        "SxLowGraphics" => SxLowGraphics, "SframeRate" => SframeRate, "Stutorial" => Stutorial,
        "Stilt3DCamera" => Stilt3DCamera, "SstatusBar" => SstatusBar, "SFullscreen" => SFullscreen,
        "SCameraShake" => SCameraShake, "SShowFps" => SShowFps, KeyNotifications => SNotifications,
        _ => throw new ArgumentException("not a bool setting: " + key),
    };

    public void SetBool(string key, bool v)
    {
        switch (key)
        {
            case "Slines": Slines = v; break;
            case "Stiles": Stiles = v; break;
            case "Smulti": Smulti = v; break;
            case "Stowerui": Stowerui = v; break;
            case "Shealthbar": Shealthbar = v; break;
            case "Sautostartwaves": Sautostartwaves = v; break;
            case "Spathlines": Spathlines = v; break;
            case "Spatharrows": Spatharrows = v; break;
            case "Sx2": Sx2 = v; break;
            case "Sx4": Sx4 = v; break;
            case "Sx8": Sx8 = v; break;
            case "Sx16": Sx16 = v; break;
            case "Sx32": Sx32 = v; break;
            case "SxLowGraphics": SxLowGraphics = v; break;
            case "SframeRate": SframeRate = v; break;
            case "Stutorial": Stutorial = v; break;
            case "Stilt3DCamera": Stilt3DCamera = v; break;
            case "SstatusBar": SstatusBar = v; break;
            case "SFullscreen": SFullscreen = v; break;
            case "SCameraShake": SCameraShake = v; break;
            case "SShowFps": SShowFps = v; break;
            case KeyNotifications: SNotifications = v; break;
            default: throw new ArgumentException("not a bool setting: " + key);
        }
    }
}
