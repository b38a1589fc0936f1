using Corvane.Platform;
using Corvane.RelayHost;

namespace Corvane.RelayHost.Tests;

/// <summary>A clock the test moves by hand, for time-to-lives.</summary>
public sealed class FakeClock : IRelayClock
{
    public long NowMs { get; set; } = 1_000_000;
}

/// <summary>Accepts tickets "ticket-ID" for user ID with the display name "Name ID"; refuses anything else.</summary>
public sealed class TestTicketVerifier : ITicketVerifier
{
    public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct) =>
        Task.FromResult(ticket.StartsWith("ticket-", StringComparison.Ordinal) ? new VerifiedUser(ticket[7..], "Name " + ticket[7..]) : null);
}

/// <summary>Writes down every relay event a client hears, as short text.</summary>
public sealed class EventLog : IRelayCallbacks
{
    public readonly List<string> Events = new();
    public readonly List<IReadOnlyList<RelayRoomInfo>> Lists = new();
    public bool Has(string e) => Events.Contains(e);
    public void OnConnectedToMaster() => Events.Add("master");
    public void OnJoinedLobby() => Events.Add("lobby");
    public void OnRoomListUpdate(IReadOnlyList<RelayRoomInfo> rooms) { Lists.Add(rooms); Events.Add("list"); }
    public void OnCreatedRoom() => Events.Add("created");
    public void OnCreateRoomFailed(RelayError code, string message) => Events.Add("createFailed " + code);
    public void OnJoinedRoom() => Events.Add("joined");
    public void OnJoinRoomFailed(RelayError code, string message) => Events.Add("joinFailed " + code);
    public void OnJoinRandomFailed(RelayError code, string message) => Events.Add("randomFailed " + code);
    public void OnLeftRoom() => Events.Add("left");
    public void OnPlayerEnteredRoom(RelayPlayer p) => Events.Add("entered " + p.ActorNumber);
    public void OnPlayerLeftRoom(RelayPlayer p) => Events.Add($"playerLeft {p.ActorNumber} {(p.IsInactive ? "inactive" : "gone")}");
    public void OnMasterClientSwitched(RelayPlayer m) => Events.Add("master " + m.ActorNumber);
    public void OnDisconnected(RelayDisconnectCause cause) => Events.Add("disconnected " + cause);
    public void OnOperationFailed(RelayOp op, RelayError code, string message) => Events.Add($"failed {op} {code}");
    public void OnRoomPropertiesUpdate(IReadOnlyDictionary<string, object> changed) => Events.Add("roomProps " + string.Join(",", changed.Keys.Order()));
    public void OnPlayerPropertiesUpdate(RelayPlayer p, IReadOnlyDictionary<string, object> changed) => Events.Add($"playerProps {p.ActorNumber}");
}

/// <summary>One relay server on a free loopback port and the clients of a test, all polled by the test.</summary>
public sealed class RelayFixture : IDisposable
{
    const int NetTimeoutMs = 30_000;
    public readonly FakeClock Clock = new();
    public readonly RelayServer Server;
    readonly List<(RelayClient c, EventLog log)> clients = new();

    public RelayFixture(Action<RelaySettings>? configure = null)
    {
        RelayLog.Quiet = true;
        // Every drop in these tests is an explicit disconnect; a short time-out only turns a stall of the
        // network threads on a loaded machine into a wrong cause (ClientTimeout for AuthenticationFailed).
        var s = new RelaySettings { Port = 0, CountsIntervalMs = 0, RandomSeed = 7, DisconnectTimeoutMs = NetTimeoutMs };
        configure?.Invoke(s);
        Server = new RelayServer(s, new TestTicketVerifier(), Clock);
        Server.Start();
    }

    /// <summary>A client connected and on the master, with its event log.</summary>
    public (RelayClient c, EventLog log) Connect(string user, string? ticket = null, bool waitForMaster = true)
    {
        var c = new RelayClient("nick-" + user) { DisconnectTimeout = NetTimeoutMs };
        var log = new EventLog();
        c.AddCallbackTarget(log);
        clients.Add((c, log));
        Assert.True(c.Connect("127.0.0.1", Server.Port, ticket ?? "ticket-" + user));
        if (waitForMaster) Until(() => c.State == RelayClientState.ConnectedToMaster, "connected " + user);
        return (c, log);
    }

    /// <summary>Polls server and clients until the condition holds (fails after 30 s of real time, a bound for a loaded machine).</summary>
    public void Until(Func<bool> cond, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.ElapsedMilliseconds > 30000) Assert.Fail("timed out waiting for: " + what);
            PollAll();
            Thread.Sleep(1);
        }
    }

    /// <summary>Polls for a short while so that anything in flight arrives (for "nothing happened" checks).</summary>
    public void Settle(int ms = 150)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { PollAll(); Thread.Sleep(1); }
    }

    public void PollAll()
    {
        Server.Poll();
        foreach (var (c, _) in clients) c.Poll();
    }

    /// <summary>Creates a room and waits until the creator is in it.</summary>
    public void Create(RelayClient c, string? name, RelayRoomOptions? o = null, RelayLobby? lobby = null)
    {
        Assert.True(c.CreateRoom(name, o ?? new RelayRoomOptions(), lobby ?? RelayLobby.Default));
        Until(() => c.InRoom, "room created");
    }

    public void Join(RelayClient c, string name)
    {
        Assert.True(c.JoinRoom(name));
        Until(() => c.InRoom, "joined " + name);
    }

    public void Dispose()
    {
        foreach (var (c, _) in clients) c.Dispose();
        Server.Dispose();
    }
}
