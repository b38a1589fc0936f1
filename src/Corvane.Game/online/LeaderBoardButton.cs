using Corvane.Engine;

namespace Corvane.Game;

/// <summary>A board row's button; here the acceptance of a challenge.</summary>
public class LeaderBoardButton : Component
{
    public PFLeaderboard? leaderboard;
    public LeaderBoardStat? stat;

    /// <summary>
    /// Takes the challenger's read-only data: "ChallangeModMap" (a map string) and "ChallangeMod"
    /// ("wins:losses:bestWave:mapId"). Missing or malformed data shows a warning and changes nothing.
    /// </summary>
    public bool AcceptChallenge(IReadOnlyDictionary<string, string> readOnlyData)
    {
        if (!readOnlyData.TryGetValue("ChallangeModMap", out var map) || !readOnlyData.TryGetValue("ChallangeMod", out var rec))
        {
            Warning.SP?.ShowError("This challenge is not available", 5f, true, false);
            return false;
        }
        var parts = rec.Split(':');
        if (parts.Length != 4 || !int.TryParse(parts[0], out int wins) || !int.TryParse(parts[1], out int loss)
            || !int.TryParse(parts[2], out int bestWave) || !int.TryParse(parts[3], out int mapId) || string.IsNullOrEmpty(map))
        {
            Log.Warning("Challenge record unreadable: " + rec.Length + " characters");
            Warning.SP?.ShowError("This challenge is not available", 5f, true, false);
            return false;
        }
        ChallangeMapGen.map = map;
        ChallangeMapGen.wins = wins;
        ChallangeMapGen.loss = loss;
        ChallangeMapGen.bestWave = bestWave;
        ChallangeMapGen.mapId = mapId;
        ChallangeMapGen.stateOfChallenged = stat;
        UseR.ChallangeMod = UseR.ChallangeModes.challangeAccepted;
        leaderboard?.StartGame();
        return true;
    }
}
