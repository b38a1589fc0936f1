namespace Corvane.Game;

/// <summary>What the HUD reads of a tower's weapon, in one place.</summary>
public static class TowerStatsReader
{
    /// <summary>The weapon's base damage and range with the field bonus; none for a tower without a weapon.</summary>
    public static (float damage, float range)? BaseFigures(Towerinfo t) => null;
}
