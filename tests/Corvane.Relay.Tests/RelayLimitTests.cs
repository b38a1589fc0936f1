/*
 * Sends the relay forged tickets, malformed bytes, floods and oversized data, and checks both the
 * answer and that other clients notice nothing. Most tests use RelayFixture: they connect clients,
 * provoke the server, then poll with Until for the expected event text. Breaches of the wire or
 * rate rules end in a disconnect with a cause, while oversized arguments only fail the one
 * operation. The last test leaves the relay out and runs HttpTicketVerifier against a small HTTP
 * stub.
 */
using System.Net;
using System.Text;
using Corvane.Platform;

namespace Corvane.RelayHost.Tests;

/// <summary>What the relay does with clients that lie, flood or break the wire rules.</summary>
public class RelayLimitTests
{
    [Fact]
    public void ARefusedTicketEndsTheConnection()
    {
        using var f = new RelayFixture();
        // The client never reaches the master, so waiting for it here would run into the fixture's
        // time-out.
        var (c, log) = f.Connect("x", "forged", waitForMaster: false);
        f.Until(() => log.Has("disconnected AuthenticationFailed"), "refused");
        Assert.Equal(RelayClientState.Disconnected, c.State);
        f.Until(() => f.Server.ClientCount == 0, "server let the connection go");
    }

    /// <summary>
    /// Each row is a label, used in the time-out message, and the raw bytes to send, starting with
    /// the operation code. The rows break one rule each: "cut short" ends inside its string, and
    /// "too many arguments" announces 17 values and really carries them, so the count alone is at
    /// fault.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        { "unknown request", new byte[] { 200 } },
        { "cut short", new byte[] { (byte)RelayOp.JoinRoom, 5, 0 } },
        { "trailing bytes", new byte[] { (byte)RelayOp.LeaveLobby, 1 } },
        { "bad value type", Rpc(w => w.Byte(1).Byte(99)) },
        { "too many arguments", Rpc(w => { w.Byte(17); for (int i = 0; i < 17; i++) w.Value(i); }) },
        { "oversized", Rpc(w => w.Byte(1).Value(new string('x', 9000))) },
        { "string length past the end", new byte[] { (byte)RelayOp.SetNickName, 255, 255, 0, 0 } },
        { "nested table", new WireWriter().Byte((byte)RelayOp.SetPlayerProps).Int(1).Str("a").Byte(7).Int(0).Buffer[..15] },
    };

    /// <summary>
    /// Writes a valid header for a call to "Say" and lets the caller add the argument count and
    /// values, so just that part is malformed. The buffer can be longer than what was written,
    /// hence the cut to Length.
    /// </summary>
    static byte[] Rpc(Action<WireWriter> args)
    {
        var w = new WireWriter().Byte((byte)RelayOp.Rpc).Int(0).Str("Say").Byte(0).Int(0);
        args(w);
        return w.Buffer[..w.Length];
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public void AMalformedMessageDisconnectsItsSenderAndReachesNobody(string why, byte[] data)
    {
        using var f = new RelayFixture();
        var (a, _) = f.Connect("a");
        int calls = 0;
        // The bystander registers the same "Say" that the Rpc rows call, so a malformed call that
        // was passed on would raise the counter.
        a.RegisterRpc("Say", (_, _) => calls++);
        f.Create(a, "room");
        var (bad, log) = f.Connect("bad");
        f.Join(bad, "room");
        bad.SendRaw(data);
        // Waiting for a disconnect of whatever cause lets a wrong cause fail at once in the next
        // assert, with the real events shown, instead of timing out.
        f.Until(() => log.Events.Any(e => e.StartsWith("disconnected", StringComparison.Ordinal)), why);
        Assert.Contains("disconnected InvalidMessage", log.Events);
        // A wrongly forwarded call would need time to arrive, so zero calls proves something only
        // after more polling.
        f.Settle(50);
        Assert.Equal(0, calls);
        Assert.True(a.InRoom);
    }

    [Fact]
    public void AFloodingClientIsDisconnected()
    {
        using var f = new RelayFixture(s => { s.MessagesPerSecond = 50; s.MessageBurst = 50; });
        var (a, alog) = f.Connect("a");
        f.Create(a, "room");
        // The 60 calls go out in one burst with no polling between them. That is 10 over the burst
        // of 50, and at 50 per second it would take 200 ms to earn those 10 back.
        for (int i = 0; i < 60; i++) a.Rpc("Say", RpcTarget.Others, null, i);
        f.Until(() => alog.Has("disconnected RateLimited"), "kicked");
    }

    [Fact]
    public void OversizedTablesAndPropertiesAreRefusedAndChangeNothing()
    {
        using var f = new RelayFixture();
        var (a, alog) = f.Connect("a");
        f.Create(a, "room");
        // The first write has exactly 64 keys and must be accepted; the two after it must not. Two
        // failures and a count still at 64 on the server show that a refused write leaves nothing
        // behind.
        var big = Enumerable.Range(0, 64).ToDictionary(i => "k" + i, i => (object)i);
        a.SetLocalPlayerProperties(big);
        a.SetLocalPlayerProperties(new Dictionary<string, object> { ["one-more"] = 1 });
        a.SetLocalPlayerProperties(new Dictionary<string, object> { ["long"] = new string('x', 1025) });
        f.Until(() => alog.Events.Count(e => e == "failed SetPlayerProps InvalidArgument") == 2, "refused");
        Assert.Equal(64, f.Server.FindRoom("room")!.Actors[1].Props.Count);
        var (b, blog) = f.Connect("b");
        b.CreateRoom(null, new RelayRoomOptions { MaxPlayers = 1000 }, RelayLobby.Default);
        f.Until(() => blog.Has("createFailed InvalidArgument"), "too many players");
    }

    [Fact]
    public void ConnectionsPerAddressAreCapped()
    {
        // The clients all come from the loopback address, so the third one exceeds the cap of 2.
        using var f = new RelayFixture(s => s.MaxClientsPerAddress = 2);
        f.Connect("a");
        f.Connect("b");
        var (_, log) = f.Connect("c", waitForMaster: false);
        f.Until(() => log.Has("disconnected ServerFull"), "third refused");
    }

    [Fact]
    public async Task TheHttpVerifierSendsTheTicketWithTheServerKeyAndReadsTheAnswer()
    {
        int port = FreePort();
        using var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        var seen = new List<(string key, string body)>();
        var serve = Task.Run(async () =>
        {
            for (int i = 0; i < 3; i++)
            {
                var ctx = await http.GetContextAsync();
                string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
                seen.Add((ctx.Request.Headers["X-Server-Key"] ?? "", body));
                // Checking the path as well means a verifier that calls another address gets the
                // error record, and the first assert fails.
                bool good = body.Contains("\"good\"") && ctx.Request.Url!.AbsolutePath == "/server/VerifyTicket";
                // The three requests get three kinds of answer: 200 with a user, 401 with an error
                // record, and 200 with an error record. The last one shows that a success status
                // alone must not be read as a verified user.
                ctx.Response.StatusCode = good ? 200 : i == 1 ? 401 : 200;
                var answer = good ? "{\"playerId\":\"P1\",\"displayName\":\"Ann\"}" : "{\"error\":\"bad ticket\",\"code\":1034}";
                var bytes = Encoding.UTF8.GetBytes(answer);
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        using var v = new HttpTicketVerifier(new Uri($"http://127.0.0.1:{port}/"), "key-123");
        var ok = await v.VerifyAsync("good", CancellationToken.None);
        var refused = await v.VerifyAsync("bad", CancellationToken.None);
        var errorRecord = await v.VerifyAsync("worse", CancellationToken.None);
        // The stub ends after its third request, so awaiting it surfaces its exceptions and
        // completes the list before it is read.
        await serve;
        Assert.Equal(new VerifiedUser("P1", "Ann"), ok);
        Assert.Null(refused);
        Assert.Null(errorRecord);
        Assert.All(seen, s => Assert.Equal("key-123", s.key));
        Assert.Equal("{\"ticket\":\"good\"}", seen[0].body);
    }

    /// <summary>
    /// The listener prefix needs a concrete port number, so a socket bound to port 0 is asked which
    /// one the system chose.
    /// </summary>
    static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        l.Start();
        int p = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return p;
    }
}
