/*
 * Drives MapEditorPlacement in an editor scene and checks what its place, remove and resize calls
 * leave in Globals: the tile grid, the tower grid and the per-feature lists. A test that places
 * something first takes its scene from Editor, which links the placement and Globals to each
 * other, then edits cells and reads the grids back. The checkpoint and teleport registries and
 * Pathfind.SP are static and outlive a test instance, so Dispose renews the world after each case.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class EditorPlacementTests : IDisposable
{
    /// <summary>
    /// xUnit builds and disposes one instance per case, theory rows included, so this runs between
    /// rows as well as between tests.
    /// </summary>
    public void Dispose() => World.Fresh();

    /// <summary>An editor scene: an empty 10 × 10 grid (or 20 × 20 small cells) and the placement.</summary>
    static (Globals g, MapEditorPlacement pl) Editor(bool small = false)
    {
        MapGenFixture.NewScene();
        MapGenFixture.SetMode(MapGenMode.Solo);
        var go = new GameObject("Globals");
        // Added before Globals because the callback below stores this component in w.editorPl.
        var pl = go.AddComponent<MapEditorPlacement>();
        var g = go.AddComponent<Globals>(w =>
        {
            w.mapEditor = true;
            w.editorPl = pl;
        });
        // The small grid needs three steps in this order: raise the flag, size the map, then set
        // up the path data again so that it matches the resized grid.
        if (small)
        {
            g.smallBlocksEnabled = true;
            g.SetUpMapSize(new Vector2Int(10, 10), true);
            Pathfind.SP!.Initpath(false);
        }
        pl.EnsureSceneObjects();
        return (g, pl);
    }

    [Fact]
    public void RoutePointsAreInsertedBeforeTheFinishAndRebuiltWithoutLeftovers()
    {
        var (g, pl) = Editor();
        pl.PlaceCheckpoint(new Vector2Int(0, 0), 0, true);
        pl.PlaceCheckpoint(new Vector2Int(9, 9), 1, true);
        Assert.Equal(2, g.spawnpoints.Length);
        Assert.Equal(Tile.Type.CP, g.mapTileType[9, 9].type);
        Assert.Equal(1, g.mapTileType[9, 9].typeId);

        // Index 1 is held by the finish at this point. The new point takes it over and the finish
        // moves to 2, which is why the type ids read 0, 1, 2 along the route.
        pl.PlaceCheckpoint(new Vector2Int(5, 2), 1, true);
        Assert.Equal(3, g.spawnpoints.Length);
        Assert.Equal(3, g.checkpointsMade.Count);
        Assert.Equal(new[] { CheckPoint.Type.start, CheckPoint.Type.cp, CheckPoint.Type.finish },
            g.checkpointsMade.Select(m => m.GetComponent<CheckPoint>()!.type));
        Assert.Equal(new[] { 0, 1, 2 }, new[] { g.mapTileType[0, 0].typeId, g.mapTileType[5, 2].typeId, g.mapTileType[9, 9].typeId });
        // The tower grid must point at the marker of the latest rebuild, so object identity is
        // compared and not just the type.
        Assert.Same(g.checkpointsMade[2], g.towers[9, 9]);
        // the registry holds this map's start and finish only, not the markers of earlier rebuilds
        Assert.Equal(2, CheckPoint.cps.Count);

        // Removing index 0 (start) or 2 (finish) is ignored and the length stays 3. Only the point
        // between them can go, which brings it down to 2 and clears its cell.
        pl.RemoveCheckpoint(0);
        pl.RemoveCheckpoint(2);
        Assert.Equal(3, g.spawnpoints.Length);
        pl.RemoveCheckpoint(1);
        Assert.Equal(2, g.spawnpoints.Length);
        Assert.Equal(Tile.Type.nothing, g.mapTileType[5, 2].type);
        Assert.Null(g.towers[5, 2]);
    }

    [Fact]
    public void TeleportEndsStayUnsetUntilPlaced()
    {
        var (g, pl) = Editor();
        // Only the entry of pair 0 is placed. Its tile is marked, but the exit slot holds Unset,
        // the cell has no tower and no pair is registered.
        pl.PlaceTeleport(new Vector2Int(2, 2), 0, true, true);
        Assert.Equal(MapEditorPlacement.Unset, g.teleportpoints[0, 1]);
        Assert.Equal(Tile.Type.TPin, g.mapTileType[2, 2].type);
        Assert.Null(g.towers[2, 2]);
        Assert.Empty(CheckPoint.tps);

        // Index 3 lies past the single pair that exists, so the array grows to 4 and the skipped
        // pairs 1 and 2 are filled with Unset, which keeps them from passing for points at the
        // origin.
        pl.PlaceTeleport(new Vector2Int(7, 7), 3, false, true);
        Assert.Equal(4, g.teleportpoints.GetLength(0));
        Assert.Equal(MapEditorPlacement.Unset, g.teleportpoints[2, 0]);
        Assert.Equal(Tile.Type.Tpout, g.mapTileType[7, 7].type);
        Assert.NotNull(g.towers[7, 7]);

        // The missing exit completes pair 0: only now is the entry linked to its partner, and the
        // registry gets one item.
        pl.PlaceTeleport(new Vector2Int(7, 2), 0, false, true);
        var entry = g.mapTileType[2, 2].typeObj!.GetComponent<CheckPoint>()!;
        Assert.Same(g.mapTileType[7, 2].typeObj!.GetComponent<CheckPoint>(), entry.tpPair);
        Assert.Single(CheckPoint.tps);

        // Removing pair 0 moves the later pairs down by one, so the exit placed as pair 3 must now
        // carry type id 2 on its tile.
        pl.RemoveTeleport(0);
        Assert.Equal(3, g.teleportpoints.GetLength(0));
        Assert.Equal(Tile.Type.nothing, g.mapTileType[2, 2].type);
        Assert.Equal(2, g.mapTileType[7, 7].typeId);
        Assert.Empty(CheckPoint.tps);
    }

    [Fact]
    public void SmallBlockMapsGiveFeaturesTwoByTwoAndAreaCellsOne()
    {
        var (g, pl) = Editor(small: true);
        g.spawnpoints = new Vector3[2];
        pl.PlaceCheckpoint(new Vector2Int(4, 4), 0, false);
        pl.PlaceUnderPass(new Vector2Int(10, 10));
        pl.PlaceMoneySpot(new Vector2Int(14, 2), 0.5f, 0, true);
        pl.PlaceBonusField(new Vector2Int(0, 18), false, 30, 1, true, false);
        // Each listed coordinate is the lowest corner of its feature: the checkpoint at (4, 4)
        // also fills (5, 4), (4, 5) and (5, 5).
        foreach (var (x, y, kind) in new[] { (4, 4, Tile.Type.CP), (10, 10, Tile.Type.universalTP), (14, 2, Tile.Type.cashspot) })
            for (int i = 0; i < 2; i++)
                for (int j = 0; j < 2; j++)
                    Assert.Equal(kind, g.mapTileType[x + i, y + j].type);
        Assert.True(Pathfind.SP!.underPass[10, 10] && Pathfind.SP.underPass[11, 11]);
        Assert.Equal(4, Pathfind.SP.underPasses.Count);
        // A bonus area is built cell by cell, so it marks a single small cell and its neighbour at
        // (1, 18) stays empty.
        Assert.Equal(Tile.Type.bonusDamage, g.mapTileType[0, 18].type);
        Assert.Equal(Tile.Type.nothing, g.mapTileType[1, 18].type);
    }

    /// <summary>
    /// A damage field stored as 35 has to give a bonus of 3, while a range field keeps its stored
    /// 3.
    /// </summary>
    [Theory]
    [InlineData(false, 35, 3)]
    [InlineData(true, 3, 3)]
    public void BonusAreasTakeTheirBonusAndRebuildOnCellChanges(bool range, int stored, int areaBonus)
    {
        var (g, pl) = Editor();
        // Two cells go to area number 1 and one to area number 2, which makes two generators, the
        // first with two preset positions.
        pl.PlaceBonusField(new Vector2Int(3, 3), range, stored, 1, true, true);
        pl.PlaceBonusField(new Vector2Int(3, 4), range, stored, 1, false, true);
        pl.PlaceBonusField(new Vector2Int(6, 6), range, stored, 2, true, true);
        var area = pl.areaGens[0]!;
        Assert.Equal(areaBonus, area.bonus);
        Assert.Equal(2, area.preSetPositions!.Count);
        Assert.Equal(2, pl.areaGens.Count);
        // The bonus lists are indexed by area number and start with an unused 0, whereas areaGens
        // counts from zero: area 1 is areaGens[0] but entry 1 here.
        Assert.Equal(new List<int> { 0, areaBonus, areaBonus }, range ? g.rangeareabonus : g.damageareabonus);

        // The result tells whether the whole area went. With (3, 3) left it is false and the
        // rebuilt area keeps its bonus; deleting the last cell returns true and drops the
        // generator.
        Assert.False(pl.DeleteBonusField(new Vector2Int(3, 4)));
        Assert.Equal(areaBonus, pl.areaGens[0]!.bonus);
        Assert.Equal(Tile.Type.nothing, g.mapTileType[3, 4].type);
        Assert.Equal(areaBonus, g.mapTileType[3, 3].bonus);
        Assert.True(pl.DeleteBonusField(new Vector2Int(3, 3)));
        Assert.Single(pl.areaGens);
        Assert.Equal(Tile.Type.nothing, g.mapTileType[3, 3].type);
    }

    [Fact]
    public void NoBuildAreaGrowsAndShrinksAsOneArea()
    {
        var (g, pl) = Editor();
        pl.PlaceNoBuildField(new Vector2Int(0, 0));
        pl.PlaceNoBuildField(new Vector2Int(1, 0));
        // Both cells share one object, so deleting one cell must not take the stripe off the
        // other.
        Assert.Same(g.mapTileType[0, 0].typeObj, g.mapTileType[1, 0].typeObj);
        pl.DeleteNoBuildField(new Vector2Int(0, 0));
        Assert.Equal(Tile.Type.nothing, g.mapTileType[0, 0].type);
        Assert.Equal(Tile.Type.yellowStripe, g.mapTileType[1, 0].type);
        pl.DeleteNoBuildField(new Vector2Int(1, 0));
        Assert.Null(pl.noBuildArea);
        // Deleting once more with no area left has to be harmless; the test fails here only if the
        // call throws.
        pl.DeleteNoBuildField(new Vector2Int(1, 0));
    }

    /// <summary>
    /// The two rows sit on either side of the boundary: 100 still takes the Neg template and 101 is
    /// the first to take Pos.
    /// </summary>
    [Theory]
    [InlineData(100, "SpeedFieldNeg")]
    [InlineData(101, "SpeedFieldPos")]
    public void SpeedFieldTemplateFollowsTheSpeed(int speed, string template)
    {
        var (g, pl) = Editor();
        pl.PlaceSpeedField(new Vector2(2, 3), speed, 4f, 0, true, true);
        var f = Assert.Single(g.fields);
        Assert.Equal(template, f.name);
        Assert.Equal(-0.03f, f.transform.position.Z, 4);
        Assert.Equal(Coord.WorldX(new Vector3(2, 3, 0), false, false), f.transform.position.X);
        Assert.Equal(speed / 100f, f.GetComponentInChildren<FieldSpeed>(true)!.speedbonus);
        // The counter includes the Neg row too, so it is 1 for both speeds and returns to 0 on
        // deletion.
        Assert.Equal(1, g.speedfieldsposamount);
        pl.DeleteSpeedField(0);
        Assert.Empty(g.fields);
        Assert.Equal(0, g.speedfieldsposamount);
    }

    [Fact]
    public void CashSpotsLoadedOutOfOrderAreDistinct()
    {
        var (g, pl) = Editor();
        // Slot 1 is filled before slot 0. Each slot must end up with its own object, so that the
        // later placement neither replaces nor reuses the earlier one.
        pl.PlaceMoneySpot(new Vector2Int(1, 1), 0.4f, 1, true);
        pl.PlaceMoneySpot(new Vector2Int(5, 5), 0.8f, 0, true);
        Assert.Equal(2, g.cashspotobj.Count);
        Assert.NotSame(g.cashspotobj[0], g.cashspotobj[1]);
        Assert.Same(g.mapTileType[1, 1].typeObj, g.cashspotobj[1]);
        Assert.Equal(0.8f, g.cashspotobj[0].GetComponent<SpotCash>()!.bonus);
    }

    [Fact]
    public void MapScaleChangeKeepsTheMapAtTheSameSizeAndEmptiesItOtherwise()
    {
        var (g, pl) = Editor();
        pl.PlaceNoBuildField(new Vector2Int(2, 2));
        // Kept so that the same-size call can be shown to leave the very same array in place.
        var grid = g.mapTileType;
        pl.MapScaleChange(new Vector2Int(10, 10));
        Assert.Same(grid, g.mapTileType);
        pl.MapScaleChange(new Vector2Int(14, 6));
        Assert.Equal(new Vector2Int(14, 6), g.mapSize);
        // Cell (2, 2) also lies inside the 14 × 6 map, so finding it empty proves that the map was
        // cleared and not merely cropped.
        Assert.Equal(Tile.Type.nothing, g.mapTileType[2, 2].type);
        Assert.Equal(14, Pathfind.SP!.nodes.GetLength(0));
    }

    [Fact]
    public void ResizeArrayKeepsTheOverlap()
    {
        var src = new int[3, 2] { { 1, 2 }, { 3, 4 }, { 5, 6 } };
        // Going from 3 × 2 to 2 × 3 drops the row { 5, 6 } and fills the new column with the
        // default value.
        Assert.Equal(new int[2, 3] { { 1, 2, 0 }, { 3, 4, 0 } }, MapEditorPlacement.ResizeArray(src, 2, 3));
        var v = MapEditorPlacement.ResizeArray(new Vector3[1, 2] { { Vector3.One, Vector3.UnitX } }, 2, 1);
        Assert.Equal(Vector3.One, v[0, 0]);
        Assert.Equal(Vector3.Zero, v[1, 0]);
    }
}
