/*
 * Plays both roles of the duel's claim protocol against a hand-driven relay. A claimant sends
 * BuildTower or ReplaceTower, and the master replies with Refund, whose second argument is true
 * for a refusal and false for an acceptance. Duel loads a game in the chosen role; the test then
 * delivers calls as either player and reads what the hub sent, the path grid, the tower counts and
 * the cash. Relay.Current is static, so each test puts the old one back in its finally block.
 */
using System.Numerics;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game.Tests;

/// <summary>The master's ruling on duel tower claims, and what a claimant accepts as an answer.</summary>
public class DuelClaimTests
{
    /// <summary>A two-player room run by the test: it decides who is master and delivers calls by hand.</summary>
    internal sealed class ScriptedRelay(bool master) : IRelay
    {
        /// <summary>
        /// The master has actor number 1 and the other player 2, whichever of them is local.
        /// PlayerList keeps that order too.
        /// </summary>
        public readonly RelayPlayer me = new(master ? 1 : 2, "me"), other = new(master ? 2 : 1, "other");
        public readonly Dictionary<string, Action<RelayPlayer, object[]>> handlers = new();
        public readonly List<(string name, RelayPlayer? to, object[] args)> sent = new();
        public bool InRoom => true;
        public bool IsMasterClient => master;
        public RelayPlayer LocalPlayer => me;
        public RelayPlayer MasterClient => master ? me : other;
        public IReadOnlyList<RelayPlayer> PlayerList => master ? new[] { me, other } : new[] { other, me };
        public IReadOnlyDictionary<string, object> RoomProperties { get; } = new Dictionary<string, object>();
        public void SetLocalPlayerProperties(IReadOnlyDictionary<string, object> props) { }
        public void SetRoomProperty(string key, object value) { }
        /// <summary>
        /// Only records the call. Nothing reaches a handler, not even for a target that includes
        /// the sender, until the test calls Deliver.
        /// </summary>
        public void Rpc(string name, RpcTarget target, RelayPlayer? to, params object[] args) => sent.Add((name, to, args));
        public void RegisterRpc(string name, Action<RelayPlayer, object[]> handler) => handlers[name] = handler;
        public void ClearRpcs() => handlers.Clear();
        /// <summary>
        /// Runs the registered handler at once with a sender of the test's choosing, which is how
        /// forged senders are made. It throws if no handler has that name.
        /// </summary>
        public void Deliver(string name, RelayPlayer from, params object[] args) => handlers[name](from, args);
    }

    /// <summary>
    /// The relay, game mode and side are set before LoadGame, so that the scene's objects find them
    /// when they start. The caller must restore old and dispose env.
    /// </summary>
    internal static (CoreTestEnv env, Globals g, ScriptedRelay relay, IRelay old) Duel(bool master)
    {
        var env = new CoreTestEnv();
        var old = Relay.Current;
        var relay = new ScriptedRelay(master);
        Relay.Current = relay;
        UseR.gameMode = UseR.GameModes.multiPlayer;
        BattleLine.yourId = master ? 0 : 1;
        var g = env.LoadGame();
        env.Host.Step();
        return (env, g, relay, old);
    }

    // A free cell a one-cell kind may take on the given side, with the route still open.
    static Vector2Int FreeCell(Globals g, int slot, int side)
    {
        // A true node is blocked. Scanning starts at 1 and stops short of the far edge: with a
        // width of 10, x runs from 1 to 7 and x + 1 reaches at most 8. The first match wins, so a
        // repeated call gives the same cell until something is built or claimed there.
        var nodes = Pathfind.SP!.nodes;
        for (int x = 1; x < g.mapSize.x - 2; x++)
            for (int y = 1; y < g.mapSize.y - 2; y++)
                if (!nodes[x, y] && !nodes[x + 1, y] && !nodes[x, y + 1] && !nodes[x + 1, y + 1]
                    && g.mapTileType[x, y].type == Tile.Type.nothing && g.CheckAreaOwned(x, g.towertypesUsedId[slot], side)
                    && Pathfind.SP.PathPossibleCP(x, y, !g.smallBlocksEnabled || g.towertypesUsedId[slot] >= 40, false, Pathfind.NoMirror, false))
                    return new Vector2Int(x, y);
        throw new InvalidOperationException("no free cell");
    }

    /// <summary>
    /// Each name selects one change to an otherwise honest claim, so a refusal can be traced to
    /// that change.
    /// </summary>
    public static TheoryData<string> Forged => new() { "slot", "grid", "side", "underpaid", "replace" };

    [Theory]
    [MemberData(nameof(Forged))]
    public void TheMasterRefusesAForgedClaimAndMarksNothing(string forgery)
    {
        var (env, g, relay, old) = Duel(master: true);
        try
        {
            var cell = FreeCell(g, 1, side: 1);
            // Costs travel as negative amounts, so an honest claim carries minus the tower's
            // price.
            int slot = 1, x = cell.x, y = cell.y, cost = -g.towercosts[1];
            string call = "BuildTower";
            switch (forgery)
            {
                case "slot": slot = 99; break;
                // Valid columns end at mapSize.x - 1, so this is the first one outside the map.
                case "grid": x = g.mapSize.x; break;
                case "side": cell = FreeCell(g, 1, side: 0); x = cell.x; y = cell.y; break;
                case "underpaid": cost = -1; break;
                case "replace": call = "ReplaceTower"; break;  // no blocker of the claimant stands there
            }
            int enemyBefore = Towerinfo.towersBuiltEnemy;
            // The grid is a live array, so it must be copied; comparing it with itself would pass
            // even after a change.
            var nodes = (bool[,])Pathfind.SP!.nodes.Clone();
            relay.Deliver(call, relay.other, slot, Coord.World(x, y, 0f, true, true), x, y, cost);
            // Assert.Single demands exactly one answer, and it must go to the claimant alone.
            var answer = Assert.Single(relay.sent, s => s.name == "Refund");
            Assert.Same(relay.other, answer.to);
            Assert.Equal(true, answer.args[1]);
            Assert.Equal(nodes, Pathfind.SP.nodes);
            Assert.Equal(enemyBefore, Towerinfo.towersBuiltEnemy);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }

    [Fact]
    public void AnHonestClaimFromTheOtherSideIsAcceptedWithAPositionTheMasterDerives()
    {
        var (env, g, relay, old) = Duel(master: true);
        try
        {
            var cell = FreeCell(g, 1, side: 1);
            bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
            int enemyBefore = Towerinfo.towersBuiltEnemy;
            // The position sent is far off the map while the cell is valid. The answer must carry
            // the position worked out from the cell, which shows that the sent one is not passed
            // on.
            relay.Deliver("BuildTower", relay.other, 1, new Vector3(999, 999, 0), cell.x, cell.y, -g.towercosts[1]);
            var answer = Assert.Single(relay.sent, s => s.name == "Refund");
            Assert.Equal(false, answer.args[1]);
            Assert.Equal(Coord.World(cell.x, cell.y, 0f, true, one), answer.args[3]);
            Assert.True(Pathfind.SP!.nodes[cell.x, cell.y]);
            Assert.Equal(enemyBefore + 1, Towerinfo.towersBuiltEnemy);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }

    [Fact]
    public void OnlyTheMastersAnswerToAWaitingClaimMovesMoneyAndByWhatWasPaid()
    {
        var (env, g, relay, old) = Duel(master: false);
        try
        {
            var hub = NetworkmServer.SP!;
            var cell = FreeCell(g, 1, side: 1);
            int price = g.towercosts[1];
            // With price + 10 in hand, the claim leaves 10. Cash is taken when the claim is made,
            // before any answer, and the placeholder holds the cell meanwhile.
            LivesAndCash.Cash = price + 10;
            var pos = Coord.World(cell.x, cell.y, 0f, true, true);
            hub.TowerCreation(1, pos, cell.x, cell.y, -price, true, false);
            Assert.Equal(10, LivesAndCash.Cash);
            Assert.True(hub.PlaceholderAt(cell.x, cell.y));

            // a refund from the non-master, one for a cell never claimed, one with a huge cost
            relay.Deliver("Refund", relay.me, 1, true, -100000, pos, cell.x, cell.y);
            relay.Deliver("Refund", relay.other, 1, true, -100000, pos, cell.x + 1, cell.y);
            relay.Deliver("Refund", relay.other, 2, true, -100000, pos, cell.x, cell.y);
            Assert.Equal(10, LivesAndCash.Cash);
            Assert.Equal(1, hub.pendingClaims);

            // Sender, slot and cell now all match. The claim pays back its recorded price, giving
            // price + 10 again, and ignores the 100000 named in the message.
            relay.Deliver("Refund", relay.other, 1, true, -100000, pos, cell.x, cell.y);
            Assert.Equal(price + 10, LivesAndCash.Cash);
            Assert.Equal(0, hub.pendingClaims);
            Assert.False(hub.PlaceholderAt(cell.x, cell.y));
        }
        finally { Relay.Current = old; env.Dispose(); }
    }

    [Fact]
    public void AnAcceptedClaimBuildsTheTowerAsAnOwnedNetworkViewAndAStuckOneIsPaidBack()
    {
        var (env, g, relay, old) = Duel(master: false);
        try
        {
            var hub = NetworkmServer.SP!;
            var a = FreeCell(g, 1, side: 1);
            int price = g.towercosts[1];
            // Cash runs from 3 prices to 2 with the accepted tower, to 1 with the unanswered
            // claim, and back to 2 when that one is refunded.
            LivesAndCash.Cash = 3 * price;
            bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
            var pos = Coord.World(a.x, a.y, 0f, true, one);
            hub.TowerCreation(1, pos, a.x, a.y, -price, one, false);
            relay.Deliver("Refund", relay.other, 1, false, 0, pos, a.x, a.y);
            env.Host.Step();
            var t = g.towers[a.x, a.y]!.GetComponent<Towerinfo>()!;
            Assert.True(t.isMineBuilt);
            Assert.Equal(relay.me.ActorNumber, t.ownerActor);
            Assert.True(t.OwnedBy(relay.me));
            Assert.False(t.OwnedBy(relay.other));
            Assert.Equal(2 * price, LivesAndCash.Cash);

            // a claim whose answer never comes is paid back when the master changes
            var b = FreeCell(g, 1, side: 1);
            // Read before the second claim, so the final check shows that the refund also takes
            // back whatever the claim added to the count.
            int built = Towerinfo.towersBuilt;
            hub.TowerCreation(1, Coord.World(b.x, b.y, 0f, true, one), b.x, b.y, -price, one, false);
            hub.RefundStuckedBuilds();
            Assert.Equal(2 * price, LivesAndCash.Cash);
            Assert.Equal(built, Towerinfo.towersBuilt);
        }
        finally { Relay.Current = old; env.Dispose(); }
    }
}
