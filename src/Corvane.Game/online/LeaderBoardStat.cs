namespace Corvane.Game;

/// <summary>One board row.</summary>
public class LeaderBoardStat
{
    public enum Kind { entry, own, around }

    public int rank;
    public int score;
    public string playFabId = "";
    public string name = "";
    /// <summary>The player's pixel avatar string ("" when none).</summary>
    public string avatar = "";
    public Kind kind;
    /// <summary>The row's animation when it first shows ("PersonalRecord", "NewDamage", "NewOnBoard"), "" = none.</summary>
    public string triggerAnim = "";
}
