/*
 * Tests the backend from outside, over real HTTP. HttpServerTests hosts the server inside the test
 * process: xUnit makes a new instance for each test, InitializeAsync starts a server on its own
 * SQLite file, Post sends the requests, and DisposeAsync takes everything down. ServerCrashTests
 * instead runs the server as a separate process, because it has to be killed without any chance to
 * shut down. It then starts a second process on the same file and compares the stored balance with
 * the writes the clients saw confirmed.
 */
using System.Diagnostics;
using System.Net;
using System.Text;
using System.Text.Json.Nodes;
using Corvane.Online.Server;
using Microsoft.AspNetCore.Builder;

namespace Corvane.Online.Tests;

/// <summary>The service over HTTP on a free loopback port.</summary>
public sealed class HttpServerTests : IAsyncLifetime
{
    readonly string dir = Path.Combine(Path.GetTempPath(), "corvane-http-" + Guid.NewGuid().ToString("N"));
    SqliteStore? store;
    WebApplication? app;
    readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(20) };
    string url = "";

    public async Task InitializeAsync()
    {
        store = new SqliteStore(Path.Combine(dir, "b.db"));
        // The 64 KiB body limit is what two tests lean on: one sends 100,000 characters and must
        // be refused, the other sends about 48,000 bytes and must get through.
        app = BackendServer.Build(new ServerOptions { port = 0, serverKey = "relay-secret", maxBodyBytes = 64 * 1024 }, new BackendService(store));
        await app.StartAsync();
        // With port 0 the system chooses the port at start, so the address can be read only after
        // StartAsync.
        url = BackendServer.Address(app);
    }

    public async Task DisposeAsync()
    {
        // The server goes first, since its service still uses the store; the folder goes last,
        // once the database file is closed.
        await app!.DisposeAsync();
        store!.Dispose();
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }

    /// <summary>
    /// Returns the status together with the parsed body. A reply that is not JSON gives a null body
    /// instead of an exception, so a test can still check its status.
    /// </summary>
    async Task<(HttpStatusCode status, JsonNode? body)> Post(string path, string body, params (string, string)[] headers)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        foreach (var (k, v) in headers) req.Headers.Add(k, v);
        using var res = await http.SendAsync(req);
        var text = await res.Content.ReadAsStringAsync();
        JsonNode? node = null;
        try { node = JsonNode.Parse(text); } catch (System.Text.Json.JsonException) { }
        return (res.StatusCode, node);
    }

    [Fact]
    public async Task Two_profiles_log_in_and_the_relay_verifies_their_tickets()
    {
        Assert.Equal("ok", await http.GetStringAsync(url + "/health"));
        var tickets = new List<(string id, string ticket)>();
        foreach (var device in new[] { "profile-one-device-0001", "profile-two-device-0002" })
        {
            var (status, body) = await Post("/op/LoginWithDevice", $"{{\"titleId\":\"C0RV4\",\"deviceId\":\"{device}\"}}");
            Assert.Equal(HttpStatusCode.OK, status);
            tickets.Add(((string)body!["data"]!["playerId"]!, (string)body["data"]!["sessionTicket"]!));
        }
        Assert.NotEqual(tickets[0].id, tickets[1].id);
        // Only the second profile gets a name. The verification below must therefore return this
        // player's id and name together, and mixing up the two profiles would show.
        var named = await Post("/op/UpdateDisplayName", "{\"displayName\":\"Otter 7\"}", ("X-Ticket", tickets[1].ticket));
        Assert.Equal("Otter 7", (string)named.body!["data"]!["displayName"]!);
        // exact field names, no camel-casing by the web layer
        var info = await Post("/op/GetCombinedInfo", "{\"currencies\":true}", ("X-Ticket", tickets[0].ticket));
        Assert.NotNull(info.body!["data"]!["currencies"]!["$$"]);

        // The relay's side of the exchange: the server key travels in a header and the player's
        // ticket in the body.
        var verify = (string t) => Post("/server/VerifyTicket", new JsonObject { ["ticket"] = t }.ToJsonString(), ("X-Server-Key", "relay-secret"));
        var ok = await verify(tickets[1].ticket);
        Assert.Equal((HttpStatusCode.OK, tickets[1].id, "Otter 7"), (ok.status, (string)ok.body!["playerId"]!, (string)ok.body["displayName"]!));
        var bad = await verify("forged");
        Assert.Equal((HttpStatusCode.Unauthorized, 1034), (bad.status, (int)bad.body!["code"]!));
        // A wrong key and a missing key get the same 403. The broken body on the next lines comes
        // with the right key, so its 400 shows what a caller past the key check gets.
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("/server/VerifyTicket", "{\"ticket\":\"x\"}", ("X-Server-Key", "guess"))).status);
        Assert.Equal(HttpStatusCode.Forbidden, (await Post("/server/VerifyTicket", "{\"ticket\":\"x\"}")).status);
        Assert.Equal(HttpStatusCode.BadRequest, (await Post("/server/VerifyTicket", "{", ("X-Server-Key", "relay-secret"))).status);
    }

    [Fact]
    public async Task Bad_requests_get_error_records()
    {
        var login = await Post("/op/LoginWithDevice", "{\"titleId\":\"C0RV4\",\"deviceId\":\"profile-bad-requests-01\"}");
        var ticket = (string)login.body!["data"]!["sessionTicket"]!;
        // The body is over 100,000 bytes against a limit of 65,536, and the ticket is valid, so
        // size is the reason left for the refusal.
        var big = await Post("/op/WritePlayerEvent", "{\"eventName\":\"x\",\"body\":{\"a\":\"" + new string('a', 100_000) + "\"}}", ("X-Ticket", ticket));
        Assert.Equal(HttpStatusCode.RequestEntityTooLarge, big.status);
        // Three different failures, told apart by the code inside the error record: 1001 for a
        // body that does not parse, 1002 for an unknown operation, 1034 for a call without a
        // ticket.
        Assert.Equal(1001, (int)(await Post("/op/GetTitleData", "{oops", ("X-Ticket", ticket))).body!["error"]!["code"]!);
        Assert.Equal(1002, (int)(await Post("/op/Nope", "{}", ("X-Ticket", ticket))).body!["error"]!["code"]!);
        Assert.Equal(1034, (int)(await Post("/op/GetTitleData", "{}")).body!["error"]!["code"]!);
    }

    /// <summary>A body sent in pieces, cut inside a character.</summary>
    sealed class PiecesContent(byte[] bytes) : HttpContent
    {
        protected override async Task SerializeToStreamAsync(Stream stream, System.Net.TransportContext? context)
        {
            // Starts at the middle and moves forward to a UTF-8 continuation byte (top bits 10),
            // so the first piece ends partway through a character. The bytes must hold a
            // multi-byte character at or after the middle, or the search runs past the end.
            int cut = bytes.Length / 2;
            while ((bytes[cut] & 0xC0) != 0x80) cut++;
            await stream.WriteAsync(bytes.AsMemory(0, cut));
            // The flush sends the first piece on its own; without it both writes could leave as
            // one.
            await stream.FlushAsync();
            await stream.WriteAsync(bytes.AsMemory(cut));
        }

        /// <summary>
        /// Reporting no length makes HttpClient send the body chunked, without a Content-Length
        /// header, so the server cannot know the size beforehand.
        /// </summary>
        protected override bool TryComputeLength(out long length)
        {
            length = 0;
            return false;
        }
    }

    [Fact]
    public async Task A_long_body_in_pieces_arrives_whole()
    {
        var login = await Post("/op/LoginWithDevice", "{\"titleId\":\"C0RV4\",\"deviceId\":\"profile-long-body-0001\"}");
        var ticket = (string)login.body!["data"]!["sessionTicket"]!;
        // One repeat holds a two-byte, a three-byte and a one-byte character, 6 bytes in all. 8000
        // repeats make 48,000 bytes, long enough to arrive in several reads and still below the
        // body limit.
        var value = string.Concat(Enumerable.Repeat("é€1", 8000));
        // written out by hand: the serializer would escape every non-ASCII character
        var body = "{\"data\":{\"Campaign0\":\"" + value + "\"}}";
        using var req = new HttpRequestMessage(HttpMethod.Post, url + "/op/UpdateUserData") { Content = new PiecesContent(Encoding.UTF8.GetBytes(body)) };
        req.Headers.Add("X-Ticket", ticket);
        using var res = await http.SendAsync(req);
        Assert.NotNull(JsonNode.Parse(await res.Content.ReadAsStringAsync())!["data"]);
        var read = await Post("/op/GetUserData", "{\"keys\":[\"Campaign0\"]}", ("X-Ticket", ticket));
        // Comparing the whole value shows that no character was damaged where the pieces met.
        Assert.Equal(value, (string)read.body!["data"]!["data"]!["Campaign0"]!["value"]!);
    }

    [Fact]
    public async Task A_server_without_a_key_keeps_the_relay_endpoint_shut()
    {
        // No serverKey is set and the request sends no key header, so this checks that an unset
        // key and a missing header do not count as a match. The store is the one from
        // InitializeAsync, which DisposeAsync closes after this server is gone.
        await using var keyless = BackendServer.Build(new ServerOptions { port = 0 }, new BackendService(store!));
        await keyless.StartAsync();
        using var res = await http.PostAsync(BackendServer.Address(keyless) + "/server/VerifyTicket", new StringContent("{\"ticket\":\"x\"}"));
        Assert.Equal(HttpStatusCode.Forbidden, res.StatusCode);
    }
}

/// <summary>A server killed outright in the middle of a burst of writes keeps every write it confirmed.</summary>
public sealed class ServerCrashTests
{
    /// <summary>
    /// Starts the server and returns once its first output line says it is listening, so callers
    /// can send requests at once. Silence for 30 seconds, an early exit (a null line) or any other
    /// first line fails the test.
    /// </summary>
    static Process Start(string db, int port)
    {
        var dll = Path.Combine(AppContext.BaseDirectory, "Corvane.Backend.Server.dll");
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
        // The eight writers all use one player's ticket, so the per-player rate is set far above
        // what they can reach.
        foreach (var a in new[] { dll, "--store", "sqlite:" + db, "--port", port.ToString(), "--player-rate", "100000" }) psi.ArgumentList.Add(a);
        var p = Process.Start(psi)!;
        var read = p.StandardOutput.ReadLineAsync();
        if (!read.Wait(TimeSpan.FromSeconds(30)) || read.Result?.Contains("listening") != true)
        {
            // The process is killed before its error stream is read, because ReadToEnd returns
            // only when the stream closes.
            p.Kill();
            Assert.Fail("server did not start: " + (read.IsCompleted ? read.Result : "(silent)") + " " + p.StandardError.ReadToEnd());
        }
        return p;
    }

    [Fact]
    public async Task Kill_during_a_burst_of_writes_loses_no_confirmed_write()
    {
        var dir = Path.Combine(Path.GetTempPath(), "corvane-crash-" + Guid.NewGuid().ToString("N"));
        var db = Path.Combine(dir, "b.db");
        // One port is chosen for both runs, because the HttpClient keeps its base address across
        // the restart.
        int port = PostgresCluster.FreePort();
        var server = Start(db, port);
        using var http = new HttpClient { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(10) };
        var login = JsonNode.Parse(await (await http.PostAsync("/op/LoginWithDevice", new StringContent("{\"titleId\":\"C0RV4\",\"deviceId\":\"crash-test-device-0001\"}"))).Content.ReadAsStringAsync())!;
        var ticket = (string)login["data"]!["sessionTicket"]!;

        var confirmed = new System.Collections.Concurrent.ConcurrentBag<string>();
        using var stop = new CancellationTokenSource();
        // Eight writers with up to 2000 requests each, every request with its own id, such as
        // w3-17. There is far more work than the 300 confirmations waited for, so the kill lands
        // while writes are under way.
        var writers = Enumerable.Range(0, 8).Select(w => Task.Run(async () =>
        {
            for (int i = 0; i < 2000 && !stop.IsCancellationRequested; i++)
            {
                var id = $"w{w}-{i}";
                try
                {
                    using var req = new HttpRequestMessage(HttpMethod.Post, "/op/AddVirtualCurrency")
                        { Content = new StringContent($"{{\"currency\":\"XP\",\"amount\":1,\"requestId\":\"{id}\"}}") };
                    req.Headers.Add("X-Ticket", ticket);
                    using var res = await http.SendAsync(req);
                    // An id counts as confirmed only once the answer with the balance has been
                    // read. A write stored just before the kill whose answer was lost is not in
                    // the bag.
                    if ((await res.Content.ReadAsStringAsync()).Contains("\"balance\"")) confirmed.Add(id);
                }
                catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { if (!stop.IsCancellationRequested) Console.WriteLine(e.Message); return; }
            }
        })).ToArray();
        // The wait ends at 300 confirmations, after 60 seconds, or when all writers have finished;
        // the assertion then tells the first case from the others.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (confirmed.Count < 300 && DateTime.UtcNow < deadline && writers.Any(w => !w.IsCompleted)) await Task.Delay(5);
        Assert.True(confirmed.Count >= 300, "the burst did not get going: " + confirmed.Count);
        // Stopping comes before the kill so that the errors the kill causes are not printed.
        // Waiting for the writers afterwards makes the set of confirmed ids final before it is
        // compared.
        stop.Cancel();
        server.Kill();
        server.WaitForExit();
        await Task.WhenAll(writers);

        var again = Start(db, port);
        try
        {
            JsonNode Credit(string id)
            {
                using var req = new HttpRequestMessage(HttpMethod.Post, "/op/AddVirtualCurrency")
                    { Content = new StringContent($"{{\"currency\":\"XP\",\"amount\":1,\"requestId\":\"{id}\"}}") };
                req.Headers.Add("X-Ticket", ticket);
                return JsonNode.Parse(http.Send(req).Content.ReadAsStringAsync().Result)!;
            }
            // Credit itself adds 1, which is taken off again to get the balance the crash left.
            // With 310 confirmed and 3 more stored but unanswered, the reply is 314 and the
            // balance 313; so the check is "at least", not "equal".
            long balance = (long)Credit("after-restart")["data"]!["balance"]! - 1;
            Assert.True(balance >= confirmed.Count, $"balance {balance} below the {confirmed.Count} confirmed credits");
            // every confirmed request is known to the store: sending it again credits nothing more
            foreach (var id in confirmed.Take(50)) Credit(id);
            // This repeats an id that has already been credited, so the answer must still be
            // balance + 1.
            Assert.Equal(balance + 1, (long)Credit("after-restart")["data"]!["balance"]!);
        }
        finally
        {
            again.Kill();
            again.WaitForExit();
        }
        // The file is opened directly after the second server has exited, to check its structure
        // as well as the numbers.
        using (var c = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + db))
        {
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "PRAGMA integrity_check";
            Assert.Equal("ok", cmd.ExecuteScalar());
        }
        // Pooled connections keep the file open after they are disposed, so the pools are cleared
        // before the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(dir, true);
    }
}
