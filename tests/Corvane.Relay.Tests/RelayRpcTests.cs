/*
 * Checks who receives a remote call sent through the relay, in what order and under which sender.
 * The tests start from Room, which seats n clients in one room and hands back a list per client
 * where its "Say" handler writes "actor:text". They send calls from one or more clients, pump the
 * fixture with Until or Settle, then compare those lists.
 */
using Corvane.Platform;

namespace Corvane.RelayHost.Tests;

/// <summary>Remote-call targets, the one server order and the stamped sender.</summary>
public class RelayRpcTests
{
    /// <summary>
    /// Client 0 creates the room before the others join, and the tests count on client i holding
    /// actor number i + 1. The final wait matters because PlayerList is searched by actor number
    /// later.
    /// </summary>
    static (RelayFixture f, RelayClient[] c, List<string>[] got) Room(int n)
    {
        var f = new RelayFixture();
        var c = new RelayClient[n];
        var got = new List<string>[n];
        for (int i = 0; i < n; i++)
        {
            c[i] = f.Connect("p" + i).c;
            var mine = got[i] = new List<string>();
            c[i].RegisterRpc("Say", (from, a) => mine.Add(from.ActorNumber + ":" + a[0]));
            if (i == 0) f.Create(c[i], "room", new RelayRoomOptions { MaxPlayers = 10 });
            else f.Join(c[i], "room");
        }
        f.Until(() => c.All(x => x.PlayerList.Count == n), "everyone in");
        return (f, c, got);
    }

    [Fact]
    public void EachTargetReachesExactlyItsPlayers()
    {
        var (f, c, got) = Room(3);
        using var _ = f;
        c[0].Rpc("Say", RpcTarget.Others, null, "others");
        c[0].Rpc("Say", RpcTarget.All, null, "all");
        // "all" runs on the sender at once, before any network round trip
        Assert.Equal(new[] { "1:all" }, got[0]);
        c[0].Rpc("Say", RpcTarget.AllViaServer, null, "via");
        c[0].Rpc("Say", RpcTarget.One, c[0].PlayerList.Single(p => p.ActorNumber == 3), "one");
        // Client 0 gets All and AllViaServer, client 1 also Others, client 2 also One: 2, 3 and 4
        // calls.
        f.Until(() => got[0].Count == 2 && got[1].Count == 3 && got[2].Count == 4, "calls");
        Assert.Equal(new[] { "1:all", "1:via" }, got[0]);
        Assert.Equal(new[] { "1:others", "1:all", "1:via" }, got[1]);
        Assert.Equal(new[] { "1:others", "1:all", "1:via", "1:one" }, got[2]);
    }

    [Fact]
    public void AllViaServerGivesTheSameOrderOnThreeClientsUnderConcurrentSends()
    {
        var (f, c, got) = Room(3);
        using var _ = f;
        // 3 clients × 40 rounds make 120 calls. Client i polls only in rounds where k % 7 equals i
        // (client 1 at 1, 8, 15…), so the clients take in traffic at different moments.
        for (int k = 0; k < 40; k++)
            for (int i = 0; i < 3; i++)
            {
                c[i].Rpc("Say", RpcTarget.AllViaServer, null, "m" + k);
                if (k % 7 == i) c[i].Poll();
            }
        f.Until(() => got.All(g => g.Count == 120), "all 120 calls on every client");
        // How the senders interleave is left open; only equality between clients is required. That
        // also lets the per-sender check below read got[0] alone.
        Assert.Equal(got[0], got[1]);
        Assert.Equal(got[0], got[2]);
        // each sender's own calls keep their order
        for (int i = 1; i <= 3; i++)
            Assert.Equal(Enumerable.Range(0, 40).Select(k => i + ":m" + k), got[0].Where(s => s.StartsWith(i + ":")));
    }

    [Fact]
    public void TheSenderIsStampedByTheRelayAndCannotBeForged()
    {
        var (f, c, got) = Room(2);
        using var _ = f;
        RelayPlayer? sender = null;
        c[1].RegisterRpc("Who", (from, a) => sender = from);
        // a hand-made request: the relay's Rpc request has no sender field to forge
        var w = new WireWriter().Byte((byte)RelayOp.Rpc).Int(0).Str("Who").Byte((byte)RelayTarget.Others).Int(0).Values(new object?[] { 1 });
        c[0].SendRaw(w.Buffer[..w.Length]);
        f.Until(() => sender != null, "stamped call");
        // Actor 1 and "p0" belong to client 0's connection; the request carried neither.
        Assert.Equal((1, "p0"), (sender!.ActorNumber, sender.UserId));
    }

    [Fact]
    public void ACallToAnInactivePlayerIsDropped()
    {
        var (f, c, got) = Room(2);
        using var _ = f;
        var two = c[0].PlayerList.Single(p => p.ActorNumber == 2);
        c[1].Disconnect();
        // The player object fetched before the disconnect is updated in place, so the call goes
        // out only once client 0 sees it inactive.
        f.Until(() => two.IsInactive, "inactive");
        c[0].Rpc("Say", RpcTarget.One, two, "lost");
        // A dropped call leaves nothing to wait for, so the fixture settles before the list is
        // checked.
        f.Settle();
        Assert.Empty(got[1]);
    }
}
