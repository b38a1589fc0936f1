using System.Collections;
using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The map editor's controller: the screen's controls and their handlers. Every change to the
/// map's objects goes through <see cref="placer"/>; the map is stored as a map string in the
/// numbered "MapOwn" slots or handed over as a code.
/// </summary>
public partial class MapEditor : Component
{
    public enum PlacementType { None = 0, Checkpoint = 1, Rock = 2, Teleport = 3, Speed = 4, Bonus = 5, NoBuild = 6, Money = 7 }

    public const string OwnMaps = "MapOwn";
    public const string ResizeScratch = "resizeMapSave";
    public const int MaxPrice = 10000;
    public const int MaxSpawnAmount = 20;
    public const int MaxTitle = 40;
    /// <summary>Speed fields: speed in percent and scale, as far as the map string reader takes them.</summary>
    public const int MaxSpeed = 10000;
    public const float MaxScale = 1000f, MinScale = 0.1f;
    public const int MaxCashSpotBonus = 1000;
    public const int MaxAreaBonus = 1000;
    const int NoRockSell = -97;

    static readonly WorldLocal<List<ushort>> towerCostsW = new(() => new List<ushort>());
    static readonly WorldLocal<List<byte>> waveTypesW = new(() => new List<byte>());
    static readonly WorldLocal<string> testMapW = new(() => "");
    static readonly WorldLocal<MapEditor?> sp = new();

    /// <summary>The editor's price per tower list entry; the map string writer reads it in the editor.</summary>
    public static List<ushort> towerCosts => towerCostsW.Value;
    /// <summary>Per wave the enemy type's list position less one; the map string writer reads it in the editor.</summary>
    public static List<byte> waveTypes => waveTypesW.Value;
    /// <summary>The map being played from the editor ("" when none); the editor takes it back on return.</summary>
    public static string testMap { get => testMapW.Value; set => testMapW.Value = value ?? ""; }

    public static MapEditor? SP { get => sp.Value; set => sp.Value = value; }

    public MapEditorPlacement placer = null!;

    // map size and grid
    public InputField mapSizeXInput = null!, mapSizeYInput = null!;
    public Toggle mapGridDetailToggle = null!;

    // tools
    public Toggle checkpointToggle = null!, rockToggle = null!, teleportToggle = null!, speedToggle = null!,
        bonusToggle = null!, noBuildToggle = null!, moneyToggle = null!;

    // per tool
    public Dropdown checkpointDropdown = null!;
    public Button checkpointDelete = null!;
    public InputField rockSellCostInput = null!;
    public Dropdown teleportDropdown = null!;
    public Button teleportDelete = null!;
    public Dropdown speedDropdown = null!;
    public InputField speedInput = null!, speedScaleInput = null!;
    public Button speedDelete = null!;
    public Dropdown bonusDropdown = null!;
    public InputField bonusInput = null!;
    public Toggle bonusRangeToggle = null!;
    public Button bonusDelete = null!;
    public Dropdown moneyDropdown = null!;
    public InputField moneyInput = null!;
    public Button moneyDelete = null!;

    // waves and money
    public Dropdown waveDropdown = null!, waveTypeDropdown = null!;
    public InputField waveSpawnAmount = null!, monsterLifeMultiplierInput = null!;
    public Dropdown towerDropdown = null!;
    public InputField towerCoinsInput = null!, startingCoinsInput = null!, towerLimitInput = null!;

    // storage
    public InputField titleInput = null!;
    public Dropdown loadDropdown = null!;
    public InputField mapCodeInput = null!;

    // messages
    public GameObject warning = null!;
    public UIText warningText = null!;

    // designer data
    public UISprite?[] waveIcons = Array.Empty<UISprite?>();
    public UISprite?[] towerIcons = Array.Empty<UISprite?>();
    public SOTowerType[] towerInfo = Array.Empty<SOTowerType>();
    public GameObject? mapVisualEffect;

    // tool state
    public PlacementType placementType;
    public bool mapRaycastActive;
    public bool placing2x2;
    public System.Numerics.Vector3 pointerCorrection = new(0.25f, 0.25f, 0f);

    public bool inited;
    /// <summary>The map size the ground and its border were last built for.</summary>
    Vector2Int terrainSize;
    public bool changingGrid;
    Routine? warningIE;

    static Globals G => Globals.SP!;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void Start()
    {
        // the scene's world state brings the placement; it stands once the scene is built
        if (placer == null) placer = G.editorPl ?? G.gameObject.AddComponent<MapEditorPlacement>();
        G.terraingen?.SetActive(true);
        terrainSize = G.mapWorldSize;
        InitUI(false);
        InitSavedMaps(OwnMaps);
        inited = true;
        // a challenge set up from here is done once the editor is back
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        StartCoroutine(HideLoadingOverlay());
        // back from playing the edited map: carry on editing it
        if (testMap.Length > 0)
        {
            string map = testMap;
            testMap = "";
            if (TryReadMap(map)) InitUI(true);
        }
    }

    // ------------------------------------------------------------------ numbers typed into fields

    static bool Int(InputField f, out int v) => int.TryParse(f.text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out v);

    static bool Number(InputField f, out float v)
        => float.TryParse(f.text.Trim().Replace(',', '.'), NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v);

    static string Show(float v) => v.ToString("0.##", CultureInfo.InvariantCulture);

    /// <summary>Clamps an integer field to [lo, hi], shows the clamped value and returns it; null when it does not parse.</summary>
    static int? ClampField(InputField f, int lo, int hi)
    {
        if (!Int(f, out int v)) return null;
        v = Math.Clamp(v, lo, hi);
        f.SetTextWithoutNotify(v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    /// <summary>
    /// While a number is typed only the upper bound is applied, so that "25" can pass through "2"
    /// and "0.5" through "0"; the lower bound waits for the end of the edit.
    /// </summary>
    public static void CapWhileTyping(InputField f, float hi)
    {
        if (Number(f, out float v) && v > hi) f.SetTextWithoutNotify(Show(hi));
    }

    // ------------------------------------------------------------------ UI from the match state

    public void InitUI(bool saved)
    {
        var g = G;
        ShowSize();
        // a map of another size needs its ground, border and view built anew
        if (inited && g.mapWorldSize != terrainSize && TerrainGen.SP != null)
        {
            terrainSize = g.mapWorldSize;
            TerrainGen.SP.Init();
            CameraMove.SP?.UpdateMapBounds();
        }
        monsterLifeMultiplierInput.SetTextWithoutNotify("1.0");
        RebuildWaveTypeList();
        waveTypes.Clear();
        towerCosts.Clear();
        var towerOptions = new List<OptionData>();
        for (int i = 0; i < towerInfo.Length; i++)
        {
            int price = saved && i < g.towercosts.Length && g.towercosts[i] != 0 ? g.towercosts[i] : (i == 0 || i == 8 ? 5 : 25);
            price = Math.Clamp(price, 0, MaxPrice);
            towerCosts.Add((ushort)price);
            towerOptions.Add(TowerOption(i, price.ToString(CultureInfo.InvariantCulture)));
        }
        towerDropdown.ClearOptions();
        towerDropdown.AddOptions(towerOptions);

        if (saved)
        {
            titleInput.SetTextWithoutNotify(MapLoadSave.mapTitle);
            mapGridDetailToggle.SetIsOnWithoutNotify(g.smallBlocksEnabled);
            ShowSize();
            rockSellCostInput.SetTextWithoutNotify(g.rockSellEnabled && g.rockSoldStartCost != NoRockSell
                ? g.rockSoldStartCost.ToString(CultureInfo.InvariantCulture) : "-");
            foreach (var list in g.spawntypeattribute)
            {
                int rank = MapLoadSave.RankOf(list.Count > 0 ? list[0] : null);
                waveTypes.Add((byte)Math.Max(0, rank - 1));
            }
            startingCoinsInput.SetTextWithoutNotify(g.startingCash.ToString(CultureInfo.InvariantCulture));
            waveSpawnAmount.SetTextWithoutNotify(g.spawnAmount.ToString(CultureInfo.InvariantCulture));
            towerLimitInput.SetTextWithoutNotify(g.towerMaxAmount.ToString(CultureInfo.InvariantCulture));
        }
        else
        {
            int m = g.smallBlocksEnabled ? 2 : 1;
            placer.PlaceCheckpoint(new Vector2Int(0, 0), 0, true);
            placer.PlaceCheckpoint(new Vector2Int(g.mapSize.x - m, g.mapSize.y - m), 1, true);
        }
        // Every list is rebuilt from the map, loaded ones too, so that list positions always name
        // the map's own fields, teleports, areas and spots.
        RebuildCheckpointList(0);
        RebuildTeleportList(0);
        RebuildWaveList(waveTypes.Count);
        RebuildSpeedList(-1);
        RebuildBonusList(-1);
        RebuildMoneyList(-1);

        if (towerCosts.Count > 0) towerCoinsInput.SetTextWithoutNotify(towerCosts[0].ToString(CultureInfo.InvariantCulture));
        if (g.spawnAmount == 0) g.spawnAmount = ClampField(waveSpawnAmount, 1, MaxSpawnAmount) ?? 1;
        if (g.towerMaxAmount == 0) g.towerMaxAmount = ClampField(towerLimitInput, 0, MaxPrice) ?? 0;
        g.startingCash = ClampField(startingCoinsInput, 0, MaxPrice) ?? 0;
        // A fresh map gets empty passages; a loaded one keeps the passages its loader placed.
        if (!saved)
        {
            var pf = Pathfind.SP!;
            pf.underPass = new bool[g.mapSize.x, g.mapSize.y];
            pf.underPasses = new List<Vector2Int>();
            placer.underPassAnchors = new List<Vector2Int>();
            pf.Initpath(false);
        }
        StartCoroutine(PathGenDelayed());
        RestartMapVisuals();
    }

    void ShowSize()
    {
        var g = G;
        mapSizeXInput.SetTextWithoutNotify(g.mapSize.x.ToString(CultureInfo.InvariantCulture));
        mapSizeYInput.SetTextWithoutNotify(g.mapSize.y.ToString(CultureInfo.InvariantCulture));
    }

    OptionData TowerOption(int i, string price)
        => new(towerInfo[i].Name + " " + price + "<sprite=2>", i < towerIcons.Length ? towerIcons[i] : null);

    void RebuildWaveTypeList()
    {
        // Ranks 1 … 34: rank 35 does not exist, and the map string keeps no rank 0.
        var options = new List<OptionData> { new("None/Remove") };
        for (int i = 1; i < WaveType.MaxTypes; i++)
            options.Add(new OptionData(new WaveType(i).Name, i - 1 < waveIcons.Length ? waveIcons[i - 1] : null));
        waveTypeDropdown.ClearOptions();
        waveTypeDropdown.AddOptions(options);
        waveTypeDropdown.SetValueWithoutNotify(0);
    }

    OptionData WaveOption(int n, int type)
        => new("Wave " + n + " " + new WaveType(type).Name, type - 1 < waveIcons.Length ? waveIcons[type - 1] : null);

    void RebuildWaveList(int select)
    {
        var options = new List<OptionData>();
        for (int w = 0; w < waveTypes.Count; w++) options.Add(WaveOption(w, waveTypes[w] + 1));
        options.Add(new OptionData("New Wave"));
        Fill(waveDropdown, options, select);
    }

    static void Fill(Dropdown d, List<OptionData> options, int select)
    {
        d.ClearOptions();
        d.AddOptions(options);
        d.SetValueWithoutNotify(select < 0 ? options.Count - 1 : select);
        d.RefreshShownValue();
    }

    static List<OptionData> Numbered(string label, int count)
    {
        var options = new List<OptionData>();
        for (int i = 1; i <= count; i++) options.Add(new OptionData(label + i));
        options.Add(new OptionData("New"));
        return options;
    }

    /// <summary>"Start", then per checkpoint an insertion point and the checkpoint, then an insertion point and "End".</summary>
    public static List<string> CheckpointEntries(int checkpoints)
    {
        var list = new List<string> { "Start" };
        for (int k = 1; k <= checkpoints; k++)
        {
            list.Add("New Checkpoint");
            list.Add("Checkpoint " + k);
        }
        list.Add("New Checkpoint");
        list.Add("End");
        return list;
    }

    void RebuildCheckpointList(int select)
    {
        var entries = CheckpointEntries(Math.Max(0, G.spawnpoints.Length - 2));
        Fill(checkpointDropdown, entries.Select(e => new OptionData(e)).ToList(), select);
        CheckpointDropdown();
    }

    /// <summary>"Universal", then per pair its entry and exit; a new pair's entry follows once every pair is whole.</summary>
    public static List<string> TeleportEntries(bool[] exitSet)
    {
        var list = new List<string> { "Universal" };
        for (int i = 0; i < exitSet.Length; i++)
        {
            list.Add("Entry Teleport " + (i + 1));
            list.Add("Exit Teleport " + (i + 1));
        }
        if (exitSet.All(e => e)) list.Add("Entry Teleport " + (exitSet.Length + 1));
        return list;
    }

    bool[] TeleportExits()
    {
        var tp = G.teleportpoints;
        var exits = new bool[tp.GetLength(0)];
        for (int i = 0; i < exits.Length; i++) exits[i] = tp[i, 1] != MapEditorPlacement.Unset;
        return exits;
    }

    void RebuildTeleportList(int select)
    {
        Fill(teleportDropdown, TeleportEntries(TeleportExits()).Select(e => new OptionData(e)).ToList(), select);
    }

    void RebuildSpeedList(int select) => Fill(speedDropdown, Numbered("Speed Field ", G.fields.Count), select);

    void RebuildBonusList(int select) => Fill(bonusDropdown, Numbered("Bonus Spot ", placer.areaGens.Count), select);

    void RebuildMoneyList(int select) => Fill(moneyDropdown, Numbered("Money Spot ", G.cashspotobj.Count), select);

    /// <summary>Selection of a list whose last entry is "New", or -1 when "New" is selected.</summary>
    static int Selected(Dropdown d) => d.value >= d.options.Count - 1 ? -1 : d.value;

    // ------------------------------------------------------------------ stored maps

    public void InitSavedMaps(string typename)
    {
        var options = new List<OptionData>();
        int n = SlotCount(typename);
        for (int i = 1; i <= n; i++)
        {
            string title = SlotTitle(typename, i);
            // a slot whose string no longer reads is listed as damaged, so it can still be deleted
            if (!SlotReads(typename, i)) title = (title.Length > 0 ? title : "Map " + i) + " (damaged)";
            else if (title.Length == 0) title = "Map " + i;
            options.Add(new OptionData(title));
        }
        options.Add(new OptionData("New"));
        Fill(loadDropdown, options, -1);
    }

    static bool SlotReads(string typename, int slot)
    {
        try
        {
            MapLoadSave.Load(SlotMap(typename, slot));
            return true;
        }
        catch (MapStringException)
        {
            return false;
        }
    }

    /// <summary>Number of stored maps of a family.</summary>
    public static int SlotCount(string family) => Math.Max(0, Prefs.GetInt(family + "Length", 0));

    public static string SlotMap(string family, int slot) => Prefs.GetString(family + slot, "");
    public static string SlotTitle(string family, int slot) => Prefs.GetString(family + slot + "_title", "");

    /// <summary>The slot of stored-maps list position k: k + 1, so "New" asks for a new slot.</summary>
    public static int SlotOfEntry(int k) => k + 1;

    /// <summary>Removes a slot; the slots behind it move down one, so the numbers stay without gaps.</summary>
    public static void DeleteSlot(string family, int slot)
    {
        int n = SlotCount(family);
        if (slot < 1 || slot > n) return;
        for (int i = slot; i < n; i++)
        {
            Prefs.SetString(family + i, SlotMap(family, i + 1));
            Prefs.SetString(family + i + "_title", SlotTitle(family, i + 1));
        }
        Prefs.DeleteKey(family + n);
        Prefs.DeleteKey(family + n + "_title");
        Prefs.SetInt(family + "Length", n - 1);
    }

    /// <summary>Why the map cannot be stored or played yet, or null when it can.</summary>
    string? NotReady()
    {
        if (waveDropdown.options.Count <= 1) return "No waves have been set!";
        if (Pathfind.SP != null && !Pathfind.SP.PathGen()) return "The enemies have no route through the map!";
        return null;
    }

    /// <summary>True when the map may be stored or played, its title taken from the input; else the message says why.</summary>
    bool Ready()
    {
        if (NotReady() is { } why)
        {
            StartWarning(why);
            return false;
        }
        MapLoadSave.mapTitle = titleInput.text;
        return true;
    }

    public void SaveMap()
    {
        if (!Ready()) return;
        int slot = SlotOfEntry(loadDropdown.value);
        string s = MapLoadSave.SaveToPlayerPref(OwnMaps, slot);
        mapCodeInput.SetTextWithoutNotify(s);
        if (s.Length == 0)
        {
            StartWarning("The map is too big to store!");
            return;
        }
        InitSavedMaps(OwnMaps);
        loadDropdown.SetValueWithoutNotify(Math.Min(slot, SlotCount(OwnMaps)) - 1);
    }

    public void LoadMap()
    {
        int slot = SlotOfEntry(loadDropdown.value);
        if (slot > SlotCount(OwnMaps)) return;
        if (!TryReadMap(SlotMap(OwnMaps, slot))) return;
        InitUI(true);
        loadDropdown.SetValueWithoutNotify(slot - 1);
    }

    /// <summary>Deletes the selected stored map (damaged ones too).</summary>
    public void DeleteSavedMap()
    {
        int slot = SlotOfEntry(loadDropdown.value);
        if (slot > SlotCount(OwnMaps)) return;
        DeleteSlot(OwnMaps, slot);
        InitSavedMaps(OwnMaps);
    }

    /// <summary>Reads the map code typed or pasted into the code input; a bad code changes nothing.</summary>
    public void LoadMapString()
    {
        string code = mapCodeInput.text.Trim();
        if (code.Length == 0) return;
        if (!TryReadMap(code)) return;
        InitUI(true);
    }

    /// <summary>Pastes the clipboard into the code input and reads it.</summary>
    public void PasteMapFromClipBoard()
    {
        mapCodeInput.text = Application.clipboard ?? "";
        LoadMapString();
    }

    public void CopyMapToClipBoard()
    {
        if (mapCodeInput.text.Length == 0 && NotReady() == null)
        {
            MapLoadSave.mapTitle = titleInput.text;
            mapCodeInput.SetTextWithoutNotify(MapLoadSave.SaveToString());
        }
        Application.clipboard = mapCodeInput.text;
    }

    /// <summary>Checks a map string whole and only then puts it in place of the edited map.</summary>
    bool TryReadMap(string map)
    {
        SaveFormat sf;
        try
        {
            sf = MapLoadSave.Load(map);
        }
        catch (MapStringException e)
        {
            Log.Info("Map code refused: " + e.Message);
            StartWarning(e.Message);
            return false;
        }
        return Rebuild(sf);
    }

    /// <summary>Builds a checked record in place of the edited map.</summary>
    bool Rebuild(SaveFormat sf)
    {
        try
        {
            MapLoadSave.LoadSaveFormat(sf);
        }
        catch (Exception e) when (e is MapStringException or InvalidOperationException or ArgumentException or IndexOutOfRangeException)
        {
            Log.Error("Editor map could not be built: " + e);
            StartWarning(e is MapStringException m ? m.Message : "The map could not be built.");
            return false;
        }
        titleInput.SetTextWithoutNotify(MapLoadSave.mapTitle);
        return true;
    }

    /// <summary>Plays the edited map; leaving the match comes back to the editor with it.</summary>
    public void PlayMap() => Play(UseR.ChallangeModes.none);

    /// <summary>
    /// Plays the edited map to offer it as this player's challenge: the end screen sends the map and
    /// the wave reached to the backend, as for a challenge set up on a generated map.
    /// </summary>
    public void PlayAsChallenge() => Play(UseR.ChallangeModes.challangeSetup);

    void Play(UseR.ChallangeModes challenge)
    {
        if (!Ready()) return;
        string s = MapLoadSave.SaveToString();
        if (s.Length == 0)
        {
            StartWarning("The map is too big to store!");
            return;
        }
        testMap = s;
        Globals.mapLoad = s;
        UseR.gameMode = UseR.GameModes.singlePlayer;
        UseR.ChallangeMod = challenge;
        UseR.GameModeClassicMultiplayer = false;
        PFLeaderboard.playedLeaderboard = null;
        UseR.mainmenu = false;
        SceneManager.LoadScene(UseR.gameSceneName);
    }

    /// <summary>Back to the menu; the map stays in its slot only if it was stored.</summary>
    public void BackToMenu()
    {
        testMap = "";
        UseR.mainmenu = true;
        SceneLoad.ShowCanvas(true);
        if (SceneManager.Exists(UseR.menuSceneName)) SceneManager.LoadScene(UseR.menuSceneName);
    }

    /// <summary>The loading overlay goes one frame after the editor is up.</summary>
    IEnumerator HideLoadingOverlay()
    {
        yield return null;
        SceneLoad.ShowCanvas(false);
    }

    protected override void Update()
    {
        // Escape inside a text field only leaves the field
        bool typing = UIEventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
        if (Input.BackPressed && !typing) BackToMenu();
        ToolStep();
    }

    /// <summary>True while a match plays a map from the editor.</summary>
    public static bool PlayingTestMap => testMap.Length > 0;

    // ------------------------------------------------------------------ messages

    public void StartWarning(string text)
    {
        if (warningIE != null) StopCoroutine(warningIE);
        warningIE = StartCoroutine(Warning(text));
    }

    IEnumerator Warning(string text)
    {
        warning.SetActive(true);
        warningText.text = text;
        yield return new WaitForSeconds(7f);
        warning.SetActive(false);
        warningIE = null;
    }

    IEnumerator PathGenDelayed()
    {
        yield return null;
        Pathfind.SP?.PathGen();
    }

    void RestartMapVisuals()
    {
        if (mapVisualEffect == null) return;
        mapVisualEffect.SetActive(false);
        mapVisualEffect.SetActive(true);
    }
}
