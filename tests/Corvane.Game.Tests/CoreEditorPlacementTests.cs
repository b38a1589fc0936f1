/*
 * Checks what the map editor's placement calls leave behind in the game's shared state. Each test
 * loads its own game, calls the placement object held in Globals, and reads back the route points,
 * bonus lists, teleport table and tile grid. Most expected values are relative to sizes taken
 * before the call, so the tests do not depend on how much the loaded map already holds.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class CoreEditorPlacementTests
{
    [Fact]
    public void ANewRoutePointShiftsTheLaterOnesAndEveryMarkerIsRebuilt()
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        var pl = g.editorPl!;
        int n = g.spawnpoints.Length;
        var finish = g.spawnpoints[n - 1];
        var cell = new Vector2Int(1, 1);
        // Index n - 1 is the finish's own place, so the new point takes it and the finish moves to
        // n.
        pl.PlaceCheckpoint(cell, n - 1, true);
        env.Host.Step();
        Assert.Equal(n + 1, g.spawnpoints.Length);
        Assert.Equal(finish, g.spawnpoints[n]);
        Assert.Equal(Coord.World(1, 1, 0f, true, false), g.spawnpoints[n - 1]);
        // One live marker for each route point shows that the rebuild left no old marker standing
        // beside a new one.
        Assert.Equal(n + 1, g.checkpointsMade.Count(m => EngineObject.IsAlive(m)));
        Assert.Equal(Tile.Type.CP, g.mapTileType[1, 1].type);
        Assert.Equal(n - 1, g.mapTileType[1, 1].typeId);
    }

    [Fact]
    public void BonusFieldIdsGrowTheListAndDamageAreasTakeATenth()
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        var pl = g.editorPl!;
        int before = g.damageareabonus.Count;
        // area ids count from 1; the area sits at index id - 1 and the bonus list keeps each area's bonus by id
        pl.PlaceBonusField(new Vector2Int(2, 2), false, 40, before + 2, true, false);
        // The bonus list is indexed by the id itself, so id before + 2 needs before + 3 entries.
        // The skipped id before + 1 is filled with 0.
        Assert.True(g.damageareabonus.Count >= before + 3);
        // A damage area stores a tenth of the value passed, 40 becoming 4. The range area below
        // keeps its 2 as given.
        Assert.Equal(4, g.damageareabonus[before + 2]);
        Assert.Equal(0, g.damageareabonus[before + 1]);
        Assert.Equal(4, pl.areaDamageGens[before + 1]!.bonus);
        Assert.Equal(before + 2, g.mapgeniddummy);

        pl.PlaceBonusField(new Vector2Int(3, 3), true, 2, 1, true, false);
        Assert.Equal(2, pl.areaRangeGens[0]!.bonus);
        // With the fifth argument false the cell joins the existing area 1 instead of starting it
        // anew, so the area ends with two positions.
        pl.PlaceBonusField(new Vector2Int(3, 4), true, 2, 1, false, false);
        Assert.Equal(2, pl.areaRangeGens[0]!.preSetPositions!.Count);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(1_000_000)]
    public void AbsurdIdsAreRefusedWithoutGrowingAnything(int id)
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        var pl = g.editorPl!;
        // These sizes are taken first because an id is used as an index and the lists grow to fit
        // it. A refused id must leave all three as they were.
        int bonuses = g.damageareabonus.Count, tps = g.teleportpoints.GetLength(0), spots = g.cashspotobj.Count;
        pl.PlaceBonusField(new Vector2Int(1, 1), false, 10, id, true, false);
        pl.PlaceTeleport(new Vector2Int(1, 1), id, true, true);
        pl.PlaceMoneySpot(new Vector2Int(1, 1), 5f, id, false);
        Assert.Equal(bonuses, g.damageareabonus.Count);
        Assert.Equal(tps, g.teleportpoints.GetLength(0));
        Assert.Equal(spots, g.cashspotobj.Count);
    }

    [Fact]
    public void NewTeleportEndsStartUnset()
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        var pl = g.editorPl!;
        int t = g.teleportpoints.GetLength(0);
        // The id skips one free row: with t rows present, row t + 1 needs a table of t + 2 rows,
        // and row t comes into being without being placed.
        pl.PlaceTeleport(new Vector2Int(2, 1), t + 1, true, true);
        Assert.Equal(t + 2, g.teleportpoints.GetLength(0));
        // A z of -1000 marks an end that is not placed. The skipped row carries it, and so does
        // the far end of the new teleport, whose first end alone was set.
        Assert.Equal(new Vector3(0f, 0f, -1000f), g.teleportpoints[t, 0]);
        Assert.Equal(new Vector3(0f, 0f, -1000f), g.teleportpoints[t + 1, 1]);
        Assert.Equal(Coord.World(2, 1, 0f, true, false), g.teleportpoints[t + 1, 0]);
        Assert.Equal(Tile.Type.TPin, g.mapTileType[2, 1].type);
    }

    [Fact]
    public void AScaleChangeResetsTheMapToTheNewSize()
    {
        using var env = new CoreTestEnv();
        var g = env.LoadGame();
        var size = g.mapSize;
        g.editorPl!.MapScaleChange(size);
        Assert.Equal(size, g.mapSize);
        g.editorPl.MapScaleChange(new Vector2Int(12, 8));
        Assert.Equal(new Vector2Int(12, 8), g.mapSize);
        // The path grid must follow the map size, or cells of the new map would have no node or a
        // wrong one.
        Assert.Equal(12, Pathfind.SP!.nodes.GetLength(0));
        Assert.Empty(g.towersbuilt);
    }
}
