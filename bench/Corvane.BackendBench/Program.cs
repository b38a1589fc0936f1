using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using System.Text.Json.Nodes;

// Load on the backend server over loopback: logins with their combined info, then many clients updating a
// statistic at once, with the server's memory read from /proc. Bounded in count and time; loopback only.
//   dotnet run -c Release --project bench/Corvane.BackendBench -- [--store sqlite:PATH|postgres:CONNSTRING] [--clients 200] [--seconds 10]
//     [--interval-ms 100: each client's pause between two updates] [--logins 5000]
//     [--in-step: all clients call at the same moments, a burst of one call each per interval, instead of spread over it]
//     [--inproc: the same statistic load on the service in this process, without HTTP, to see the store's own share]

string scratch = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Environment.ProcessId + ".db");
string store = "sqlite:" + scratch;
int clients = 200, seconds = 10, logins = 5000, intervalMs = 100;
for (int i = 0; i + 1 < args.Length; i++)
    switch (args[i])
    {
        case "--store": store = args[++i]; break;
        case "--clients": clients = int.Parse(args[++i]); break;
        case "--seconds": seconds = int.Parse(args[++i]); break;
        case "--logins": logins = int.Parse(args[++i]); break;
        case "--interval-ms": intervalMs = int.Parse(args[++i]); break;
    }

bool inStep = args.Contains("--in-step");
if (args.Contains("--inproc"))
{
    InProcess(store, clients, seconds, intervalMs, inStep);
    Forget(scratch);
    return 0;
}

var l = new TcpListener(IPAddress.Loopback, 0);
l.Start();
int port = ((IPEndPoint)l.LocalEndpoint).Port;
l.Stop();
var dll = Path.Combine(AppContext.BaseDirectory, "Corvane.Backend.Server.dll");
var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true };
foreach (var a in new[] { dll, "--store", store, "--port", port.ToString(), "--player-rate", "1000000", "--login-rate", "1000000" }) psi.ArgumentList.Add(a);
using var server = Process.Start(psi)!;
// keep reading what the server prints: a full pipe would stall it in the middle of the measurement
var started = new TaskCompletionSource<string?>();
server.OutputDataReceived += (_, e) => started.TrySetResult(e.Data);
server.ErrorDataReceived += (_, e) => { if (e.Data != null) Console.Error.WriteLine("server: " + e.Data); };
server.BeginOutputReadLine();
server.BeginErrorReadLine();
Console.WriteLine(await started.Task);
var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 1000 }) { BaseAddress = new Uri($"http://127.0.0.1:{port}"), Timeout = TimeSpan.FromSeconds(30) };
long peakRss = 0;
using var sampler = new Timer(_ => peakRss = Math.Max(peakRss, Rss(server.Id)), null, 0, 50);

async Task<JsonNode> Call(string op, string? ticket, JsonObject body)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, "/op/" + op) { Content = new StringContent(body.ToJsonString(), Encoding.UTF8, "application/json") };
    if (ticket != null) req.Headers.Add("X-Ticket", ticket);
    using var res = await http.SendAsync(req);
    var node = JsonNode.Parse(await res.Content.ReadAsStringAsync())!;
    if (node["error"] != null) throw new InvalidOperationException(op + ": " + node["error"]!.ToJsonString());
    return node["data"]!;
}

async Task Update(string ticket, long value)
{
    using var req = new HttpRequestMessage(HttpMethod.Post, "/op/UpdatePlayerStatistics")
        { Content = new StringContent("{\"statistics\":[{\"name\":\"L_Daily_Main\",\"value\":" + value + "}]}", Encoding.UTF8, "application/json") };
    req.Headers.Add("X-Ticket", ticket);
    using var res = await http.SendAsync(req);
    var text = await res.Content.ReadAsStringAsync();
    if (!text.StartsWith("{\"data\"", StringComparison.Ordinal)) throw new InvalidOperationException("UpdatePlayerStatistics: " + text);
}

async Task<string> Login(string device)
{
    var d = await Call("LoginWithDevice", null, new JsonObject { ["titleId"] = "C0RV4", ["deviceId"] = device });
    var t = (string)d["sessionTicket"]!;
    await Call("GetCombinedInfo", t, new JsonObject { ["currencies"] = true, ["inventory"] = true });
    return t;
}

try
{
    string run = Guid.NewGuid().ToString("N")[..8];
    for (int i = 0; i < 50; i++) await Login($"warm-{run}-{i:D6}-device");
    int next = 0;
    var cpu = new CpuShare(server);
    var sw = Stopwatch.StartNew();
    await Task.WhenAll(Enumerable.Range(0, 64).Select(async _ =>
    {
        int n;
        while ((n = Interlocked.Increment(ref next)) <= logins) await Login($"bench-{run}-{n:D6}-device");
    }));
    Console.WriteLine($"login + combined info: {logins / sw.Elapsed.TotalSeconds:F0} per second ({logins} over 64 connections); {cpu.Report()}");

    var tickets = await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Login($"stat-{run}-{i:D6}-device")));
    cpu = new CpuShare(server);
    var values = new long[clients];
    // the paced calls keep the client light (no JSON tree per call): its own pauses would count as the server's
    var all = await Paced(c => Update(tickets[c], 20_000_000 + (values[c] += 1000)));
    Console.WriteLine($"statistic updates with {clients} clients{(inStep ? " in step" : "")}: {all.Length / (double)seconds:F0} per second, p50 {all[all.Length / 2]:F2} ms, p99 {all[(int)(all.Length * 0.99)]:F2} ms; {cpu.Report()}");
    // the same clients at the same pace on a call that does nothing: what loopback HTTP and this machine's
    // scheduling cost by themselves, the floor under every latency above
    cpu = new CpuShare(server);
    var floor = await Paced(async _ => (await http.GetAsync("/health")).Dispose());
    Console.WriteLine($"floor, GET /health with {clients} clients: p50 {floor[floor.Length / 2]:F2} ms, p99 {floor[(int)(floor.Length * 0.99)]:F2} ms; {cpu.Report()}");
    Console.WriteLine($"server memory (peak resident): {peakRss / 1024.0 / 1024.0:F0} MB");
}
finally
{
    server.Kill();
    server.WaitForExit();
    Forget(scratch);
}
return 0;

// the bench's own scratch database goes when it ends; a store named on the command line stays
static void Forget(string db)
{
    foreach (var f in new[] { db, db + "-wal", db + "-shm" })
        try { File.Delete(f); } catch (IOException) { }
}

// each client plays: one call every interval, not a closed loop that only measures the queue. Players are not
// in step with each other, so the clients start spread over one interval; --in-step starts them all at once.
async Task<double[]> Paced(Func<int, Task> call)
{
    var latencies = new List<double>[clients];
    var until = DateTime.UtcNow.AddSeconds(seconds);
    await Task.WhenAll(Enumerable.Range(0, clients).Select(async c =>
    {
        var mine = latencies[c] = new List<double>();
        if (!inStep) await Task.Delay(Offset(c, clients, intervalMs));
        while (DateTime.UtcNow < until)
        {
            var t0 = Stopwatch.GetTimestamp();
            await call(c);
            var took = Stopwatch.GetElapsedTime(t0);
            mine.Add(took.TotalMilliseconds);
            if (took.TotalMilliseconds < intervalMs) await Task.Delay(TimeSpan.FromMilliseconds(intervalMs) - took);
        }
    }));
    return latencies.SelectMany(x => x).Order().ToArray();
}

static TimeSpan Offset(int client, int clients, int intervalMs) => TimeSpan.FromMilliseconds(intervalMs * (double)client / clients);

static void InProcess(string store, int clients, int seconds, int intervalMs, bool inStep)
{
    using var st = Corvane.Online.Server.ServerOptions.OpenStore(store);
    var service = new Corvane.Online.BackendService(st);
    string run = Guid.NewGuid().ToString("N")[..8];
    string Ticket(string device) => (string)JsonNode.Parse(service.Call("LoginWithDevice", null,
        new JsonObject { ["titleId"] = service.Config.titleId, ["deviceId"] = device }.ToJsonString()))!["data"]!["sessionTicket"]!;
    var tickets = Enumerable.Range(0, clients).Select(i => Ticket($"inproc-{run}-{i:D6}-device")).ToArray();
    var latencies = new List<double>[clients];
    var until = DateTime.UtcNow.AddSeconds(seconds);
    var threads = Enumerable.Range(0, clients).Select(c => new Thread(() =>
    {
        var mine = latencies[c] = new List<double>();
        long value = 20_000_000;
        if (!inStep) Thread.Sleep(Offset(c, clients, intervalMs));
        while (DateTime.UtcNow < until)
        {
            var t0 = Stopwatch.GetTimestamp();
            service.Call("UpdatePlayerStatistics", tickets[c], new JsonObject
                { ["statistics"] = new JsonArray(new JsonObject { ["name"] = "L_Daily_Main", ["value"] = value += 1000 }) }.ToJsonString());
            var took = Stopwatch.GetElapsedTime(t0);
            mine.Add(took.TotalMilliseconds);
            if (took.TotalMilliseconds < intervalMs) Thread.Sleep(TimeSpan.FromMilliseconds(intervalMs) - took);
        }
    })).ToList();
    threads.ForEach(t => t.Start());
    threads.ForEach(t => t.Join());
    var all = latencies.SelectMany(x => x).Order().ToArray();
    Console.WriteLine($"in process, statistic updates with {clients} callers{(inStep ? " in step" : "")}: {all.Length / (double)seconds:F0} per second, p50 {all[all.Length / 2]:F2} ms, p99 {all[(int)(all.Length * 0.99)]:F2} ms");
}

static long Rss(int pid)
{
    try
    {
        foreach (var line in File.ReadLines($"/proc/{pid}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal)) return long.Parse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries)[1]) * 1024;
    }
    catch (IOException) { }
    return 0;
}

/// <summary>
/// Cores the bench client and the server each kept busy since it was made, and the machine's load: the client
/// must not be what limits the figures, and a loaded machine stretches every latency.
/// </summary>
sealed class CpuShare(Process server)
{
    readonly TimeSpan client0 = Process.GetCurrentProcess().TotalProcessorTime, server0 = Used(server);
    readonly Stopwatch wall = Stopwatch.StartNew();

    static TimeSpan Used(Process p)
    {
        p.Refresh();
        return p.TotalProcessorTime;
    }

    public string Report()
    {
        double s = wall.Elapsed.TotalSeconds;
        double client = (Process.GetCurrentProcess().TotalProcessorTime - client0).TotalSeconds / s, srv = (Used(server) - server0).TotalSeconds / s;
        var load = File.Exists("/proc/loadavg") ? File.ReadAllText("/proc/loadavg").Split(' ')[0] : "?";
        return $"cores busy: client {client:F1}, server {srv:F1} of {Environment.ProcessorCount}; load {load}";
    }
}
