using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Keyboard shortcuts: a fixed table of rows, each with an id, a default key and the action it
/// runs on the current selection through the same operations as the on-screen buttons.
/// Keys are read in real time, so they work while the game is paused or sped up.
/// </summary>
public class ShortCuts : Component
{
    public enum Type { none, simple, periodicRepeat, constantRepeat }

    public sealed class ShortCut
    {
        public string id = "";
        public string title = "";
        public KeyCode defaultKey;
        public KeyCode keyCode;
        public Type type;
        public Action? action;
    }

    static readonly WorldLocal<ShortCuts?> SPLocal = new();
    public static ShortCuts? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public static readonly KeyCode shiftKey = KeyCode.LeftShift;
    public static readonly KeyCode shiftKeyAlt = KeyCode.RightShift;
    static readonly WorldLocal<bool> textEditingLocal = new();
    public static bool textEditing { get => textEditingLocal.Value; set => textEditingLocal.Value = value; }
    static readonly WorldLocal<List<ShortCut>> cutsLocal = new(() => BuildTable());
    public static List<ShortCut> cuts { get => cutsLocal.Value; set => cutsLocal.Value = value; }

    static TowerUI? T => TowerUI.SP;

    static ShortCut Row(KeyCode key, string id, string title, Type type, Action? action)
        => new() { id = id, title = title, defaultKey = key, keyCode = Bound(id, key), type = type, action = action };

    /// <summary>The bound key of a row: the stored key name ("SC_" + id), or the default when absent or unknown.</summary>
    static KeyCode Bound(string id, KeyCode def)
    {
        var name = Prefs.GetString("SC_" + id, "");
        if (name.Length == 0) return def;
        if (Enum.TryParse<KeyCode>(name, false, out var k) && Enum.IsDefined(k) && k != KeyCode.None) return k;
        Log.Warning($"Unknown key for the shortcut '{id}'; its default is used");
        return def;
    }

    public static List<ShortCut> BuildTable()
    {
        var list = new List<ShortCut>
        {
            Row(KeyCode.Alpha0, "sell", "Sell tower", Type.simple, () => T?.Deletebutton(1)),
            Row(KeyCode.X, "upgrade", "Upgrade tower", Type.periodicRepeat, () => T?.upgradetower()),
            Row(KeyCode.Y, "rockSell", "Sell rock", Type.simple, () => T?.Deletebutton(2)),
            Row(KeyCode.B, "start", "Start wave", Type.simple, () => Game.SP?.GameSpeedButton()),
            Row(KeyCode.Q, "tower0", "Build Blocker", Type.simple, () => T?.Towerbuttons(0, true)),
            Row(KeyCode.W, "tower40", "Small Small Blocker", Type.simple, () => T?.Towerbuttons(8, true)),
        };
        string[] gods = { "Athena", "Apollo", "Dionysus", "Hephaestus", "Zeus", "Artemis", "Hera" };
        KeyCode[] keys = { KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.F };
        for (int i = 0; i < 7; i++)
        {
            int slot = i + 1;
            list.Add(Row(keys[i], "tower" + slot, "Build " + gods[i], Type.simple, () => T?.Towerbuttons(slot, true)));
        }
        list.Add(Row(KeyCode.P, "S0", "Change Artemis angle", Type.simple, () => T?.SpecialButton()));
        list.Add(Row(KeyCode.C, "advancedUpgradeDamage", "Upgrade damage", Type.periodicRepeat, () => T?.UpgradeTowerDamage()));
        list.Add(Row(KeyCode.V, "advancedUpgradeRange", "Upgrade range", Type.periodicRepeat, () => T?.UpgradeTowerRange()));
        list.Add(Row(KeyCode.N, "chooseDamage", "Choose damage", Type.periodicRepeat, () => T?.ChooseAdvancedUpgradeType(false)));
        list.Add(Row(KeyCode.M, "chooseRange", "Choose range", Type.periodicRepeat, () => T?.ChooseAdvancedUpgradeType(true)));
        list.Add(Row(KeyCode.UpArrow, "cameraUp", "Move Up", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(1f, 0f))));
        list.Add(Row(KeyCode.DownArrow, "cameraDown", "Move Down", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(-1f, 0f))));
        list.Add(Row(KeyCode.LeftArrow, "cameraLeft", "Move Left", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(0f, -1f))));
        list.Add(Row(KeyCode.RightArrow, "cameraRight", "Move Right", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(0f, 1f))));
        list.Add(Row(KeyCode.KeypadPlus, "ZoomIn", "Zoom In", Type.constantRepeat, () => CameraMove.SP?.Zoom(-1f)));
        list.Add(Row(KeyCode.KeypadMinus, "ZoomOut", "Zoom Out", Type.constantRepeat, () => CameraMove.SP?.Zoom(1f)));
        list.Add(Row(KeyCode.Mouse2, "dragMove", "Drag Move", Type.none, null));
        list.Add(Row(KeyCode.L, "slectAll", "Select All", Type.simple, () => T?.SelectAll()));
        list.Add(Row(KeyCode.Mouse1, "cancel", "Cancel Selection", Type.simple, () => T?.Cancelbutton(false)));
        list.Add(Row(KeyCode.Insert, "hideUI", "Hide User Interface", Type.simple, null));
        return list;
    }

    public static ShortCut? Find(string id) => cuts.Find(c => c.id == id);

    protected override void Awake()
    {
        if (SP != null && SP != this) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
        cuts = BuildTable();
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void Update()
    {
        // Shortcuts belong to the game scene, and stay off while text is typed or the mouse is outside the window.
        if (Game.SP == null || !CameraMove.mouseWithinScreenAndNoTexting()) return;
        foreach (var c in cuts)
            if ((c.type is Type.simple or Type.periodicRepeat) && c.action != null && Input.GetKeyDown(c.keyCode)) c.action();
        // Held keys act every frame, not on the press itself.
        foreach (var c in cuts)
            if (c.type == Type.constantRepeat && c.action != null && Input.GetKey(c.keyCode) && !Input.GetKeyDown(c.keyCode)) c.action();
    }
}
