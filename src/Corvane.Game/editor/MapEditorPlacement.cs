using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The map editor's placement layer, as the map string reader and the editor use it.</summary>
public class MapEditorPlacement : Component
{
    /// <summary>
    /// A new grid of rows × cols holding the overlapping part of the given grid, the rest default.
    /// </summary>
    public static T[,] ResizeArray<T>(T[,] original, int rows, int cols)
    {
        var result = new T[Math.Max(0, rows), Math.Max(0, cols)];
        int r = Math.Min(rows, original.GetLength(0)), c = Math.Min(cols, original.GetLength(1));
        for (int i = 0; i < r; i++)
            for (int j = 0; j < c; j++)
                result[i, j] = original[i, j];
        return result;
    }
}
