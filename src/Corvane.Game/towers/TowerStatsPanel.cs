/*
 * Fills the HUD texts for the tower selected in TowerUI, or shows the match damage totals when
 * nothing or a blocker is selected. UpdateTowerStats picks the active panel, writes range and
 * damage once, and either writes the reload once or starts ConstantSpeedUpdate for a charge tower.
 * A separate coroutine, updatetowerstatsrealtime, rewrites kills and damage totals each frame
 * while their texts are active. Both coroutines reread ui.selectedtower, so they notice a new
 * selection themselves; range and damage stay as written until the next refresh.
 */
using System.Collections;
using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>The stats panel of the current tower and the match damage panel of the build controller.</summary>
public class TowerStatsPanel
{
    readonly TowerUI ui;

    public TowerStatsPanel(TowerUI ui) => this.ui = ui;

    public GameObject? TUI;
    /// <summary>
    /// Each text may be left unset, but TUIdmgwave is written only when TUIkills is set and active.
    /// </summary>
    public UIText? TUIrange, TUIspeed, TUIdamage, TUIkills, TUIdmgwave;
    public GameObject? TUIAlldmg;
    /// <summary>
    /// TUIAllDmgText gates the other two: per-wave damage is shown outside multiplayer, the enemy
    /// total only in multiplayer.
    /// </summary>
    public UIText? TUIAllDmgText, TUIAllDmgPerWaveText, TUIAllDmgTextEnemy;

    // The one speed routine of the panel and the tower it follows.
    internal Routine? speedRoutine;
    GameObject? speedTower;

    /// <summary>Refreshes the stats panel for the current tower.</summary>
    public void UpdateTowerStats()
    {
        var tower = ui.selectedtower;
        if (tower == null || tower.CompareTag(TowerTemplates.BlockerTag))
        {
            TUI?.SetActive(false);
            TUIAlldmg?.SetActive(true);
            return;
        }
        TUIAlldmg?.SetActive(false);
        var info = tower.GetComponent<Towerinfo>();
        var weapon = TowerStatsReader.WeaponOf(info);
        if (info == null || weapon == null)
        {
            // Without a weapon there are no figures to show, and the match panel was just hidden,
            // so both panels end up off.
            TUI?.SetActive(false);
            return;
        }
        TUI?.SetActive(true);
        if (TUIrange != null) TUIrange.text = RangeStatText(TowerStatsReader.RangeRadius(info, weapon), weapon.rangebonusfield);
        if (TUIdamage != null) TUIdamage.text = DamageStatText(weapon.damage, weapon.damagebonusfield);
        if (weapon.towertype is 9 or 10)
        {
            // One routine follows the current charge tower; a refresh does not start another.
            if (speedRoutine == null || !speedRoutine.IsRunning || speedTower != tower)
            {
                // After a change of selection the old routine can still count as running until its
                // next step; stopping it here leaves one writer for TUIspeed.
                if (speedRoutine != null) ui.StopCoroutine(speedRoutine);
                speedTower = tower;
                speedRoutine = ui.StartCoroutine(ConstantSpeedUpdate(weapon, tower));
            }
        }
        else UpdateTowerStatSpeed(weapon);
    }

    public static string RangeStatText(float radius, float rangebonusfield)
    {
        // The shown range is half a unit less than the collider radius: a radius of 3 reads as
        // 2.5.
        string t = HudFormat.N1(radius - 0.5f);
        if (!Mathx.Approximately(rangebonusfield, 0f)) t += "<size=12>[<color=#3690dc>" + HudFormat.G(rangebonusfield) + "</color>]</size>";
        return t;
    }

    public static string DamageStatText(float damage, float damagebonusfield)
    {
        string t = HudFormat.N2(damage);
        // The bonus is a factor with 1 as neutral. Subtracting 0.999 keeps the cut to int from
        // losing a percent to float rounding: 1.15 gives about 15.1 and shows 15, where
        // subtracting 1 could give 14.
        if (!Mathx.Approximately(damagebonusfield, 1f))
            t += "<size=12>[<color=yellow>" + HudFormat.I((int)((damagebonusfield - 0.999f) * 100f)) + "%</color>]</size>";
        return t;
    }

    public void UpdateTowerStatSpeed(TowerWeapon weapon)
    {
        if (TUIspeed == null) return;
        var (text, color) = SpeedStat(Globals.SP != null && Globals.SP.STbasetowerspeed, weapon.basereloadtime, weapon.chargelvl, weapon.reloadTime, weapon.towertype);
        TUIspeed.text = text;
        TUIspeed.color = color;
    }

    /// <summary>The reload shown: the base reload in red under a base-speed wave, the charged reload coloured by charge, else white.</summary>
    public static (string text, Color color) SpeedStat(bool baseSpeedWave, float basereloadtime, float chargelvl, float reloadTime, int towertype)
    {
        // The base-speed wave wins over any charge, so this test has to come first.
        if (baseSpeedWave) return (HudFormat.N2(basereloadtime), Color.red);
        if (chargelvl != 1f)
        {
            var table = HealthBar.lifeColorP;
            int n = table.Length;
            // Maps the charge to 0..1: type 10 runs from 1 to 2, the others from 0.5 to 1. Type 9
            // at 0.75 gives 0.5, the middle of the table; 0 picks the last colour and 1 the first.
            float t = Mathx.Clamp01(towertype == 10 ? chargelvl - 1f : (chargelvl - 0.5f) * 2f);
            int k = Math.Clamp((int)Mathx.Lerp(n - 1, 0, t), 0, n - 1);
            return (HudFormat.N2(chargelvl * reloadTime), table[k]);
        }
        return (HudFormat.N2(reloadTime), Color.white);
    }

    internal IEnumerator ConstantSpeedUpdate(TowerWeapon weapon, GameObject obj)
    {
        // Ends by itself once another tower is selected or the weapon is destroyed, so a
        // deselected tower needs no explicit stop.
        while (ui.selectedtower == obj && EngineObject.IsAlive(weapon))
        {
            UpdateTowerStatSpeed(weapon);
            yield return null;
        }
    }

    /// <summary>Kills and damage of the current tower and the match totals, every frame of the match.</summary>
    internal IEnumerator updatetowerstatsrealtime()
    {
        // Has no exit of its own; it runs until its coroutine is stopped, and idles while
        // Globals.SP is null.
        while (true)
        {
            var g = Globals.SP;
            if (g != null)
            {
                var info = ui.selectedtower != null ? ui.selectedtower.GetComponent<Towerinfo>() : null;
                if (TUIkills != null && TUIkills.gameObject.activeInHierarchy && info != null)
                {
                    TUIkills.text = HudFormat.I(info.kills);
                    if (TUIdmgwave != null) TUIdmgwave.text = HudFormat.N0(info.damagePerWave);
                }
                if (TUIAllDmgText != null && TUIAllDmgText.gameObject.activeInHierarchy)
                {
                    if (UseR.gameMode != UseR.GameModes.multiPlayer)
                    {
                        TUIAllDmgText.text = HudFormat.N0(g.damageTotal);
                        if (TUIAllDmgPerWaveText != null) TUIAllDmgPerWaveText.text = HudFormat.N0(g.damagePerWave);
                    }
                    else if (BattleLine.SP is { } bl)
                    {
                        // Clamped to 0 or 1 so that 1 - me is a valid index for the other player.
                        int me = Math.Clamp(BattleLine.yourId, 0, 1);
                        TUIAllDmgText.text = HudFormat.N0(bl.playerDamage[me] - BattleLine.startDamage);
                        if (TUIAllDmgTextEnemy != null) TUIAllDmgTextEnemy.text = HudFormat.N0(bl.playerDamage[1 - me] - BattleLine.startDamage);
                    }
                }
            }
            yield return null;
        }
    }
}
