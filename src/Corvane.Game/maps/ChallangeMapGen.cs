using System.Globalization;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The challenge settings panel of the game scene: fixes the next challenge map's size, rock amount,
/// checkpoints and complexity instead of leaving them to the seed. Its statics also carry what the game
/// knows of an accepted challenge: the challenger's map string and record.
/// </summary>
public class ChallangeMapGen : Component
{
    static readonly WorldLocal<string> mapLocal = new(() => "");
    public static string map { get => mapLocal.Value; set => mapLocal.Value = value; }
    static readonly WorldLocal<int> winsLocal = new();
    public static int wins { get => winsLocal.Value; set => winsLocal.Value = value; }
    static readonly WorldLocal<int> lossLocal = new();
    public static int loss { get => lossLocal.Value; set => lossLocal.Value = value; }
    static readonly WorldLocal<int> bestWaveLocal = new();
    public static int bestWave { get => bestWaveLocal.Value; set => bestWaveLocal.Value = value; }
    static readonly WorldLocal<int> mapIdLocal = new();
    public static int mapId { get => mapIdLocal.Value; set => mapIdLocal.Value = value; }
    /// <summary>The challenger's board row.</summary>
    static readonly WorldLocal<LeaderBoardStat?> stateOfChallengedLocal = new();
    public static LeaderBoardStat? stateOfChallenged { get => stateOfChallengedLocal.Value; set => stateOfChallengedLocal.Value = value; }
    /// <summary>Seed difficulty forced on a challenge set-up; -1 draws one.</summary>
    static readonly WorldLocal<int> overRideDiffLocal = new(() => -1);
    public static int overRideDiff { get => overRideDiffLocal.Value; set => overRideDiffLocal.Value = value; }
    /// <summary>The next challenge map's grid size; -1 leaves the size to the seed.</summary>
    static readonly WorldLocal<Vector2Int> overRideSizeLocal = new(() => new(-1, -1));
    public static Vector2Int overRideSize { get => overRideSizeLocal.Value; set => overRideSizeLocal.Value = value; }
    /// <summary>Rock density of the next challenge map; -1 leaves it to the seed.</summary>
    static readonly WorldLocal<int> overRideRocksLocal = new(() => -1);
    public static int overRideRocks { get => overRideRocksLocal.Value; set => overRideRocksLocal.Value = value; }
    /// <summary>Checkpoints between start and finish of the next challenge map; -1 leaves them to the seed.</summary>
    static readonly WorldLocal<int> overRideCheckpointsLocal = new(() => -1);
    public static int overRideCheckpoints { get => overRideCheckpointsLocal.Value; set => overRideCheckpointsLocal.Value = value; }

    public const string SizeKey = "CMG_TR_Size";
    public const string RocksKey = "CMG_TR_Rocks";
    public const string CheckpointsKey = "CMG_TR_Checkpoints";

    /// <summary>One settings row: the entered value(s) and whether they are used.</summary>
    public class MapSetting
    {
        public InputField? inputA;
        /// <summary>Only the size row has a second input (the height).</summary>
        public InputField? inputB;
        /// <summary>On: use the entered value; off: leave it to the seed.</summary>
        public Toggle? toggle;
        public GameObject? randomOff;
        public GameObject? randomOn;

        /// <summary>The row's override is in use (its toggle was last switched on).</summary>
        internal bool used;
    }

    public MapSetting size = new();
    public MapSetting rocks = new();
    public MapSetting checkpoints = new();
    public Slider? complexity;
    public UIText? complexityAmountText;
    public bool inited;

    protected override void Start()
    {
        if (UseR.ChallangeMod == UseR.ChallangeModes.none)
        {
            Destroy(gameObject);
            return;
        }
        var g = Globals.SP;
        if (complexity != null)
        {
            complexity.wholeNumbers = true;
            complexity.SetValueWithoutNotify(0f);
            complexity.maxValue = 4f;
            // Showing the map's own complexity must not draw a new difficulty: no handler here.
            complexity.SetValueWithoutNotify(g != null ? g.seedDifficulty / 20 : 0);
        }
        if (g != null)
        {
            size.inputA?.SetTextWithoutNotify(g.mapSize.x.ToString(CultureInfo.InvariantCulture));
            size.inputB?.SetTextWithoutNotify(g.mapSize.y.ToString(CultureInfo.InvariantCulture));
            rocks.inputA?.SetTextWithoutNotify(g.rockdensity.ToString(CultureInfo.InvariantCulture));
            checkpoints.inputA?.SetTextWithoutNotify(Math.Max(0, g.checkpointsMade.Count - 2).ToString(CultureInfo.InvariantCulture));
        }
        if (complexityAmountText != null && complexity != null)
            complexityAmountText.text = complexity.value.ToString(CultureInfo.InvariantCulture);
        inited = true;
        SetToggle(size, SizeKey);
        SetToggle(rocks, RocksKey);
        SetToggle(checkpoints, CheckpointsKey);
    }

    /// <summary>The toggle follows its stored state; a change raises its handler, an unchanged one shows its indicators.</summary>
    static void SetToggle(MapSetting row, string key)
    {
        bool on = Prefs.GetInt(key, 0) == 1;
        if (row.toggle == null) return;
        if (row.toggle.isOn != on) row.toggle.isOn = on;
        else ShowIndicators(row, on);
    }

    static void ShowIndicators(MapSetting row, bool on)
    {
        row.randomOff?.SetActive(on);
        row.randomOn?.SetActive(!on);
    }

    /// <summary>Complexity slider: a seed difficulty drawn inside the chosen band of 20.</summary>
    public void ComplexitySliderChange()
    {
        if (complexity == null) return;
        int s = (int)complexity.value;
        if (complexityAmountText != null) complexityAmountText.text = s.ToString(CultureInfo.InvariantCulture);
        UseR.seeddifficulty = s * 20 + EngineRandom.Range(0, 20);
        overRideDiff = UseR.seeddifficulty;
    }

    public void ToggleRandomSize(bool on)
    {
        ShowIndicators(size, on);
        size.used = on;
        if (on) SizeChange();
        else overRideSize = new Vector2Int(-1, -1);
        Prefs.SetInt(SizeKey, on ? 1 : 0);
    }

    public void ToggleRandomRocks(bool on)
    {
        ShowIndicators(rocks, on);
        rocks.used = on;
        if (on) RockChange();
        else overRideRocks = -1;
        Prefs.SetInt(RocksKey, on ? 1 : 0);
    }

    public void ToggleRandomCheckpoints(bool on)
    {
        ShowIndicators(checkpoints, on);
        checkpoints.used = on;
        if (on) CheckpointChange();
        else overRideCheckpoints = -1;
        Prefs.SetInt(CheckpointsKey, on ? 1 : 0);
    }

    // An edit while a row is left to the seed only tidies the entry: the override stays off, as the
    // toggle shows.
    public void SizeChange()
    {
        int x = ReadClamped(size.inputA, 8, 100);
        int y = ReadClamped(size.inputB, 8, 100);
        if (size.used) overRideSize = new Vector2Int(x / 4 * 4, y / 4 * 4);
    }

    public void RockChange()
    {
        int r = ReadClamped(rocks.inputA, 0, 100);
        if (rocks.used) overRideRocks = r;
    }

    public void CheckpointChange()
    {
        int c = ReadClamped(checkpoints.inputA, 0, 5);
        if (checkpoints.used) overRideCheckpoints = c;
    }

    /// <summary>The entry as a whole number (anything else reads as 0), limited and written back.</summary>
    static int ReadClamped(InputField? field, int min, int max)
    {
        string t = field?.text ?? "";
        if (!int.TryParse(t.Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int v)) v = 0;
        v = Math.Clamp(v, min, max);
        field?.SetTextWithoutNotify(v.ToString(CultureInfo.InvariantCulture));
        return v;
    }

    /// <summary>Plays the current map.</summary>
    public void Play() => gameObject.SetActive(false);

    /// <summary>A new map with the current settings.</summary>
    public void NewMap() => Game.SP?.RestartSceneExecute();
}
