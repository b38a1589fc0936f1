using Corvane.Engine;
using Corvane.Platform;
using Corvane.RelayHost;

namespace Corvane.Game.Tests;

/// <summary>
/// Game worlds in one process, each with its own relay client, meeting in classic rooms on a real
/// relay on loopback. The tickets name the user; the test steps every world and polls the server.
/// </summary>
sealed class ClassicRoomFixture : IDisposable
{
    sealed class Tickets : ITicketVerifier
    {
        public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct) => Task.FromResult<VerifiedUser?>(new VerifiedUser(ticket, ticket));
    }

    public sealed class Player : IDisposable
    {
        public readonly string name;
        public readonly World world;
        public readonly HeadlessHost host;
        public readonly RelayClient relay;
        readonly string dir;
        public bool paused;

        public Player(string name)
        {
            this.name = name;
            dir = Path.Combine(TestFolders.Root, "classic-" + name + "-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            world = World.Create(dir);
            host = new HeadlessHost(world: world);
            relay = new RelayClient(name) { DisconnectTimeout = 30_000 };
            world.Run(() =>
            {
                Relay.Current = relay;
                new GameObject("UseR").AddComponent<UseR>();
                PFLogin.loginOnCreate = false;
                new GameObject("PFLogin").AddComponent<PFLogin>();
                PFLogin.PlayerName = name;
                PFLogin.PlayerId = "id-" + name;
                Warning.Create(null);
            });
            relay.SceneLoader = scene => world.Run(() => SceneManager.LoadScene(scene));
        }

        public T Run<T>(Func<T> f) => world.Run(f);
        public void Run(Action a) => world.Run(a);
        public MatchMaking Search => Run(() => MatchMaking.Search!);
        public string Banner => Run(() => Warning.SP?.msg?.text ?? "");

        public void Step()
        {
            if (paused) return;
            host.Step();
            // the menu has nothing polling before a search starts; a second poll in a frame finds nothing new
            Run(() => relay.Poll());
        }

        public void Dispose()
        {
            relay.Dispose();
            world.End();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    public readonly RelayServer server;
    public readonly List<Player> players = new();

    public ClassicRoomFixture(int count)
    {
        RelayLog.Quiet = true;
        // the worlds run game time many times faster than real time, and so send many times a player's rate
        server = new RelayServer(new RelaySettings { Port = 0, CountsIntervalMs = 0, DisconnectTimeoutMs = 30_000, MessagesPerSecond = 20_000, MessageBurst = 40_000 },
            new Tickets());
        server.Start();
        for (int i = 0; i < count; i++) players.Add(new Player("p" + i));
        foreach (var p in players) p.relay.Connect("127.0.0.1", server.Port, p.name);
        Until(() => players.All(p => p.relay.IsConnectedAndReady), "connected");
    }

    /// <summary>Steps every world and the server until the condition holds (a real-time bound only against a hang).</summary>
    public void Until(Func<bool> cond, string what, int ms = 180_000)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!cond())
        {
            if (sw.ElapsedMilliseconds > ms) Assert.Fail("timed out waiting for: " + what + "\n" + string.Join("\n", players.Select(State)));
            foreach (var p in players) p.Step();
            server.Poll();
        }
    }

    /// <summary>Steps for a while of real time, for things that must not happen.</summary>
    public void Settle(int ms = 300)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (sw.ElapsedMilliseconds < ms) { foreach (var p in players) p.Step(); server.Poll(); Thread.Sleep(1); }
    }

    /// <summary>
    /// Player 0 opens a classic room; the others search while the creator is held, so they all come in
    /// the same moment, before the creator closes the room on seeing the first of them.
    /// </summary>
    public void GatherInOneRoom()
    {
        var first = players[0];
        first.Run(() => MatchMaking.ClassicButton("127.0.0.1", server.Port));
        Until(() => first.relay.InRoom, "the first player's own room");
        first.paused = true;
        foreach (var p in players.Skip(1)) p.Run(() => MatchMaking.ClassicButton("127.0.0.1", server.Port));
        Until(() => players.Skip(1).All(p => p.relay.InRoom), "everyone in the room");
        first.paused = false;
        Until(() => players.All(p => p.relay.PlayerList.Count == players.Count), "everyone sees everyone");
    }

    // What a player's copy stands at, for a failure message.
    static string State(Player p) => p.name + " " + p.relay.State + " actor " + p.relay.LocalPlayer.ActorNumber + " " + p.Run(() => Globals.SP is { } g
        ? $"wave {g.wave} on {g.waveon} ended {g.gameEnded} waves {Spawner.SP?.wavesEnded} countback {NetworkmServer.SP?.countback} barrier {NetworkmServer.waveClassicEnded} reported [{string.Join(",", NetworkmServer.waveClassicEndedForActor)}] inactive [{string.Join(",", p.relay.PlayerList.Where(x => x.IsInactive).Select(x => x.ActorNumber))}]"
        : "in the menu");

    public void Dispose()
    {
        foreach (var p in players) p.Dispose();
        server.Dispose();
    }
}
