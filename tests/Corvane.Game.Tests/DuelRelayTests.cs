using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;
using Corvane.RelayHost;

namespace Corvane.Game.Tests;

/// <summary>
/// A duel through a real relay on loopback: the game world is the host and master, the joiner is a
/// bare relay client driven by the test (honest calls and forged ones alike).
/// </summary>
public class DuelRelayTests
{
    sealed class Tickets : ITicketVerifier
    {
        public Task<VerifiedUser?> VerifyAsync(string ticket, CancellationToken ct) =>
            Task.FromResult(ticket.StartsWith("t-", StringComparison.Ordinal) ? new VerifiedUser(ticket[2..], ticket[2..]) : null);
    }

    sealed class Duel : IDisposable
    {
        public readonly CoreTestEnv env = new();
        public readonly RelayServer server;
        // drops here are explicit; long time-outs keep a loaded machine's slow frames from dropping anyone
        public readonly RelayClient host = new("Host") { DisconnectTimeout = 30_000 }, joiner = new("Joiner") { DisconnectTimeout = 30_000 };
        public readonly List<(string call, object[] args)> joinerGot = new();
        public readonly List<RelayObjectInfo> joinerObjects = new();
        public Globals g = null!;

        public Duel()
        {
            RelayLog.Quiet = true;
            server = new RelayServer(new RelaySettings { Port = 0, CountsIntervalMs = 0, DisconnectTimeoutMs = 30_000 }, new Tickets());
            server.Start();
            foreach (var name in new[] { "StartSpawn", "Countback", "Refund", "GameEndedRpc" })
                joiner.RegisterRpc(name, (from, a) => joinerGot.Add((name, a)));
            for (int slot = 0; slot < 12; slot++) joiner.RegisterTemplate(NetworkmServer.TowerTemplate(slot), o => joinerObjects.Add(o));
            host.Connect("127.0.0.1", server.Port, "t-host");
            joiner.Connect("127.0.0.1", server.Port, "t-joiner");
            Until(() => host.IsConnectedAndReady && joiner.IsConnectedAndReady, "connected");
            host.CreateRoom(null, new RelayRoomOptions { MaxPlayers = 2 }, new RelayLobby("128", true));
            Until(() => host.InRoom, "room");
            joiner.JoinRoom(host.CurrentRoom!.Name);
            Until(() => joiner.InRoom && host.PlayerList.Count == 2, "paired");

            env.CreateUser();
            Relay.Current = host;
            UseR.gameMode = UseR.GameModes.multiPlayer;
            UseR.mainmenu = false;
            UseR.Seed = 4242;
            UseR.seeddifficulty = 30;
            MatchMaking.serverRanked = true;
            BattleLine.yourId = 0;
            Globals.mapLoad = "";
            GameScene.Register();
            SceneManager.LoadScene(UseR.gameSceneName);
            env.Host.Step();
            g = Globals.SP!;
        }

        /// <summary>Steps the game and polls the relay and the joiner until the condition holds (20 s of real time at most).</summary>
        public void Until(Func<bool> cond, string what)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!cond())
            {
                if (sw.ElapsedMilliseconds > 20000) Assert.Fail("timed out waiting for: " + what);
                if (Globals.SP != null) env.Host.Step();
                else host.Poll();
                server.Poll();
                joiner.Poll();
                Thread.Sleep(1);
            }
        }

        public void Settle()
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (sw.ElapsedMilliseconds < 150) { env.Host.Step(); server.Poll(); joiner.Poll(); Thread.Sleep(1); }
        }

        public void Dispose()
        {
            Relay.Current = new OfflineRelay();
            MatchMaking.serverRanked = false;
            host.Dispose();
            joiner.Dispose();
            server.Dispose();
            env.Dispose();
        }
    }

    // A free cell of the given side for a tower of the slot, with the route still open.
    static Vector2Int FreeCell(Globals g, int slot, int side, int skip = 0)
    {
        var nodes = Pathfind.SP!.nodes;
        bool one = !g.smallBlocksEnabled || g.towertypesUsedId[slot] >= 40;
        for (int x = 1; x < g.mapSize.x - 2; x++)
            for (int y = 1; y < g.mapSize.y - 2; y++)
                if (!nodes[x, y] && !nodes[x + 1, y] && !nodes[x, y + 1] && !nodes[x + 1, y + 1] && g.towers[x, y] == null
                    && g.mapTileType[x, y].type == Tile.Type.nothing && g.CheckAreaOwned(x, g.towertypesUsedId[slot], side)
                    && Pathfind.SP.PathPossibleCP(x, y, one, false, Pathfind.NoMirror, false) && skip-- <= 0)
                    return new Vector2Int(x, y);
        throw new InvalidOperationException("no free cell");
    }

    [Fact]
    public void TheMastersClockReachesTheJoinerAndBuildsOfBothSidesStandOnBothCopies()
    {
        using var d = new Duel();
        var g = d.g;
        var hub = NetworkmServer.SP!;
        Assert.True(d.host.IsMasterClient);

        // the joiner claims a cell on its side: accepted, and its tower appears in the host's world
        bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
        var c = FreeCell(g, 1, side: 1);
        d.joiner.Rpc("BuildTower", RpcTarget.AllViaServer, null, 1, new Vector3(0, 0, 0), c.x, c.y, -g.towercosts[1]);
        d.Until(() => d.joinerGot.Any(x => x.call == "Refund"), "answer to the joiner");
        var answer = d.joinerGot.Single(x => x.call == "Refund").args;
        Assert.Equal(false, answer[1]);
        var at = (Vector3)answer[3];
        Assert.Equal(Coord.World(c.x, c.y, 0f, true, one), at);
        int view = d.joiner.Instantiate(NetworkmServer.TowerTemplate(1), at, 0f);
        d.Until(() => g.towers[c.x, c.y] != null, "the joiner's tower in the host's world");
        d.env.Host.Step();
        var theirs = g.towers[c.x, c.y]!.GetComponent<Towerinfo>()!;
        Assert.Equal((view, 2, false), (theirs.viewId, theirs.ownerActor, theirs.isMineBuilt));

        // the host's own build goes through the same claim and reaches the joiner as a view it owns
        var mine = FreeCell(g, 1, side: 0);
        LivesAndCash.Cash = 1000;
        hub.TowerCreation(1, Coord.World(mine.x, mine.y, 0f, true, one), mine.x, mine.y, -(g.towercosts[1] + TowerUI.towermaxcostmultiple(1)), one, false);
        d.Until(() => d.joinerObjects.Count == 1, "the host's tower reaches the joiner");
        Assert.Equal((1, Coord.World(mine.x, mine.y, 0f, true, one)), (d.joinerObjects[0].Owner, d.joinerObjects[0].Position));
        Assert.True(g.towers[mine.x, mine.y]!.GetComponent<Towerinfo>()!.isMineBuilt);

        // the countdown runs on the master; its wave start reaches the joiner in the same order as its own
        hub.countback = 1;
        d.Until(() => g.waveon && d.joinerGot.Any(x => x.call == "StartSpawn"), "wave start on both");
        Assert.Equal(1, (int)d.joinerGot.First(x => x.call == "StartSpawn").args[0]);
        Assert.Equal(1, g.wave);
    }

    [Fact]
    public void AHostileJoinerChangesNothingInTheHostsMatch()
    {
        using var d = new Duel();
        var g = d.g;
        int wave = g.wave, cash = LivesAndCash.Cash;
        var nodes = (bool[,])Pathfind.SP!.nodes.Clone();
        var hostSide = FreeCell(g, 1, side: 0);
        var own = FreeCell(g, 1, side: 1);
        // the master-only calls, a claim on the host's half, an underpaid claim, a rock sale off the grid, a forged answer
        d.joiner.Rpc("StartSpawn", RpcTarget.AllViaServer, null, 7);
        d.joiner.Rpc("Countback", RpcTarget.Others, null, 3);
        d.joiner.Rpc("GameEndedRpc", RpcTarget.Others, null);
        d.joiner.Rpc("BuildTower", RpcTarget.AllViaServer, null, 1, Vector3.Zero, hostSide.x, hostSide.y, -g.towercosts[1]);
        d.joiner.Rpc("BuildTower", RpcTarget.AllViaServer, null, 1, Vector3.Zero, own.x, own.y, -1);
        d.joiner.Rpc("BuildTower", RpcTarget.AllViaServer, null, 99, Vector3.Zero, own.x, own.y, -100);
        d.joiner.Rpc("SellRock", RpcTarget.AllViaServer, null, -5, 100000);
        d.joiner.Rpc("Refund", RpcTarget.Others, null, 1, true, -100000, Vector3.Zero, own.x, own.y);
        d.Until(() => d.joinerGot.Count(x => x.call == "Refund") == 3, "three refusals");
        Assert.All(d.joinerGot.Where(x => x.call == "Refund"), x => Assert.Equal(true, x.args[1]));
        // tower views the master never accepted: off the grid, and on a free cell of the joiner's own side
        d.joiner.Instantiate(NetworkmServer.TowerTemplate(1), new Vector3(1e6f, 1e6f, 0), 0f);
        bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
        d.joiner.Instantiate(NetworkmServer.TowerTemplate(1), Coord.World(own.x, own.y, 0f, true, one), 0f);
        // and a malformed message, which costs the joiner its connection
        d.joiner.SendRaw(new byte[] { (byte)RelayOp.Rpc, 1, 2 });
        d.Until(() => d.joiner.State == RelayClientState.Disconnected, "hostile joiner dropped");
        d.Settle();
        Assert.Equal(wave, g.wave);
        Assert.NotEqual(3, NetworkmServer.SP!.countback);
        Assert.False(NetworkmServer.SP.ended);
        Assert.Equal(cash, LivesAndCash.Cash);
        Assert.Equal(nodes, Pathfind.SP.nodes);
        Assert.Null(g.towers[own.x, own.y]);
        Assert.True(d.host.InRoom);
        // The relay's word that the joiner went inactive may come after the settling time on a busy machine.
        d.Until(() => d.host.PlayerList.Single(p => p.ActorNumber == 2).IsInactive, "the host sees the joiner inactive");
        Assert.True(d.host.InRoom);
    }
}
