/*
 * Checks generated maps for properties that must hold whatever the seed: consecutive route points
 * are connected, and each recorded feature still owns its grid cells. Maps supplies the cases, and
 * two shared assertions do the work, one through the path finder and one by comparing the feature
 * lists with the tile and tower grids. The scene tests at the end run the same assertions on a map
 * made by the full game scene and compare two builds by hash. The assertions read the current
 * Pathfind.SP, so the map passed in must be the one built last.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>What every generated map must hold: an open route, and every feature still on its cells.</summary>
public class MapGenMapTests
{
    /// <summary>
    /// Joins the 64 golden rows with 20 duel rows and two classic ones. Seeds 100 to 109 run with
    /// both block sizes, even seeds at difficulty 85 and odd ones at 150.
    /// </summary>
    public static IEnumerable<object[]> Maps()
    {
        foreach (var row in MapGenGoldenTests.Grid()) yield return row;
        // more mirrored maps: the twins of areas, spots and teleports are where overwrites happen
        for (int seed = 100; seed < 110; seed++)
            foreach (bool small in new[] { false, true })
                yield return new object[] { seed, seed % 2 == 0 ? 85 : 150, MapGenMode.Duel, small };
        yield return new object[] { 31, 70, MapGenMode.Classic, false };
        yield return new object[] { 32, 120, MapGenMode.Classic, true };
    }

    [Theory]
    [MemberData(nameof(Maps))]
    public void RouteIsOpenAndNoFeatureWasOverwritten(int seed, int d, MapGenMode mode, bool small)
    {
        var g = MapGenFixture.Map(seed, d, mode, small);
        AssertRouteOpen(g);
        AssertFeaturesOnTheirCells(g);
    }

    /// <summary>
    /// Searches again between neighbouring route points instead of relying on the generator's own
    /// result. With three points that means 0 to 1 and 1 to 2, and waypoints must hold a non-empty
    /// list under the same leg number.
    /// </summary>
    internal static void AssertRouteOpen(Globals g)
    {
        var pf = Pathfind.SP!;
        var pts = g.spawnpoints;
        Assert.True(pts.Length >= 2);
        for (int c = 0; c + 1 < pts.Length; c++)
        {
            pf.PathCalculate(Coord.GridX(pts[c]), Coord.GridY(pts[c]), Coord.GridX(pts[c + 1]), Coord.GridY(pts[c + 1]));
            Assert.True(pf.found, $"leg {c} is closed");
            Assert.NotEmpty(pf.waypoints[c]);
        }
        // A teleport exit is no route point, so the legs above do not cover it. The search runs
        // from the exit to the first route point, which shows that the exit is not walled in.
        for (int i = 0; i < g.teleportpointamount; i++)
        {
            var exit = g.teleportpoints[i, 1];
            pf.PathCalculate(Coord.GridX(exit), Coord.GridY(exit), Coord.GridX(pts[0]), Coord.GridY(pts[0]));
            Assert.True(pf.found, $"teleport exit {i} cannot reach the start");
        }
    }

    static Tile TileAt(Globals g, System.Numerics.Vector3 world) => g.mapTileType[Coord.GridX(world), Coord.GridY(world)];

    /// <summary>
    /// Goes from the feature lists to the grid, so a feature whose cell was later taken by another
    /// is caught by a wrong kind, index or object on that cell.
    /// </summary>
    internal static void AssertFeaturesOnTheirCells(Globals g)
    {
        for (int i = 0; i < g.spawnpoints.Length; i++)
        {
            var t = TileAt(g, g.spawnpoints[i]);
            Assert.True(t.type == Tile.Type.CP && t.typeId == i, $"route point {i} lost its cell ({t.type} {t.typeId})");
            Assert.True(g.towers[Coord.GridX(g.spawnpoints[i]), Coord.GridY(g.spawnpoints[i])] == t.typeObj);
        }
        for (int i = 0; i < g.teleportpointamount; i++)
        {
            var entry = TileAt(g, g.teleportpoints[i, 0]);
            var exit = TileAt(g, g.teleportpoints[i, 1]);
            Assert.True(entry.type == Tile.Type.TPin && entry.typeId == i, $"teleport entry {i} lost its cell ({entry.type} {entry.typeId})");
            Assert.True(exit.type == Tile.Type.Tpout && exit.typeId == i, $"teleport exit {i} lost its cell ({exit.type} {exit.typeId})");
        }
        for (int i = 0; i < g.underGroundPointAmount; i++)
        {
            var t = TileAt(g, g.underGroundPoints[i]);
            Assert.True(t.type == Tile.Type.universalTP && t.typeId == i, $"passage {i} lost its cell ({t.type} {t.typeId})");
        }
        // Cash spots are matched by object identity, because a different spot on the cell would
        // have the right kind as well.
        foreach (var spot in g.cashspotobj)
        {
            var t = TileAt(g, spot.transform.position);
            Assert.True(t.type == Tile.Type.cashspot && t.typeObj == spot, $"cash spot at {spot.transform.position} lost its cell ({t.type})");
        }
        // Rocks are listed by grid cell, so no conversion from world position is needed. The tile
        // and the tower grid must hold the same object.
        foreach (var rock in g.rocksList)
        {
            var t = g.mapTileType[rock.x, rock.y];
            Assert.True(t.type == Tile.Type.rock && t.typeObj != null && g.towers[rock.x, rock.y] == t.typeObj, $"rock {rock} lost its cell ({t.type})");
        }
        foreach (var area in EngineObject.FindObjectsOfType<AreaGen>())
        {
            if (area.cubepos.Count == 0) continue; // a twin: checked with its area
            // The offsets in cubepos count from the cell one step right of and one step above the
            // area's own position in grid terms, hence the + 1 on both axes. An offset of (-1, -1)
            // is the cell of the position itself.
            int cx = Coord.GridX(area.transform.position) + 1, cy = Coord.GridY(area.transform.position) + 1;
            foreach (var off in area.cubepos)
            {
                int x = cx + off.x, y = cy + off.y;
                Assert.True(g.mapTileType[x, y].typeObj == area.gameObject, $"area {area.id} lost cell ({x}, {y})");
                // The twin mirrors the column and keeps the row: on a map 12 wide, column 3 pairs
                // with 12 - 1 - 3 = 8.
                if (area.pair != null)
                    Assert.True(g.mapTileType[g.mapSize.x - 1 - x, y].typeObj == area.pair.gameObject, $"twin of area {area.id} lost cell ({g.mapSize.x - 1 - x}, {y})");
            }
        }
    }
}

public class MapGenGameSceneTests
{
    /// <summary>
    /// Builds the whole scene from nothing and returns its hash. The mode, seed and difficulty are
    /// static and must be set before Build, and Globals.SP is read after it because Build creates
    /// the world state.
    /// </summary>
    static string BuildGameScene(int seed, int d, MapGenMode mode)
    {
        new HeadlessHost();
        MapGenFixture.SetMode(mode);
        UseR.SP = null;
        new GameObject("UseR").AddComponent<UseR>();
        UseR.Seed = seed;
        UseR.seeddifficulty = d;
        GameScene.Build();
        var g = Globals.SP!;
        MapGenMapTests.AssertRouteOpen(g);
        MapGenMapTests.AssertFeaturesOnTheirCells(g);
        Assert.NotEmpty(g.rocksList);
        return MapGenFixture.Hash(g);
    }

    /// <summary>
    /// Builds the scene twice with the same arguments, so state left over from the first build that
    /// influenced the second would show as a different hash. No stored value is involved.
    /// </summary>
    [Theory]
    [InlineData(5, 85, MapGenMode.Solo)]
    [InlineData(6, 120, MapGenMode.Duel)]
    public void TheGameSceneGeneratesItsMapWithRocksAsTowerEntities(int seed, int d, MapGenMode mode)
    {
        Assert.Equal(BuildGameScene(seed, d, mode), BuildGameScene(seed, d, mode));
    }
}
