/*
 * Covers what clients on the master see and do: lobby lists, creating and joining by name, random
 * joins with filters, and the player and room counts. Each test builds its own RelayFixture, so
 * rooms and random choices do not leak between tests. Requests are refused in two ways: a false
 * return when the client itself declines, or a later callback with an error code when the server
 * does. The tests therefore assert the return value directly but poll with Until for the
 * callbacks.
 */
using Corvane.Platform;

namespace Corvane.RelayHost.Tests;

/// <summary>Lobbies, room lists, creating and joining rooms, random joins and the counts.</summary>
public class RelayLobbyTests
{
    /// <summary>
    /// Of the three room properties only "C0" is listed for the lobby, so "e" and "c" must never
    /// show up in a room list. With two seats, one joiner besides the host fills the room.
    /// </summary>
    static RelayRoomOptions Ranked(int elo) => new()
    {
        MaxPlayers = 2,
        CustomRoomProperties = new() { ["C0"] = elo, ["e"] = 0, ["c"] = "host-id" },
        PropsListedInLobby = new[] { "C0" },
    };

    /// <summary>
    /// The flag counts as well as the name: the random join test asks for "128" with false and
    /// finds none of these rooms.
    /// </summary>
    static readonly RelayLobby RankedLobby = new("128", true);

    [Fact]
    public void TheLobbyListsItsRoomsWithOnlyTheirLobbyVisibleKeysAndFollowsTheirChanges()
    {
        using var f = new RelayFixture();
        var (host, _) = f.Connect("h");
        // The room exists before the watcher enters the lobby, so it has to come with the first
        // list, not as a change.
        f.Create(host, "first", Ranked(1000), RelayLobby.Default);
        var (watcher, log) = f.Connect("w");
        watcher.JoinLobby(RelayLobby.Default);
        f.Until(() => log.Lists.Count == 1, "initial list");
        var row = Assert.Single(log.Lists[0]);
        Assert.Equal(("first", true, 1, 2), (row.Name, row.IsOpen, row.PlayerCount, row.MaxPlayers));
        Assert.Equal(new[] { "C0" }, row.Props.Keys.ToArray());

        // closed, then hidden, then gone: each is a delta for that room
        host.SetRoomOpen(false);
        // Waiting for each list before making the next change keeps one change per list, which is
        // what makes the fixed indexes below valid.
        f.Until(() => log.Lists.Count == 2, "closed delta");
        Assert.False(log.Lists[1][0].IsOpen);
        host.SetRoomVisible(false);
        f.Until(() => log.Lists.Count == 3, "hidden delta");
        // A hidden room is reported as removed although it still exists and its host is still
        // inside.
        Assert.True(log.Lists[2][0].RemovedFromList);
        var (second, _) = f.Connect("s");
        f.Create(second, "second");
        f.Until(() => log.Lists.Count == 4, "added delta");
        Assert.Equal(("second", false), (log.Lists[3][0].Name, log.Lists[3][0].RemovedFromList));
        second.LeaveRoom(false);
        // Leaving may produce more than one list, so the newest is inspected rather than a fixed
        // index. The fake clock stands still, so the row must go without waiting for a
        // time-to-live.
        f.Until(() => log.Lists.Count >= 5 && log.Lists[^1][0].RemovedFromList, "removed delta");
    }

    [Fact]
    public void AnEmptyLobbyStillSendsItsFirstList()
    {
        using var f = new RelayFixture();
        var (c, log) = f.Connect("a");
        c.JoinLobby(RelayLobby.Default);
        // The empty list matters because it tells a client that there are no rooms, as opposed to
        // no answer yet.
        f.Until(() => log.Has("list"), "list");
        Assert.Empty(log.Lists[0]);
        Assert.True(c.InLobby);
    }

    [Fact]
    public void CreateAndJoinRefusalsAndWhatTheJoinCarries()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        // Set before a room exists, so these values must be kept and carried into the room on
        // creation.
        a.SetLocalPlayerProperties(new Dictionary<string, object> { ["c"] = "A-id", ["C0"] = 1200 });
        f.Create(a, "duel", new RelayRoomOptions { MaxPlayers = 2 });
        // The client already sits in a room and refuses locally, with no callback to wait for. The
        // duplicate name below returns true instead, because only the server can know about it.
        Assert.False(a.CreateRoom("another", new RelayRoomOptions(), RelayLobby.Default));

        var (b, blog) = f.Connect("b");
        Assert.True(b.CreateRoom("duel", new RelayRoomOptions(), RelayLobby.Default));
        f.Until(() => blog.Has("createFailed GameIdAlreadyExists"), "duplicate name");
        Assert.False(b.InRoom);

        b.SetLocalPlayerProperties(new Dictionary<string, object> { ["c"] = "B-id", ["g"] = 60 });
        f.Join(b, "duel");
        // properties come with the join on both sides, on first sight
        var aSeenByB = b.PlayerList.Single(p => p.ActorNumber == 1);
        Assert.Equal(("nick-a", "A-id", 1200, "a"), (aSeenByB.NickName, aSeenByB.CustomProperties["c"], aSeenByB.CustomProperties["C0"], aSeenByB.UserId));
        f.Until(() => a.PlayerList.Count == 2, "host sees joiner");
        var bSeenByA = a.PlayerList.Single(p => p.ActorNumber == 2);
        Assert.Equal(("nick-b", "B-id", 60, "b"), (bSeenByA.NickName, bSeenByA.CustomProperties["c"], bSeenByA.CustomProperties["g"], bSeenByA.UserId));

        var (c, clog) = f.Connect("c");
        // The same client tries three rooms in a row, which also shows that a failed join leaves
        // it connected and able to ask again.
        c.JoinRoom("duel");
        f.Until(() => clog.Has("joinFailed GameFull"), "full");
        c.JoinRoom("nowhere");
        f.Until(() => clog.Has("joinFailed GameDoesNotExist"), "missing");
        var (d, _) = f.Connect("d");
        f.Create(d, "closed");
        d.SetRoomOpen(false);
        // The closing and the next join travel on different connections with no order between
        // them, so the closing gets time to reach the server first.
        f.Settle();
        c.JoinRoom("closed");
        f.Until(() => clog.Has("joinFailed GameClosed"), "closed");
    }

    [Fact]
    public void RandomJoinsFollowTheFilterTheLobbyAndTheRoomSize()
    {
        using var f = new RelayFixture();
        // The values sit on both sides of each bound: 976 and 1016 must match and 975 and 1017
        // must not, so BETWEEN includes its ends.
        foreach (var elo in new[] { 975, 976, 1016, 1017 })
        {
            var (h, _) = f.Connect("h" + elo);
            f.Create(h, "r" + elo, Ranked(elo), RankedLobby);
        }
        var (other, _) = f.Connect("classic");
        // This room has no "C0" and 100 seats, so the two-player searches must pass it by; it is
        // the target of the last one.
        f.Create(other, "big", new RelayRoomOptions { MaxPlayers = 100 }, RankedLobby);

        var joined = new HashSet<string>();
        for (int i = 0; i < 2; i++)
        {
            var (s, _) = f.Connect("s" + i);
            Assert.True(s.JoinRandomRoom(RankedLobby, 2, "C0 BETWEEN 976 AND 1016"));
            f.Until(() => s.InRoom, "random join");
            joined.Add(s.CurrentRoom!.Name);
        }
        // Each searcher fills the room it lands in, so the second must get the other one.
        // Comparing sets leaves the order to the random choice.
        Assert.Equal(new HashSet<string> { "r976", "r1016" }, joined);

        var (t, tlog) = f.Connect("t");
        t.JoinRandomRoom(RankedLobby, 2, "C0 BETWEEN 976 AND 1016");
        f.Until(() => tlog.Has("randomFailed NoRandomMatchFound"), "none left");
        // The filter lacks its AND, and that must be reported as a bad filter rather than as no
        // match.
        t.JoinRandomRoom(RankedLobby, 2, "C0 BETWEEN 976 1016");
        f.Until(() => tlog.Has("randomFailed InvalidFilter"), "bad filter");
        t.JoinRandomRoom(new RelayLobby("128", false), 2, "C0 < 99999");
        // The log already holds one such failure from the first search, so the second is
        // recognised by the count.
        f.Until(() => tlog.Events.Count(e => e == "randomFailed NoRandomMatchFound") == 2, "another lobby");
        // With no filter, the 100 seats alone select the room.
        t.JoinRandomRoom(RankedLobby, 100, null);
        f.Until(() => t.InRoom, "expected max players");
        Assert.Equal("big", t.CurrentRoom!.Name);
    }

    [Fact]
    public void TheSeededRandomChoiceRepeats()
    {
        // Each pick starts a new server with the same seed and the same five rooms in the same
        // order, so both runs must draw the same room.
        string Pick()
        {
            using var f = new RelayFixture(s => s.RandomSeed = 42);
            for (int i = 0; i < 5; i++)
            {
                var (h, _) = f.Connect("h" + i);
                f.Create(h, "room" + i, Ranked(1000), RankedLobby);
            }
            var (s, _) = f.Connect("s");
            s.JoinRandomRoom(RankedLobby, 2, "C0 < 99999");
            f.Until(() => s.InRoom, "joined");
            return s.CurrentRoom!.Name;
        }
        Assert.Equal(Pick(), Pick());
    }

    [Fact]
    public void CountsFollowConnectsRoomsAndLeaves()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        var (b, _) = f.Connect("b");
        f.Until(() => a.CountOfPlayers == 2 && a.CountOfPlayersOnMaster == 2 && a.CountOfRooms == 0, "two on master");
        f.Create(a, "x");
        // The total still includes a player who is in a room; only the count on the master drops.
        f.Until(() => b.CountOfPlayers == 2 && b.CountOfPlayersOnMaster == 1 && b.CountOfRooms == 1, "one in a room");
        f.Join(b, "x");
        f.Until(() => a.CountOfPlayersOnMaster == 0 && a.CountOfRooms == 1, "both in the room");
        Assert.Equal(2, a.CurrentRoom!.PlayerCount);
        a.LeaveRoom(false);
        b.LeaveRoom(false);
        // the empty room lives on for its time-to-live
        f.Until(() => a.CountOfPlayersOnMaster == 2 && a.CountOfRooms == 1, "both back on master");
        // Moving the fake clock a minute on ends the empty room without real waiting.
        f.Clock.NowMs += 60_000;
        f.Until(() => a.CountOfRooms == 0 && b.CountOfRooms == 0, "room gone");
    }
}
