namespace Corvane.Game;

/// <summary>The last duel reward, as its display shows it.</summary>
public class DuelReward
{
    public static int coinReward;
    public static int xpReward;
}
