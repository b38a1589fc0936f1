using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>Classic rooms through a real relay: searching, the waiting list, the master's start and departures.</summary>
public class ClassicRoomTests
{
    [Fact]
    public void ASearchOpensARoomTheNextJoinsAndTheMastersStartTakesBothIntoOneMatch()
    {
        using var f = new ClassicRoomFixture(3);
        var (a, b, late) = (f.players[0], f.players[1], f.players[2]);
        a.Run(() => MatchMaking.Duel.leaderboardPFClassic.playerScore = 1200);
        b.Run(() => MatchMaking.Duel.leaderboardPFClassic.playerScore = 900);
        // nobody's room to join: the search opens its own, then the next search joins it
        a.Run(() => MatchMaking.ClassicButton("127.0.0.1", f.server.Port));
        f.Until(() => a.relay.InRoom, "the first room");
        Assert.Equal("Leave", a.Search.startClassicText);
        b.Run(() => MatchMaking.ClassicButton("127.0.0.1", f.server.Port));
        f.Until(() => b.relay.InRoom && a.relay.PlayerList.Count == 2, "the second player in the first room");
        Assert.Equal(a.relay.CurrentRoom!.Name, b.relay.CurrentRoom!.Name);
        // the room closed when its second player came: a later search opens a room of its own
        f.Settle();
        late.Run(() => MatchMaking.ClassicButton("127.0.0.1", f.server.Port));
        f.Until(() => late.relay.InRoom, "the late player's room");
        Assert.NotEqual(a.relay.CurrentRoom!.Name, late.relay.CurrentRoom!.Name);

        // the list: both players, their classic ratings and marks; one ready of two waits
        f.Until(() => b.Search.classicRows.Count == 2, "two rows");
        Assert.Equal(new[] { ("p0", 1200, false), ("p1", 900, true) }, b.Search.classicRows.Select(r => (r.name, r.score, r.mine)));
        a.Run(() => a.Search.SetReady());
        f.Settle(2500);
        Assert.False(a.Search.classicStarted || b.Search.classicStarted);
        Assert.Equal(new[] { true, false }, b.Search.classicRows.Select(r => r.ready));

        // two of two: the master publishes the start and both write the same match settings and load it
        b.Run(() => b.Search.SetReady());
        f.Until(() => a.Run(() => Globals.SP) != null && b.Run(() => Globals.SP) != null, "both matches loaded");
        foreach (var p in new[] { a, b })
            p.Run(() =>
            {
                Assert.True(UseR.GameModeClassicMultiplayer);
                Assert.Equal(UseR.GameModes.multiPlayer, UseR.gameMode);
                Assert.Equal((0, "-1", "Best Opponent", 2100), (BattleLine.yourId, BattleLine.EnemyBackendId, BattleLine.EnemyName, PFLogin.eloEnemy));
                Assert.False(AI.On || MatchMaking.serverRanked);
                Assert.Same(MatchMaking.Duel.leaderboardPFClassic, PFLeaderboard.playedLeaderboard);
            });
        Assert.Equal(a.Run(() => (Globals.SP!.seed, Globals.SP.seedDifficulty)), b.Run(() => (Globals.SP!.seed, Globals.SP.seedDifficulty)));
        Assert.Equal(a.relay.RoomProperties[MatchMaking.RpSeed], a.Run(() => UseR.Seed));
        Assert.False(late.Search.classicStarted);
        // the card they come back to offers a new search
        Assert.Equal(("Join", "Join"), (a.Search.startClassicText, b.Search.startClassicText));
    }

    [Fact]
    public void ANewAccountsNameReachesTheRoomAsSoonAsItComes()
    {
        using var f = new ClassicRoomFixture(2);
        var (a, b) = (f.players[0], f.players[1]);
        // a new account: logged in, its name still on the way, its client made with the stand-in
        a.Run(() => { PFLogin.PlayerName = ""; a.relay.NickName = "Player"; });
        f.GatherInOneRoom();
        f.Until(() => b.Search.classicRows.Count == 2, "two rows");
        Assert.Contains("Player", b.Search.classicRows.Select(r => r.name));
        a.Run(() => PFLogin.PlayerName = "Hazel 688");
        f.Until(() => b.Search.classicRows.Any(r => r.name == "Hazel 688"), "the new name in the other's list");
        Assert.Equal("Hazel 688", b.relay.PlayerList.Single(p => p.ActorNumber == a.relay.LocalPlayer.ActorNumber).NickName);
    }

    [Fact]
    public void APlayerLeavingBeforeTheStartStopsEveryOthersSearch()
    {
        using var f = new ClassicRoomFixture(3);
        f.GatherInOneRoom();
        var gone = f.players[2];
        gone.Run(() => gone.Search.ClassicButton());
        foreach (var p in f.players.Take(2))
            f.Until(() => !p.relay.InRoom && !p.Run(() => MatchMaking.classicMode), p.name + " stopped");
        foreach (var p in f.players.Take(2))
        {
            Assert.Equal("Error: Player p2 left.", p.Banner);
            Assert.Equal(("Join", false), (p.Search.startClassicText, p.Search.online));
            Assert.Empty(p.Search.classicRows);
        }
    }

    [Fact]
    public void OnlyTheMasterStartsAndWhatPlayersDeclareIsCutCleanedAndClamped()
    {
        using var f = new ClassicRoomFixture(3);
        f.GatherInOneRoom();
        var (master, other, odd) = (f.players[0], f.players[1], f.players[2]);
        Assert.True(master.relay.IsMasterClient);
        // a player that is not the master cannot publish the start
        other.relay.SetRoomProperty(MatchMaking.RpClassicStart, true);
        // an odd player: a name with markup and a control character, an absurd rating, a ready flag that is not a flag
        odd.Run(() => PFLogin.PlayerName = "<b>" + new string('x', 26) + "\u0007");
        odd.relay.SetLocalPlayerProperties(new Dictionary<string, object> { [MatchMaking.RpElo] = int.MaxValue, [MatchMaking.RpReady] = "true", [MatchMaking.RpWonLastClassic] = 1 });
        f.Settle(2500);
        Assert.DoesNotContain(f.players, p => p.Search.classicStarted);
        var row = master.Search.classicRows.Single(r => r.backendId == "id-p2");
        Assert.Equal((false, false, MatchMaking.RatingMax), (row.ready, row.lastWinner, row.score));
        Assert.Equal("\u2039b\u203A" + new string('x', 26), row.name);
    }
}
