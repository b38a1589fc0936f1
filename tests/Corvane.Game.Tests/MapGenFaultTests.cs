using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The faults of the generator as first described, each mended and pinned here.</summary>
public class MapGenFaultTests
{
    static List<string> CaptureLog(Action run)
    {
        var lines = new List<string>();
        void On(LogLevel level, string text) => lines.Add(level + " " + text);
        Log.Captured += On;
        try
        {
            run();
        }
        finally
        {
            Log.Captured -= On;
        }
        return lines;
    }

    [Fact]
    public void RankBeyondTheCatalogueIsDrawnAgain()
    {
        // From d = 100 on the rank draw can name rank 35, which the catalogue does not hold.
        bool seen = false;
        for (int seed = 1; seed < 40 && !seen; seed++)
        {
            var draws = new RecordedDraws();
            MapGenFixture.NewScene();
            MapGenFixture.SetMode(MapGenMode.Solo);
            Globals.MapRandom.Script = draws;
            Globals g;
            try
            {
                g = MapGenFixture.Generate(seed, 150, false);
            }
            finally
            {
                Globals.MapRandom.Script = null;
            }
            int at = draws.ints.FindIndex(c => c.a == 1 && c.b == 36 && c.result == 35);
            if (at < 0) continue;
            seen = true;
            Assert.Equal((1, 36), (draws.ints[at + 1].a, draws.ints[at + 1].b)); // the next draw is a new rank
            foreach (var list in g.spawntypeattribute)
            {
                Assert.All(list, a => Assert.InRange(a.ID, 1, 35));
                Assert.Equal(list.Select(a => a.ID).OrderBy(i => i), list.Select(a => a.ID));
            }
        }
        Assert.True(seen, "no seed drew rank 35");
    }

    [Theory]
    [InlineData(MapGenMode.Solo)]
    [InlineData(MapGenMode.Duel)]
    public void DifficultiesBeyondTheUnlockTableStillGenerate(MapGenMode mode)
    {
        // The unlock table has twelve entries, one per 20 points: d = 260 reads entry 13.
        var g = MapGenFixture.Map(9, 260, mode, false);
        Assert.Equal(WaveType.MaxTypes, g.spawntypeattributemax);
        MapGenMapTests.AssertRouteOpen(g);
    }

    [Theory]
    [InlineData(MapGenMode.Solo, 10, 4)]
    [InlineData(MapGenMode.Duel, 18, 4)]
    public void MissingCurvesGiveTheSmallestMapNotANegativeOne(MapGenMode mode, int x, int y)
    {
        // Without curves every curve draw is -1: sides floor(-0.25) * 4 = -4 and density -1 before the mend.
        MapGenFixture.NewScene(curves: false);
        MapGenFixture.SetMode(mode);
        Assert.True(ProbabilityCurves.SP == null);
        var g = MapGenFixture.Generate(5, 60, false);
        Assert.Equal(new Vector2Int(x, y), g.mapSize);
        Assert.Equal(0f, g.rockdensity);
        Assert.Empty(g.rocksList);
        MapGenMapTests.AssertRouteOpen(g);
    }

    static Globals TinyChallengeMap(int seed, int d, RecordedDraws? draws = null)
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Solo);
        UseR.ChallangeMod = UseR.ChallangeModes.challangeSetup;
        ChallangeMapGen.overRideSize = new Vector2Int(2, 2);
        ChallangeMapGen.overRideCheckpoints = 1;
        Globals.MapRandom.Script = draws;
        try
        {
            return MapGenFixture.Generate(seed, d, false);
        }
        finally
        {
            Globals.MapRandom.Script = null;
            UseR.ChallangeMod = UseR.ChallangeModes.none;
            ChallangeMapGen.overRideSize = new Vector2Int(-1, -1);
            ChallangeMapGen.overRideCheckpoints = -1;
        }
    }

    [Fact]
    public void FallbackRoutePointTakesAFreeCellAndFullMapsDropTheirTeleports()
    {
        // On a 2 x 2 grid no second route point can keep 1.9 cells from the first: after 150 refused
        // candidates the point is taken anyway. It used to be written over whatever stood there, and the
        // teleport exit, which must lie 2.5 cells from its entry, was drawn for ever.
        bool dropped = false;
        for (int seed = 1; seed <= 6; seed++)
        {
            Globals g = null!;
            var log = CaptureLog(() => g = TinyChallengeMap(seed, 90));
            Assert.Equal(new Vector2Int(2, 2), g.mapSize);
            Assert.Contains(log, l => l.StartsWith("Error No free cell for route point, nearest free cell taken: "));
            var cells = g.spawnpoints.Select(p => (Coord.GridX(p), Coord.GridY(p))).ToList();
            Assert.Equal(3, cells.Distinct().Count());
            MapGenMapTests.AssertFeaturesOnTheirCells(g);
            MapGenMapTests.AssertRouteOpen(g);
            dropped |= log.Any(l => l.StartsWith("Warning No room for teleport"));
        }
        Assert.True(dropped, "no seed asked for a teleport");
    }

    [Fact]
    public void TowerLimitIsZeroBelowEightBuildableCellsAndStillTakesItsDraw()
    {
        var draws = new RecordedDraws();
        var g = TinyChallengeMap(3, 60, draws);
        Assert.Equal(0, g.towerMaxAmount);
        Assert.Equal((0f, 4f), (draws.floats[^1].a, draws.floats[^1].b));
    }

    [Fact]
    public void UndergroundPassagesThatFindNoRoomAreDropped()
    {
        // Passages must stand more than 2 units apart on fully empty cells: on the 2 x 2 grid the
        // second can never be placed, and its redraw loop never ended.
        bool dropped = false;
        for (int seed = 1; seed <= 12 && !dropped; seed++)
        {
            Globals g = null!;
            var log = CaptureLog(() => g = TinyChallengeMap(seed, 130));
            dropped = log.Any(l => l.StartsWith("Warning No room for underground passage"));
            Assert.InRange(g.underGroundPointAmount, 0, 1);
            Assert.Equal(g.underGroundPointAmount, g.underGroundPoints.Length);
            MapGenMapTests.AssertFeaturesOnTheirCells(g);
        }
        Assert.True(dropped, "no seed asked for two passages");
    }

    static Globals MirroredGrid(int w, int h, bool small)
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Duel);
        var go = new GameObject("Globals");
        go.SetActive(false);
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        g.smallBlocksEnabled = small;
        g.SetUpMapSize(new Vector2Int(w, h), false);
        g.mapGen = go.AddComponent<MapGen>();
        g.mapGen.tileSize = small ? 2 : 1;
        return g;
    }

    [Fact]
    public void MirroredTwinsThatWouldLandOnTheirOwnCellsAreRefused()
    {
        // Teleport whose exit is the mirror of its entry: the twin pair would swap the two ends.
        var g = MirroredGrid(20, 8, false);
        Assert.False(g.TeleportMirrorFits(9, 3, 10, 3, true));
        Assert.True(g.TeleportMirrorFits(2, 3, 12, 5, true));
        // Small blocks with an odd half: the entry's mirror is the entry itself.
        g = MirroredGrid(18, 8, true);
        Assert.False(g.TeleportMirrorFits(8, 2, 0, 0, false));
        Assert.True(g.TeleportMirrorFits(6, 2, 0, 0, false));
        // Cash spot twin snapped onto the spot itself.
        Assert.False(g.mapGen!.CashTwinFree(8, 2));
        Assert.True(g.mapGen.CashTwinFree(4, 2));
        // Odd width: the middle column mirrors onto itself, so an area cell there would be written twice.
        g = MirroredGrid(21, 8, false);
        Assert.False(MapGen.AreaMirrorFree(10, 3));
        Assert.True(MapGen.AreaMirrorFree(9, 3));
        g.mapTileType[20 - 4, 3] = new Tile(Tile.Type.rock, 1, null, 0);
        Assert.False(MapGen.AreaMirrorFree(4, 3));
    }
}
