/*
 * Covers how a room lives on while players drop, return or stay away: who is master, which seats
 * are kept, and when seats and the room end. A dropped player stays in the room as inactive and
 * can return to the same actor number until its time-to-live runs out. Time comes from the
 * fixture's fake clock, so seats and rooms expire only when a test moves it. Tests wait for the
 * server or another client to notice a drop before they move the clock or rejoin, because the
 * order decides the result.
 */
using Corvane.Platform;

namespace Corvane.RelayHost.Tests;

/// <summary>The master client, inactive players, rejoins and the time-to-lives.</summary>
public class RelayRoomLifeTests
{
    /// <summary>
    /// Both times are in milliseconds on the fake clock: a dropped player's seat and an empty room
    /// each last 60 seconds.
    /// </summary>
    static RelayRoomOptions Duel => new() { MaxPlayers = 2, PlayerTtl = 60000, EmptyRoomTtl = 60000 };

    [Fact]
    public void TheMasterMovesToTheLowestActivePlayerAndDoesNotComeBack()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        f.Create(a, "room", new RelayRoomOptions { MaxPlayers = 3 });
        var (b, blog) = f.Connect("b");
        f.Join(b, "room");
        var (c, _) = f.Connect("c");
        f.Join(c, "room");
        Assert.True(a.IsMasterClient);
        // Disconnecting keeps the seat as inactive, which is what makes the later rejoin possible.
        a.Disconnect();
        f.Until(() => b.IsMasterClient && c.MasterClient.ActorNumber == 2, "master switched to actor 2");
        Assert.Contains("master 2", blog.Events);
        Assert.True(b.PlayerList.Single(p => p.ActorNumber == 1).IsInactive);
        // PlayerCount leaves out the inactive seat: the list still shows actor 1, but only actors
        // 2 and 3 are counted.
        Assert.Equal(2, b.CurrentRoom!.PlayerCount);
        a.ReconnectAndRejoin();
        f.Until(() => a.InRoom, "ex-master back");
        Assert.Equal(1, a.LocalPlayer.ActorNumber);
        // The returning player again has the lowest number, 1, yet actor 2 stays master: the role
        // moves when a master drops, not when someone comes back.
        Assert.False(a.IsMasterClient);
        Assert.Equal(2, a.MasterClient.ActorNumber);
    }

    [Fact]
    public void RoomChangesAreTheMastersOnlyWhilePlayersSetTheirOwn()
    {
        using var f = new RelayFixture();
        var (a, alog) = f.Connect("a");
        f.Create(a, "room", new RelayRoomOptions { CustomRoomProperties = new() { ["k"] = 1, ["f"] = 77 } });
        var (b, blog) = f.Connect("b");
        f.Join(b, "room");
        b.SetRoomProperty("k", 9);
        b.SetRoomOpen(false);
        f.Until(() => blog.Has("failed SetRoomProps InvalidOperation") && blog.Has("failed SetRoomFlag InvalidOperation"), "refused");
        // Time for a wrongly accepted change to reach the master before the old values are
        // checked.
        f.Settle();
        Assert.Equal(1, a.RoomProperties["k"]);
        Assert.True(a.CurrentRoom!.IsOpen);

        a.SetRoomProperty("k", 2);
        f.Until(() => b.RoomProperties["k"] is 2, "master's write");
        // The master wrote only "k", so "f" surviving shows that a write merges and does not
        // replace the whole table.
        Assert.Equal(77, b.RoomProperties["f"]);

        // a player's write merges into its own properties only
        b.SetLocalPlayerProperties(new Dictionary<string, object> { ["R"] = true });
        b.SetLocalPlayerProperties(new Dictionary<string, object> { ["g"] = 5 });
        f.Until(() => a.PlayerList.Single(p => p.ActorNumber == 2).CustomProperties.Count == 2, "merged");
        Assert.Equal(true, a.PlayerList.Single(p => p.ActorNumber == 2).CustomProperties["R"]);
        Assert.Empty(a.LocalPlayer.CustomProperties);
    }

    [Fact]
    public void ADroppedPlayerRejoinsAClosedRoomWithItsActorNumberAndTheCache()
    {
        using var f = new RelayFixture();
        var (a, alog) = f.Connect("a");
        a.RegisterTemplate("Tower", null);
        f.Create(a, "duel", Duel);
        var (b, _) = f.Connect("b");
        b.RegisterTemplate("Tower", null);
        f.Join(b, "duel");
        // The room is closed on purpose: newcomers would be refused, but a player with a seat must
        // still get back in.
        a.SetRoomOpen(false);
        int view = b.Instantiate("Tower", new System.Numerics.Vector3(1, 2, 0), 0);
        int sold = a.Instantiate("Tower", new System.Numerics.Vector3(3, 2, 0), 0);
        // Both clients must know both objects before the drop, or b would have nothing to remove
        // when it returns.
        f.Until(() => a.Objects.ContainsKey(view) && b.Objects.ContainsKey(sold), "objects reached both");

        b.Disconnect();
        f.Until(() => alog.Has("playerLeft 2 inactive"), "inactive");
        // destroyed while b is away: b hears of it when it is back
        a.NetworkDestroy(sold);
        f.Settle();
        var destroyed = new List<int>();
        b.AddCallbackTarget(new DestroyLog(destroyed));
        Assert.True(b.ReconnectAndRejoin());
        f.Until(() => b.InRoom, "rejoined");
        Assert.Equal(2, b.LocalPlayer.ActorNumber);
        Assert.True(b.Objects.ContainsKey(view));
        // The destroy happened while b was away, so it has to be made up for at the rejoin, and
        // only for the object that is gone.
        Assert.Equal(new[] { sold }, destroyed);
        Assert.Contains("entered 2", alog.Events);
        // The client is already back in its room, so there is nothing to rejoin and the call
        // declines.
        Assert.False(b.ReconnectAndRejoin());
        // new objects continue above the ones it already owned
        Assert.Equal(view + 1, b.Instantiate("Tower", default, 0));
    }

    [Fact]
    public void TimeToLivesEndSeatsAndRooms()
    {
        using var f = new RelayFixture();
        var (a, alog) = f.Connect("a");
        f.Create(a, "duel", Duel);
        var (b, blog) = f.Connect("b");
        f.Join(b, "duel");
        b.Disconnect();
        f.Until(() => alog.Has("playerLeft 2 inactive"), "inactive");
        // Exactly the player time-to-live, so the seat must end when the limit is reached, not
        // after it.
        f.Clock.NowMs += 60_000;
        f.Until(() => alog.Has("playerLeft 2 gone"), "ttl expired");
        Assert.Single(a.PlayerList);
        b.ReconnectAndRejoin();
        // The room still exists with a inside; the code is about the seat, which can no longer be
        // returned to.
        f.Until(() => blog.Has("joinFailed GameDoesNotExist"), "rejoin refused");

        // the empty room goes after its own time-to-live, and its inactive seats with it
        a.LeaveRoom();
        // The server must see the room empty before the clock moves, or its 60 seconds would start
        // after the jump.
        f.Until(() => f.Server.FindRoom("duel")!.ActiveCount == 0, "left");
        // 59 seconds leave the room standing and one more makes 60, which pins the limit from both
        // sides.
        f.Clock.NowMs += 59_000;
        f.Settle(50);
        Assert.NotNull(f.Server.FindRoom("duel"));
        f.Clock.NowMs += 1_000;
        f.Until(() => f.Server.FindRoom("duel") == null, "room removed");
        a.ReconnectAndRejoin();
        f.Until(() => alog.Has("joinFailed GameDoesNotExist"), "no room to return to");
    }

    [Fact]
    public void OneUserCannotSitTwiceInARoom()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        f.Create(a, "duel", Duel);
        // The ticket decides the user id, so this client has its own nickname but is user "a" to
        // the server.
        var (twin, tlog) = f.Connect("twin", "ticket-a");
        twin.JoinRoom("duel");
        f.Until(() => tlog.Has("joinFailed UserAlreadyInRoom"), "second seat refused");
        // while the first seat is inactive, joining by name is a rejoin into it
        a.Disconnect();
        // Until the server has marked the first seat inactive, the join would be refused as a
        // second seat.
        f.Until(() => f.Server.FindRoom("duel")!.ActiveCount == 0, "inactive");
        twin.JoinRoom("duel");
        f.Until(() => twin.InRoom, "rejoin by name");
        Assert.Equal(1, twin.LocalPlayer.ActorNumber);
    }

    [Fact]
    public void ANewcomerToARoomOfInactivePlayersSeesTheInactiveMasterFirst()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        f.Create(a, "duel", Duel);
        a.Disconnect();
        f.Until(() => f.Server.FindRoom("duel")!.ActiveCount == 0, "inactive");
        var (b, blog) = f.Connect("b");
        bool sawInactiveMaster = false;
        // The state is sampled inside the callback because the master switch follows the join
        // closely, and a check after Join returns could already see the new master.
        b.AddCallbackTarget(new OnJoined(() => sawInactiveMaster = b.MasterClient.IsInactive && !b.IsMasterClient));
        f.Join(b, "duel");
        f.Until(() => b.IsMasterClient, "newcomer becomes master after the join");
        Assert.True(sawInactiveMaster);
    }

    /// <summary>
    /// Implements the one callback it needs; the interface's other methods have default bodies.
    /// </summary>
    sealed class OnJoined(Action a) : IRelayCallbacks
    {
        public void OnJoinedRoom() => a();
    }

    sealed class DestroyLog(List<int> views) : IRelayCallbacks
    {
        public void OnNetworkDestroyed(int viewId) => views.Add(viewId);
    }
}
