using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The last duel reward, as its display shows it.</summary>
public class DuelReward
{
    static readonly WorldLocal<int> coinRewardLocal = new();
    public static int coinReward { get => coinRewardLocal.Value; set => coinRewardLocal.Value = value; }
    static readonly WorldLocal<int> xpRewardLocal = new();
    public static int xpReward { get => xpRewardLocal.Value; set => xpRewardLocal.Value = value; }
}
