using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// One cell record. A footprint written with Coord.BigBlockValueSet shares one record across its
/// cells, so a change through one cell shows through all of them.
/// </summary>
public class Tile
{
    public enum Type
    {
        nothing = 0,
        rock = 1,
        yellowStripe = 2,
        cashspot = 3,
        CP = 4,
        TPin = 5,
        Tpout = 6,
        bonusRange = 7,
        bonusDamage = 8,
        universalTP = 9,
    }

    // nothing, TPin, bonusRange, bonusDamage, universalTP: 1 + 32 + 128 + 256 + 512
    const int BuildableKinds = 929;

    public Type type;
    /// <summary>Route point index, teleport index, cash spot id, passage id or area id.</summary>
    public int typeId;
    /// <summary>The feature's object (route marker, teleport end, cash spot, passage marker), or none.</summary>
    public GameObject? typeObj;
    public float bonus;

    public Tile(Type type, int typeId, GameObject? typeObj, float bonus)
    {
        this.type = type;
        this.typeId = typeId;
        this.typeObj = typeObj;
        this.bonus = bonus;
    }

    /// <summary>This cell may carry a tower; a rock only through the rock selection while rocks are for sale.</summary>
    public bool BuildAble(bool enableRockSelection)
    {
        int k = (int)type;
        if ((uint)k < 10u && ((BuildableKinds >> k) & 1) != 0) return true;
        return type == Type.rock && enableRockSelection && Globals.SP != null && Globals.SP.rockSellEnabled;
    }

    /// <summary>
    /// The footprint at (x, y) may carry a tower: a big block in small-blocks mode unless
    /// <paramref name="smallBlock"/>, else one cell. A cell beyond the grid is never buildable.
    /// </summary>
    public static bool BuildAble(Tile?[,] tile, int x, int y, bool smallBlock, bool enableRockSelection)
    {
        if (Globals.SP != null && Globals.SP.smallBlocksEnabled && !smallBlock)
            return CellBuildAble(tile, x, y, enableRockSelection) && CellBuildAble(tile, x + 1, y, enableRockSelection)
                && CellBuildAble(tile, x + 1, y + 1, enableRockSelection) && CellBuildAble(tile, x, y + 1, enableRockSelection);
        return CellBuildAble(tile, x, y, enableRockSelection);
    }

    /// <summary>Every cell of the footprint is free ground (map generators place features with it).</summary>
    public static bool BuildAbleFullyEmpty(Tile?[,] tile, int x, int y, bool smallBlock)
    {
        if (Globals.SP != null && Globals.SP.smallBlocksEnabled && !smallBlock)
            return CellEmpty(tile, x, y) && CellEmpty(tile, x + 1, y) && CellEmpty(tile, x + 1, y + 1) && CellEmpty(tile, x, y + 1);
        return CellEmpty(tile, x, y);
    }

    static bool CellBuildAble(Tile?[,] tile, int x, int y, bool enableRockSelection) =>
        Coord.InGrid(tile, x, y) && tile[x, y] is { } t && t.BuildAble(enableRockSelection);

    static bool CellEmpty(Tile?[,] tile, int x, int y) =>
        Coord.InGrid(tile, x, y) && tile[x, y] is { type: Type.nothing };
}
