using Corvane.Platform;

namespace Corvane.Game;

/// <summary>Matchmaking, as the match sees it: the duel's kind, the bonus and the player's relay properties.</summary>
public class MatchMaking
{
    /// <summary>The running duel is ranked.</summary>
    public static bool serverRanked;
    /// <summary>The double bonus is available.</summary>
    public static bool bonusActive;
    /// <summary>A matchmaking search has been started in this run.</summary>
    public static bool matchingStartedOnce;

    public static class Duel
    {
        public static class leaderboardPFClassic
        {
            /// <summary>Own classic board score.</summary>
            public static int playerScore;
        }
    }

    /// <summary>Writes "t&lt;type&gt;" for every tower type whose level is not 1 into the local player's properties.</summary>
    public static void SetPlayerServerHashtable()
    {
        var types = UseR.SP?.towerTypes;
        if (types == null) return;
        var props = new Dictionary<string, object>();
        for (int i = 0; i < types.Length; i++)
            if (types[i].towerLevel != 1) props["t" + i] = types[i].towerLevel;
        Relay.Current.SetLocalPlayerProperties(props);
    }
}
