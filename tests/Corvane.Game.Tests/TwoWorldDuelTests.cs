using Corvane.Engine;
using Corvane.Platform;
using Corvane.RelayHost;

namespace Corvane.Game.Tests;

/// <summary>
/// Two game worlds in one process play a seeded duel through a real relay on loopback: the host's
/// scene load takes the joiner along, the master runs the clock and rules on the claims, and both
/// copies must agree on the towers and the totals at every wave end and on the result.
/// </summary>
public class TwoWorldDuelTests
{
    internal sealed class Tickets : ITicketVerifier
    {
        public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct) => Task.FromResult<VerifiedUser?>(new VerifiedUser(ticket, ticket));
    }

    internal sealed class Player : IDisposable
    {
        public readonly World world;
        public readonly HeadlessHost host;
        public readonly RelayClient relay;
        readonly string dir;
        /// <summary>What this copy saw at each wave end: the wave, the towers by cell and owner side, both totals.</summary>
        public readonly List<string> waveEnds = new();
        int seenEnds;

        public Player(string name)
        {
            dir = Path.Combine(TestFolders.Root, "duel-" + name + "-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            world = World.Create(dir);
            host = new HeadlessHost(world: world);
            // drops here are explicit; a short time-out turns a stall on a loaded machine into a drop
            relay = new RelayClient(name) { DisconnectTimeout = 30_000 };
            world.Run(() => Relay.Current = relay);
            relay.SceneLoader = scene => world.Run(() => SceneManager.LoadScene(scene));
        }

        /// <summary>
        /// Frames advance game time by no more than the real time since the last frame, so a wait in
        /// game time is at least as long in real time as the network it waits for.
        /// </summary>
        public void PaceByRealTime(bool on)
        {
            if (!on) { host.Clock = null; return; }
            var sw = System.Diagnostics.Stopwatch.StartNew();
            host.Clock = () =>
            {
                float dt = (float)sw.Elapsed.TotalSeconds;
                sw.Restart();
                return Math.Min(dt, host.RealDt);
            };
        }

        public T Run<T>(Func<T> f) => world.Run(f);
        public void Run(Action a) => world.Run(a);

        /// <summary>The match settings the pairing leaves behind, then the user object as the boot scene makes it.</summary>
        public void Paired(int side, string enemy)
        {
            Run(() =>
            {
                new GameObject("UseR").AddComponent<UseR>();
                PFLogin.loginOnCreate = false;
                new GameObject("PFLogin").AddComponent<PFLogin>();
                PFLogin.eloCurrent = 1000;
                PFLogin.eloEnemy = 1000;
                UseR.gameMode = UseR.GameModes.multiPlayer;
                UseR.mainmenu = false;
                UseR.Seed = 5150;
                UseR.seeddifficulty = 10;
                MatchMaking.serverRanked = true;
                BattleLine.yourId = side;
                BattleLine.EnemyName = enemy;
                Globals.mapLoad = "";
                GameScene.Register();
            });
        }

        public void Step()
        {
            if (Run(() => Globals.SP) == null) { Run(() => relay.Poll()); return; }
            host.Step();
            Run(() =>
            {
                var sp = Spawner.SP;
                if (sp == null || sp.wavesEnded == seenEnds) return;
                seenEnds = sp.wavesEnded;
                waveEnds.Add(Snapshot());
            });
        }

        public string Snapshot()
        {
            var g = Globals.SP!;
            var towers = new SortedSet<string>();
            for (int x = 0; x < g.towers.GetLength(0); x++)
                for (int y = 0; y < g.towers.GetLength(1); y++)
                    if (g.towers[x, y]?.GetComponent<Towerinfo>() is { } t && t.type >= 0 && t.mainTile.x == x && t.mainTile.y == y)
                        towers.Add($"{x},{y}:{t.type}:{(t.ownerActor == 1 ? "host" : "joiner")}");
            return "wave " + g.wave + " towers " + string.Join(" ", towers);
        }

        public void Dispose()
        {
            relay.Dispose();
            world.End();
            try { Directory.Delete(dir, true); } catch { }
        }
    }

    /// <summary>The host opens a ranked room, the joiner enters it, and both keep the match settings of the pairing.</summary>
    internal static void Pair(RelayServer server, Player a, Player b, Action<Func<bool>, string> until)
    {
        a.relay.Connect("127.0.0.1", server.Port, "host-id");
        b.relay.Connect("127.0.0.1", server.Port, "joiner-id");
        until(() => a.relay.IsConnectedAndReady && b.relay.IsConnectedAndReady, "connected");
        a.relay.CreateRoom(null, MatchMaking.RoomOptions(true, false, false, 5150, 0, 1000, 0, "host-id"), MatchMaking.RankedLobby(true));
        until(() => a.relay.InRoom, "room");
        b.relay.AutomaticallySyncScene = true;
        a.relay.AutomaticallySyncScene = true;
        b.relay.JoinRoom(a.relay.CurrentRoom!.Name);
        until(() => b.relay.InRoom && a.relay.PlayerList.Count == 2, "paired");
        a.Paired(0, "joiner");
        b.Paired(1, "host");
    }

    public enum Drop { None, Joiner, Master }

    [Theory]
    [InlineData(Drop.None)]
    [InlineData(Drop.Joiner)]
    [InlineData(Drop.Master)]
    public void TwoWorldsPlayASeededDuelThroughTheRelayAndAgreeAtEveryWaveEnd(Drop drop)
    {
        RelayLog.Quiet = true;
        using var server = new RelayServer(new RelaySettings { Port = 0, CountsIntervalMs = 0, DisconnectTimeoutMs = 30_000 }, new Tickets());
        server.Start();
        using var a = new Player("host");
        using var b = new Player("joiner");
        var players = new[] { a, b };
        // real-time bounds only against a hang; a loaded machine steps the worlds many times slower
        void Until(Func<bool> cond, string what, int ms = 60_000)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!cond())
            {
                if (sw.ElapsedMilliseconds > ms) Assert.Fail("timed out waiting for: " + what);
                foreach (var p in players) p.Step();
                server.Poll();
            }
        }

        Pair(server, a, b, (c, w) => Until(c, w));

        // the host loads the match through the relay's scene loader, which takes the joiner along
        a.Run(() => Relay.Current.LoadScene(UseR.gameSceneName));
        Until(() => b.Run(() => Globals.SP) != null, "the joiner's match loaded with the host's");
        Until(() => b.Run(() => BattleLine.startDamage) > 0f, "start damage from the master");
        Assert.Equal(a.Run(() => BattleLine.startDamage), b.Run(() => BattleLine.startDamage));
        Assert.Equal(a.Run(() => Globals.SP!.mapSize), b.Run(() => Globals.SP!.mapSize));

        // the master's chat panel reaches the joiner through its template
        Until(() => a.Run(() => DuelMsg.SP) != null && b.Run(() => DuelMsg.SP) != null, "chat panel on both");
        if (drop == Drop.None)
        {
            for (int i = 0; i < 3; i++)
            {
                a.Run(() => DuelMsg.SP!.SendTextMessage("host " + i));
                b.Run(() => DuelMsg.SP!.SendTextMessage("joiner " + i + (i == 2 ? " <size=999>big</size>\u0007" : "")));
            }
            Until(() => a.Run(() => DuelMsg.SP!.Lines.Count) == 6 && b.Run(() => DuelMsg.SP!.Lines.Count) == 6, "six lines on both");
            Assert.Equal(a.Run(() => DuelMsg.SP!.Log), b.Run(() => DuelMsg.SP!.Log));
            Assert.Contains("<b>joiner: </b>joiner 2 \u2039size=999\u203Abig\u2039/size\u203A", a.Run(() => DuelMsg.SP!.Lines));
        }

        // the host builds on its half through claims; the joiner's copy gets the towers from the relay
        int built = a.Run(() =>
        {
            var g = Globals.SP!;
            LivesAndCash.Cash = 100_000;
            bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
            int n = 0;
            var route = Pathfind.SP!;
            var claimed = new List<(int x, int y)>();
            for (int x = 0; x < g.mapSize.x - 1 && n < 6; x++)
                for (int y = 0; y < g.mapSize.y - 1 && n < 6; y++)
                {
                    if (route.nodes[x, y] || g.mapTileType[x, y].type != Tile.Type.nothing || !g.CheckAreaOwned(x, g.towertypesUsedId[1])) continue;
                    if (claimed.Any(c => Math.Abs(c.x - x) < 3 && Math.Abs(c.y - y) < 3)) continue;
                    if (!route.PathPossibleCP(x, y, one, false, Pathfind.NoMirror, false)) continue;
                    NetworkmServer.SP!.TowerCreation(1, Coord.World(x, y, 0f, true, one), x, y, -(g.towercosts[1] + TowerUI.towermaxcostmultiple(1)), one, false);
                    claimed.Add((x, y));
                    n++;
                }
            return n;
        });
        Assert.True(built > 0);
        Until(() => a.Run(() => NetworkmServer.SP!.pendingClaims) == 0 && a.Run(CountTowers) > 0 && b.Run(CountTowers) == a.Run(CountTowers), "towers on both copies");
        Assert.Equal(a.Run(() => a.Snapshot()), b.Run(() => b.Snapshot()));

        // waves at speed 16 on both until one side leads by its win share
        for (int wave = 1; wave <= 25; wave++)
        {
            if (a.Run(() => Globals.SP!.gameEnded) && b.Run(() => Globals.SP!.gameEnded)) break;
            foreach (var p in players) p.Run(() => { if (Relay.IsMasterClient && NetworkmServer.SP!.countback > 1) NetworkmServer.SP.countback = 1; });
            Until(() => a.Run(() => Globals.SP!.waveon || Globals.SP.gameEnded) && b.Run(() => Globals.SP!.waveon || Globals.SP.gameEnded), "wave " + wave + " starts");
            foreach (var p in players) p.Run(() => Game.SetTimeScale(16));
            if (wave == 2 && drop != Drop.None)
            {
                // one player drops in the middle of the wave and comes back before it ends
                var gone = drop == Drop.Joiner ? b : a;
                var stays = drop == Drop.Joiner ? a : b;
                Until(() => gone.Run(() => Globals.SP!.spawned.Count) > 0, "enemies of wave 2 on the way");
                // at speed 1 and paced by real time, so the 20 s of game time the staying side waits
                // outlast the reconnect however fast the frames step
                foreach (var p in players) { p.Run(() => Game.SetTimeScale(1)); p.PaceByRealTime(true); }
                gone.relay.Disconnect();
                Until(() => gone.Run(() => NetworkmServer.SP!.disconnected) && stays.relay.PlayerList.Any(p => p.IsInactive), "the drop seen on both");
                if (drop == Drop.Master) Until(() => b.relay.IsMasterClient, "the joiner is master now");
                // the host sells a tower while the joiner is away: the joiner's copy loses it on its return
                if (drop == Drop.Joiner)
                    a.Run(() => Globals.SP!.towersbuilt.Select(o => o.GetComponent<Towerinfo>()).First(t => t is { type: >= 1 })!.CmdDelete());
                gone.Run(() => NetworkmServer.SP!.StartReconnect());
                Until(() => gone.relay.InRoom && !gone.Run(() => NetworkmServer.SP!.disconnected) && stays.relay.PlayerList.All(p => !p.IsInactive), "back in the room");
                Until(() => a.Run(CountTowers) == b.Run(CountTowers), "the same towers on both after the return");
                Assert.True(a.Run(() => Globals.SP!.waveon) && b.Run(() => Globals.SP!.waveon));
                Assert.False(stays.Run(() => Globals.SP!.gameEnded), "the staying side must not win while the other comes back");
                foreach (var p in players) { p.PaceByRealTime(false); p.Run(() => Game.SetTimeScale(16)); }
            }
            Until(() => a.waveEnds.Count >= wave && b.waveEnds.Count >= wave || a.Run(() => Globals.SP!.gameEnded), "wave " + wave + " ends", 180_000);
            foreach (var p in players) p.Run(() => Game.SetTimeScale(1));
        }
        Until(() => a.Run(() => Globals.SP!.gameEnded) && b.Run(() => Globals.SP!.gameEnded), "the duel decided on both");

        Assert.Equal(a.waveEnds.Take(b.waveEnds.Count), b.waveEnds.Take(a.waveEnds.Count));
        Assert.NotEmpty(a.waveEnds);
        // the master's totals reach the joiner; both decide the same winner: the host, who built
        Until(() => a.Run(() => BattleLine.SP!.playerDamage[0]) == b.Run(() => BattleLine.SP!.playerDamage[0]), "totals agree");
        var ta = a.Run(() => BattleLine.SP!.playerDamage.ToArray());
        Assert.Equal(ta, b.Run(() => BattleLine.SP!.playerDamage.ToArray()));
        Assert.True(ta[0] > ta[1]);

        // Elo: each side booked its loss once at the start; the host's win replaced it with the gain,
        // the joiner's defeat kept it
        int gain = PFLogin.EloGain(36, 1000, 1000), loss = PFLogin.EloLoss(36, 1000, 1000);
        Assert.True(gain > 0 && loss < 0);
        Assert.Equal((1000 + gain, 1000 + loss), (a.Run(() => PFLogin.eloCurrent), a.Run(() => PFLogin.eloIngame)));
        Assert.Equal((1000 + loss, 1000 + loss), (b.Run(() => PFLogin.eloCurrent), b.Run(() => PFLogin.eloIngame)));
    }

    static int CountTowers()
    {
        var g = Globals.SP!;
        int n = 0;
        for (int x = 0; x < g.towers.GetLength(0); x++)
            for (int y = 0; y < g.towers.GetLength(1); y++)
                if (g.towers[x, y]?.GetComponent<Towerinfo>() is { } t && t.type >= 1 && t.mainTile.x == x && t.mainTile.y == y) n++;
        return n;
    }
}
