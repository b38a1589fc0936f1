using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The build bar of the build controller: one button per tower slot in a fixed bar or a floating panel
/// that follows the selection, the tower count and the bonus text of the selected cell. It shows what
/// the controller decided and decides nothing itself.
/// </summary>
public class TowerBuildBar
{
    readonly TowerUI ui;

    public TowerBuildBar(TowerUI ui) => this.ui = ui;

    /// <summary>The build buttons of the active layout, index = tower slot.</summary>
    public List<GameTowerButton> towerbutton = new();
    public List<GameTowerButton> towerbuttonorg = new();
    public List<GameTowerButton> towerbuttonalt = new();
    public GameObject? towersui, towersuialt;

    public GameObject? towerupgradebutton, towerupgradebuttondmg, towerupgradebuttonrange, cancelbutton, deletebutton, towerplacementBonusText;
    public GameObject? towerupgradebuttonorg, towerupgradebuttondmgorg, towerupgradebuttonrangeorg, cancelbuttonorg, deletebuttonorg, towerplacementBonusTextorg;
    public GameObject? towerupgradebuttonalt, towerupgradebuttondmgalt, towerupgradebuttonrangealt, cancelbuttonalt, deletebuttonalt, towerplacementBonusTextalt;

    public UIText? towerAmountLimit, towerAmountLimitorg, towerAmountLimitalt;
    /// <summary>Shows the route length after every rebuild.</summary>
    public UIText? pathLengthText;

    /// <summary>The range display of the selected tower.</summary>
    public LineRenderCircle? rangeRender;

    public static readonly Color OutlineOn = new(0f, 1f, 0f);
    public static readonly Color OutlineOff = new(0.77f, 0.77f, 0.77f);
    public static readonly Color SurchargeShadow = new(0.8f, 0.45f, 0f, 1f);

    bool buildBarReady;

    static bool FloatingLayout => UseR.SP == null || UseR.SP.Stowerui;

    /// <summary>First frame of the controller: the map's offer on the buttons, the rest leave the bar.</summary>
    internal void Setup()
    {
        var g = Globals.SP;
        if (g == null) return;
        int count = g.towertypescount;
        int n = Math.Max(towerbuttonorg.Count, towerbuttonalt.Count);
        for (int i = 0; i < n; i++)
        {
            var org = i < towerbuttonorg.Count ? towerbuttonorg[i] : null;
            var alt = i < towerbuttonalt.Count ? towerbuttonalt[i] : null;
            foreach (var b in new[] { org, alt })
            {
                if (b == null) continue;
                b.enabled = false;
                b.id = i;
                if (i < count)
                {
                    b.gameObject.SetActive(true);
                    FillButton(b, g, i);
                }
            }
        }
        // Buttons beyond the offer lose their behaviour and leave the lists; their objects stay as they are.
        for (int i = n - 1; i >= count; i--)
        {
            foreach (var list in new[] { towerbutton, towerbuttonorg, towerbuttonalt })
            {
                if (i >= list.Count) continue;
                if (list[i] != null) EngineObject.DestroyImmediate(list[i]);
                list.RemoveAt(i);
            }
        }
        // The fixed bar is as long as the offer, with the tower count at its end.
        if (towersui != null && towerbuttonorg.Count > 0)
        {
            var bar = RectTransform.Of(towersui);
            var last = RectTransform.Of(towerbuttonorg[^1].gameObject);
            bar.sizeDelta = new Vector2(last.anchoredPosition.X + last.sizeDelta.X + 130f, bar.sizeDelta.Y);
        }
        HudLayout.FitFloating(ui, towerbuttonalt.Count);
        towerbuttonlayoutswitch();
        var stats = ui.statsPanel;
        stats.TUIAlldmg?.SetActive(true);
        if (UseR.gameMode == UseR.GameModes.multiPlayer)
        {
            if (stats.TUIAllDmgPerWaveText != null)
            {
                stats.TUIAllDmgPerWaveText.gameObject.SetActive(false);
                stats.TUIAllDmgPerWaveText.transform.parent?.gameObject.SetActive(false);
            }
            stats.TUIAllDmgTextEnemy?.gameObject.SetActive(true);
        }
        ui.StartCoroutine(stats.updatetowerstatsrealtime());
        buildBarReady = true;
        Refresh();
    }

    static void FillButton(GameTowerButton b, Globals g, int slot)
    {
        int id = slot < g.towertypesUsedId.Count ? g.towertypesUsedId[slot] : 0;
        if (b.costText != null) b.costText.text = HudFormat.I(slot < g.towercosts.Length ? g.towercosts[slot] : 0);
        var frames = BuildBarIcons.Frames(id);
        b.imageSprites = frames;
        if (b.towerIcon != null) b.towerIcon.sprite = frames.Length > 0 ? frames[0] : null;
        var types = UseR.SP?.towerTypes;
        if (b.towerTitle != null && types != null && id >= 0 && id < types.Length) b.towerTitle.text = types[id].Name;
        var info = b.GetComponentInChildren<InfoButton>(true);
        if (info != null) info.tower = types != null && id >= 0 && id < types.Length ? types[id] : null;
    }

    /// <summary>The floating panel follows the selection marker (the last highlight when the scene has no marker), kept whole on screen.</summary>
    public void PlaceFloatingPanel()
    {
        var marker = ui.highlightlast != null && ui.highlightlast.activeSelf ? ui.highlightlast
            : ui.selectedHighlights.Count > 0 ? ui.selectedHighlights[^1] : null;
        if (FloatingLayout && towersuialt != null && marker != null)
        {
            ui.towersuialtworldpos = marker.transform.position;
            var cam = CameraMove.SP?.cam ?? Camera.main;
            if (cam != null)
            {
                var s = cam.WorldToScreenPoint(ui.towersuialtworldpos);
                var rt = RectTransform.Of(towersuialt);
                rt.screenPosition = new Vector2(s.X, s.Y + 30f);
                // The panel stays whole on screen; near the top it opens below the cell.
                var r = rt.screenRect;
                if (r.yMax > Screen.height) rt.screenPosition = new Vector2(s.X, s.Y - 30f - r.height);
                r = rt.screenRect;
                float dx = r.xMin < 0f ? -r.xMin : r.xMax > Screen.width ? Screen.width - r.xMax : 0f;
                float dy = r.yMin < 0f ? -r.yMin : 0f;
                if (dx != 0f || dy != 0f) rt.screenPosition += new Vector2(dx, dy);
            }
        }

    }

    /// <summary>Applies the layout setting: the floating panel (on) or the fixed bar (off).</summary>
    public void towerbuttonlayoutswitch()
    {
        bool alt = FloatingLayout;
        towersui?.SetActive(!alt);
        towersuialt?.SetActive(alt);
        var src = alt ? towerbuttonalt : towerbuttonorg;
        int count = Globals.SP?.towertypescount ?? src.Count;
        towerbutton = new List<GameTowerButton>();
        for (int i = 0; i < Math.Min(count, src.Count); i++)
        {
            towerbutton.Add(src[i]);
            src[i].gameObject.SetActive(false);
        }
        towerupgradebutton = alt ? towerupgradebuttonalt : towerupgradebuttonorg;
        towerupgradebuttondmg = alt ? towerupgradebuttondmgalt : towerupgradebuttondmgorg;
        towerupgradebuttonrange = alt ? towerupgradebuttonrangealt : towerupgradebuttonrangeorg;
        cancelbutton = alt ? cancelbuttonalt : cancelbuttonorg;
        deletebutton = alt ? deletebuttonalt : deletebuttonorg;
        var oldBonus = towerplacementBonusText;
        towerplacementBonusText = alt ? towerplacementBonusTextalt : towerplacementBonusTextorg;
        if (oldBonus != null && oldBonus != towerplacementBonusText) oldBonus.SetActive(false);
        towerAmountLimit = alt ? towerAmountLimitalt : towerAmountLimitorg;
        UpdateTowerAmountText();
        if (buildBarReady) Refresh();
    }

    /// <summary>Shows (on) or hides the build buttons; a lone own blocker keeps the replacement offers.</summary>
    public void TowerButtonsShow(bool on)
    {
        bool blocker = !on && ui.selectionType == TowerUI.SelectionType.Tower && ui.isBlockerSelected();
        for (int i = 0; i < towerbutton.Count; i++)
        {
            var b = towerbutton[i];
            if (b == null) continue;
            bool show = on || (blocker && i >= 1);
            b.gameObject.SetActive(show);
            b.SetOutline(show ? OutlineOn : OutlineOff, show ? 2f : 1f);
        }
    }

    /// <summary>Towers built against the placement limit, red beyond it.</summary>
    public void UpdateTowerAmountText()
    {
        if (towerAmountLimit == null) return;
        towerAmountLimit.text = TowerAmountText(Towerinfo.towersBuilt, Globals.SP?.towerMaxAmount ?? 0);
    }

    public static string TowerAmountText(int built, int max)
        => built > max ? "<color=red>" + HudFormat.I(built) + "</color>/" + HudFormat.I(max) : HudFormat.I(built) + "/" + HudFormat.I(max);

    public void TurnOnBonusTextTowerInfo(Towerinfo info) => TurnOnBonusText(info.mainTile, info.smallBlocker);

    /// <summary>The bonus areas under a footprint, each area once, anchor cell first.</summary>
    public void TurnOnBonusText(Vector2Int pos, bool smallBlocker)
    {
        var g = Globals.SP;
        if (g == null || towerplacementBonusText == null) return;
        // The box is hidden between selections: look through it, or its first showing keeps the last text.
        var label = towerplacementBonusText.GetComponentInChildren<UIText>(true);
        string t = BonusTextFor(g, pos, smallBlocker);
        if (UseR.gameMode == UseR.GameModes.multiPlayer && g.CheckJointArea(pos.x))
        {
            if (label != null) label.text = "<color=white>Shared Area\nOnly Blockers\n</color>";
            towerplacementBonusText.SetActive(true);
        }
        else if (t.Length == 0) towerplacementBonusText.SetActive(false);
        else
        {
            if (label != null) label.text = t[..^1];
            towerplacementBonusText.SetActive(true);
        }
        if (FloatingLayout)
        {
            var rt = RectTransform.Of(towerplacementBonusText);
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, ui.selectionType == TowerUI.SelectionType.Tower ? 46f : 104f);
        }
    }

    /// <summary>The bonus lines of a footprint (with the trailing line break).</summary>
    public static string BonusTextFor(Globals g, Vector2Int pos, bool smallBlocker)
    {
        int x = pos.x, y = pos.y;
        if (x < 0 || y < 0 || x >= g.mapSize.x || y >= g.mapSize.y) return "";
        string t = BonusText(g.mapTileType[x, y]);
        if (!smallBlocker && g.smallBlocksEnabled)
        {
            int x2 = Math.Min(x + 1, g.mapSize.x - 1), y2 = Math.Min(y + 1, g.mapSize.y - 1);
            if (!Towerinfo.TileCompare(x2, y, x, y)) t += BonusText(g.mapTileType[x2, y]);
            if (!Towerinfo.TileCompare(x, y2, x, y) && !Towerinfo.TileCompare(x, y2, x2, y)) t += BonusText(g.mapTileType[x, y2]);
            if (!Towerinfo.TileCompare(x2, y2, x, y) && !Towerinfo.TileCompare(x2, y2, x2, y) && !Towerinfo.TileCompare(x2, y2, x, y2))
                t += BonusText(g.mapTileType[x2, y2]);
        }
        return t;
    }

    public static string BonusText(Tile? til)
    {
        if (til == null) return "";
        return til.type switch
        {
            Tile.Type.bonusRange => "<color=#3690dc>Range +" + HudFormat.G(til.bonus) + "</color>\n",
            Tile.Type.bonusDamage => "<color=yellow>Damage +" + HudFormat.G(til.bonus * 10f) + "%</color>\n",
            _ => "",
        };
    }

    /// <summary>
    /// After every handled tap, price change and sale: prices on the buttons, which buttons show, the tower
    /// count, the bonus text, the floating panel's place, the stats panel and the range circle.
    /// </summary>
    internal void Refresh()
    {
        if (!buildBarReady) return;
        var g = Globals.SP;
        if (g == null) return;
        ShowBuildPrices(g);
        TowerButtonsShow(ui.selectionType == TowerUI.SelectionType.emptyTile && ui.selectedHighlights.Count > 0);
        UpdateTowerAmountText();

        var current = ui.selectedtower != null ? ui.selectedtower.GetComponent<Towerinfo>() : null;
        if (ui.selectionType == TowerUI.SelectionType.Tower && current != null) TurnOnBonusTextTowerInfo(current);
        else if (ui.selectionType == TowerUI.SelectionType.emptyTile && ui.selectedHighlights.Count > 0)
        {
            var p = ui.selectedHighlights[0].transform.position;
            TurnOnBonusText(new Vector2Int(Coord.GridX(p), Coord.GridY(p)), !ui.placing2x2);
        }
        else towerplacementBonusText?.SetActive(false);

        PlaceFloatingPanel();

        ShowSellAndCancel(current);

        if (rangeRender != null)
        {
            bool show = current != null && ui.selectionType == TowerUI.SelectionType.Tower && !current.CompareTag(TowerTemplates.BlockerTag) && current.type >= 0;
            rangeRender.gameObject.SetActive(show);
            if (show)
            {
                var pos = current!.transform.position;
                rangeRender.transform.position = new Vector3(pos.X, pos.Y, rangeRender.transform.position.Z);
                rangeRender.CreatePoints(current);
            }
        }
        ui.UpdateTowerStats();
    }

    /// <summary>The sell button while own towers are selected and selling is offered; cancel while anything is selected.</summary>
    void ShowSellAndCancel(Towerinfo? current)
    {
        bool own = false;
        if (ui.selectionType == TowerUI.SelectionType.Tower)
            foreach (var t in ui.selectedHighlightsTowers)
                if (t != null && t.isMineBuilt) { own = true; break; }
        if (deletebutton != null)
        {
            bool show = own && ui.IsDeleteVisible();
            deletebutton.SetActive(show);
            var label = deletebutton.GetComponentInChildren<UIText>();
            if (show && label != null)
            {
                bool rock = current != null && current.isMineBuilt && current.totalCost < 0;
                label.text = rock
                    ? "Destroy " + (LivesAndCash.Cash < -current!.totalCost ? "<color=red>" + HudFormat.I(current.totalCost) + "</color>" : HudFormat.I(current.totalCost))
                    : "Sell " + HudFormat.I(ui.SellTotal());
            }
        }
        cancelbutton?.SetActive(ui.selectedHighlights.Count > 0);
        // The floating panel's count closes with the panel, or it would hang over the map where the panel was.
        if (FloatingLayout && towerAmountLimitalt?.transform.parent is { } countBox)
            countBox.gameObject.SetActive(ui.selectedHighlights.Count > 0);
    }

    void ShowBuildPrices(Globals g)
    {
        if (ui.selectionType == TowerUI.SelectionType.Tower && !ui.isBlockerSelected()) return;
        int n = ui.selectedHighlights.Count;
        bool surcharge = n + Towerinfo.towersBuilt - 1 > g.towerMaxAmount;
        for (int i = 0; i < towerbutton.Count && i < g.towertypescount; i++)
        {
            var b = towerbutton[i];
            if (b == null) continue;
            int price = ui.BuildPrice(i);
            bool afford = LivesAndCash.Cash >= price;
            if (b.costText != null) b.costText.text = afford ? " " + HudFormat.I(price) : "<color=red> " + HudFormat.I(price) + "</color>";
            if (b.button != null) b.button.interactable = afford;
            if (b.towerTitle != null) b.towerTitle.color = afford ? Color.white : new Color(0.8f, 0.8f, 0.8f);
            if (b.buttonOutline != null) b.buttonOutline.enabled = afford;
            if (b.costShadow != null) b.costShadow.outlineColor = surcharge ? SurchargeShadow : Color.black;
        }
    }
}
