using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Conversions between world positions and grid cells, and footprint writes and compares.
/// The map is centred on the origin; a cell is one unit wide, or half a unit in small-blocks mode,
/// where a tower covers a 2 × 2 big block anchored at its lower-left cell.
/// </summary>
public static class Coord
{
    /// <summary>Half the map size in world units (integer halves): the lower-left corner lies at -boundsReal.</summary>
    static readonly WorldLocal<Vector2> boundsRealLocal = new();
    public static Vector2 boundsReal { get => boundsRealLocal.Value; set => boundsRealLocal.Value = value; }

    /// <summary>boundsReal - 0.5 on both axes: offset of the centre of cell (or big block) 0.</summary>
    static readonly WorldLocal<Vector2> boundsLocal = new();
    public static Vector2 bounds { get => boundsLocal.Value; set => boundsLocal.Value = value; }

    static bool Small => Globals.SP != null && Globals.SP.smallBlocksEnabled;

    /// <summary>World position of grid position (x, y); z is kept.</summary>
    public static Vector3 World(float x, float y, float z, bool center, bool smallBlock)
    {
        Vector2 b = center ? bounds : boundsReal;
        if (!Small) return new Vector3(x - b.X, y - b.Y, z);
        float wx = x * 0.5f - b.X, wy = y * 0.5f - b.Y;
        if (center && smallBlock)
        {
            // centre of the single small cell, not of the big block anchored there
            wx -= 0.25f;
            wy -= 0.25f;
        }
        return new Vector3(wx, wy, z);
    }

    public static Vector3 World(Vector3 vect, bool center, bool smallBlock) => World(vect.X, vect.Y, vect.Z, center, smallBlock);

    public static float WorldX(Vector3 vect, bool center, bool smallBlock) => World(vect, center, smallBlock).X;

    public static float WorldY(Vector3 vect, bool center, bool smallBlock) => World(vect, center, smallBlock).Y;

    public static int GridX(Vector3 vect) => (int)MathF.Floor((vect.X + bounds.X) * (Small ? 2f : 1f));

    public static int GridY(Vector3 vect) => (int)MathF.Floor((vect.Y + bounds.Y) * (Small ? 2f : 1f));

    public static Vector2Int GridInt(Vector3 vect) => new(GridX(vect), GridY(vect));

    public static Vector3 Grid(Vector3 vect) => new(GridX(vect), GridY(vect), vect.Z);

    /// <summary>The element of <paramref name="data"/> under a world position.</summary>
    public static T Grid<T>(T[,] data, Vector3 vect)
    {
        int x = GridX(vect), y = GridY(vect);
        if (Small)
        {
            if (x < 0) x = 0;
            if (y < 0) y = 0;
        }
        return data[x, y];
    }

    /// <summary>
    /// Writes <paramref name="value"/> to the footprint at (x, y): one cell with <paramref name="smallBlock"/>,
    /// else the 2 × 2 block. Cells beyond the grid are skipped, so a block at the edge never throws.
    /// </summary>
    public static T[,] BigBlockValueSet<T>(T[,] data, int x, int y, T value, bool smallBlock)
    {
        SetClipped(data, x, y, value);
        if (!smallBlock)
        {
            SetClipped(data, x + 1, y, value);
            SetClipped(data, x, y + 1, value);
            SetClipped(data, x + 1, y + 1, value);
        }
        return data;
    }

    /// <summary>
    /// True when every on-grid cell of the footprint holds <paramref name="value"/> (engine equality,
    /// so a destroyed object equals none). Order [x, y], [x+1, y], [x, y+1], [x+1, y+1].
    /// </summary>
    public static bool BigBlockValueCompareAll(GameObject?[,] data, int x, int y, GameObject? value, bool smallBlock)
    {
        if (!SameClipped(data, x, y, value)) return false;
        if (smallBlock) return true;
        return SameClipped(data, x + 1, y, value) && SameClipped(data, x, y + 1, value) && SameClipped(data, x + 1, y + 1, value);
    }

    internal static bool InGrid<T>(T[,] data, int x, int y) =>
        (uint)x < (uint)data.GetLength(0) && (uint)y < (uint)data.GetLength(1);

    static void SetClipped<T>(T[,] data, int x, int y, T value)
    {
        if (InGrid(data, x, y)) data[x, y] = value;
    }

    static bool SameClipped(GameObject?[,] data, int x, int y, GameObject? value) =>
        !InGrid(data, x, y) || data[x, y] == value;
}
