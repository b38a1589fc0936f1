using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The upgrade side of the build controls: base levels, the damage and range paths chosen once per
/// tower at the last base level, and the angle tower's turn. Each acts on every selected tower; the
/// on-screen buttons and the keyboard shortcuts call these same operations.
/// </summary>
public partial class TowerUI
{
    /// <summary>The effect made on a tower at each applied level.</summary>
    public Template? towerUpgradePrefab;
    /// <summary>Played when an upgrade cannot be paid.</summary>
    public AudioSource? errorSound;

    int MaxUpgradeLevel => Globals.SP?.upgradesmaxpossible ?? 15;

    void ErrorSound() => errorSound?.Play();

    static bool Upgradable(Towerinfo? t) => t != null && t.type >= 0 && !t.CompareTag(TowerTemplates.BlockerTag);

    /// <summary>Base-upgrade button: one base level for each selected tower that is below the last level.</summary>
    public void upgradetower()
    {
        if (selectionType != SelectionType.Tower) return;
        foreach (var t in selectedHighlightsTowers.ToArray())
            if (Upgradable(t) && t.upgradeLevel < MaxUpgradeLevel) UpgradeTowerApply(t.gameObject, false);
        LivesAndCash.UpdateCash(0);
    }

    /// <summary>One base level of one tower; <paramref name="godPlacement"/> skips the ownership test.</summary>
    public void UpgradeTowerApply(GameObject tower, bool godPlacement)
    {
        var t = tower.GetComponent<Towerinfo>();
        if (t == null) return;
        if (!t.isMineBuilt && !godPlacement) return;
        int p = upgradecost(t.upgradeLevel);
        if (t.upgradeLevel < MaxUpgradeLevel && LivesAndCash.Cash >= p)
        {
            Pay(t, p);
            t.upgradeLevel += 1;
            if (RelayGame) t.CmdUpgrade(TowerUpgrade.Base);
            else t.Upgrade();
        }
        else ErrorSound();
    }

    /// <summary>Damage-upgrade button.</summary>
    public void UpgradeTowerDamage() => AdvancedUpgrade(false);

    /// <summary>Range-upgrade button.</summary>
    public void UpgradeTowerRange() => AdvancedUpgrade(true);

    void AdvancedUpgrade(bool range)
    {
        if (selectionType != SelectionType.Tower) return;
        var g = Globals.SP;
        if (g != null && g.advancedTowerUpgrades)
            foreach (var t in selectedHighlightsTowers.ToArray())
            {
                if (!Upgradable(t) || t.upgradeLevel != MaxUpgradeLevel) continue;
                if ((range ? t.upgradeRangeLevel : t.upgradeDamageLevel) == -1) continue;
                if (range) UpgradeTowerRangeApply(t.gameObject, false);
                else UpgradeTowerDamageApply(t.gameObject, false);
            }
        LivesAndCash.UpdateCash(0);
    }

    /// <summary>One damage path level of one tower.</summary>
    public void UpgradeTowerDamageApply(GameObject tower, bool godPlacement) => PathLevel(tower, godPlacement, false);

    /// <summary>One range path level of one tower.</summary>
    public void UpgradeTowerRangeApply(GameObject tower, bool godPlacement) => PathLevel(tower, godPlacement, true);

    void PathLevel(GameObject tower, bool godPlacement, bool range)
    {
        var t = tower.GetComponent<Towerinfo>();
        if (t == null) return;
        if (!t.isMineBuilt && !godPlacement) return;
        // The buttons ask for the last base level and a chosen path; a direct call (the balance runner) does
        // not: on an unchosen path (-1) it pays the level before and so chooses the path.
        int level = range ? t.upgradeRangeLevel : t.upgradeDamageLevel;
        int p = upgradecost(t.upgradeLevel + level);
        if (LivesAndCash.Cash < p) return;
        Pay(t, p);
        if (range) t.upgradeRangeLevel = level + 1;
        else t.upgradeDamageLevel = level + 1;
        if (RelayGame) t.CmdUpgrade(range ? TowerUpgrade.RangePath : TowerUpgrade.DamagePath);
        else if (range) t.UpgradeRange();
        else t.UpgradeDamage();
    }

    void Pay(Towerinfo t, int p)
    {
        LivesAndCash.UpdateCash(-p);
        Book(t, p);
    }

    /// <summary>
    /// One base level of a computer tower, already paid from the computer's cash: the price is booked
    /// on the tower and the level applied locally (the computer never goes through the relay).
    /// </summary>
    public static void UpgradeComputerTower(Towerinfo t, int p)
    {
        t.upgradeLevel += 1;
        Book(t, p);
        t.Upgrade();
    }

    static void Book(Towerinfo t, int p)
    {
        t.upgradeCosts += p;
        t.totalCost += p;
        if (Globals.SP == null || !Globals.SP.waveon) t.upgradeCostsPerWave += p;
    }

    /// <summary>
    /// Path choice (false damage, true range) for every selected tower; the shortcuts can call it at any time.
    /// A path already bought keeps its levels: setting it to 0 again would throw away what was paid for.
    /// </summary>
    public void ChooseAdvancedUpgradeType(bool range)
    {
        if (selectionType == SelectionType.Tower)
        {
            foreach (var t in selectedHighlightsTowers)
            {
                if (t == null) continue;
                if (range) t.upgradeRangeLevel = Math.Max(0, t.upgradeRangeLevel);
                else t.upgradeDamageLevel = Math.Max(0, t.upgradeDamageLevel);
            }
        }
        UpdateTowerStats();
        UpdateCosts();
    }

    /// <summary>The choice panel is offered when every own selected tower is at the last level with no path.</summary>
    public bool ChoiceOffered()
    {
        var g = Globals.SP;
        if (selectionType != SelectionType.Tower || g == null || !g.advancedTowerUpgrades) return false;
        bool any = false;
        foreach (var t in selectedHighlightsTowers)
        {
            if (t == null || !t.isMineBuilt || !Upgradable(t)) continue;
            if (t.upgradeLevel != MaxUpgradeLevel || t.upgradeDamageLevel >= 0 || t.upgradeRangeLevel >= 0) return false;
            any = true;
        }
        return any;
    }

    /// <summary>Special button: turns the selected angle towers, from the last selected back to the first other kind.</summary>
    public void SpecialButton()
    {
        if (selectedtower == null) return;
        for (int i = selectedHighlightsTowers.Count - 1; i >= 0; i--)
        {
            var t = selectedHighlightsTowers[i];
            if (t == null || t.type != 6) break;
            if (!t.isMineBuilt) continue;
            t.CmdSpecialButton();
            rangeRender?.CreatePoints(t);
        }
    }

    /// <summary>What the base-upgrade button would charge for the selection (0 when nothing can take a level).</summary>
    public int UpgradePrice()
    {
        int sum = 0;
        foreach (var t in selectedHighlightsTowers)
            if (Upgradable(t) && t.isMineBuilt && t.upgradeLevel < MaxUpgradeLevel) sum += upgradecost(t.upgradeLevel);
        return sum;
    }

    /// <summary>What the path buttons would charge for the selection: the damage path, else the range path.</summary>
    public int PathUpgradePrice(bool range)
    {
        int sum = 0;
        foreach (var t in selectedHighlightsTowers)
        {
            if (!Upgradable(t) || !t.isMineBuilt || t.upgradeLevel != MaxUpgradeLevel) continue;
            int level = range ? t.upgradeRangeLevel : t.upgradeDamageLevel;
            if (level >= 0) sum += TowerUpgrade.PathPrice(t.upgradeLevel, level);
        }
        return sum;
    }
}
