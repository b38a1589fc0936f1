using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The game HUD of the build controller: the fixed bar and the floating panel with one button per slot,
/// the tower count, the bonus text, the stats and damage panels, the tool-tips, the range display and the
/// challenge settings. Built once with the game scene, after the build controller exists.
/// </summary>
public static class HudLayout
{
    public const int MaxSlots = 11;
    const float ButtonW = 84f, ButtonH = 100f;

    /// <summary>Builds the HUD once the objects made before it are awake (the build controller among them).</summary>
    public static void Create(Transform canvas) => new GameObject("HudLayout").AddComponent<HudBuilder>(h => h.canvas = canvas);

    /// <summary>Builds the HUD for the current build controller now.</summary>
    public static void Build(Transform canvas)
    {
        var ui = TowerUI.SP;
        if (ui == null) return;
        var hud = HudWidgets.Node("BuildHUD", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        RectTransform.Of(hud).Stretch();

        // Fixed bar along the bottom.
        // No backing of its own: with the build buttons hidden (a tower selected) it would be an empty dark box.
        var bar = HudWidgets.Panel("towersui", hud.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, 8f), new Vector2(MaxSlots * (ButtonW + 6f) + 130f, ButtonH + 16f), new Color(0f, 0f, 0f, 0f));
        ui.towersui = bar.gameObject;
        for (int i = 0; i < MaxSlots; i++)
            ui.towerbuttonorg.Add(MakeButton(ui, bar.transform, i, new Vector2(8f + i * (ButtonW + 6f), 8f)));
        ui.towerAmountLimitorg = CountText(bar.transform, new Vector2(-8f, 8f));
        (ui.deletebuttonorg, ui.cancelbuttonorg) = SellAndCancel(ui, bar.transform, new Vector2(1f, 0f), new Vector2(-8f, 48f), new Vector2(-116f, 0f));
        ui.towerplacementBonusTextorg = BonusText(hud.transform, new Vector2(0f, ButtonH + 32f), new Vector2(0.5f, 0f));

        // Floating panel over the selected cell: two rows above it.
        const int perRow = PerRow;
        var alt = HudWidgets.Panel("towersuialt", hud.transform, new Vector2(0f, 0f), new Vector2(0.5f, 0f), Vector2.Zero, new Vector2(perRow * (ButtonW + 4f) + 8f, 2 * (ButtonH + 4f) + 40f), new Color(0f, 0f, 0f, 0f));
        alt.raycastTarget = false;
        ui.towersuialt = alt.gameObject;
        for (int i = 0; i < MaxSlots; i++)
            ui.towerbuttonalt.Add(MakeButton(ui, alt.transform, i, new Vector2(4f + i % perRow * (ButtonW + 4f), 40f + (1 - i / perRow) * (ButtonH + 4f))));
        ui.towerAmountLimitalt = CountText(alt.transform, new Vector2(-4f, 4f));
        (ui.deletebuttonalt, ui.cancelbuttonalt) = SellAndCancel(ui, alt.transform, new Vector2(0f, 0f), new Vector2(4f, 40f), new Vector2(116f, 0f));
        // The bonus text's heights count from the top button row, so that it clears the buttons however many rows show.
        var bonusBase = HudWidgets.Node("BonusBase", alt.transform, new Vector2(0.5f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, BonusBaseY(2)), Vector2.Zero);
        ui.towerplacementBonusTextalt = BonusText(bonusBase.transform, new Vector2(0f, 104f), new Vector2(0.5f, 0f));

        // Stats of the current tower, right side.
        var tui = HudWidgets.Panel("TUI", hud.transform, new Vector2(1f, 0.5f), new Vector2(1f, 0.5f), new Vector2(-8f, 0f), new Vector2(210f, 150f));
        ui.TUI = tui.gameObject;
        string[] names = { "Range", "Speed", "Damage", "Kills", "Dmg/wave" };
        var values = new UIText[names.Length];
        for (int i = 0; i < names.Length; i++)
        {
            HudWidgets.Text(names[i] + "Label", tui.transform, names[i] + ":", 16f, TextAnchor.MiddleLeft, new UIRect(10f, 8f + i * 27f, 90f, 26f));
            values[i] = HudWidgets.Text(names[i] + "Value", tui.transform, "", 16f, TextAnchor.MiddleLeft, new UIRect(100f, 8f + i * 27f, 106f, 26f));
        }
        (ui.TUIrange, ui.TUIspeed, ui.TUIdamage, ui.TUIkills, ui.TUIdmgwave) = (values[0], values[1], values[2], values[3], values[4]);
        tui.gameObject.SetActive(false);

        // Match damage, top right.
        var dmg = HudWidgets.Panel("TUIAlldmg", hud.transform, new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-8f, -8f), new Vector2(210f, 66f));
        ui.TUIAlldmg = dmg.gameObject;
        HudWidgets.Text("DamageLabel", dmg.transform, "Damage:", 16f, TextAnchor.MiddleLeft, new UIRect(10f, 6f, 112f, 26f));
        ui.TUIAllDmgText = HudWidgets.Text("DamageValue", dmg.transform, "0", 16f, TextAnchor.MiddleLeft, new UIRect(122f, 6f, 84f, 26f));
        var perWave = HudWidgets.Node("DamageWave", dmg.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(0f, -34f), new Vector2(210f, 26f));
        HudWidgets.Text("DamageWaveLabel", perWave.transform, "Damage/wave:", 16f, TextAnchor.MiddleLeft, new UIRect(10f, 0f, 112f, 26f));
        ui.TUIAllDmgPerWaveText = HudWidgets.Text("DamageWaveValue", perWave.transform, "0", 16f, TextAnchor.MiddleLeft, new UIRect(122f, 0f, 84f, 26f));
        ui.TUIAllDmgTextEnemy = HudWidgets.Text("DamageEnemy", dmg.transform, "0", 16f, TextAnchor.MiddleLeft, new UIRect(122f, 34f, 84f, 26f));
        ui.TUIAllDmgTextEnemy.color = new Color(1f, 0.5f, 0.5f);
        ui.TUIAllDmgTextEnemy.gameObject.SetActive(false);
        Tip(dmg.gameObject, hud.transform, ToolTipPCCall.Type.DamageAllStat, 0, new Vector2(1f, 1f), new Vector2(-226f, -8f), new Vector2(1f, 1f));

        // Info badges with the map, money and wave tips, top left under the lives and cash.
        var info = HudWidgets.Node("InfoTips", hud.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -70f), new Vector2(300f, 34f));
        Badge(info.transform, hud.transform, "Map", 0f, ToolTipPCCall.Type.Lives, 0);
        Badge(info.transform, hud.transform, "Cash", 66f, ToolTipPCCall.Type.Cash, 0);
        Badge(info.transform, hud.transform, "Wave", 132f, ToolTipPCCall.Type.Wave, 0);
        Badge(info.transform, hud.transform, "Next", 198f, ToolTipPCCall.Type.Wave, 1);

        // The route length, under the badges: it grows as the maze does.
        var path = HudWidgets.Panel("PathLength", hud.transform, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(8f, -110f), new Vector2(150f, 30f));
        HudWidgets.Text("Label", path.transform, "Path", 16f, TextAnchor.MiddleLeft, new UIRect(8f, 2f, 50f, 26f));
        ui.pathLengthText = HudWidgets.Text("Value", path.transform, "", 16f, TextAnchor.MiddleRight, new UIRect(58f, 2f, 84f, 26f));
        if (Pathfind.SP != null && Pathfind.SP.lastPathTotalLength > 0) ui.pathLengthText.text = Pathfind.SP.lastPathTotalLength.ToString(System.Globalization.CultureInfo.InvariantCulture);

        // The range display of the selected tower and the bonus-area marker.
        var circle = new GameObject("RangeCircle", new Vector3(0f, 0f, -0.05f));
        var basic = new GameObject("Circle", Vector3.Zero, circle.transform).AddComponent<LineRenderer>(l =>
        {
            l.useWorldSpace = false;
            l.startWidth = l.endWidth = 0.07f;
            l.loop = true;
        });
        basic.transform.localPosition = Vector3.Zero;
        var radarObj = new GameObject("Radar", Vector3.Zero, circle.transform);
        radarObj.transform.localPosition = Vector3.Zero;
        var pointer = new GameObject("RadarPointer", Vector3.Zero, radarObj.transform);
        pointer.transform.localPosition = Vector3.Zero;
        pointer.AddComponent<LineRenderer>(l =>
        {
            l.useWorldSpace = false;
            l.startWidth = 0.02f;
            l.endWidth = 0.15f;
            l.color = new Color(0.73f, 0.68f, 0.6f, 0.5f);
            l.SetPositions(new[] { Vector3.Zero, new Vector3(0f, 2.4f, 0f) });
        });
        var spin = pointer.AddComponent<LineRenderCircle.Spinner>();
        ui.rangeRender = circle.AddComponent<LineRenderCircle>(c => { c.lineBasic = basic; c.radar = radarObj.transform; c.radarPointerSpin = spin; });
        circle.SetActive(false);
        ui.bonusarea ??= BonusAreaTemplate();
        if (UseR.SP?.skinPackLoaded is { } pack)
        {
            pack.STstunConnection ??= LineRendererLaunchEffect.BeamTemplate("StunConnection", new Color(0.4f, 0.6f, 1f, 1f));
            pack.SThugConnection ??= LineRendererLaunchEffect.BeamTemplate("HugConnection", new Color(1f, 0.4f, 0.2f, 1f));
        }

        // The start button's tip, once the scene controller has made it.
        hud.AddComponent<HudStartTip>(h => h.hud = hud.transform);

        // an edited map offered as a challenge is the map: no generator settings to choose
        // and an accepted challenge is played on the challenger's map: the panel is for setting one up only
        if (UseR.ChallangeMod != UseR.ChallangeModes.none && !MapEditor.PlayingTestMap)
            ChallangeMapGenLayout.Create(canvas).gameObject.SetActive(UseR.ChallangeMod == UseR.ChallangeModes.challangeSetup);
    }

    const int PerRow = 6;

    /// <summary>Fits the floating panel to the map's offer: as many rows as it needs, the buttons side by side.</summary>
    public static void FitFloating(TowerUI ui, int count)
    {
        if (ui.towersuialt == null || count <= 0) return;
        int rows = (count + PerRow - 1) / PerRow;
        for (int i = 0; i < count && i < ui.towerbuttonalt.Count; i++)
        {
            var rt = RectTransform.Of(ui.towerbuttonalt[i].gameObject);
            rt.anchoredPosition = new Vector2(4f + i % PerRow * (ButtonW + 4f), 40f + (rows - 1 - i / PerRow) * (ButtonH + 4f));
        }
        RectTransform.Of(ui.towersuialt).sizeDelta = new Vector2(Math.Min(count, PerRow) * (ButtonW + 4f) + 4f, rows * (ButtonH + 4f) + 40f);
        if (ui.towerplacementBonusTextalt?.transform.parent is { } bonusBase)
            RectTransform.Of(bonusBase.gameObject).anchoredPosition = new Vector2(0f, BonusBaseY(rows));
    }

    /// <summary>A button height under the top of the rows: the text's upper place then sits just over them.</summary>
    static float BonusBaseY(int rows) => 40f + rows * (ButtonH + 4f) - ButtonH;

    static GameTowerButton MakeButton(TowerUI ui, Transform parent, int slot, Vector2 pos)
    {
        var outline = HudWidgets.Panel("Slot" + slot, parent, new Vector2(0f, 0f), new Vector2(0f, 0f), pos, new Vector2(ButtonW, ButtonH), new Color(0f, 0f, 0f, 0f));
        outline.raycastTarget = false;
        var frame = HudWidgets.Panel("Outline", outline.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonW + 2f, ButtonH + 2f), TowerBuildBar.OutlineOff);
        frame.raycastTarget = false;
        var b = HudWidgets.Button("Button", outline.transform, "", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(ButtonW, ButtonH), () => Corvane.Engine.Engine.AtFixedStep(() => ui.Towerbuttons(slot)));
        var icon = HudWidgets.Panel("Icon", b.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, -4f), new Vector2(52f, 52f), Color.white);
        icon.raycastTarget = false;
        var title = HudWidgets.Text("Title", b.transform, "", 12f, TextAnchor.MiddleCenter, new UIRect(2f, 56f, ButtonW - 4f, 18f), 0f);
        var shadow = HudWidgets.Text("CostShadow", b.transform, "", 16f, TextAnchor.MiddleCenter, new UIRect(3f, 77f, ButtonW - 4f, 20f), 0f);
        shadow.color = new Color(0f, 0f, 0f, 0f);
        shadow.outlineWidth = 1.5f;
        var cost = HudWidgets.Text("Cost", b.transform, "", 16f, TextAnchor.MiddleCenter, new UIRect(2f, 76f, ButtonW - 4f, 20f), 0f);
        var gtb = outline.gameObject.AddComponent<GameTowerButton>(g =>
        {
            g.buttonOutline = frame;
            g.button = b;
            g.towerIcon = icon;
            g.towerTitle = title;
            g.costText = cost;
            g.costShadow = shadow;
            g.id = slot;
        });
        // An info corner with the tower's information popup; its tower follows the map's offer. Hovering the card shows it too.
        var badge = HudWidgets.Button("Info", b.transform, "i", new Vector2(1f, 1f), new Vector2(1f, 1f), new Vector2(-2f, -2f), new Vector2(18f, 18f), null, 12f);
        var info = badge.gameObject.AddComponent<InfoButton>(i => i.displacement = new Vector2(0f, 24f));
        b.onPointerEnter.AddListener(_ => { if (IsAliveButton(gtb)) { gtb.PointerEnter(); info.OpenByHover(); } });
        b.onPointerExit.AddListener(_ => { if (IsAliveButton(gtb)) { gtb.PointerExit(); info.CloseHovered(); } });
        outline.gameObject.SetActive(false);
        return gtb;
    }

    /// <summary>The sell (or rock removal) and cancel buttons of a layout, with the sell tip.</summary>
    static (GameObject sell, GameObject cancel) SellAndCancel(TowerUI ui, Transform parent, Vector2 pivot, Vector2 pos, Vector2 tipOffset)
    {
        var anchor = new Vector2(1f, 0f);
        var sell = HudWidgets.Button("Sell", parent, "Sell", anchor, pivot, pos, new Vector2(110f, 34f), () => Corvane.Engine.Engine.AtFixedStep(() => ui.Deletebutton(0)), 15f);
        var cancel = HudWidgets.Button("Cancel", parent, "Cancel", anchor, pivot, pos + new Vector2(0f, 40f), new Vector2(110f, 34f), () => Corvane.Engine.Engine.AtFixedStep(() => ui.Cancelbutton(false)), 15f);
        Tip(sell.gameObject, parent, ToolTipPCCall.Type.Sell, 0, anchor, pos + tipOffset, pivot);
        sell.gameObject.SetActive(false);
        cancel.gameObject.SetActive(false);
        return (sell.gameObject, cancel.gameObject);
    }

    static bool IsAliveButton(GameTowerButton b) => EngineObject.IsAlive(b);

    static UIText CountText(Transform parent, Vector2 pos)
    {
        var box = HudWidgets.Panel("TowerCount", parent, new Vector2(1f, 0f), new Vector2(1f, 0f), pos, new Vector2(110f, 34f), HudWidgets.ButtonColor);
        var t = HudWidgets.Text("Text", box.transform, "0/0", 18f, TextAnchor.MiddleCenter);
        Tip(box.gameObject, parent, ToolTipPCCall.Type.TowersCount, 0, new Vector2(1f, 0f), pos + new Vector2(0f, 40f), new Vector2(1f, 0f));
        return t;
    }

    static GameObject BonusText(Transform parent, Vector2 pos, Vector2 anchor)
    {
        var box = HudWidgets.Panel("BonusText", parent, anchor, new Vector2(0.5f, 0f), pos, new Vector2(220f, 50f), HudWidgets.PanelColor);
        box.raycastTarget = false;
        HudWidgets.Text("Text", box.transform, "", 18f, TextAnchor.MiddleCenter);
        box.gameObject.SetActive(false);
        return box.gameObject;
    }

    static void Badge(Transform row, Transform hud, string label, float x, ToolTipPCCall.Type type, int id)
    {
        var b = HudWidgets.Button(label + "Tip", row, label, new Vector2(0f, 1f), new Vector2(0f, 1f), new Vector2(x, 0f), new Vector2(60f, 30f), null, 14f);
        Tip(b.gameObject, hud, type, id, new Vector2(0f, 1f), new Vector2(8f, -110f), new Vector2(0f, 1f));
    }

    /// <summary>A tip on an item, with its own panel at a place on the HUD.</summary>
    public static ToolTipPCCall Tip(GameObject item, Transform panelParent, ToolTipPCCall.Type type, int id, Vector2 anchor, Vector2 pos, Vector2 pivot)
    {
        var panel = HudWidgets.Panel("Tip" + type, panelParent, anchor, pivot, pos, new Vector2(340f, 150f), new Color(0.05f, 0.06f, 0.09f, 0.94f));
        panel.raycastTarget = false;
        var text = HudWidgets.Text("Text", panel.transform, "", 15f, TextAnchor.UpperLeft, null, 3f);
        text.color = new Color(0.8f, 0.8f, 0.8f);
        panel.gameObject.SetActive(false);
        return item.AddComponent<ToolTipPCCall>(t => { t.tipType = type; t.tipId = id; t.tipPanel = panel.gameObject; t.tipText = text; });
    }

    /// <summary>The marker under a tower on a bonus area.</summary>
    public static Template BonusAreaTemplate() => Template.Find("TowerBonusArea") ?? Template.Register("TowerBonusArea", () =>
    {
        var go = new GameObject("TowerBonusArea");
        go.transform.localScale = new Vector3(0.95f, 0.95f, 1f);
        var r = go.AddComponent<SpriteRenderer>(s => { s.sprite = AreaSprite(); s.sortingOrder = 2; });
        go.AddComponent<TowerAreaEffect>(e => e.rend = r);
        return go;
    });

    static readonly WorldLocal<Sprite?> areaSpriteLocal = new();
    static Sprite? areaSprite { get => areaSpriteLocal.Value; set => areaSpriteLocal.Value = value; }
    static Sprite AreaSprite()
    {
        if (areaSprite != null) return areaSprite;
        const int n = 32;
        var tex = new Texture2D(n, n);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                float dx = x + 0.5f - n / 2f, dy = y + 0.5f - n / 2f;
                float d = MathF.Max(MathF.Abs(dx), MathF.Abs(dy));
                tex.SetPixel(x, y, d > n / 2f - 3f ? Color.white : new Color(1f, 1f, 1f, 0.35f));
            }
        tex.Apply();
        areaSprite = Sprite.Create(tex, n);
        return areaSprite;
    }
}
