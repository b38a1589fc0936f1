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
    /// <summary>The next challenge map's grid size; -1 leaves the size to the seed.</summary>
    public static Corvane.Engine.Vector2Int overRideSize = new(-1, -1);
    /// <summary>Rock density of the next challenge map; -1 leaves it to the seed.</summary>
    public static int overRideRocks = -1;
    /// <summary>Checkpoints between start and finish of the next challenge map; -1 leaves them to the seed.</summary>
    public static int overRideCheckpoints = -1;
}
