using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>Matchmaking, as the match sees it: the duel's kind, the bonus and the player's relay properties.</summary>
public partial class MatchMaking
{
    /// <summary>The running duel is ranked.</summary>
    static readonly WorldLocal<bool> serverRankedLocal = new();
    public static bool serverRanked { get => serverRankedLocal.Value; set => serverRankedLocal.Value = value; }
    /// <summary>The double bonus is available.</summary>
    static readonly WorldLocal<bool> bonusActiveLocal = new();
    public static bool bonusActive { get => bonusActiveLocal.Value; set => bonusActiveLocal.Value = value; }
    /// <summary>A matchmaking search has been started in this run.</summary>
    static readonly WorldLocal<bool> matchingStartedOnceLocal = new();
    public static bool matchingStartedOnce { get => matchingStartedOnceLocal.Value; set => matchingStartedOnceLocal.Value = value; }

    public static class Duel
    {
        public static class leaderboardPFClassic
        {
            /// <summary>Own classic board score.</summary>
            static readonly WorldLocal<int> playerScoreLocal = new();
            public static int playerScore { get => playerScoreLocal.Value; set => playerScoreLocal.Value = value; }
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
