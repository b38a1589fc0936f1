using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The last duel reward, as its display shows it.</summary>
public class DuelReward
{
    static readonly WorldLocal<int> coinRewardLocal = new();
    public static int coinReward { get => coinRewardLocal.Value; set => coinRewardLocal.Value = value; }
    static readonly WorldLocal<int> xpRewardLocal = new();
    public static int xpReward { get => xpRewardLocal.Value; set => xpRewardLocal.Value = value; }

    /// <summary>How many items fly in for a reward: ⌊xp^0.7⌋ experience items and ⌊coins^0.54⌋ coins.</summary>
    public static (int xpItems, int coinItems) Items(int xp, int coins) =>
        ((int)MathF.Floor(MathF.Pow(Math.Max(0, xp), 0.7f)), (int)MathF.Floor(MathF.Pow(Math.Max(0, coins), 0.54f)));
}
