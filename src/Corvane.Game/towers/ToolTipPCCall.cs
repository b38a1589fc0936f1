/*
 * Turns clicks on HUD items into open tips and keeps their texts current. Click hides what the
 * shared SPs list holds, then Show asks BuildText for a text; BuildText collects figures from
 * Globals, Pathfind, TowerUI and others, and ToolTipTexts words them. For Start, Lives, Cash and
 * Wave tips, Show also starts a watcher coroutine, which compares the match with the values it
 * began with and calls Show again on a change. Click, timer and disabling all close through Hide,
 * which stops watcher and timer together.
 */
using System.Collections;
using System.Numerics;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The tool-tip of one HUD item: a click or tap opens its panel with a text from live match data and
/// closes every other open tip; a second click or 10 s of real time close it again. Tips whose data
/// changes during play rebuild their text while open.
/// </summary>
public class ToolTipPCCall : Component, IPointerClickHandler
{
    /// <summary>
    /// Picks the text in BuildText and the watcher in Show. SelectionTower has no builder and keeps
    /// what tipText already holds, while the five Upgrade and Choose values share UpgradeText.
    /// </summary>
    public enum Type
    {
        Tower = 0, Start = 1, Lives = 2, Cash = 3, Wave = 4, Sell = 5, Upgrade = 6, SelectionTower = 7,
        SpecialTowerButton = 8, DamageAllStat = 9, TowersCount = 10, UpgradeDamage = 11, UpgradeRange = 12,
        ChooseDamage = 13, ChooseRange = 14,
    }

    public const float HideAfter = 10f;

    public Type tipType;
    /// <summary>Tower: the tower type id; Wave: how many waves ahead.</summary>
    public int tipId;
    /// <summary>
    /// May be null. Click then never finds the tip open, so a second click closes and reopens it
    /// instead of only closing it.
    /// </summary>
    public GameObject? tipPanel;
    public UIText? tipText;

    /// <summary>The open tips. Each stands in it once, and a destroyed tip leaves it.</summary>
    static readonly WorldLocal<List<ToolTipPCCall>> SPsLocal = new(() => new());
    public static List<ToolTipPCCall> SPs { get => SPsLocal.Value; set => SPsLocal.Value = value; }

    /// <summary>
    /// The running watcher, or null when there is none. The hide timer is not kept here; only
    /// StopAllCoroutines in Hide ends it early.
    /// </summary>
    Routine? refresh;

    public void OnPointerClick(PointerEventData e) => Click();

    /// <summary>A click or tap on the item.</summary>
    public void Click()
    {
        if (tipPanel != null && tipPanel.activeSelf)
        {
            Hide();
            return;
        }
        // Hide takes entries off SPs, so the loop reads the last one afresh each time instead of
        // enumerating. It must run before Show, which adds this tip: afterwards it would close the
        // tip just opened.
        while (SPs.Count > 0)
        {
            var last = SPs[^1];
            if (IsAlive(last)) last.Hide();
            // A tip that could not take itself off (gone with its scene) must not stall the loop.
            if (SPs.Count > 0 && ReferenceEquals(SPs[^1], last)) SPs.RemoveAt(SPs.Count - 1);
        }
        // The timer starts here and not in Show, so a rebuild by a watcher does not extend the 10
        // s, and a direct call of Show leaves the tip open until something hides it.
        if (Show()) StartCoroutine(HideByTime());
    }

    /// <summary>Builds and shows the text; false when the tip has nothing to show (no fitting selection).</summary>
    public bool Show()
    {
        // A null text returns before anything is touched: the panel, SPs and the watcher stay as
        // they were. For SelectionTower the present text is written back, so only a missing
        // tipText makes it fail.
        string? text = tipType == Type.SelectionTower ? tipText?.text : BuildText();
        if (text == null) return false;
        if (tipText != null)
        {
            tipText.text = text;
            if (tipType is Type.Lives or Type.Cash && tipPanel != null)
            {
                // The width is written before preferredHeight is read, so a height that depends on
                // the width is measured after the change. Both get a margin of 7.
                var rt = RectTransform.Of(tipPanel);
                rt.sizeDelta = new Vector2(tipText.preferredWidth + 7f, rt.sizeDelta.Y);
                rt.sizeDelta = new Vector2(rt.sizeDelta.X, tipText.preferredHeight + 7f);
            }
        }
        tipPanel?.SetActive(true);
        // Show runs again on each rebuild, so the check keeps the tip in the list once.
        if (!SPs.Contains(this)) SPs.Add(this);
        // Other types get no watcher and keep the text built when they were opened.
        IEnumerator? check = tipType switch
        {
            Type.Start => CheckStart(),
            Type.Lives => CheckTPCashPath(),
            Type.Cash or Type.Wave => CheckWave(),
            _ => null,
        };
        if (check != null)
        {
            // A second Show while a watcher runs replaces it, so two never rebuild the same tip.
            if (refresh != null) StopCoroutine(refresh);
            refresh = StartCoroutine(check);
        }
        return true;
    }

    /// <summary>
    /// Can be called repeatedly: removing an absent entry does nothing. That matters because
    /// OnDisable calls it too, possibly for a tip that is already closed.
    /// </summary>
    public void Hide()
    {
        SPs.Remove(this);
        StopAllCoroutines();
        refresh = null;
        tipPanel?.SetActive(false);
    }

    protected override void OnDisable() => Hide();

    protected override void OnDestroy()
    {
        // Compares by reference, so the removal does not depend on how a destroyed component
        // answers to equality.
        SPs.RemoveAll(t => ReferenceEquals(t, this));
    }

    IEnumerator HideByTime()
    {
        yield return new WaitForSecondsRealtime(HideAfter);
        Hide();
    }

    /// <summary>
    /// A missing panel counts as open, so a tip with only a text is still rebuilt. A panel that was
    /// switched off elsewhere is not brought back by a watcher.
    /// </summary>
    bool PanelActive => tipPanel == null || tipPanel.activeSelf;

    /// <summary>
    /// Rebuilds the Start tip when waveon flips, as its text differs during a wave and between
    /// waves. A missing Globals reads as no wave.
    /// </summary>
    IEnumerator CheckStart()
    {
        bool was = Globals.SP?.waveon ?? false;
        yield return new WaitForSeconds(0.05f);
        while (true)
        {
            if ((Globals.SP?.waveon ?? false) != was)
            {
                // Cleared before Show, which would otherwise stop the very coroutine that is
                // calling it. Show then starts a new watcher with the new state as its base, and
                // this one ends.
                refresh = null;
                if (PanelActive) Show();
                yield break;
            }
            yield return new WaitForSeconds(0.15f);
        }
    }

    /// <summary>
    /// Watches three figures of the Lives text: teleport entries in the path, active cash spots and
    /// path length. Any one of them changing rebuilds the whole text.
    /// </summary>
    IEnumerator CheckTPCashPath()
    {
        var pf = Pathfind.SP;
        int tp = pf?.tpEntryPoints.Count ?? 0, spots = SpotCash.actives.Count, len = pf?.lastPathTotalLength ?? 0;
        while (true)
        {
            // Read again on each pass, so a replaced Pathfind is noticed; a missing one counts as
            // zeros.
            pf = Pathfind.SP;
            if ((pf?.tpEntryPoints.Count ?? 0) != tp || SpotCash.actives.Count != spots || (pf?.lastPathTotalLength ?? 0) != len)
            {
                refresh = null;
                if (PanelActive) Show();
                yield break;
            }
            yield return new WaitForSeconds(0.2f);
        }
    }

    /// <summary>
    /// Serves both Cash and Wave tips, whose figures are worked out from the wave number.
    /// </summary>
    IEnumerator CheckWave()
    {
        int wave = Globals.SP?.wave ?? 0;
        while (true)
        {
            if ((Globals.SP?.wave ?? 0) != wave)
            {
                refresh = null;
                if (PanelActive) Show();
                yield break;
            }
            yield return new WaitForSeconds(0.5f);
        }
    }

    // ---------------------------------------------------------------- texts from the match

    static bool Multiplayer => UseR.gameMode == UseR.GameModes.multiPlayer;

    /// <summary>The text for this tip now, or null when it cannot be shown.</summary>
    public string? BuildText()
    {
        var g = Globals.SP;
        switch (tipType)
        {
            case Type.Tower:
            {
                var types = UseR.SP?.towerTypes;
                // Without a type table, or with an id outside it, there is no text and the tip
                // stays closed.
                if (types == null || tipId < 0 || tipId >= types.Length) return null;
                return ToolTipTexts.Tower(types[tipId], tipId, g != null && g.smallBlocksEnabled, Towerinfo.towersBuilt, g?.towerMaxAmount ?? 0);
            }
            case Type.Start:
                return ToolTipTexts.Start(g != null && g.waveon, Multiplayer);
            case Type.Lives:
                return g == null ? null : ToolTipTexts.Lives(Facts(g));
            case Type.Cash:
            {
                if (g == null) return null;
                // Destroyed spots are dropped first. Spot amounts and income are both worked out
                // for the next wave, hence wave + 1.
                var spots = SpotCash.actives.Where(s => IsAlive(s)).Select(s => Spawner.CashSpotCalc(s.bonus, s.activeAmount, g.wave + 1)).ToList();
                return ToolTipTexts.Cash(Spawner.IncomeCalc(g.wave + 1), spots, g.rockSellEnabled, g.rockSoldStartCost);
            }
            case Type.Wave:
                return g == null ? null : WaveText(g, tipId);
            case Type.Sell:
                return SellText();
            case Type.Upgrade:
            case Type.UpgradeDamage:
            case Type.UpgradeRange:
            case Type.ChooseDamage:
            case Type.ChooseRange:
                return UpgradeText(g);
            case Type.SpecialTowerButton:
                return ToolTipTexts.SpecialTowerButton();
            case Type.DamageAllStat:
                return ToolTipTexts.DamageAllStat;
            case Type.TowersCount:
                return ToolTipTexts.TowersCount(Towerinfo.towersBuilt, g?.towerMaxAmount ?? 0);
            default:
                return tipText?.text;
        }
    }

    static ToolTipTexts.MapFacts Facts(Globals g)
    {
        var pf = Pathfind.SP;
        // Stays null outside multiplayer or without a BattleLine, and the Lives text then omits
        // its last line. With one, playerDamage needs two entries.
        int? toWin = null;
        if (Multiplayer && BattleLine.SP is { } bl)
            toWin = ToolTipTexts.DamageToWin(bl.percentToWin, bl.winAmountDamageBase, bl.playerDamage[0], bl.playerDamage[1]);
        return new ToolTipTexts.MapFacts
        {
            mapX = g.mapSize.x, mapY = g.mapSize.y, smallBlocks = g.smallBlocksEnabled,
            rocks = g.rocksList.Count, checkpointsMade = g.checkpointsMade.Count,
            teleports = g.teleportpointamount, teleportsUsed = pf?.tpEntryPoints.Count ?? 0,
            underground = g.underGroundPointAmount, undergroundUsed = pf?.pathLineUG.Count ?? 0,
            cashSpots = g.cashspotamount, cashSpotsActive = SpotCash.actives.Count,
            pathLength = pf?.lastPathTotalLength ?? 0, pathLengthWithoutMaze = pf?.pathTotalLengthWithoutMaze ?? 0,
            damageToWin = toWin,
        };
    }

    static string? WaveText(Globals g, int ahead)
    {
        int types = g.spawntype.Length;
        if (types == 0) return null;
        // Wraps the wave into the table, also for a negative sum: with 40 types, wave 38 and 5
        // ahead give 3, and -1 gives 39.
        int t = ((g.wave + ahead) % types + types) % types;
        int n = Spawner.GetWaveAmount(t);
        var attrs = t < g.spawntypeattribute.Length && g.spawntypeattribute[t] != null ? g.spawntypeattribute[t] : new List<WaveType>();
        // Starts from the current wave's health and applies the growth once per wave ahead: 2
        // ahead at wave 10 calls it with 11, then 12. With 0 ahead no growth is applied.
        // Attributes alter only the final figure.
        float h = g.wavehealth;
        for (int l = 1; l <= ahead; l++) h = Spawner.WaveHealthCalc(h, g.wave + l);
        foreach (var a in attrs) h = WaveType.GetLifeModified(h, a.ID);
        return ToolTipTexts.Wave(attrs.Select(a => new ToolTipTexts.Attribute(a.Name, a.Description)).ToList(), n, h, Multiplayer);
    }

    static string? SellText()
    {
        var ui = TowerUI.SP;
        var sel = ui?.selectedtower;
        var info = sel != null ? sel.GetComponent<Towerinfo>() : null;
        if (ui == null || info == null) return null;
        // Type -1 is a rock, which has a removal price in place of a sale value.
        if (info.type == -1) return ToolTipTexts.RockSell(info.totalCost, Globals.SP?.rockSoldStartCost ?? 0);
        // The two lists are walked together, so the shorter one sets the limit.
        int n = Math.Min(ui.selectedHighlights.Count, ui.selectedHighlightsTowers.Count);
        bool fresh = true;
        for (int i = 0; i < n; i++)
        {
            var t = ui.selectedHighlightsTowers[i];
            // One tower that is gone or was not built at this wave is enough to lose the fresh
            // wording. With n at 0 the flag stays true.
            if (t == null || !ui.towersbuiltatwave.Contains(t.gameObject)) { fresh = false; break; }
        }
        return ToolTipTexts.Sell(Multiplayer, fresh, ui.selectedHighlights.Count);
    }

    /// <summary>The selected towers from the last to the first: the first one with a weapon.</summary>
    public static Towerinfo? GetFirstAttackTowerSelected()
    {
        // Searches from the end of the selection, so the latest entry with weapon figures wins.
        var list = TowerUI.SP?.selectedHighlightsTowers;
        if (list == null) return null;
        for (int i = list.Count - 1; i >= 0; i--)
            if (list[i] != null && WeaponFigures(list[i]) != null) return list[i];
        return null;
    }

    /// <summary>
    /// Uses the selected tower, or, when it has no weapon figures, the one
    /// GetFirstAttackTowerSelected finds. Replacing info as well keeps the upgrade levels and the
    /// figures from the same tower. Null when neither has a weapon.
    /// </summary>
    string? UpgradeText(Globals? g)
    {
        var sel = TowerUI.SP?.selectedtower;
        var info = sel != null ? sel.GetComponent<Towerinfo>() : null;
        if (info == null) return null;
        var w = WeaponFigures(info);
        if (w == null)
        {
            info = GetFirstAttackTowerSelected();
            if (info == null) return null;
            w = WeaponFigures(info);
            if (w == null) return null;
        }
        var (dmg, range) = w.Value;
        // BuildText sends only five types here, so the last arm stands for ChooseRange.
        return tipType switch
        {
            Type.Upgrade => ToolTipTexts.Upgrade(g != null && g.advancedTowerUpgrades, info.upgradeLevel),
            Type.UpgradeDamage => ToolTipTexts.UpgradeDamage(dmg, info.upgradeDamageLevel),
            Type.UpgradeRange => ToolTipTexts.UpgradeRange(range, info.upgradeRangeLevel),
            Type.ChooseDamage => ToolTipTexts.ChooseDamage(dmg),
            _ => ToolTipTexts.ChooseRange(range),
        };
    }

    /// <summary>The base damage and range with the field bonus of the tower's weapon; none without a weapon.</summary>
    internal static (float damage, float range)? WeaponFigures(Towerinfo t) => TowerStatsReader.BaseFigures(t);
}
