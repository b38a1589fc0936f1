/*
 * Builds the map editor's screen in code and connects it to a MapEditor component. Build first
 * sets up the game scene in its editor form, then creates the canvas and the MapEditor, whose
 * setup callback fills the icon arrays and calls Layout. Layout places the controls with small
 * helpers that each take the next row of a Column, stores them in the editor's fields and binds
 * their events to the editor's methods. It returns one option panel per tool, and ShowGroup keeps
 * only the current tool's panel visible whenever ToolChanged fires. WaveIcon and CoinSheet draw
 * simple pictures pixel by pixel for the controls and texts.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The editor scene: the game scene's map, camera and terrain with the editor's world state (an
/// empty 10 × 10 map), and the editor screen with its controls bound to <see cref="MapEditor"/>.
/// </summary>
public static class EditorScene
{
    public const string Name = "Editor";

    public static void Register() => SceneManager.Register(Name, Build);

    /// <summary>
    /// With y = 1 at the top, positions below an anchor are negative. Column counts downwards in
    /// positive numbers, so helpers negate its y for panels, inputs and buttons, but pass it
    /// unchanged in a UIRect for texts.
    /// </summary>
    static readonly Vector2 TopLeft = new(0f, 1f), TopRight = new(1f, 1f), TopCentre = new(0.5f, 1f);

    public static void Build()
    {
        GameScene.Build(true);
        // The sheet is static, so it outlives one build of the scene; a sheet that is already set
        // is kept and CoinSheet is not run again.
        UIText.defaultSpriteSheet ??= CoinSheet();

        var canvas = new GameObject("EditorCanvas");
        canvas.AddComponent<Canvas>(c => c.sortingOrder = 10);
        var root = canvas.transform;
        var types = UseR.SP?.towerTypes ?? SOTowerType.LoadTable();
        // Ids into the tower table, in the order the editor's arrays hold them. Position and id
        // differ at the end: position 8 is id 40.
        var offered = new[] { 0, 1, 2, 3, 4, 5, 6, 7, 40 };

        // Declared outside the callback because Layout fills it in there, while the ToolChanged
        // handler below needs it later.
        Dictionary<MapEditor.PlacementType, GameObject>? groups = null;
        var ed = new GameObject("MapEditor").AddComponent<MapEditor>(e =>
        {
            // An id beyond the table gets a blank SOTowerType instead of being skipped, so
            // towerInfo and towerIcons keep the same length and order.
            e.towerInfo = offered.Select(id => id < types.Length ? types[id] : new SOTowerType()).ToArray();
            e.towerIcons = offered.Select(id => (UISprite?)BuildBarIcons.Frames(id)[0]).ToArray();
            // Ranks run from 1 to MaxTypes - 1, so the icon at index i belongs to rank i + 1.
            e.waveIcons = Enumerable.Range(1, WaveType.MaxTypes - 1).Select(r => (UISprite?)WaveIcon(r)).ToArray();
            groups = Layout(e, root);
        });
        ed.ToolChanged += () => ShowGroup(groups!, ed.placementType);
    }

    // ------------------------------------------------------------------ layout

    const float Row = 30f, Gap = 6f;

    /// <summary>
    /// A cursor that stacks controls down a panel. The order of the calls is the order on screen,
    /// and the panel does not grow with its rows.
    /// </summary>
    sealed class Column
    {
        public readonly Transform panel;
        public float y = 8f;
        public Column(Transform panel) => this.panel = panel;
        /// <summary>
        /// Returns the top of the reserved row and moves past it and the gap: the first call
        /// returns 8 and leaves y at 44.
        /// </summary>
        public float Next(float h = Row)
        {
            float at = y;
            y += h + Gap;
            return at;
        }
    }

    static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 pos, Vector2 size)
        => HudWidgets.Panel(name, parent, anchor, anchor, pos, size);

    /// <summary>
    /// Does not reserve a row itself. The caller passes a y obtained from Next, which lets a label
    /// share its row with another control.
    /// </summary>
    static UIText Label(Column c, string text, float x, float y, float w)
        => HudWidgets.Text("Label", c.panel, text, 15f, TextAnchor.MiddleLeft, new UIRect(x, y, w, Row));

    /// <summary>A wrapped help text over the height it reserves in the column, read from the top.</summary>
    static UIText Help(Column c, string text, float h)
    {
        // The next control starts h + Gap further down however long the text wraps, so a longer
        // text needs a larger h.
        var t = HudWidgets.Text("Label", c.panel, text, 15f, TextAnchor.UpperLeft, new UIRect(10f, c.Next(h), 264f, h));
        t.wordWrap = true;
        return t;
    }

    /// <summary>
    /// Puts label and input on one row. The two widths should add up to at most 264 to stay within
    /// the column, as in 150 + 110 or 60 + 204.
    /// </summary>
    static InputField Field(Column c, string label, float labelWidth, float fieldWidth, string text, int limit)
    {
        float y = c.Next();
        Label(c, label, 10f, y, labelWidth);
        var f = HudWidgets.Input(label, c.panel, new Vector2(10f + labelWidth, -y), new Vector2(fieldWidth, Row));
        f.characterLimit = limit;
        f.SetTextWithoutNotify(text);
        return f;
    }

    /// <summary>
    /// The maximum is applied only while typing. The end-of-edit action receives no text, so the
    /// bound editor method has to read the field and deal with unreadable or too small values
    /// itself.
    /// </summary>
    static InputField Number(Column c, string label, string text, float max, Action onEnd)
    {
        var f = Field(c, label, 150f, 110f, text, 7);
        f.onValueChanged.AddListener(_ => MapEditor.CapWhileTyping(f, max));
        f.onEndEdit.AddListener(_ => onEnd());
        return f;
    }

    static Dropdown Drop(Column c, string name, Action onChange, float width = 264f)
    {
        float y = c.Next();
        var img = HudWidgets.Panel(name, c.panel, TopLeft, TopLeft, new Vector2(10f, -y), new Vector2(width, Row), HudWidgets.ButtonColor);
        var caption = HudWidgets.Text("Caption", img.transform, "", 15f, TextAnchor.MiddleLeft);
        // Keeps the caption clear of the icon, which is 24 wide and placed 4 in from the left; the
        // text starts at 32.
        RectTransform.Of(caption.gameObject).offsetMin = new Vector2(Row + 2f, 2f);
        var icon = HudWidgets.Panel("Icon", img.transform, new Vector2(0f, 0.5f), new Vector2(0f, 0.5f), new Vector2(4f, 0f), new Vector2(Row - 6f, Row - 6f), Color.white);
        var d = img.gameObject.AddComponent<Dropdown>(x =>
        {
            x.targetGraphic = img;
            x.captionText = caption;
            x.captionImage = icon;
            x.itemHeight = 28f;
            x.itemFontSize = 15f;
        });
        // The chosen index is not passed on, so a handler that needs it must read the dropdown's
        // value.
        d.onValueChanged.AddListener(_ => onChange());
        return d;
    }

    /// <summary>
    /// Returns only the first button, so it suits rows of one. It needs at least one entry, since
    /// indexing an empty row throws.
    /// </summary>
    static Button Buttons(Column c, params (string label, Action click)[] buttons) => ButtonsRow(c, 264f, buttons)[0];

    static Button[] ButtonsRow(Column c, float width, params (string label, Action click)[] buttons)
    {
        float y = c.Next();
        // Shares out the width left after the gaps: three buttons in 264 get (264 - 12) / 3 = 84
        // each, at x 10, 100 and 190, ending at 274.
        float w = (width - Gap * (buttons.Length - 1)) / buttons.Length;
        var made = new Button[buttons.Length];
        for (int i = 0; i < buttons.Length; i++)
            made[i] = HudWidgets.Button(buttons[i].label, c.panel, buttons[i].label, TopLeft, TopLeft,
                new Vector2(10f + i * (w + Gap), -y), new Vector2(w, Row), buttons[i].click, 15f);
        return made;
    }

    static Toggle Check(Column c, string label, Action<bool> onChange)
    {
        float y = c.Next();
        var t = HudWidgets.Toggle(label, c.panel, new Vector2(10f, -y - 3f), onChange);
        Label(c, label, 42f, y, 220f);
        return t;
    }

    /// <summary>
    /// Each group sits at the same top-right spot, so only one may be visible at a time. The height
    /// is fixed here: a new row takes 36, so check that it still fits, as in the no-build panel,
    /// where 54 of 60 are used.
    /// </summary>
    static Column Group(Transform root, string name, float height)
    {
        var p = Panel(root, name, TopRight, new Vector2(-8f, -56f), new Vector2(284f, height));
        return new Column(p.transform);
    }

    /// <summary>Builds the screen's controls into the editor; returns the option panel of each tool.</summary>
    static Dictionary<MapEditor.PlacementType, GameObject> Layout(MapEditor e, Transform root)
    {
        // tools along the top
        var bar = Panel(root, "Tools", TopLeft, new Vector2(8f, -8f), new Vector2(1264f, 40f));
        var tools = new (string label, MapEditor.PlacementType type)[]
        {
            ("Route", MapEditor.PlacementType.Checkpoint), ("Rock", MapEditor.PlacementType.Rock), ("Teleport", MapEditor.PlacementType.Teleport),
            ("Speed", MapEditor.PlacementType.Speed), ("Bonus", MapEditor.PlacementType.Bonus), ("No build", MapEditor.PlacementType.NoBuild),
            ("Cash", MapEditor.PlacementType.Money),
        };
        var toggles = new Toggle[tools.Length];
        for (int i = 0; i < tools.Length; i++)
        {
            // A copy for each pass, because the lambda runs after the loop. Capturing i instead
            // would give every toggle its final value, which is past the end of the array.
            var type = tools[i].type;
            float x = 300f + i * 118f;
            toggles[i] = HudWidgets.Toggle(tools[i].label, bar.transform, new Vector2(x, -8f), on => ToolHandler(e, type, on));
            HudWidgets.Text("Label", bar.transform, tools[i].label, 16f, TextAnchor.MiddleLeft, new UIRect(x + 30f, 5f, 86f, 30f));
        }
        HudWidgets.Text("Title", bar.transform, "<b>Map editor</b>", 20f, TextAnchor.MiddleLeft, new UIRect(12f, 4f, 160f, 32f));
        HudWidgets.Button("Menu", bar.transform, "Menu", TopLeft, TopLeft, new Vector2(170f, -5f), new Vector2(100f, 30f), e.BackToMenu, 16f);
        // These indexes follow the order of the tools array above; inserting or moving a tool
        // there means changing them too.
        e.checkpointToggle = toggles[0];
        e.rockToggle = toggles[1];
        e.teleportToggle = toggles[2];
        e.speedToggle = toggles[3];
        e.bonusToggle = toggles[4];
        e.noBuildToggle = toggles[5];
        e.moneyToggle = toggles[6];

        // the map: size, title, storage, code, play
        var left = new Column(Panel(root, "Map", TopLeft, new Vector2(8f, -56f), new Vector2(284f, 500f)).transform);
        // The typing cap covers only the upper limit. MapScaleChange applies the lower one, rounds
        // down to an even size on a fine grid (15 becomes 14), and puts the current size back if
        // either box does not parse.
        e.mapSizeXInput = Number(left, "Width", "10", MapLoadSave.MaxSide, e.MapScaleChange);
        e.mapSizeYInput = Number(left, "Height", "10", MapLoadSave.MaxSide, e.MapScaleChange);
        // SetMapGridDetail ignores a state the map already has. Otherwise it doubles or halves the
        // cell counts within the size limits, so 10 × 10 becomes 20 × 20, and rebuilds the map.
        e.mapGridDetailToggle = Check(left, "Fine grid (2 × 2 cells)", e.SetMapGridDetail);
        // A resize also takes the title straight from this box when it captures the map.
        e.titleInput = Field(left, "Title", 60f, 204f, "", MapEditor.MaxTitle);
        e.titleInput.onEndEdit.AddListener(_ => e.TitleChange());
        Label(left, "Stored maps", 10f, left.Next(), 260f);
        // Picking an entry runs nothing; the buttons below do the work.
        e.loadDropdown = Drop(left, "StoredMaps", () => { });
        ButtonsRow(left, 264f, ("Load", e.LoadMap), ("Save", e.SaveMap), ("Delete", e.DeleteSavedMap));
        Label(left, "Map code", 10f, left.Next(), 260f);
        // A label width of 0 lets the input span the whole row.
        e.mapCodeInput = Field(left, "", 0f, 264f, "", MapLoadSave.MaxSavedLength);
        ButtonsRow(left, 264f, ("Copy", e.CopyMapToClipBoard), ("Paste", e.PasteMapFromClipBoard), ("Read", e.LoadMapString));
        left.Next(4f);
        ButtonsRow(left, 264f, ("Play this map", e.PlayMap), ("Set as challenge", e.PlayAsChallenge));

        // the chosen tool's options, or the waves and money when no tool is on
        var cp = Group(root, "RouteOptions", 180f);
        Help(cp, "Route points: pick where a new point goes, or which point moves, then click the map. Click a point to remove it.", 60f);
        e.checkpointDropdown = Drop(cp, "Checkpoints", e.CheckpointDropdown);
        e.checkpointDelete = Buttons(cp, ("Delete point", () => e.CheckpointDelete()));

        var rock = Group(root, "RockOptions", 150f);
        Help(rock, "Click the map to put a rock or take it away.", 40f);
        // A plain Field, because "-" is a valid entry that the numeric cap is not meant for.
        // Turning the fine grid on while "-" stands here changes it to 30, both in the box and in
        // the map record.
        e.rockSellCostInput = Field(rock, "Rock selling from", 150f, 110f, "-", 6);
        e.rockSellCostInput.onEndEdit.AddListener(_ => e.RockSell());
        Label(rock, "\"-\" keeps rocks from being sold.", 10f, rock.Next(), 264f);

        var tp = Group(root, "TeleportOptions", 180f);
        Help(tp, "Pick a teleport end (or \"Universal\" for an underground passage), then click the map.", 60f);
        e.teleportDropdown = Drop(tp, "Teleports", () => { });
        e.teleportDelete = Buttons(tp, ("Delete", () => e.RemoveTeleport()));

        var sp = Group(root, "SpeedOptions", 230f);
        Help(sp, "Click the map to add a field with these values; click a field to remove it.", 40f);
        e.speedDropdown = Drop(sp, "SpeedFields", e.SpeedFieldDropdownChange);
        // Speed and size share one handler, which is not told which of them was edited.
        e.speedInput = Number(sp, "Speed (%)", "50", MapEditor.MaxSpeed, e.SpeedFieldInputChange);
        e.speedScaleInput = Number(sp, "Size", "3", MapEditor.MaxScale, e.SpeedFieldInputChange);
        e.speedDelete = Buttons(sp, ("Delete field", e.DeleteSpeedField));

        var bonus = Group(root, "BonusOptions", 230f);
        Help(bonus, "\"New\" starts an area; with an area picked, clicks add cells to it. Click a cell to remove it.", 60f);
        e.bonusDropdown = Drop(bonus, "BonusAreas", e.BonusFieldDropdownChange);
        e.bonusInput = Number(bonus, "Bonus", "3", MapEditor.MaxAreaBonus, e.BonusChange);
        e.bonusRangeToggle = Check(bonus, "Range bonus (else damage)", e.BonusType);
        e.bonusDelete = Buttons(bonus, ("Delete area", e.DeleteBonusField));

        var nb = Group(root, "NoBuildOptions", 60f);
        Help(nb, "Click cells to mark them as no-build, or clear them.", 40f);

        var money = Group(root, "CashOptions", 200f);
        Help(money, "Click the map to add a cash spot; click a spot to remove it.", 40f);
        e.moneyDropdown = Drop(money, "CashSpots", e.MoneyDropDownChange);
        e.moneyInput = Number(money, "Cash bonus", "2", MapEditor.MaxCashSpotBonus, e.MoneyInputChange);
        e.moneyDelete = Buttons(money, ("Delete spot", e.DeleteMoney));

        var waves = Group(root, "Waves", 440f);
        Label(waves, "Waves", 10f, waves.Next(), 264f);
        e.waveDropdown = Drop(waves, "Waves", e.WaveDropdownChange);
        e.waveTypeDropdown = Drop(waves, "WaveTypes", e.WaveTypeChange);
        e.waveSpawnAmount = Number(waves, "Enemies per wave", "10", MapEditor.MaxSpawnAmount, e.WaveSpawnAmountChange);
        e.monsterLifeMultiplierInput = Field(waves, "Life multiplier", 150f, 110f, "1.0", 5);
        // Shown for information only: the player cannot edit it, so its text changes only from
        // code.
        e.monsterLifeMultiplierInput.interactable = false;
        Label(waves, "Towers and prices", 10f, waves.Next(), 264f);
        e.towerDropdown = Drop(waves, "Towers", e.TowerDropDownChange);
        e.towerCoinsInput = Number(waves, "Price", "5", MapEditor.MaxPrice, e.TowerCostInputChange);
        e.startingCoinsInput = Number(waves, "Starting coins", "100", MapEditor.MaxPrice, e.StartingCoinsChange);
        e.towerLimitInput = Number(waves, "Tower limit", "100", MapEditor.MaxPrice, e.TowerLImitChange);

        // ShowGroup compares these keys with the current tool, so a tool without an entry would
        // leave every panel hidden.
        var groups = new Dictionary<MapEditor.PlacementType, GameObject>
        {
            [MapEditor.PlacementType.None] = waves.panel.gameObject,
            [MapEditor.PlacementType.Checkpoint] = cp.panel.gameObject,
            [MapEditor.PlacementType.Rock] = rock.panel.gameObject,
            [MapEditor.PlacementType.Teleport] = tp.panel.gameObject,
            [MapEditor.PlacementType.Speed] = sp.panel.gameObject,
            [MapEditor.PlacementType.Bonus] = bonus.panel.gameObject,
            [MapEditor.PlacementType.NoBuild] = nb.panel.gameObject,
            [MapEditor.PlacementType.Money] = money.panel.gameObject,
        };

        // messages
        var warn = Panel(root, "EditorWarning", TopCentre, new Vector2(-260f, -60f), new Vector2(520f, 44f));
        warn.color = new Color(0.8f, 0.15f, 0.15f, 0.95f);
        e.warning = warn.gameObject;
        e.warningText = HudWidgets.Text("Text", warn.transform, "", 17f, TextAnchor.MiddleCenter);
        e.warning.SetActive(false);
        // The groups lie on top of each other until this call, which must not wait for the first
        // ToolChanged.
        ShowGroup(groups, MapEditor.PlacementType.None);
        return groups;
    }

    /// <summary>
    /// Passes on both switching on and switching off, so each tool method must handle false as
    /// well. None has no toggle and no case.
    /// </summary>
    static void ToolHandler(MapEditor e, MapEditor.PlacementType type, bool on)
    {
        switch (type)
        {
            case MapEditor.PlacementType.Checkpoint: e.CheckpointButton(on); break;
            case MapEditor.PlacementType.Rock: e.RockButton(on); break;
            case MapEditor.PlacementType.Teleport: e.TeleportButton(on); break;
            case MapEditor.PlacementType.Speed: e.SpeedButton(on); break;
            case MapEditor.PlacementType.Bonus: e.BonusButton(on); break;
            case MapEditor.PlacementType.NoBuild: e.NoBuildButton(on); break;
            case MapEditor.PlacementType.Money: e.MoneyButton(on); break;
        }
    }

    static void ShowGroup(Dictionary<MapEditor.PlacementType, GameObject> groups, MapEditor.PlacementType shown)
    {
        // The dictionary still holds panels that have been destroyed, so those are skipped.
        foreach (var (type, panel) in groups)
            if (EngineObject.IsAlive(panel)) panel.SetActive(type == shown);
    }

    // ------------------------------------------------------------------ pictures

    /// <summary>An enemy type's icon: its recorded picture, else a disc in a colour of its own with a darker rim.</summary>
    static UISprite WaveIcon(int rank)
    {
        if (RecordedIcons.Wave(rank) is { } recorded) return recorded;
        const int n = 24;
        var tex = new UITexture(n, n);
        var w = new WaveType(rank);
        // A colour with zero alpha counts as unset and is replaced by a hue.
        var c = w.color.a > 0f ? w.color : Hue(w.ID / 36f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Measures from the pixel's centre to the middle of the picture, so the disc is
                // symmetric: pixels 11 and 12 lie at -0.5 and 0.5. Pixels at distance 11 or more
                // are left untouched.
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 9f) tex.SetPixel(x, y, c);
                else if (d < 11f) tex.SetPixel(x, y, new Color(c.r * 0.5f, c.g * 0.5f, c.b * 0.5f, 1f));
            }
        return new UISprite(tex, "wave" + rank);
    }

    static Color Hue(float h)
    {
        // Wraps any hue into 0 to 1, negatives included, then scales it to six sectors: -0.25
        // becomes 0.75 and then 4.5, which is sector 4 with f = 0.5, giving (0.5, 0.2, 1).
        h = (h % 1f + 1f) % 1f * 6f;
        float f = h - MathF.Floor(h);
        return (int)h switch
        {
            0 => new Color(1f, f, 0.2f),
            1 => new Color(1f - f, 1f, 0.2f),
            2 => new Color(0.2f, 1f, f),
            3 => new Color(0.2f, 1f - f, 1f),
            4 => new Color(f, 0.2f, 1f),
            _ => new Color(1f, 0.2f, 1f - f),
        };
    }

    /// <summary>Inline pictures for texts: entry 2 is the coin behind prices.</summary>
    static IReadOnlyList<UISprite> CoinSheet()
    {
        const int n = 24;
        var tex = new UITexture(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f, d = MathF.Sqrt(dx * dx + dy * dy);
                if (d < 8f) tex.SetPixel(x, y, new Color(1f, 0.84f, 0.2f));
                else if (d < 10f) tex.SetPixel(x, y, new Color(0.75f, 0.55f, 0.1f));
            }
        var coin = new UISprite(tex, "coin");
        var blank = new UISprite(new UITexture(1, 1), "blank");
        // The blanks only hold places 0 and 1 so that the coin lands at index 2; adding or
        // removing an entry before it would shift the coin.
        return new[] { blank, blank, coin };
    }
}
