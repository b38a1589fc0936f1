using Corvane.Engine;
using System.Globalization;

namespace Corvane.Game;

/// <summary>
/// Turns the player's account level of a tower kind into damage and range factors.
/// Single precision throughout, like the weapon values they scale.
/// </summary>
public static class TowerLevelBonus
{
    /// <summary>Percent the damage factor approaches.</summary>
    static readonly WorldLocal<float> damageMaxBonusLocal = new(() => 20f);
    public static float damageMaxBonus { get => damageMaxBonusLocal.Value; set => damageMaxBonusLocal.Value = value; }
    /// <summary>Percent the range factor approaches.</summary>
    static readonly WorldLocal<float> rangeMaxBonusLocal = new(() => 15f);
    public static float rangeMaxBonus { get => rangeMaxBonusLocal.Value; set => rangeMaxBonusLocal.Value = value; }

    /// <summary>Damage factor at account level <paramref name="lvl"/>; rises at every even level.</summary>
    public static float TowerBonusDmg(int lvl, int type = 0)
    {
        float a = 20f;
        for (int i = 1; i <= lvl - 1; i += 2) a = a + a / -10f;
        return (20f - a) / 100f + 1f;
    }

    /// <summary>Range factor at account level <paramref name="lvl"/>; rises at every odd level from 3.</summary>
    public static float TowerBonusRange(int lvl, int type = 0)
    {
        float a = 15f;
        for (int i = 2; i <= lvl - 1; i += 2) a = a + a * -0.125f;
        return (15f - a) / 100f + 1f;
    }

    /// <summary>The damage share the level after <paramref name="lvl"/> adds (0.018 = 1.8 %).</summary>
    public static float NextTowerBonusDmg(int lvl, int type = 0)
    {
        if (lvl <= 0) return 0f;
        float b = 20f, x = 0f;
        for (int i = 1; i <= lvl; i += 2)
        {
            b = b - b / 10f;
            x = b / 10f;
        }
        return x / 100f;
    }

    /// <summary>The range share the level after <paramref name="lvl"/> adds.</summary>
    public static float NextTowerBonusRange(int lvl, int type = 0)
    {
        if (lvl <= 0) return 0f;
        float b = 15f, x = 0f;
        for (int i = 2; i <= lvl; i += 2)
        {
            b = b - b * 0.125f;
            x = b * 0.125f;
        }
        return x / 100f;
    }

    public static string TowerBonusNextText(int lvl, int type = 0)
    {
        if (lvl % 2 == 1)
            return "Damage +" + DecimalDisplay(NextTowerBonusDmg(lvl, type) * 100f, 2) + "%";
        return "Range +" + DecimalDisplay(NextTowerBonusRange(lvl, type) * 100f, 2) + "%";
    }

    /// <summary>
    /// About <paramref name="decimals"/> significant digits: leading digits before the point count
    /// against the decimals, zeros right after the point do not.
    /// </summary>
    public static string DecimalDisplay(float value, int decimals)
    {
        var inv = CultureInfo.InvariantCulture;
        string s = value.ToString(inv);
        int n = 0, z = 0;
        int point = s.IndexOf('.');
        int end = point < 0 ? s.Length : point;
        for (int i = 0; i < end; i++)
            if (s[i] != '0') n++;
        if (point >= 0)
            for (int i = point + 1; i < s.Length && s[i] == '0'; i++) z++;
        if (decimals - n > 0)
            return value.ToString("N" + (decimals + z - n).ToString(inv), inv);
        return value.ToString("N0", inv);
    }
}
