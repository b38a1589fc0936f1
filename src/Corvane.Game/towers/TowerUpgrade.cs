namespace Corvane.Game;

/// <summary>
/// What one counted upgrade level does to a weapon's numbers, kept free of scene state so that the
/// controls, the relay receivers and the stats panel compute exactly the same values.
/// Single precision, like the weapon values.
/// </summary>
public static class TowerUpgrade
{
    /// <summary>Upgrade kind codes carried by the relay calls.</summary>
    public const int Base = 0, DamagePath = 1, RangePath = 2;

    /// <summary>
    /// Damage at the given levels: 15 % per base level, compounded, over the damage with its tile and
    /// account bonuses, plus the unupgraded damage with bonuses once more per damage path level.
    /// A hugged tower holds three times the value, so that the hug's closing division gives it back.
    /// </summary>
    public static float Damage(float basedamage, float damagebonusfield, float damagebonusSkillLevel,
        int upgradeLevel, int upgradeDamageLevel, float baseDamageWithFieldBonus, bool hugged)
    {
        float d = basedamage * (damagebonusfield + damagebonusSkillLevel - 1f) * MathF.Pow(1.15f, upgradeLevel)
            + baseDamageWithFieldBonus * Math.Max(0, upgradeDamageLevel);
        return hugged ? d * 3f : d;
    }

    /// <summary>Reload time after one more base level (compounded).</summary>
    public static float ReloadAfterLevel(float reloadTime) => reloadTime / 1.1f;

    /// <summary>Turning speed after one more base level: 2.5 % of the template's speed, not compounded.</summary>
    public static float TurnSpeedAfterLevel(float turnspeed, float turnspeedOrg) => turnspeed + turnspeedOrg / 40f;

    /// <summary>Range radius after one more range path level: 9 % of the unupgraded range with bonuses.</summary>
    public static float RangeAfterLevel(float radius, float baseRangeWithFieldBonus) => radius + baseRangeWithFieldBonus * 0.09f;

    /// <summary>The angle tower's aim after one turn: a quarter turn on, 270 wraps to 0.</summary>
    public static float TurnAngle(float angle) => (angle + 90f) % 360f;

    /// <summary>Price of the next level of an advanced path that stands at <paramref name="pathLevel"/>.</summary>
    public static int PathPrice(int upgradeLevel, int pathLevel) => TowerUI.upgradecost(upgradeLevel + Math.Max(0, pathLevel));

    /// <summary>What buying base levels from <paramref name="from"/> up to <paramref name="to"/> costs.</summary>
    public static int BaseLevelsPrice(int from, int to)
    {
        int sum = 0;
        for (int l = from; l < to; l++) sum += TowerUI.upgradecost(l);
        return sum;
    }
}
