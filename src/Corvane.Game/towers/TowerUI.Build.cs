using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Building, replacing a blocker and selling, with the prices on screen.</summary>
public partial class TowerUI
{
    /// <summary>Surcharge for <paramref name="amount"/> more towers at the current tower count.</summary>
    public static int towermaxcostmultiple(int amount)
    {
        var g = Globals.SP;
        return g == null ? 0 : towermaxcostmultiple(amount, Towerinfo.towersBuilt, g.towerMaxAmount, g.towermaxamountcostincrease);
    }

    /// <summary>Surcharge refund for <paramref name="amount"/> fewer towers at the current tower count.</summary>
    public static int towermaxcostmultiplesell(int amount)
    {
        var g = Globals.SP;
        return g == null ? 0 : towermaxcostmultiplesell(amount, Towerinfo.towersBuilt, g.towerMaxAmount, g.towermaxamountcostincrease);
    }

    /// <summary>What selling <paramref name="t"/> pays back (without the surcharge refund).</summary>
    public int TowerValue(Towerinfo t) => TowerValue(t.totalCost, towersbuiltatwave.Contains(t.gameObject));

    /// <summary>
    /// The net charge of replacing the selected blocker by the kind of <paramref name="slot"/>: the slot
    /// price less the blocker's value, plus the surcharge at the count the blocker's removal leaves.
    /// </summary>
    int ReplacementCharge(int slot, Towerinfo blocker)
    {
        var g = Globals.SP!;
        int after = Towerinfo.towersBuilt - (blocker.isMineBuilt ? 1 : 0);
        return g.towercosts[slot] - TowerValue(blocker) + towermaxcostmultiple(1, after, g.towerMaxAmount, g.towermaxamountcostincrease);
    }

    /// <summary>The price the build button of <paramref name="slot"/> shows: what pressing it would charge.</summary>
    public int BuildPrice(int slot)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return 0;
        int P = g.towercosts[slot];
        int n = selectedHighlights.Count;
        if (n > 1) return n * P + towermaxcostmultiple(n);
        // With a lone blocker selected a tower kind shows its price less the blocker's value; the blocker's own
        // slot and the one-cell kinds show the plain price.
        if (isBlockerSelected() && g.towertypesUsedId[slot] is >= 1 and <= 39) return P - TowerValue(selectedHighlightsTowers[0]);
        return P + towermaxcostmultiple(1);
    }

    /// <summary>What selling the selection would pay (negative for a rock's removal).</summary>
    public int SellTotal()
    {
        int total = 0, built = Towerinfo.towersBuilt;
        var g = Globals.SP;
        if (g == null) return 0;
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            var t = selectedHighlightsTowers[i];
            if (t == null || !t.isMineBuilt) continue;
            if (t.type >= 0)
                total += TowerValue(t) + towermaxcostmultiplesell(1, built, g.towerMaxAmount, g.towermaxamountcostincrease);
            else total += t.totalCost;
            if (t.type >= 0) built--;
        }
        return total;
    }

    /// <summary>Refreshes the prices on the build and sell controls.</summary>
    public void UpdateCosts() => RefreshBuildBar();

    /// <summary>Handler of the build button of tower slot <paramref name="type"/>.</summary>
    public void Towerbuttons(int type) => Towerbuttons(type, false);

    /// <summary>Builds the kind of slot <paramref name="type"/> on the selected cell, or replaces the selected blocker.</summary>
    public void Towerbuttons(int type, bool shortcut)
    {
        var g = Globals.SP;
        if (g == null || type < 0 || type >= g.towertypescount) return;
        int P = g.towercosts[type];
        bool big = !g.smallBlocksEnabled ? placing2x2 : g.towertypesUsedId[type] < 40;

        if (isBlockerSelected())
        {
            var blocker = selectedHighlightsTowers[0];
            int charge = ReplacementCharge(type, blocker);
            // The whole charge, surcharge included, must be affordable: cash never goes below 0.
            if (LivesAndCash.Cash < charge) return;
            var bpos = blocker.transform.position;
            int gx = Coord.GridX(bpos), gy = Coord.GridY(bpos);
            placing2x2 = big;
            if (!FitsOnGrid(gx, gy)) return;
            selectionType = SelectionType.none;
            if (RelayGame && NetworkmServer.SP != null)
            {
                // The master rules on the replacement; the blocker goes once it agrees.
                NetworkmServer.SP.TowerCreation(type, Coord.World(gx, gy, 0f, true, !placing2x2), gx, gy, -charge, !placing2x2, true);
                Cancelbutton(false);
                return;
            }
            int v = TowerValue(blocker);
            blocker.Delete(false);
            LivesAndCash.UpdateCash(v);
            TowerCreationSinglePlayer(type, Coord.World(gx, gy, 0f, true, !placing2x2), gx, gy);
            Cancelbutton(false);
            return;
        }

        if (selectionType != SelectionType.emptyTile) return;
        int n = selectedHighlights.Count;
        if (LivesAndCash.Cash < n * P + towermaxcostmultiple(n)) return;
        placing2x2 = big;
        foreach (var hl in selectedHighlights)
        {
            var hp = hl.transform.position;
            if (!FitsOnGrid(Coord.GridX(hp), Coord.GridY(hp))) return;
        }
        selectionType = SelectionType.none;
        foreach (var hl in selectedHighlights.ToArray())
        {
            var hp = hl.transform.position;
            int gx = Coord.GridX(hp), gy = Coord.GridY(hp);
            var at = Coord.World(gx, gy, 0f, true, !placing2x2);
            // In a duel every build is a claim the master rules on.
            if (RelayGame && NetworkmServer.SP != null)
                NetworkmServer.SP.TowerCreation(type, at, gx, gy, -(P + towermaxcostmultiple(1)), !placing2x2, false);
            else TowerCreationSinglePlayer(type, at, gx, gy);
            Unmark(hl);
            ReleaseHighlight(hl);
        }
        selectedHighlights.Clear();
        Cancelbutton(false);
    }

    /// <summary>The footprint of the next build at (x, y) lies on the grid.</summary>
    bool FitsOnGrid(int x, int y)
    {
        var g = Globals.SP!;
        int d = g.smallBlocksEnabled && placing2x2 ? 2 : 1;
        return x >= 0 && y >= 0 && x <= g.mapSize.x - d && y <= g.mapSize.y - d;
    }

    /// <summary>Creates the kind of <paramref name="slot"/> at <paramref name="pos"/> with its footprint at (gpzx, gpzy) and pays for it.</summary>
    public GameObject? TowerCreationSinglePlayer(int slot, Vector3 pos, int gpzx, int gpzy)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return null;
        if (SlotTemplate(slot) == null) return null;
        // The surcharge is taken at the count before this tower.
        LivesAndCash.UpdateCash(-(g.towercosts[slot] + towermaxcostmultiple(1)));
        Towerinfo.towersBuilt += 1;
        // a tower built while a wave runs changes the path only once the wave is over: say so once
        if (g.waveon && TutorialGame.SP != null && IsAlive(TutorialGame.SP)) TutorialGame.SP.StartTut(TutorialGame.Types.mazingUnderWave);
        return PlaceTower(slot, pos, gpzx, gpzy, !placing2x2 || !g.smallBlocksEnabled);
    }

    /// <summary>Puts the kind of <paramref name="slot"/> on its cells without paying (a duel claim the master accepted is paid already).</summary>
    public GameObject? PlaceTower(int slot, Vector3 pos, int gpzx, int gpzy, bool oneCell)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return null;
        var template = SlotTemplate(slot);
        if (template == null) return null;
        var obj = Instantiate(template, pos, Quaternion.Identity, objectHolder);
        SetSelection(new Vector2Int(gpzx, gpzy), oneCell, NotSelected);
        MarkFootprint(obj, gpzx, gpzy, oneCell);
        if (Pathfind.SP != null)
        {
            Pathfind.SP.shakeCameraOnGen = true;
            Pathfind.SP.pathChangeSource = pos;
        }
        return obj;
    }

    /// <summary>
    /// Creates a tower of the computer opponent: made locally (never claimed through the relay), marked
    /// as the computer's, counted on its side only and written on the grids. The computer pays the bare
    /// slot price from its own cash; the player's cash and tower count are untouched.
    /// </summary>
    public GameObject? TowerCreationComputer(int slot, int gpzx, int gpzy)
    {
        var g = Globals.SP;
        if (g == null || slot < 0 || slot >= g.towertypescount) return null;
        var template = SlotTemplate(slot);
        if (template == null) return null;
        bool oneCell = !g.smallBlocksEnabled || (slot < g.towertypesUsedId.Count && g.towertypesUsedId[slot] >= 40);
        var obj = Instantiate(template, Coord.World(gpzx, gpzy, 0f, true, oneCell && g.smallBlocksEnabled), Quaternion.Identity, objectHolder);
        var info = obj.GetComponent<Towerinfo>();
        if (info != null)
        {
            info.AIOwned = true;
            info.isMineBuilt = false;
        }
        Towerinfo.towersBuiltEnemy += 1;
        MarkFootprint(obj, gpzx, gpzy, oneCell);
        return obj;
    }

    /// <summary>The tower stands on its cells at once; its start-up in the next frame writes them again.</summary>
    public static void MarkFootprint(GameObject obj, int gpzx, int gpzy, bool oneCell)
    {
        var g = Globals.SP!;
        int n = oneCell ? 1 : 2;
        var nodes = Pathfind.SP?.nodes;
        for (int dx = 0; dx < n; dx++)
            for (int dy = 0; dy < n; dy++)
            {
                int x = gpzx + dx, y = gpzy + dy;
                if (x < 0 || y < 0 || x >= g.mapSize.x || y >= g.mapSize.y) continue;
                g.towers[x, y] = obj;
                if (nodes != null) nodes[x, y] = true;
            }
    }

    /// <summary>The slot's template; an unfilled slot takes the template of its tower type.</summary>
    static Template? SlotTemplate(int slot)
    {
        var g = Globals.SP!;
        var t = slot < g.towertypesused.Length ? g.towertypesused[slot] : null;
        if (t != null || slot >= g.towertypesUsedId.Count) return t;
        int id = g.towertypesUsedId[slot];
        var types = UseR.SP?.towerTypes;
        if (types != null && id >= 0 && id < types.Length) t = types[id].ResolvePrefab();
        return t ?? Template.Find("Tower" + id);
    }

    /// <summary>Sell button: 0 anything, 1 towers only, 2 rocks only.</summary>
    public void Deletebutton(int onlyIfType)
    {
        if (!IsDeleteVisible()) return;
        if (selectionType == SelectionType.Tower)
        {
            foreach (var t in selectedHighlightsTowers)
            {
                if (t == null) continue;
                if (t.totalCost < 0)
                {
                    if (onlyIfType == 1) return;
                    if (LivesAndCash.Cash < -t.totalCost)
                    {
                        ErrorSound();
                        return;
                    }
                    continue;
                }
                if (onlyIfType == 2) return;
                // An upgraded tower of an earlier build phase sells at half its price: ask first.
                if (t.upgradeLevel > 0 && !towersbuiltatwave.Contains(t.gameObject))
                {
                    ConfirmationGameUI.Show(SellUpgradedQuestion, "Sell", DeleteConfirmed);
                    return;
                }
            }
        }
        DeleteConfirmed();
    }

    public const string SellUpgradedQuestion = "Do you want to sell upgraded tower?";

    /// <summary>Sells or removes the whole selection without further questions.</summary>
    public void DeleteConfirmed()
    {
        if (selectionType != SelectionType.Tower) return;
        // The selection may have waited in a dialog while a wave started.
        if (!IsDeleteVisible()) return;
        var g = Globals.SP!;
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            var t = selectedHighlightsTowers[i];
            var hl = i < selectedHighlights.Count ? selectedHighlights[i] : null;
            if (t != null)
            {
                if (Pathfind.SP != null) Pathfind.SP.pathChangeSource = t.transform.position;
                if (t.isMineBuilt)
                {
                    // A rock's negative price is paid; a tower's value and surcharge come back,
                    // also for a kind whose slot price is 0.
                    int amount = t.type < 0 ? t.totalCost : TowerValue(t) + towermaxcostmultiplesell(1);
                    LivesAndCash.UpdateCash(amount);
                    // Each rock removed raises the next one's price. Counted here, where it goes, so that a sale
                    // confirmed in the dialog counts it and a cancelled one does not.
                    if (t.type < 0) g.rockSoldAmount += 1;
                    // In relay games the other copy goes too; a rock goes through the rock sale.
                    if (RelayGame) t.CmdDelete();
                    else t.Delete(false);
                }
            }
            if (hl != null)
            {
                Unmark(hl);
                ReleaseHighlight(hl);
            }
        }
        selectedHighlights.Clear();
        selectedHighlightsTowers.Clear();
        selectedtower = null;
        UpdateCosts();
        highlightlast?.SetActive(false);
        if (!g.waveon) Pathfind.SP?.PathGen();
    }
}
