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
        /// <summary>The player's classic rating before any classic match, where the backend starts it too.</summary>
        public const int ClassicRatingStart = 1000;

        /// <summary>
        /// The duel rating board (the menu's rating tab, made here when no menu has made it): the board of a
        /// duel and of a practice match.
        /// </summary>
        public static PFLeaderboard leaderboardPF => PFLeaderboard.ForMenu(PFLogin.EloStatistic, b =>
        {
            b.oneTry = false;
            b.canLooseScore = true;
            b.hasStartButton = false;
        });

        /// <summary>
        /// The classic rating board: its own row is the player's classic rating (its <c>playerScore</c>). Made on
        /// first use, it lives across scenes like the menu's boards, so the login and the menu read it.
        /// </summary>
        public static PFLeaderboard leaderboardPFClassic => PFLeaderboard.ForMenu(PFLogin.EloClassicStatistic, b =>
        {
            b.canLooseScore = true;
            b.oneTry = false;
            b.hasStartButton = false;
            b.titleString = "Classic rating";
            b.playerScore = ClassicRatingStart;
        });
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
