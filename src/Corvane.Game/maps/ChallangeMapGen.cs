namespace Corvane.Game;

/// <summary>The challenge in play: the challenger's map string and record.</summary>
public class ChallangeMapGen
{
    public static string map = "";
    public static int wins;
    public static int loss;
    public static int bestWave;
    public static int mapId;
    /// <summary>The challenger's board row.</summary>
    public static LeaderBoardStat? stateOfChallenged;
    /// <summary>Seed difficulty forced on a challenge set-up; -1 draws one.</summary>
    public static int overRideDiff = -1;
}
