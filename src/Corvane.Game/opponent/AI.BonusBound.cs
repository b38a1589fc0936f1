using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Which legs of a trial's route keep off every cell in reach of a main tower and every teleport entry,
/// from the level's distance fields: such a leg adds nothing to the bonus and needs no search. A cell lies
/// on a leg's route only if the way through it is no longer than the leg. The level's fields give
/// distances that blocking can only lengthen, and the candidate's summed length less the other legs' old
/// lengths is at least the leg's new length.
/// </summary>
public partial class AI
{
    // The cells with a bonus and the teleport entries, as x * h + y.
    readonly List<int> bonusCells = new(), entryCells = new();

    /// <summary>Whether any cell has a bonus, and the cells the bound looks at: the map's tiles and bonus do not change during a search.</summary>
    internal void PrepareBonusBound(Globals g)
    {
        bonusAnywhere = false;
        foreach (int b in mazeBonus) bonusAnywhere |= b != 0;
        bonusCells.Clear();
        entryCells.Clear();
        int w = mazeBonus.GetLength(0), h = mazeBonus.GetLength(1);
        if (!bonusAnywhere || g.mapTileType.GetLength(0) != w || g.mapTileType.GetLength(1) != h) return;
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                if (mazeBonus[x, y] != 0) bonusCells.Add(x * h + y);
                if (g.mapTileType[x, y]?.type == Tile.Type.TPin) entryCells.Add(x * h + y);
            }
    }

    /// <summary>
    /// Sets <paramref name="missed"/>[i] where the route rebuild's leg i, with <paramref name="c"/> blocked on level
    /// <paramref name="depth"/>'s grid and the route's summed length <paramref name="length"/>, can pass no bonus
    /// cell and no teleport entry (reads the level's fields only, so walks side by side may ask).
    /// <paramref name="oneFoot"/>: the blocker covers one cell (a one-cell kind, or no small blocks).
    /// </summary>
    void LegsMissingBonus(Pathfind pf, int depth, Vector2Int c, int length, bool oneFoot, Span<bool> missed)
    {
        if (depth < 0 || depth >= routeLevels.Count || bonusCells.Count == 0) return;
        var t = routeLevels[depth];
        if (!t.valid || t.full || t.legs == 0 || t.legs > missed.Length || t.w != pf.sizex || t.h != pf.sizey || pf.underPasses.Count > 0) return;
        if (mazeBonus.GetLength(0) != t.w || mazeBonus.GetLength(1) != t.h) return;
        int others = 0;
        for (int i = 0; i < t.legs; i++)
        {
            if (t.legField[i] == null) return;
            others += t.legLength[i];
        }
        Span<int> fx = stackalloc int[4], fy = stackalloc int[4];
        int n = Footprint(t, c.x, c.y, oneFoot, fx, fy);
        // The rebuild's leg i runs between route points i + 1 and i: leg i's field holds the distances to
        // the one, leg i - 1's (or the teleport exits' field, to the first point) to the other.
        var first = t.legFrom[0];
        for (int i = 0; i < t.legs; i++)
        {
            int most = length - (others - t.legLength[i]);
            var toNext = t.legField[i]!.dist;
            var toThis = i > 0 ? t.legField[i - 1]!.dist : t.tpField is { } f && f.finish == first.x * t.h + first.y ? f.dist : null;
            missed[i] = !MayPassAny(t, entryCells, toNext, toThis, most, fx, fy, n) && !MayPassAny(t, bonusCells, toNext, toThis, most, fx, fy, n);
        }
    }

    // Some cell may lie on a way between the leg's ends no longer than most.
    static bool MayPassAny(RouteTests t, List<int> cells, int[] toNext, int[]? toThis, int most, Span<int> fx, Span<int> fy, int n)
    {
        var first = t.legFrom[0];
        foreach (int v in cells)
        {
            int vx = v / t.h, vy = v - vx * t.h;
            var cell = new Vector2Int(vx, vy);
            // a blocked cell is never a step of the route, its ends aside
            if (Covers(cell, fx, fy, n) && !t.spawnCells.Contains(cell)) continue;
            int a = toNext[v];
            if (a == Unreached) continue;
            int b;
            if (toThis != null)
            {
                b = toThis[v];
                if (b == Unreached) continue;
            }
            else
            {
                // no field to the first point: the straight-line distance in steps of 10 and 14
                int ax = Math.Abs(vx - first.x), ay = Math.Abs(vy - first.y);
                b = 10 * Math.Max(ax, ay) + 4 * Math.Min(ax, ay);
            }
            if ((long)a + b <= most) return true;
        }
        return false;
    }
}
