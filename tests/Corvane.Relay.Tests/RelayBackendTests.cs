/*
 * Checks that a ticket issued by a real BackendService becomes the relay's user id, with the
 * backend on its own SQLite database for each test. Login gets a ticket and player id straight
 * from the service, and Connected drives a relay server and client by hand until the connection is
 * ready or refused. One test verifies tickets over HTTP against a hosted backend, the other in
 * process through ServiceTicketVerifier. Both share the service field, so a ticket from Login is
 * known to whichever verifier asks.
 */
using System.Text.Json.Nodes;
using Corvane.Online;
using Corvane.Online.Server;
using Corvane.Platform;

namespace Corvane.RelayHost.Tests;

/// <summary>The relay against the real backend: a ticket the backend issued is the relay's user id.</summary>
public sealed class RelayBackendTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test, so the random name gives each test its own database
    /// folder.
    /// </summary>
    readonly string dir = Path.Combine(Path.GetTempPath(), "corvane-relay-backend-" + Guid.NewGuid().ToString("N"));
    readonly SqliteStore store;
    readonly BackendService service;

    public RelayBackendTests()
    {
        store = new SqliteStore(Path.Combine(dir, "b.db"));
        service = new BackendService(store);
    }

    /// <summary>
    /// The store is closed first because an open database file can block deleting its folder. An
    /// IOException in the deletion is swallowed, so leftovers in the temp folder do not fail a
    /// test.
    /// </summary>
    public void Dispose()
    {
        store.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>The in-process form: the backend service's own ticket check.</summary>
    sealed class ServiceTicketVerifier(BackendService service) : ITicketVerifier
    {
        public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct)
        {
            // A null holder means the backend refused the ticket, and it is passed on as a null
            // user.
            var (holder, _) = service.VerifyTicket(ticket);
            return Task.FromResult(holder == null ? null : new VerifiedUser(holder.playerId, holder.displayName));
        }
    }

    (string ticket, string id) Login(string device)
    {
        var data = JsonNode.Parse(service.Call("LoginWithDevice", null, "{\"titleId\":\"C0RV4\",\"deviceId\":\"" + device + "\"}"))!["data"]!;
        return ((string)data["sessionTicket"]!, (string)data["playerId"]!);
    }

    RelayClient Connected(RelayServer server, string ticket, EventLog log)
    {
        var c = new RelayClient("p");
        c.AddCallbackTarget(log);
        c.Connect("127.0.0.1", server.Port, ticket);
        var sw = System.Diagnostics.Stopwatch.StartNew();
        // Server and client both advance only when polled, so one thread has to alternate between
        // them. The loop also ends on a refusal or after 10 seconds without failing, which leaves
        // the verdict to the caller's asserts.
        while (c.State != RelayClientState.Disconnected && !c.IsConnectedAndReady && sw.ElapsedMilliseconds < 10000) { server.Poll(); c.Poll(); Thread.Sleep(1); }
        return c;
    }

    [Fact]
    public async Task TheHttpVerifierAgainstTheBackendServerStampsTheBackendsPlayerId()
    {
        // Port 0 lets the system pick a free port, so the address is read from the app only after
        // StartAsync.
        await using var app = BackendServer.Build(new ServerOptions { port = 0, serverKey = "relay-secret" }, service);
        await app.StartAsync();
        using var verifier = new HttpTicketVerifier(new Uri(BackendServer.Address(app) + "/"), "relay-secret");
        RelayLog.Quiet = true;
        using var server = new RelayServer(new RelaySettings { Port = 0 }, verifier);
        server.Start();
        var (ticket, id) = Login("relay-device-0001");
        using var good = Connected(server, ticket, new EventLog());
        Assert.True(good.IsConnectedAndReady);
        Assert.Equal(id, good.UserId);
        var log = new EventLog();
        using var forged = Connected(server, ticket + "x", log);
        Assert.Contains("disconnected AuthenticationFailed", log.Events);

        // a relay holding the wrong server key gets nobody in
        using var wrongKey = new HttpTicketVerifier(new Uri(BackendServer.Address(app) + "/"), "guess");
        // The ticket is the one that just worked, so the refusal here can only come from the
        // server key.
        using var other = new RelayServer(new RelaySettings { Port = 0 }, wrongKey);
        other.Start();
        var log2 = new EventLog();
        using var refused = Connected(other, ticket, log2);
        Assert.Contains("disconnected AuthenticationFailed", log2.Events);
    }

    [Fact]
    public void TheServiceVerifierGivesTheSameUser()
    {
        RelayLog.Quiet = true;
        using var server = new RelayServer(new RelaySettings { Port = 0 }, new ServiceTicketVerifier(service));
        server.Start();
        var (ticket, id) = Login("relay-device-0002");
        using var c = Connected(server, ticket, new EventLog());
        Assert.Equal(id, c.UserId);
    }
}
