using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// What a counted upgrade level does to the tower (level label, look, effect, replay record) and the
/// tower's relay calls that keep both players' copies at the same levels. The callers raise the level
/// counters first; the appliers here never change them, except where a relay call brings a level.
/// </summary>
public partial class Towerinfo
{
    /// <summary>The level label beside the tower; exists from the first applied level on.</summary>
    public TextLabel? lvlTextPro;

    static readonly Color DamagePathColor = new(1f, 0.75f, 0.1f);
    static readonly Color RangePathColor = new(0f, 0.75f, 1f);

    static bool RelayGame => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;
    static int MaxLevel => Globals.SP?.upgradesmaxpossible ?? 15;

    /// <summary>The tower's weapon; blockers and rocks have none.</summary>
    TowerWeapon? Weapon => GetComponentInChildren<TowerWeapon>();

    /// <summary>The damage the weapon holds at the tower's current levels.</summary>
    public float LevelDamage(TowerWeapon w) => TowerUpgrade.Damage(w.basedamage, w.damagebonusfield, w.damagebonusSkillLevel,
        upgradeLevel, upgradeDamageLevel, w.baseDamageWithFieldBonus, w.STtowerhug);

    void WeaponBaseLevel()
    {
        var w = Weapon;
        if (w == null) return;
        w.damage = LevelDamage(w);
        w.reloadTime = TowerUpgrade.ReloadAfterLevel(w.reloadTime);
        w.firepausetime = MathF.Min(w.reloadTime, w.firepausetime);
        w.turnspeed = TowerUpgrade.TurnSpeedAfterLevel(w.turnspeed, w.turnspeedOrg);
        if (upgradeLevel >= 1) w.ShootAnimGen(false);
    }

    void WeaponDamageLevel()
    {
        var w = Weapon;
        if (w == null) return;
        w.damage = LevelDamage(w);
        w.ShootAnimGen(false);
    }

    void WeaponRangeLevel()
    {
        var w = Weapon;
        if (w?.rangeCollider == null) return;
        w.rangeCollider.radius = TowerUpgrade.RangeAfterLevel(w.rangeCollider.radius, w.baseRangeWithFieldBonus);
        w.ShootAnimGen(false);
    }

    void WeaponTurnAngle()
    {
        var w = Weapon;
        if (w != null) w.angleTowerTargetAngle = TowerUpgrade.TurnAngle(w.angleTowerTargetAngle);
    }

    /// <summary>Applies the base level now held in <see cref="upgradeLevel"/>.</summary>
    public void Upgrade()
    {
        WeaponBaseLevel();
        if (upgradeLevel >= 1) UpgradeAnimation();
        LevelLabel(upgradeLevel == 0 ? "" : upgradeLevel.ToString(), Color.white);
        var g = Globals.SP;
        if (lvlTextPro != null && g != null && !g.advancedTowerUpgrades && upgradeLevel == g.upgradesmaxpossible)
            lvlTextPro.color = Color.green;
        LevelApplied();
    }

    /// <summary>Applies the damage path level now held in <see cref="upgradeDamageLevel"/>.</summary>
    public void UpgradeDamage()
    {
        WeaponDamageLevel();
        LevelLabel((upgradeLevel + upgradeDamageLevel).ToString(), DamagePathColor);
        ShiftTiledMaterials();
        UpgradeAnimation();
        LevelApplied();
    }

    /// <summary>Applies one range path level.</summary>
    public void UpgradeRange()
    {
        WeaponRangeLevel();
        LevelLabel((upgradeLevel + upgradeRangeLevel).ToString(), RangePathColor);
        ShiftTiledMaterials();
        UpgradeAnimation();
        LevelApplied();
    }

    static bool TiledUpgradeLook => UseR.SP?.skinPackLoaded?.upgradeMaterialTiled == true;

    /// <summary>A tiled skin shows the base level by the row of its texture (each tower on its own material copy).</summary>
    void ShiftTiledMaterials()
    {
        var g = Globals.SP;
        if (!TiledUpgradeLook || g == null || g.upgradesmaxpossible <= 0) return;
        var offset = new Vector2(0f, (float)upgradeLevel / g.upgradesmaxpossible - 0.5f);
        if (meshTop != null) meshTop.material.mainTextureOffset = offset;
        if (meshBase != null) meshBase.material.mainTextureOffset = offset;
    }

    // A weapon's animator gets its trigger with the attack speed; a tower without one still shows the level.
    void UpgradeAnimation()
    {
        if (Weapon == null) GetComponentInChildren<Animator>()?.SetTrigger("Upgrade");
    }

    void LevelLabel(string text, Color color)
    {
        if (lvlTextPro == null)
        {
            var pos = transform.position;
            var go = new GameObject("LevelLabel", new Vector3(pos.X + 0.54f, pos.Y, pos.Z - 0.021f), transform);
            lvlTextPro = go.AddComponent<TextLabel>(l => l.fontSize = 0.25f);
            // A level bought while the wave holds towers at base speed shows that on the new label too.
            var g = Globals.SP;
            var spawner = Spawner.SP;
            if (g != null && g.STbasetowerspeed && spawner != null)
            {
                var marker = spawner.STtowerSpeedDown != null ? Instantiate(spawner.STtowerSpeedDown, transform) : new GameObject("STtowerSpeedDown");
                marker.transform.SetParent(transform, false);
                spawner.effectsForWave.Add(marker);
            }
        }
        lvlTextPro.text = text;
        lvlTextPro.color = color;
    }

    void LevelApplied()
    {
        upgraded = true;
        var effect = TowerUI.SP?.towerUpgradePrefab;
        if (UseR.gameMode != UseR.GameModes.replay && effect != null) Instantiate(effect, transform);
        Replay.SP?.TowerChanged(this);
    }

    // ---------------------------------------------------------------- relay calls

    /// <summary>Sends the level just counted to every player, this client at once.</summary>
    public void CmdUpgrade(int upType) => TowerRelay.Send(this, "RpcUpgrade", RpcTarget.All, upType);

    /// <summary>Removes the tower on every client; a rock goes through the duel protocol's rock sale.</summary>
    public void CmdDelete()
    {
        if (type < 0)
        {
            if (NetworkmServer.SP != null) NetworkmServer.SP.SendSellRock(mainTile.x, mainTile.y);
            else Delete(false);
            return;
        }
        // A tower made through the relay is destroyed through it, so the room's cache forgets it and a
        // player who was away (or joins later) does not get it back.
        var r = Relay.Current;
        if (viewId != 0 && r.InRoom && r is RelayClient && OwnedBy(r.LocalPlayer))
        {
            r.NetworkDestroy(viewId);
            RpcDelete();
            return;
        }
        TowerRelay.Send(this, "RpcDelete", RpcTarget.All);
    }

    /// <summary>Turns an angle tower a quarter turn here and, in relay games, on the other copy.</summary>
    public void CmdSpecialButton()
    {
        if (type != 6) return;
        WeaponTurnAngle();
        if (RelayGame) TowerRelay.Send(this, "RpcSpecialButton", RpcTarget.Others);
    }

    /// <summary>After the opponent re-entered: sends this tower's levels so the lower side climbs to the higher.</summary>
    public void CmdUpgradeCatchUp()
    {
        if (upgradeLevel == 0) return;
        TowerRelay.Send(this, "RpcUpgradeCatchUp", RpcTarget.Others, TowerUpgrade.Base, upgradeLevel, !isMineBuilt);
        if (upgradeDamageLevel > 0) TowerRelay.Send(this, "RpcUpgradeCatchUp", RpcTarget.Others, TowerUpgrade.DamagePath, upgradeDamageLevel, !isMineBuilt);
        if (upgradeRangeLevel > 0) TowerRelay.Send(this, "RpcUpgradeCatchUp", RpcTarget.Others, TowerUpgrade.RangePath, upgradeRangeLevel, !isMineBuilt);
    }

    public void RpcUpgrade(int upType)
    {
        if (isMineBuilt)
        {
            // The owner's controls have counted the level already.
            switch (upType)
            {
                case TowerUpgrade.Base: Upgrade(); break;
                case TowerUpgrade.DamagePath: if (upgradeDamageLevel >= 1) UpgradeDamage(); break;
                case TowerUpgrade.RangePath: if (upgradeRangeLevel >= 1) UpgradeRange(); break;
            }
            return;
        }
        // The other copy counts it here; the path choice is never sent, so its first level counts from 0.
        switch (upType)
        {
            case TowerUpgrade.Base:
                if (upgradeLevel >= MaxLevel) return;
                upgradeLevel += 1;
                Upgrade();
                break;
            case TowerUpgrade.DamagePath:
                if (upgradeRangeLevel >= 0) return; // one path per tower
                upgradeDamageLevel = Math.Max(0, upgradeDamageLevel) + 1;
                UpgradeDamage();
                break;
            case TowerUpgrade.RangePath:
                if (upgradeDamageLevel >= 0) return;
                upgradeRangeLevel = Math.Max(0, upgradeRangeLevel) + 1;
                UpgradeRange();
                RedrawRangeIfSelected();
                break;
        }
    }

    public void RpcDelete()
    {
        var ui = TowerUI.SP;
        if (ui != null && ui.selectedHighlightsTowers.Contains(this)) ui.Deselect(gameObject);
        Delete(false);
    }

    public void RpcSpecialButton()
    {
        if (type != 6) return;
        WeaponTurnAngle();
        RedrawRangeIfSelected();
    }

    /// <summary>A turn or a range level that arrives over the relay shows at once on the selected tower's range arc.</summary>
    void RedrawRangeIfSelected()
    {
        var ui = TowerUI.SP;
        if (ui != null && ui.selectedtower == gameObject) ui.rangeRender?.CreatePoints(this);
    }

    public void RpcUpgradeCatchUp(int upType, int lvl, bool isMine)
    {
        isMineBuilt = isMine;
        int own = upType switch
        {
            TowerUpgrade.Base => upgradeLevel,
            TowerUpgrade.DamagePath => upgradeDamageLevel,
            TowerUpgrade.RangePath => upgradeRangeLevel,
            _ => int.MinValue,
        };
        if (own == int.MinValue) return;
        switch (upType)
        {
            case TowerUpgrade.Base:
                lvl = Math.Min(lvl, MaxLevel);
                while (upgradeLevel < lvl)
                {
                    upgradeLevel += 1;
                    Upgrade();
                }
                break;
            case TowerUpgrade.DamagePath:
                if (upgradeRangeLevel >= 0) break;
                for (int l = Math.Max(0, upgradeDamageLevel) + 1; l <= lvl; l++)
                {
                    upgradeDamageLevel = l;
                    UpgradeDamage();
                }
                break;
            case TowerUpgrade.RangePath:
                if (upgradeDamageLevel >= 0) break;
                for (int l = Math.Max(0, upgradeRangeLevel) + 1; l <= lvl; l++)
                {
                    upgradeRangeLevel = l;
                    UpgradeRange();
                }
                break;
        }
        if (own > lvl) TowerRelay.Send(this, "RpcUpgradeCatchUp", RpcTarget.Others, upType, own, !isMineBuilt);

        var pack = UseR.SP?.skinPackLoaded;
        if (baseSprite != null && pack != null)
            baseSprite.sprite = Splat(isMineBuilt && !AIOwned ? pack.towerSplat : pack.towerSplatEnemy);
    }
}
