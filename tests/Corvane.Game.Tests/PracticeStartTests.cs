/*
 * Runs MatchMaking.StartAIPractice and checks the state that the loaded match finds. The choices
 * and results travel through statics (UseR, AI, BattleLine, Relay.Current) and Prefs, so the tests
 * set them beforehand and put AI.On back in a finally block. The start takes effect over host
 * steps: without a connection one step is enough, while a connected relay must first reach its
 * disconnected state.
 */
using Corvane.Engine;
using Corvane.Platform;
using Corvane.RelayHost;

namespace Corvane.Game.Tests;

/// <summary>Matchmaking's practice start: offline room, match statics, streak, and a live connection closed first.</summary>
public class PracticeStartTests
{
    /// <summary>
    /// Accepts whatever ticket it is given and uses the text for both values of the user, so the
    /// relay test needs no account service.
    /// </summary>
    sealed class Tickets : ITicketVerifier
    {
        public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct) => Task.FromResult<VerifiedUser?>(new VerifiedUser(ticket, ticket));
    }

    [Fact]
    public void PracticeLoadsTheDuelMapInAnOfflineRoomWithTheMatchStatics()
    {
        using var env = new CoreTestEnv();
        try
        {
            env.CreateUser();
            Prefs.SetInt(AISelectionUI.CurrentKey(2, 1), 3);
            // These three values are left as a ranked duel would leave them, so the checks below
            // prove that the practice start resets them.
            MatchMaking.serverRanked = true;
            PFLogin.eloEnemy = 1200;
            BattleLine.yourId = 1;
            EngineRandom.InitState(7);
            MatchMaking.StartAIPractice(2, 1);
            env.Host.Step();

            Assert.NotNull(Globals.SP);
            Assert.True(AI.On);
            Assert.NotNull(AI.SP);
            Assert.IsType<OfflineRelay>(Relay.Current);
            Assert.Equal((2, 1, 3), (AI.MapComplexity, AI.AISkillLevel, AI.CurrentStreak));
            // The default of -1 tells a stored 0 from a missing key. The streak of 3 has moved to
            // AI.CurrentStreak by now.
            Assert.Equal(0, Prefs.GetInt(AISelectionUI.CurrentKey(2, 1), -1));
            Assert.InRange(UseR.seeddifficulty, 41, 58);
            Assert.InRange(UseR.Seed, 1, 9999);
            Assert.Equal(UseR.Seed, Relay.Current.RoomProperties[MatchMaking.RpSeed]);
            Assert.Equal((UseR.GameModes.multiPlayer, false), (UseR.gameMode, UseR.GameModeClassicMultiplayer));
            Assert.Equal(("AI", 0, -1, false), (BattleLine.EnemyName, BattleLine.yourId, PFLogin.eloEnemy, MatchMaking.serverRanked));
            Assert.Equal("AI", BattleLine.EnemyBackendId);
            // the duel rating board is the played board, as in a duel, and the match start keeps it
            Assert.Equal(PFLogin.EloStatistic, PFLeaderboard.playedLeaderboard?.LeaderBoardName);
            Assert.Same(MatchMaking.Duel.leaderboardPF, PFLeaderboard.playedLeaderboard);
        }
        finally { AI.On = false; }
    }

    [Fact]
    public void APracticeMapDoesNotDependOnTheBoardVersionPlayedBefore()
    {
        // Builds the same seed and difficulty in a new environment and returns tower costs and map
        // as one string, so a difference in either fails the comparison.
        string Map(bool oldBoardBefore)
        {
            using var env = new CoreTestEnv();
            try
            {
                env.CreateUser();
                UseR.previosVersionMapGen = oldBoardBefore;
                MatchMaking.StartAIPractice(1, 0, seed: 41, difficulty: 30);
                env.Host.Step();
                return string.Join(",", Globals.SP!.towercosts) + MapLoadSave.ToJson(MapLoadSave.GetSaveFormat());
            }
            finally { AI.On = false; }
        }
        Assert.Equal(Map(false), Map(true));
    }

    [Fact]
    public void AConnectedRelayIsLeftBeforeThePracticeMatchLoads()
    {
        using var env = new CoreTestEnv();
        RelayLog.Quiet = true;
        // Port 0 lets the system choose a free port, which is why the client reads server.Port
        // after Start.
        using var server = new RelayServer(new RelaySettings { Port = 0, CountsIntervalMs = 0 }, new Tickets());
        using var client = new RelayClient("Player");
        try
        {
            server.Start();
            env.CreateUser();
            client.Connect("127.0.0.1", server.Port, "player");
            Relay.Current = client;
            var sw = System.Diagnostics.Stopwatch.StartNew();
            // Client and server are both pumped from this thread, so the handshake needs a Poll of
            // each per round.
            while (!client.IsConnectedAndReady && sw.ElapsedMilliseconds < 20000) { client.Poll(); server.Poll(); Thread.Sleep(1); }
            Assert.True(client.IsConnectedAndReady, "not connected");

            MatchMaking.StartAIPractice(0, 0, seed: 5, difficulty: 10);
            Assert.Null(Globals.SP); // still waiting for the disconnection
            sw.Restart();
            while (Globals.SP == null && sw.ElapsedMilliseconds < 20000) { env.Host.Step(); server.Poll(); Thread.Sleep(1); }

            Assert.NotNull(Globals.SP);
            Assert.Equal(RelayClientState.Disconnected, client.State);
            Assert.IsType<OfflineRelay>(Relay.Current);
            Assert.Equal(5, UseR.Seed);
        }
        finally
        {
            AI.On = false;
            // Runs before the using variables are disposed, so the static does not keep pointing
            // at a disposed client.
            Relay.Current = new OfflineRelay();
        }
    }
}
