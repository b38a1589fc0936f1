using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

public partial class TowerWeapon
{
    /// <summary>
    /// The tower's first-frame bonuses: its owner's account level of the kind, then the damage and range
    /// areas under it (<paramref name="d"/>, <paramref name="r"/>). A range area adds r world units.
    /// </summary>
    public void SetTowerBonuses(Towerinfo info, float d, float r)
    {
        int level = OwnerLevel(info);
        rangebonusSkillLevel = TowerLevelBonus.TowerBonusRange(level, towertype);
        damagebonusSkillLevel = TowerLevelBonus.TowerBonusDmg(level, towertype);
        if (d > 0f)
        {
            damage = basedamage * (d / 10f + damagebonusSkillLevel);
            damagebonusfield = d / 10f + 1f;
        }
        else damage = basedamage * damagebonusSkillLevel;
        baseDamageWithFieldBonus = damage;
        if (rangeCollider != null)
        {
            if (r > 0f)
            {
                rangebonusfield = r;
                float sx = transform.localScale.X;
                rangeCollider.radius = rangeCollider.radius * rangebonusSkillLevel + r / (sx != 0f ? sx : 1f);
            }
            else rangeCollider.radius *= rangebonusSkillLevel;
            baseRangeWithFieldBonus = rangeCollider.radius;
        }
    }

    // The local player's level of the kind; in relay games the opponent's towers take the opponent's ("t<type>", 1 when absent).
    int OwnerLevel(Towerinfo info)
    {
        var types = UseR.SP?.towerTypes;
        bool own = UseR.gameMode != UseR.GameModes.multiPlayer || !info.AIOwned;
        if (own) return types != null && towertype >= 0 && towertype < types.Length ? types[towertype].towerLevel : 1;
        foreach (var p in Relay.Current.PlayerList)
        {
            if (ReferenceEquals(p, Relay.Current.LocalPlayer)) continue;
            if (p.CustomProperties.TryGetValue("t" + towertype, out var v) && v is int l) return l;
        }
        return 1;
    }
}
