using Corvane.Engine;
using Corvane.Platform;
using Corvane.RelayHost;
using Player = Corvane.Game.Tests.TwoWorldDuelTests.Player;
using Types = Corvane.Game.TutorialGame.Types;

namespace Corvane.Game.Tests;

/// <summary>The duel's tutorials on both sides of a duel played through a real relay on loopback.</summary>
public class DuelTutorialTests
{
    // One tower of slot 1 per call, on this side, where the route stays open (first free cell, or the first
    // beside the route); false when none fits.
    static bool BuildOwnTower() => BuildOwnTower(false);

    static bool BuildOwnTower(bool besideRoute)
    {
        var g = Globals.SP!;
        LivesAndCash.Cash = 100_000;
        bool one = !g.smallBlocksEnabled || g.towertypesUsedId[1] >= 40;
        var route = Pathfind.SP!;
        var hub = NetworkmServer.SP!;
        bool Free(int x, int y)
        {
            if (x < 0 || y < 0 || x >= g.mapSize.x - 1 || y >= g.mapSize.y - 1) return false;
            if (route.nodes[x, y] || route.nodes[x + 1, y] || route.nodes[x, y + 1] || route.nodes[x + 1, y + 1] || hub.PlaceholderAt(x, y)) return false;
            if (g.mapTileType[x, y].type != Tile.Type.nothing || !g.CheckAreaOwned(x, g.towertypesUsedId[1])) return false;
            return route.PathPossibleCP(x, y, one, false, Pathfind.NoMirror, false);
        }
        IEnumerable<(int x, int y)> Cells()
        {
            if (besideRoute)
            {
                foreach (var r in route.waypointsGrid.SelectMany(l => l))
                    for (int dx = -2; dx <= 2; dx++)
                        for (int dy = -2; dy <= 2; dy++) yield return (r.x + dx, r.y + dy);
            }
            for (int x = 0; x < g.mapSize.x - 1; x++)
                for (int y = 0; y < g.mapSize.y - 1; y++) yield return (x, y);
        }
        foreach (var (x, y) in Cells())
        {
            if (!Free(x, y)) continue;
            hub.TowerCreation(1, Coord.World(x, y, 0f, true, one), x, y, -(g.towercosts[1] + TowerUI.towermaxcostmultiple(1)), one, false);
            return true;
        }
        return false;
    }

    static bool Done(Types t) => TutorialGame.GetBoolPref(TutorialGame.prefkeys.Of(t));

    [Fact]
    public void APlayerWhoHadTheTowerLessonGetsTheDamageLessonAfterTheWaveStart()
    {
        using var env = new CoreTestEnv();
        var old = Relay.Current;
        Relay.Current = new DuelClaimTests.ScriptedRelay(true);
        try
        {
            env.CreateUser();
            foreach (var t in new[] { Types.cameraControls, Types.firstTower, Types.multiPlayer }) TutorialGame.SetBoolPref(TutorialGame.prefkeys.Of(t), true);
            UseR.gameMode = UseR.GameModes.multiPlayer;
            var g = env.LoadGame();
            Assert.True(env.Host.RunUntil(() => TutorialGame.SP?.currentTut == Types.startWave, 600));
            g.waveon = true;
            Assert.True(env.Host.RunUntil(() => TutorialGame.SP!.currentTut == Types.multiPlayerDamage, 600), TutorialGame.SP!.currentTut.ToString());
            Assert.False(Done(Types.startWave));
        }
        finally { Relay.Current = old; }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheDuelTutorialsTeachBothPlayersThroughTheRelayAndTheFirstTowerIsMarkedOnTheOwnSide(bool startWaveLearnt)
    {
        RelayLog.Quiet = true;
        using var server = new RelayServer(new RelaySettings { Port = 0, CountsIntervalMs = 0, DisconnectTimeoutMs = 30_000 }, new TwoWorldDuelTests.Tickets());
        server.Start();
        using var a = new Player("host");
        using var b = new Player("joiner");
        var players = new[] { a, b };
        void Until(Func<bool> cond, string what, int ms = 90_000)
        {
            var sw = System.Diagnostics.Stopwatch.StartNew();
            while (!cond())
            {
                if (sw.ElapsedMilliseconds > ms)
                    Assert.Fail("timed out waiting for: " + what + ": " + string.Join(" | ", players.Select(p => p.Run(() => TutorialGame.SP?.currentTut + " '" + TutorialGame.SP?.text + "'"))));
                foreach (var p in players) p.Step();
                server.Poll();
            }
        }

        TwoWorldDuelTests.Pair(server, a, b, (c, w) => Until(c, w));
        // both learnt the view and the first tower; the wave start is learnt only in a solo match
        var learnt = startWaveLearnt ? new[] { Types.cameraControls, Types.firstTower, Types.startWave } : new[] { Types.cameraControls, Types.firstTower };
        foreach (var p in players) p.Run(() => { foreach (var t in learnt) TutorialGame.SetBoolPref(TutorialGame.prefkeys.Of(t), true); });
        a.Run(() => Relay.Current.LoadScene(UseR.gameSceneName));
        // the master's countdown is held (frames here run far faster than real time) until both are seen counting
        bool Held(Func<bool> cond)
        {
            a.Run(() => { if (NetworkmServer.SP is { } hub && hub.countback is > 0 and < 200) hub.countback = 200; });
            return cond();
        }
        // the joiner counts down with the master's clock
        Until(() => b.Run(() => Game.SP?.spawnStartText ?? "") is { Length: > 0 } t && t.All(char.IsAsciiDigit), "the joiner's countdown");
        if (!startWaveLearnt)
        {
            // the wave-start lesson comes first in every duel, and hands over to the duel's own once the wave runs
            Until(() => Held(() => players.All(p => p.Run(() => TutorialGame.SP?.currentTut) == Types.startWave)), "the wave-start lesson on both");
            Assert.All(players, p => Assert.Equal("Enemies will spawn after the timer expires!", p.Run(() => TutorialGame.SP!.text)));
            a.Run(() => NetworkmServer.SP!.countback = 1);
        }
        Until(() => players.All(p => p.Run(() => TutorialGame.SP?.currentTut) == Types.multiPlayer), "the first duel tutorial on both");
        Assert.All(players, p => Assert.Contains("seperated between you and your opponent", p.Run(() => TutorialGame.SP!.text)));

        // a newcomer's first tower is marked where that player may build, on either side of the map
        foreach (var p in players)
            p.Run(() =>
            {
                var g = Globals.SP!;
                var at = TutorialGame.SP!.SearchEmptyTileAroundPoint(g.spawnpoints[0]);
                Assert.True(g.CheckAreaOwned(Coord.GridX(at), 1), "side " + BattleLine.yourId + " is marked a tile on the other half: " + Coord.GridX(at) + "," + Coord.GridY(at) + " map " + g.mapSize + " spawn " + Coord.GridX(g.spawnpoints[0]) + " mirrored " + Globals.OnMirroredDuelMap);
            });

        // each builds through a claim: the tower the master accepted is this player's, and its lesson is done
        foreach (var p in players) Assert.True(p.Run(BuildOwnTower));
        Until(() => players.All(p => p.Run(() => Done(Types.multiPlayer) && TutorialGame.SP!.currentTut == Types.multiPlayerDamage)), "the damage tutorial on both");

        // the host builds on and out-damages the joiner: its damage lesson ends once its share grew over a wave
        // beside the route, so that they fire on any map
        for (int i = 0; i < 5; i++) a.Run(() => BuildOwnTower(true));
        for (int wave = 1; wave <= 6 && !a.Run(() => Done(Types.multiPlayerDamage)); wave++)
        {
            foreach (var p in players) p.Run(() => { if (Relay.IsMasterClient && NetworkmServer.SP!.countback > 1) NetworkmServer.SP.countback = 1; });
            Until(() => players.All(p => p.Run(() => Globals.SP!.waveon || Globals.SP.gameEnded)), "wave " + wave + " starts");
            foreach (var p in players) p.Run(() => Game.SetTimeScale(16));
            Until(() => players.All(p => p.waveEnds.Count >= wave) || a.Run(() => Globals.SP!.gameEnded || Done(Types.multiPlayerDamage)), "wave " + wave + " ends", 180_000);
            foreach (var p in players) p.Run(() => Game.SetTimeScale(1));
        }
        Until(() => a.Run(() => Done(Types.multiPlayerDamage)), "the host's damage lesson done");
        Assert.False(b.Run(() => Done(Types.multiPlayerDamage)), "the joiner never led, so its damage lesson waits for another duel");
    }
}
