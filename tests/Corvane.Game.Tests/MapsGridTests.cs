/*
 * Checks the conversion between cells and world positions, the rules for building on a tile, and
 * the helpers that write or compare a block of cells, in normal and small-blocks mode. Each test
 * first calls NewGlobals, which sets the mode and map size in static state that Coord and Tile
 * then read. In small-blocks mode a footprint is 2 × 2 cells starting at the given cell, unless
 * the single-cell flag is set; otherwise it is one cell.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

public class MapsGridTests
{
    /// <summary>
    /// Passes no pathfinder, as these tests need only tiles and offsets. Callers may drop the
    /// result, because the call works through Globals.SP and Coord; a second call within a test
    /// switches the mode.
    /// </summary>
    static Globals NewGlobals(int w, int h, bool small)
    {
        new HeadlessHost();
        var go = new GameObject("Globals");
        go.SetActive(false);
        var g = go.AddComponent<Globals>();
        Globals.SP = g;
        MapsGridFixture.SetUpGrid(g, null, w, h, small);
        return g;
    }

    /// <summary>
    /// In small blocks the plain centre is that of a 2 × 2 block: corner -5 plus one 0.5 cell gives
    /// -4.5. The last pair is the centre of a single small cell, -5 + 0.25 = -4.75.
    /// </summary>
    [Theory]
    // normal mode 10 × 8 (1 unit cells); small-blocks 20 × 16 small cells on the same 10 × 8 world
    [InlineData(false, 10, 8, -4.5f, -3.5f, -5f, -4f, -4.5f, -3.5f)]
    [InlineData(true, 20, 16, -4.5f, -3.5f, -5f, -4f, -4.75f, -3.75f)]
    public void WorldOfCellZero(bool small, int w, int h, float cx, float cy, float kx, float ky, float sx, float sy)
    {
        NewGlobals(w, h, small);
        Assert.Equal(new Vector3(cx, cy, 7f), Coord.World(0, 0, 7f, true, false));
        Assert.Equal(new Vector3(kx, ky, 7f), Coord.World(0, 0, 7f, false, false));
        Assert.Equal(new Vector3(kx, ky, 7f), Coord.World(0, 0, 7f, false, true)); // no centre: the flag does nothing
        Assert.Equal(new Vector3(sx, sy, 7f), Coord.World(0, 0, 7f, true, true));
    }

    [Theory]
    [InlineData(false, 11, 9)]
    [InlineData(false, 10, 8)]
    [InlineData(true, 22, 18)]
    [InlineData(true, 20, 16)]
    public void GridMapsEveryPointOfACellBandBackToItsCell(bool small, int w, int h)
    {
        NewGlobals(w, h, small);
        float cell = small ? 0.5f : 1f;
        for (int gx = 0; gx < w; gx++)
        {
            // The remainder keeps y on the map, since w is larger than h in these cases.
            var centre = Coord.World(gx, gx % h, 0f, true, false);
            Assert.Equal(gx, Coord.GridX(centre));
            Assert.Equal(gx % h, Coord.GridY(centre));
            Assert.Equal(new Vector2Int(gx, gx % h), Coord.GridInt(centre));
            // A cell's band starts at its centre position and runs one cell upwards: in normal
            // mode on this map, cell 0 takes x from -4.5 up to, but not including, -3.5.
            Assert.Equal(gx, Coord.GridX(centre + new Vector3(cell * 0.999f, 0, 0)));
            Assert.Equal(gx - 1, Coord.GridX(centre - new Vector3(cell * 0.001f, 0, 0)));
            // a single small cell's centre lies a quarter lower and maps to the cell before
            Assert.Equal(small ? gx - 1 : gx, Coord.GridX(Coord.World(gx, 0, 0f, true, true)));
        }
        // Only x and y are converted; z passes through unchanged.
        Assert.Equal(new Vector3(3, 2, -1f), Coord.Grid(Coord.World(3, 2, -1f, true, false)));
    }

    [Fact]
    public void GenericGridRaisesNegativeIndicesOnlyInSmallBlocks()
    {
        var g = NewGlobals(20, 16, true);
        var data = new int[20, 16];
        data[0, 0] = 42;
        // The point lies 0.7 below the centre of cell 0 on both axes, so both indices come out
        // negative and are raised to 0, where 42 is stored.
        Assert.Equal(42, Coord.Grid(data, new Vector3(-5.2f, -4.2f, 0)));

        NewGlobals(10, 8, false);
        Assert.Throws<IndexOutOfRangeException>(() => Coord.Grid(new int[10, 8], new Vector3(-5.2f, -4.2f, 0)));
    }

    /// <summary>
    /// The rock rows run through all four flag combinations and only both together allow building.
    /// The other rows start with both flags on, and the test repeats them with both off.
    /// </summary>
    [Theory]
    [InlineData(Tile.Type.nothing, true, true, true)]
    [InlineData(Tile.Type.TPin, true, true, true)]
    [InlineData(Tile.Type.bonusRange, true, true, true)]
    [InlineData(Tile.Type.bonusDamage, true, true, true)]
    [InlineData(Tile.Type.universalTP, true, true, true)]
    [InlineData(Tile.Type.rock, false, false, false)]
    [InlineData(Tile.Type.rock, true, false, false)]
    [InlineData(Tile.Type.rock, false, true, false)]
    [InlineData(Tile.Type.rock, true, true, true)]
    [InlineData(Tile.Type.yellowStripe, true, true, false)]
    [InlineData(Tile.Type.cashspot, true, true, false)]
    [InlineData(Tile.Type.CP, true, true, false)]
    [InlineData(Tile.Type.Tpout, true, true, false)]
    public void BuildAbleByKind(Tile.Type kind, bool rockSell, bool rockSelection, bool expected)
    {
        var g = NewGlobals(4, 4, false);
        g.rockSellEnabled = rockSell;
        Assert.Equal(expected, new Tile(kind, 0, null, 0f).BuildAble(rockSelection));
        if (kind != Tile.Type.rock)
        {
            // only rocks depend on the two flags
            g.rockSellEnabled = false;
            Assert.Equal(expected, new Tile(kind, 0, null, 0f).BuildAble(false));
        }
    }

    [Fact]
    public void BigFootprintNeedsAllFourCellsAndStaysOnTheMap()
    {
        var g = NewGlobals(8, 8, true);
        Assert.True(Tile.BuildAble(g.mapTileType, 2, 2, false, false));
        // (3,3) is the far corner of the footprint at (2,2), so this one tile is enough to refuse
        // the big block.
        g.mapTileType[3, 3] = new Tile(Tile.Type.CP, 0, null, 0f);
        Assert.False(Tile.BuildAble(g.mapTileType, 2, 2, false, false));
        Assert.True(Tile.BuildAble(g.mapTileType, 2, 2, true, false)); // one cell
        Assert.False(Tile.BuildAbleFullyEmpty(g.mapTileType, 2, 2, false));
        // A bonus tile tells the two checks apart: it may be built on, yet does not count as
        // empty.
        g.mapTileType[4, 4] = new Tile(Tile.Type.bonusRange, 0, null, 0f);
        Assert.True(Tile.BuildAble(g.mapTileType, 4, 4, true, false));
        Assert.False(Tile.BuildAbleFullyEmpty(g.mapTileType, 4, 4, true));

        // a big block hanging over the edge is refused, not an index fault
        Assert.False(Tile.BuildAble(g.mapTileType, 7, 0, false, false));
        Assert.False(Tile.BuildAbleFullyEmpty(g.mapTileType, 0, 7, false));

        // outside small blocks every footprint is one cell
        g.smallBlocksEnabled = false;
        // The same kind of call at the corner now passes, because the single-cell flag no longer
        // matters and (7,7) alone is checked.
        Assert.True(Tile.BuildAble(g.mapTileType, 7, 7, false, false));
    }

    [Fact]
    public void FootprintWritesShareOneRecordAndAreClippedAtTheEdge()
    {
        NewGlobals(6, 6, true);
        var tiles = new Tile[6, 6];
        var shared = new Tile(Tile.Type.rock, 3, null, 0f);
        Assert.Same(tiles, Coord.BigBlockValueSet(tiles, 1, 1, shared, false));
        foreach (var (x, y) in new[] { (1, 1), (2, 1), (1, 2), (2, 2) }) Assert.Same(shared, tiles[x, y]);
        // The four cells hold one Tile object, so a change made through (2,2) shows at (1,1).
        tiles[2, 2].type = Tile.Type.nothing;
        Assert.Equal(Tile.Type.nothing, tiles[1, 1].type);

        var nodes = new bool[6, 6];
        Coord.BigBlockValueSet(nodes, 3, 3, true, true); // one cell, also in small-blocks mode
        Assert.Equal(1, nodes.Cast<bool>().Count(b => b));
        Coord.BigBlockValueSet(nodes, 5, 5, true, false);
        Assert.True(nodes[5, 5]);
        // One cell from the write at (3,3) and one from (5,5), whose other three cells would fall
        // off the map.
        Assert.Equal(2, nodes.Cast<bool>().Count(b => b));
    }

    [Fact]
    public void CompareAllUsesEngineEqualitySoADestroyedObjectIsNone()
    {
        NewGlobals(6, 6, true);
        var grid = new GameObject?[6, 6];
        var tower = new GameObject("tower");
        Coord.BigBlockValueSet(grid, 2, 2, tower, false);
        Assert.True(Coord.BigBlockValueCompareAll(grid, 2, 2, tower, false));
        // This footprint overlaps the tower only at (2,2) and (2,3); its other two cells are
        // empty, and all must match.
        Assert.False(Coord.BigBlockValueCompareAll(grid, 1, 2, tower, false));
        Assert.False(Coord.BigBlockValueCompareAll(grid, 1, 2, tower, true));
        Assert.True(Coord.BigBlockValueCompareAll(grid, 0, 0, null, false));

        EngineObject.DestroyImmediate(tower);
        // The grid still holds the reference to the destroyed object. A plain reference comparison
        // would find it different from null; engine equality treats it as null.
        Assert.True(Coord.BigBlockValueCompareAll(grid, 2, 2, null, false));
        Assert.True(Coord.BigBlockValueCompareAll(grid, 5, 5, null, false)); // clipped at the edge
    }
}
