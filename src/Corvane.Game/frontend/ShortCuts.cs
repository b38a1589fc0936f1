using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// Keyboard shortcuts: a fixed table of rows, each with an id, a default key and the action it runs
/// through the same operations as the on-screen buttons. Bindings are stored as key names under
/// "SC_" + id. Keys are read in real time, so they work while the game is paused or sped up; they
/// act only in the game scene, with the mouse inside the window and no text being typed.
/// </summary>
public class ShortCuts : Component
{
    public enum Type { none, simple, periodicRepeat, constantRepeat }

    public sealed class ShortCut
    {
        public string id = "";
        public string title = "";
        /// <summary>The row's default key.</summary>
        public KeyCode org;
        public KeyCode keyCode;
        public Type type;
        public Action? call;
        public bool repeatAble => type == Type.periodicRepeat;
    }

    /// <summary>Why a binding was refused.</summary>
    public enum BindResult { Bound, UnknownId, Reserved, InUse }

    public const string KeyPrefix = "SC_";
    public const float FirstRepeat = 0.45f, RepeatStep = 0.2f, FastestRepeat = 0.05f;

    static readonly WorldLocal<ShortCuts?> SPLocal = new();
    public static ShortCuts? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public static readonly KeyCode shiftKey = KeyCode.LeftShift;
    public static readonly KeyCode shiftKeyAlt = KeyCode.RightShift;
    static readonly WorldLocal<bool> chatEditingLocal = new();
    static bool chatEditing { get => chatEditingLocal.Value; set => chatEditingLocal.Value = value; }
    static readonly WorldLocal<List<ShortCut>> cutsLocal = new(() => BuildTable());
    public static List<ShortCut> cuts { get => cutsLocal.Value; set => cutsLocal.Value = value; }

    /// <summary>
    /// Text is being typed: set by the quick chat, and true whenever any input field has the focus, so
    /// digits typed into a field never sell a tower.
    /// </summary>
    public static bool textEditing
    {
        get => chatEditing || UIEventSystem.current?.currentSelectedGameObject?.GetComponent<InputField>() is { isFocused: true };
        set => chatEditing = value;
    }

    public AudioSource? clickSound;
    /// <summary>The settings panel is waiting for a key to bind; no shortcut acts meanwhile.</summary>
    public bool capturing;
    /// <summary>The pitch of the last click (for a look in tests).</summary>
    public float lastClickPitch { get; private set; }

    // The held periodic row: its action repeats, first after 0.45 s, then 0.2 s quicker each time down to 0.05 s.
    ShortCut? repeating;
    float repeatLimit, repeatTimer;

    static TowerUI? T => TowerUI.SP;

    // A shortcut of the build controls or the wave acts at the next fixed step, like its button.
    static Action Cmd(Action a) => () => Corvane.Engine.Engine.AtFixedStep(a);

    static ShortCut Row(KeyCode key, string id, string title, Type type, Action? call)
        => new() { id = id, title = title, org = key, keyCode = Bound(id, key), type = type, call = call };

    /// <summary>The bound key of a row: the stored key name, or the default when absent, not a key or not bindable (logged).</summary>
    static KeyCode Bound(string id, KeyCode def)
    {
        var name = Prefs.GetString(KeyPrefix + id, "");
        if (name.Length == 0) return def;
        // Only a key's own name: a number ("5") would parse as the key with that value.
        if (Enum.TryParse<KeyCode>(name, false, out var k) && k.ToString() == name && !IsReserved(k)) return k;
        Log.Warning($"Stored key \"{name}\" for the shortcut '{id}' is not a key that can be bound; its default is used");
        return def;
    }

    /// <summary>Keys no shortcut may take: Escape stays the back key, the left button picks and clicks.</summary>
    public static bool IsReserved(KeyCode k) => k is KeyCode.Escape or KeyCode.Mouse0 or KeyCode.None;

    public static List<ShortCut> BuildTable()
    {
        var list = new List<ShortCut>
        {
            Row(KeyCode.Alpha0, "sell", "Sell tower", Type.simple, Cmd(() => T?.Deletebutton(1))),
            Row(KeyCode.X, "upgrade", "Upgrade tower", Type.periodicRepeat, Cmd(() => T?.upgradetower())),
            Row(KeyCode.Y, "rockSell", "Sell rock", Type.simple, Cmd(() => T?.Deletebutton(2))),
            Row(KeyCode.B, "start", "Start wave", Type.simple, Cmd(() => Game.SP?.GameSpeedButton())),
            Row(KeyCode.Q, "tower0", "Build Blocker", Type.simple, Cmd(() => T?.Towerbuttons(0, true))),
            Row(KeyCode.W, "tower40", "Small Small Blocker", Type.simple, Cmd(() => T?.Towerbuttons(8, true))),
        };
        string[] gods = { "Athena", "Apollo", "Dionysus", "Hephaestus", "Zeus", "Artemis", "Hera" };
        KeyCode[] keys = { KeyCode.E, KeyCode.R, KeyCode.T, KeyCode.A, KeyCode.S, KeyCode.D, KeyCode.F };
        for (int i = 0; i < 7; i++)
        {
            int slot = i + 1;
            list.Add(Row(keys[i], "tower" + slot, "Build " + gods[i], Type.simple, Cmd(() => T?.Towerbuttons(slot, true))));
        }
        list.Add(Row(KeyCode.P, "S0", "Change Artemis angle", Type.simple, Cmd(() => T?.SpecialButton())));
        list.Add(Row(KeyCode.C, "advancedUpgradeDamage", "Upgrade damage", Type.periodicRepeat, Cmd(() => T?.UpgradeTowerDamage())));
        list.Add(Row(KeyCode.V, "advancedUpgradeRange", "Upgrade range", Type.periodicRepeat, Cmd(() => T?.UpgradeTowerRange())));
        list.Add(Row(KeyCode.N, "chooseDamage", "Choose damage", Type.periodicRepeat, Cmd(() => T?.ChooseAdvancedUpgradeType(false))));
        list.Add(Row(KeyCode.M, "chooseRange", "Choose range", Type.periodicRepeat, Cmd(() => T?.ChooseAdvancedUpgradeType(true))));
        list.Add(Row(KeyCode.UpArrow, "cameraUp", "Move Up", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(1f, 0f))));
        list.Add(Row(KeyCode.DownArrow, "cameraDown", "Move Down", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(-1f, 0f))));
        list.Add(Row(KeyCode.LeftArrow, "cameraLeft", "Move Left", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(0f, -1f))));
        list.Add(Row(KeyCode.RightArrow, "cameraRight", "Move Right", Type.constantRepeat, () => CameraMove.SP?.HotKeyCameraMove(new Vector2(0f, 1f))));
        list.Add(Row(KeyCode.KeypadPlus, "ZoomIn", "Zoom In", Type.constantRepeat, () => CameraMove.SP?.Zoom(-1f)));
        list.Add(Row(KeyCode.KeypadMinus, "ZoomOut", "Zoom Out", Type.constantRepeat, () => CameraMove.SP?.Zoom(1f)));
        list.Add(Row(KeyCode.Mouse2, "dragMove", "Drag Move", Type.none, null));
        list.Add(Row(KeyCode.L, "slectAll", "Select All", Type.simple, Cmd(() => T?.SelectAll())));
        list.Add(Row(KeyCode.Mouse1, "cancel", "Cancel Selection", Type.simple, Cmd(() => T?.Cancelbutton(false))));
        list.Add(Row(KeyCode.Insert, "hideUI", "Hide User Interface", Type.simple, () => Game.SP?.CinematicMode()));
        return list;
    }

    public static ShortCut? Find(string id) => cuts.Find(c => c.id == id);

    /// <summary>
    /// Binds a row to a key and stores it. Escape and the left button are refused, and so is a key another
    /// row already has (the player is told which).
    /// </summary>
    public static BindResult Bind(string id, KeyCode key, out ShortCut? holder)
    {
        holder = null;
        var row = Find(id);
        if (row == null) return BindResult.UnknownId;
        if (IsReserved(key)) return BindResult.Reserved;
        holder = cuts.Find(c => c != row && c.keyCode == key);
        if (holder != null) return BindResult.InUse;
        row.keyCode = key;
        Prefs.SetString(KeyPrefix + id, key.ToString());
        CameraMove.SP?.SetKeyCodes();
        return BindResult.Bound;
    }

    /// <summary>Every stored binding removed; each row has its default key again.</summary>
    public static void DeleteAllKeys()
    {
        foreach (var c in cuts)
        {
            Prefs.DeleteKey(KeyPrefix + c.id);
            c.keyCode = c.org;
        }
        CameraMove.SP?.SetKeyCodes();
    }

    protected override void Awake()
    {
        if (SP != null && SP != this) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
        cuts = BuildTable();
        clickSound ??= GetComponent<AudioSource>();
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    protected override void Update()
    {
        float dt = Time.unscaledDeltaTime;
        // 1. The held periodic row repeats; a running repeat keeps going with the mouse outside the window.
        if (repeating != null)
        {
            if (!Input.GetKey(repeating.keyCode) || textEditing || Game.SP == null) repeating = null;
            else
            {
                repeatTimer += dt;
                if (repeatTimer > repeatLimit)
                {
                    repeatTimer = 0f;
                    repeatLimit = MathF.Max(FastestRepeat, repeatLimit - RepeatStep);
                    repeating.call?.Invoke();
                }
            }
        }
        // While the settings wait for a key to bind, that key only binds.
        if (Game.SP == null || !CameraMove.mouseWithinScreenAndNoTexting() || capturing) return;
        // 2. Presses, in table order.
        foreach (var c in cuts)
        {
            if (c.type is not (Type.simple or Type.periodicRepeat) || c.call == null || !Input.GetKeyDown(c.keyCode)) continue;
            Click();
            c.call();
            if (c.type == Type.periodicRepeat)
            {
                repeating = c;
                repeatTimer = 0f;
                repeatLimit = FirstRepeat;
            }
        }
        // 3. Held rows act every frame they are down, the press frame included.
        foreach (var c in cuts)
            if (c.type == Type.constantRepeat && c.call != null && Input.GetKey(c.keyCode)) c.call();
    }

    void Click()
    {
        // The effects stream, so the seeded map stream is never drawn from.
        lastClickPitch = RandomPlus.RangeForEffects(0.7f, 1.4f);
        if (clickSound == null) return;
        clickSound.pitch = lastClickPitch;
        clickSound.Play();
    }
}
