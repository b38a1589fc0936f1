namespace Corvane.Game;

/// <summary>What the HUD reads of a tower's weapon, in one place.</summary>
public static class TowerStatsReader
{
    /// <summary>The tower's weapon, or none (blockers, rocks).</summary>
    public static TowerWeapon? WeaponOf(Towerinfo? t) => t != null ? t.GetComponent<TowerWeapon>() : null;

    /// <summary>The weapon's base damage and range with the field bonus; none for a tower without a weapon.</summary>
    public static (float damage, float range)? BaseFigures(Towerinfo t)
        => WeaponOf(t) is { } w ? (w.baseDamageWithFieldBonus, w.baseRangeWithFieldBonus) : null;

    /// <summary>The range radius on the map: the range circle's radius times the tower's scale.</summary>
    public static float RangeRadius(Towerinfo t, TowerWeapon w)
        => w.rangeCollider != null ? w.rangeCollider.radius * t.transform.localScale.X : 0f;
}
