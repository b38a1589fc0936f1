/*
 * Measures how one relay process carries many players over loopback, starting the relay, a small
 * HTTP ticket check and one network client per player. A run keeps a fixed order: backend and
 * relay up, clients verified, rooms created, rooms filled, timed traffic for the asked seconds,
 * then clients and relay stopped and the figures printed. Sending and the receive handler share
 * one thread, since the handler runs only while the managers are polled. Each timed message
 * carries its send time as its first value, which the handler turns into a delay on the same
 * clock.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Corvane.Platform;
using LiteNetLib;

namespace Corvane.Bench;

/// <summary>
/// Load on one relay process over loopback: many duels at once, each player sending what a duel sends
/// (the master's damage totals every 0.2 s and its countdown every second, a tower claim from each side
/// every 2 s). Reports the relay delay (send to arrival at the other player), the relay process's peak
/// memory and a duel's traffic per player per minute. The relay checks tickets against a stand-in
/// backend on loopback, as it would against the real one. The classic form puts many players in one room,
/// each sending its damage total to all the others every 0.5 s and, every 10 s, its wave entry and wave end.
/// </summary>
public static class RelayLoadBench
{
    /// <summary>
    /// Ties a player's connection to its progress, send schedule and byte counts; the peer's Tag
    /// points back here, so the receive handler can find the player from the peer alone.
    /// </summary>
    sealed class Player(int index, NetPeer peer)
    {
        public readonly int Index = index;
        public readonly NetPeer Peer = peer;
        public bool Welcome, InRoom;
        /// <summary>
        /// Due times in milliseconds on the run's clock. The classic form uses NextClaim for its
        /// wave entry and wave end, and leaves NextCountback unread.
        /// </summary>
        public long NextDamage, NextCountback, NextClaim;
        public long SentBytes, ReceivedBytes;
    }

    public static void Run(int duels, int seconds) => Run(duels, 2, seconds, false);

    /// <summary>One classic room of that many players.</summary>
    public static void RunClassic(int players, int seconds) => Run(1, players, seconds, true);

    static void Run(int duels, int perRoom, int seconds, bool classic)
    {
        // Room d owns the players from perRoom * d up to perRoom * d + perRoom - 1, and the first
        // of them creates it: duel 3 is players 6 and 7, with 6 as creator.
        int clients = duels * perRoom;
        using var backend = StartBackend(out int backendPort);
        int relayPort = FreeUdpPort();
        // Five levels up from bench/Corvane.Bench/bin/Release/net10.0 is the repository root, so
        // this holds only while the build output keeps that depth.
        string relayDll = Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", "..", "src", "Corvane.Relay", "bin", "Release", "net10.0", "Corvane.Relay.dll");
        if (!File.Exists(relayDll)) throw new FileNotFoundException("build the relay first (dotnet build -c Release)", relayDll);
        var psi = new ProcessStartInfo("dotnet", $"\"{relayDll}\" --port {relayPort} --backend http://127.0.0.1:{backendPort}/ --max-per-address {clients + 10} --max-clients {clients + 10}")
        { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // Must equal the key StartBackend compares with, or every ticket check answers 401 and no
        // client is verified.
        psi.Environment["CORVANE_SERVER_KEY"] = "bench-key";
        using var relay = Process.Start(psi)!;
        // Both redirected streams are read even when nothing is printed, because a child process
        // blocks once a pipe nobody empties is full.
        relay.OutputDataReceived += (_, e) => { if (e.Data != null && Environment.GetEnvironmentVariable("RELAY_BENCH_LOG") == "1") Console.WriteLine("relay: " + e.Data); };
        relay.BeginOutputReadLine();
        relay.BeginErrorReadLine();
        Thread.Sleep(1500);

        // One socket per player, as in the game; their events are taken up on this thread.
        var listener = new EventBasedNetListener();
        var net = new Managers();
        var delays = new List<double>(1 << 20);
        var clock = Stopwatch.StartNew();
        long Us() => clock.ElapsedTicks * 1_000_000 / Stopwatch.Frequency;
        bool measuring = false;
        // Arrival is timed when the poll runs this handler, so a measured delay also holds the
        // wait for the next pass of the sending loop.
        listener.NetworkReceiveEvent += (peer, reader, _, _) =>
        {
            var p = (Player)peer.Tag;
            p.ReceivedBytes += reader.AvailableBytes;
            var r = new WireReader(reader.RawData, reader.Position, reader.AvailableBytes);
            var ev = (RelayEv)r.Byte();
            if (ev == RelayEv.Welcome) p.Welcome = true;
            else if (ev == RelayEv.JoinedRoom) p.InRoom = true;
            else if (ev == RelayEv.Rpc && measuring)
            {
                // Two ints and a string stand before the values and must be read in this order to
                // reach them.
                r.Int(); r.Int(); r.Str();
                var args = r.Values();
                // The stamp is the low 32 bits of the microsecond clock, sent as an int. Past
                // 2,147,483,647 it turns negative, and the uint cast restores it: 2,500,000,000
                // travels as -1,794,967,296 and comes back whole. This holds until the clock
                // reaches 4,294,967,296 µs, about 71 minutes.
                if (args.Length > 0 && args[0] is int sentUs) delays.Add((Us() - (uint)sentUs) / 1000.0);
            }
        };
        var players = new Player[clients];
        var w = new WireWriter();
        for (int i = 0; i < clients; i++)
        {
            var hw = new WireWriter().Int(RelayWire.ProtocolVersion).Str(RelayWire.AppId).Str("bench-" + i);
            var data = new LiteNetLib.Utils.NetDataWriter();
            data.Put(hw.Buffer, 0, hw.Length);
            var m = new NetManager(listener) { AutoRecycle = true, DisconnectTimeout = 10000, UpdateTime = 50 };
            m.Start();
            net.All.Add(m);
            var peer = m.Connect("127.0.0.1", relayPort, data)!;
            players[i] = new Player(i, peer);
            // Set before the next poll, as the handler casts Tag without a null check.
            peer.Tag = players[i];
            if (i % 50 == 49) { net.PollEvents(); Thread.Sleep(5); }
        }
        int connected = 0, dropped = 0;
        listener.PeerConnectedEvent += _ => connected++;
        listener.PeerDisconnectedEvent += (_, info) => { dropped++; if (dropped == 1) Console.WriteLine("relay load: a client dropped: " + info.Reason); };
        PumpUntil(net, () => players.All(p => p.Welcome), 20, "every client verified", () => $"{connected} connected, {dropped} dropped, {players.Count(p => p.Welcome)} verified");
        // Each send goes out at once rather than at the client's next network tick.
        void Send(Player p, WireWriter m)
        {
            p.Peer.Send(m.Buffer, 0, m.Length, 0, DeliveryMethod.ReliableOrdered);
            p.SentBytes += m.Length;
            p.Peer.NetManager.TriggerUpdate();
        }
        var opts = new RelayRoomOptions { MaxPlayers = perRoom };
        var lobby = classic ? new RelayLobby("128C", false) : new RelayLobby("128", true);
        for (int d = 0; d < duels; d++)
            Send(players[perRoom * d], w.Reset().Byte((byte)RelayOp.CreateRoom).OptStr("duel-" + d).Options(opts).Lobby(lobby).Str("host").Table(new Dictionary<string, object?>()));
        // Joins name a room that must already exist, so every creator has to be inside before the
        // others are sent in.
        PumpUntil(net, () => Enumerable.Range(0, duels).All(d => players[perRoom * d].InRoom), 60, "rooms created");
        for (int d = 0; d < duels; d++)
            for (int j = 1; j < perRoom; j++)
                Send(players[perRoom * d + j], w.Reset().Byte((byte)RelayOp.JoinRoom).Str("duel-" + d).Str("joiner").Table(new Dictionary<string, object?>()));
        PumpUntil(net, () => players.All(p => p.InRoom), 60, "rooms filled");
        // Connecting and joining are not part of the traffic figure, so both counts start again
        // here.
        foreach (var p in players) { p.SentBytes = 0; p.ReceivedBytes = 0; }

        var rng = new Random(5);
        long start = clock.ElapsedMilliseconds;
        foreach (var p in players)
        {
            // Random first due times spread the players over one period instead of letting them
            // all send in the same pass; the fixed seed gives the same offsets on every run.
            p.NextDamage = start + rng.Next(classic ? 500 : 200);
            p.NextCountback = start + rng.Next(1000);
            p.NextClaim = start + rng.Next(classic ? 10_000 : 2000);
        }
        measuring = true;
        var pos = new System.Numerics.Vector3(1.5f, 2.5f, 0f);
        const string entry = "12:7D3:14:9:2T5:20:11T1:8:30:1:2:0TW48210:20:315W";
        // A classic player's traffic: its total to the others every 0.5 s; every 10 s its wave entry to them and its wave end to all.
        void SendClassic(Player p, long now)
        {
            if (now >= p.NextDamage)
            {
                // Steps from the due time, not from now, so a late pass does not lower the rate:
                // due at 1000 and sent at 1007, the next is due at 1500, not 1507.
                p.NextDamage += 500;
                Send(p, w.Reset().Byte((byte)RelayOp.Rpc).Int(0).Str("SetDamageClassic").Byte((byte)RelayTarget.Others).Int(0).Values(new object?[] { (int)(uint)Us(), 5120.5f }));
            }
            if (now >= p.NextClaim)
            {
                p.NextClaim += 10_000;
                Send(p, w.Reset().Byte((byte)RelayOp.Rpc).Int(0).Str("TowerPos").Byte((byte)RelayTarget.Others).Int(0).Values(new object?[] { (int)(uint)Us(), entry }));
                Send(p, w.Reset().Byte((byte)RelayOp.Rpc).Int(0).Str("WaveEnd").Byte((byte)RelayTarget.AllViaServer).Int(0).Values(new object?[] { (int)(uint)Us(), 3 }));
            }
        }
        while (clock.ElapsedMilliseconds - start < seconds * 1000L)
        {
            long now = clock.ElapsedMilliseconds;
            foreach (var p in players)
            {
                if (classic) { SendClassic(p, now); continue; }
                // Even indexes are the room creators, since a duel's players are 2d and 2d + 1.
                bool master = p.Index % 2 == 0;
                if (master && now >= p.NextDamage)
                {
                    p.NextDamage += 200;
                    Send(p, w.Reset().Byte((byte)RelayOp.Rpc).Int(2).Str("SetDamage").Byte((byte)RelayTarget.Others).Int(0).Values(new object?[] { (int)(uint)Us(), 1234.5f, 1 }));
                }
                if (master && now >= p.NextCountback)
                {
                    p.NextCountback += 1000;
                    Send(p, w.Reset().Byte((byte)RelayOp.Rpc).Int(0).Str("Countback").Byte((byte)RelayTarget.Others).Int(0).Values(new object?[] { (int)(uint)Us(), 150 }));
                }
                if (now >= p.NextClaim)
                {
                    p.NextClaim += 2000;
                    Send(p, w.Reset().Byte((byte)RelayOp.Rpc).Int(0).Str("BuildTower").Byte((byte)RelayTarget.AllViaServer).Int(0).Values(new object?[] { (int)(uint)Us(), pos, 3, 4, -20 }));
                }
            }
            net.PollEvents();
            Thread.Sleep(1);
        }
        // Messages arriving in the last half second still count as received bytes but add no
        // delay.
        measuring = false;
        PumpFor(net, 500);
        // Process figures are cached until refreshed, and the peak has to be read while the relay
        // still runs.
        relay.Refresh();
        long peak = relay.PeakWorkingSet64;
        net.Stop();
        relay.Kill(true);
        relay.WaitForExit(5000);

        delays.Sort();
        // Takes the sorted sample at q times the count, held to the last index: of 1000 samples
        // p99 is index 990, and P(1) is 999 rather than 1000. With no samples it gives NaN, which
        // fails the comparison below and prints "NOT met".
        double P(double q) => delays.Count == 0 ? double.NaN : delays[Math.Min(delays.Count - 1, (int)(q * delays.Count))];
        // Scales the mean of sent plus received bytes to a minute, so a run of 20 s is multiplied
        // by 3.
        double perMinute = players.Average(p => p.SentBytes + p.ReceivedBytes) * 60.0 / seconds;
        Console.WriteLine(classic ? $"relay load: one classic room of {clients} players, {seconds} s, {delays.Count} deliveries measured"
            : $"relay load: {duels} duels, {clients} clients, {seconds} s, {delays.Count} deliveries measured");
        Console.WriteLine($"relay delay p50 {P(0.5):0.00} ms, p99 {P(0.99):0.00} ms, max {P(1):0.00} ms (goal p99 < 20 ms): {(P(0.99) < 20 ? "met" : "NOT met")}");
        Console.WriteLine($"relay peak memory {peak / (1024.0 * 1024.0):0} MB (goal < 300 MB): {(peak < 300L * 1024 * 1024 ? "met" : "NOT met")}");
        Console.WriteLine($"{(classic ? "classic" : "duel")} traffic per player per minute (payload, both ways): {perMinute / 1024.0:0.0} KiB");
    }

    /// <summary>The players' managers, updated together.</summary>
    sealed class Managers
    {
        public readonly List<NetManager> All = new();
        public void PollEvents()
        {
            foreach (var m in All) m.PollEvents();
        }

        public void Stop()
        {
            foreach (var m in All) m.Stop();
        }
    }

    /// <summary>
    /// Polls until the condition holds, testing it before the time limit; the handler changes what
    /// it tests, so waiting without polling would never end. The state text is built only for the
    /// timeout message.
    /// </summary>
    static void PumpUntil(Managers net, Func<bool> cond, int seconds, string what, Func<string>? state = null)
    {
        var sw = Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.Elapsed.TotalSeconds > seconds) throw new TimeoutException("relay load: timed out waiting for " + what + (state != null ? " (" + state() + ")" : ""));
            net.PollEvents();
            Thread.Sleep(1);
        }
    }

    static void PumpFor(Managers net, int ms)
    {
        var sw = Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { net.PollEvents(); Thread.Sleep(1); }
    }

    static int FreeUdpPort()
    {
        // Port 0 lets the system choose a free port; the socket is closed on return so that the
        // relay can bind the same number.
        using var s = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)s.Client.LocalEndPoint!).Port;
    }

    // A stand-in for the backend's ticket check: "bench-N" is player N, with the relay's server key.
    static HttpListener StartBackend(out int port)
    {
        // An HttpListener prefix needs a definite port, so a short-lived TCP listener finds one
        // and gives it up first.
        var l = new TcpListener(IPAddress.Loopback, 0);
        l.Start();
        port = ((IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        var http = new HttpListener();
        http.Prefixes.Add($"http://127.0.0.1:{port}/");
        http.Start();
        _ = Task.Run(async () =>
        {
            while (http.IsListening)
            {
                HttpListenerContext ctx;
                // Disposing the listener at the end of Run makes this wait throw, which ends the
                // loop.
                try { ctx = await http.GetContextAsync(); } catch { return; }
                string body = new StreamReader(ctx.Request.InputStream).ReadToEnd();
                bool ok = ctx.Request.Headers["X-Server-Key"] == "bench-key";
                int at = body.IndexOf("bench-", StringComparison.Ordinal);
                // Keeps what follows "bench-" without the closing quote and brace, so a body
                // ending in bench-17"} gives 17 and the player id p17. A wrong key or no such
                // ticket leaves it empty, which becomes a 401.
                string id = ok && at >= 0 ? body[(at + 6)..].TrimEnd('"', '}') : "";
                ctx.Response.StatusCode = id.Length > 0 ? 200 : 401;
                var bytes = Encoding.UTF8.GetBytes(id.Length > 0 ? $"{{\"playerId\":\"p{id}\",\"displayName\":\"p{id}\"}}" : "{\"code\":1116}");
                await ctx.Response.OutputStream.WriteAsync(bytes);
                ctx.Response.Close();
            }
        });
        return http;
    }
}
