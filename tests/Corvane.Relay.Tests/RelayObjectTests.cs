/*
 * Follows network objects from creation through the room's cache to later joiners, then covers
 * ownership checks, scene loads and delayed event delivery. An object appears on a client only
 * under a template registered there, so the tests register templates before joining. Instantiate
 * returns the view id at once, and the tests use that id to find the same object on other clients.
 * Calls that arrive before their handler exists are held by the client, as are events heard with
 * no listener or while dispatch is paused.
 */
using System.Numerics;
using Corvane.Platform;

namespace Corvane.RelayHost.Tests;

/// <summary>Network objects and their cache, ownership, and scenes loaded for the room.</summary>
public class RelayObjectTests
{
    [Fact]
    public void TheCacheKeepsObjectsForJoinersUntilTheyAreDestroyed()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        var created = new List<RelayObjectInfo>();
        f.Create(a, "room", new RelayRoomOptions { MaxPlayers = 3 });
        // The ids are kept to compare with what a later joiner receives; the second tower has its
        // own position and rotation so that a mix-up would show.
        int t1 = a.Instantiate("Tower", new Vector3(3, 4, 0), 0);
        int t2 = a.Instantiate("Tower", new Vector3(5, 6, 0), 90);
        int odd = a.Instantiate("Cannon9000", default, 0);
        a.LeaveRoom();

        var (b, blog) = f.Connect("b");
        // Registered before the join, because the cached objects arrive with it and the callback
        // has to record them.
        b.RegisterTemplate("Tower", o => created.Add(o));
        f.Join(b, "room");
        // objects of a leaving player stay; the unknown template is refused
        Assert.Equal(new[] { t1, t2 }, created.Select(o => o.ViewId));
        // The owner is still actor 1, although that player has left the room.
        Assert.Equal((new Vector3(5, 6, 0), 90f, 1), (created[1].Position, created[1].Rotation, created[1].Owner));
        Assert.False(b.Objects.ContainsKey(odd));

        // Actor 1 has left, so b is the master and may take over an object it does not own.
        b.TransferOwnership(t1, 2);
        f.Until(() => b.Objects[t1].Owner == 2, "master took the object over");
        b.NetworkDestroy(t2);
        // The destroy has to reach the server before c joins, or c could still be sent the object.
        f.Settle();
        var (c, _) = f.Connect("c");
        c.RegisterTemplate("Tower", null);
        f.Join(c, "room");
        Assert.Equal(new[] { t1 }, c.Objects.Keys.Where(k => k != odd));
        // The joiner sees the new owner, so the transfer changed the cached object and not just
        // the clients present at the time.
        Assert.Equal(2, c.Objects[t1].Owner);
    }

    [Fact]
    public void OnlyTheOwnerOrTheMasterMovesOrDestroysAnObjectAndIdsBelongToTheirOwner()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        a.RegisterTemplate("Tower", null);
        f.Create(a, "room");
        var (b, blog) = f.Connect("b");
        b.RegisterTemplate("Tower", null);
        f.Join(b, "room");
        int mine = a.Instantiate("Tower", default, 0);
        f.Until(() => b.Objects.ContainsKey(mine), "arrived");
        // Player a is owner and master at once, so b has neither right to the object.
        b.NetworkDestroy(mine);
        f.Until(() => blog.Has("failed Destroy InvalidOperation"), "not the owner");
        Assert.True(a.Objects.ContainsKey(mine));
        // a view id in another actor's range is refused
        var w = new WireWriter().Byte((byte)RelayOp.Instantiate).Object(new RelayObjectInfo(10001, 1, "Tower", default, 0));
        // Sent raw because Instantiate picks the id itself and would not produce one from another
        // actor's range.
        b.SendRaw(w.Buffer[..w.Length]);
        f.Until(() => blog.Has("failed Instantiate InvalidArgument"), "foreign id");
    }

    [Fact]
    public void TheMastersSceneLoadTakesAlongOnlyPlayersWithSyncOnAndCallsWaitForTheScene()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        var (b, _) = f.Connect("b");
        var (c, _) = f.Connect("c");
        var loaded = new Dictionary<RelayClient, List<string>> { [a] = new(), [b] = new(), [c] = new() };
        var got = new List<string>();
        foreach (var x in new[] { a, b, c }) { var me = x; x.SceneLoader = s => loaded[me].Add(s); }
        // the joiner's hub exists only once "Game" is loaded
        b.SceneLoader = s =>
        {
            loaded[b].Add(s);
            b.RegisterRpc("SetStartDamage", (from, args) => got.Add(from.ActorNumber + ":" + args[0]));
        };
        // Only a and b turn syncing on; c keeps it off and must not follow the master's load.
        a.AutomaticallySyncScene = true;
        b.AutomaticallySyncScene = true;
        f.Create(a, "room", new RelayRoomOptions { MaxPlayers = 3 });
        f.Join(b, "room");
        f.Join(c, "room");
        a.LoadScene("Game");
        a.Rpc("SetStartDamage", RpcTarget.Others, null, 2500f);
        f.Until(() => got.Count == 1, "held call delivered after the load");
        // The call targets both other players. Client c never loads "Game" and so never registers
        // the handler, which is why its call stays pending while the one for b is delivered.
        f.Until(() => c.PendingCalls == 1, "the call held for the player who stayed behind");
        Assert.Equal(new[] { "1:2500" }, got);
        Assert.Equal(new[] { "Game" }, loaded[a]);
        Assert.Equal(new[] { "Game" }, loaded[b]);
        Assert.Empty(loaded[c]);
        Assert.Equal(0, b.PendingCalls);
        Assert.Equal(1, c.PendingCalls);

        // out of the room a load is local only; a non-master's load is never broadcast
        b.LoadScene("Menu");
        a.LeaveRoom();
        a.LoadScene("Menu");
        f.Settle();
        Assert.Equal(new[] { "Game", "Menu" }, loaded[a]);
        // A single "Menu" on b is its own load; had the load a made after leaving been broadcast,
        // there would be a second one.
        Assert.Equal(new[] { "Game", "Menu" }, loaded[b]);
    }

    [Fact]
    public void EventsHeardBeforeAnyoneListensReachTheFirstListener()
    {
        using var f = new RelayFixture();
        // Built by hand because the fixture's Connect adds a log before connecting. The fixture
        // therefore does not know this client, so the test polls and disposes it itself.
        var c = new RelayClient("late");
        try
        {
            c.Connect("127.0.0.1", f.Server.Port, "ticket-late");
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!c.IsConnectedAndReady && sw.ElapsedMilliseconds < 5000) { f.PollAll(); c.Poll(); Thread.Sleep(1); }
            Assert.True(c.IsConnectedAndReady);
            var log = new EventLog();
            c.AddCallbackTarget(log);
            // No poll happens after the log is added, so the stored event must be delivered by
            // AddCallbackTarget itself.
            Assert.Equal("master", log.Events[0]);
        }
        finally { c.Dispose(); }
    }

    [Fact]
    public void EventsWaitWhileDispatchIsPaused()
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        var (b, blog) = f.Connect("b");
        f.Create(a, "room");
        b.PauseDispatch();
        b.JoinRoom("room");
        f.Settle();
        Assert.False(blog.Has("joined"));
        b.ResumeDispatch();
        // Checked without another poll: resuming delivers the waiting events before it returns.
        Assert.True(blog.Has("joined"));
    }
}
