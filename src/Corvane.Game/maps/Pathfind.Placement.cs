using System.Numerics;

namespace Corvane.Game;

/// <summary>
/// The placement path test: would the route stay open with this footprint blocked? Both tests block
/// the candidate for the time of the test and leave the blocked grid and the route length as they were.
/// </summary>
public partial class Pathfind
{
    /// <summary>bposx value for "no mirror footprint".</summary>
    public const int NoMirror = int.MaxValue;

    bool[,] nodesCopy = new bool[0, 0];

    /// <summary>
    /// True when every leg still has a ground route with the footprint at (posx, posy) blocked
    /// (plus the mirror footprint at (bposx, posy) unless bposx is int.MaxValue, plus the selected
    /// towers with <paramref name="withselected"/>). After a pass lastPathCheckLength holds the summed length.
    /// </summary>
    public bool PathPossibleCP(int posx, int posy, bool smallBlock, bool withselected, int bposx, bool flashLine)
    {
        var g = Globals.SP!;
        int keepLength = lastPathTotalLength;
        var points = g.spawnpoints ?? Array.Empty<Vector3>();
        foreach (var p in points)
            if (Coord.GridX(p) == posx && Coord.GridY(p) == posy) return false;

        SaveNodes();
        if (!g.smallBlocksEnabled) smallBlock = true;
        BlockFootprints(posx, posy, smallBlock, withselected, bposx, true);

        bool linesShown = UseR.SP == null || UseR.SP.Spathlines;
        bool refused = false;
        lastPathTotalLength = 0;
        for (int c = 0; c < points.Length - 1; c++)
        {
            var a = Cell(points[c]);
            var b = Cell(points[c + 1]);
            PathCalculate(a.x, a.y, b.x, b.y);
            if (found) continue;
            if (!linesShown || !flashLine)
            {
                RestoreNodes();
                lastPathTotalLength = keepLength;
                return false;
            }
            FlashCutLeg(c);
            refused = true;
        }

        lastPathCheckLength = lastPathTotalLength;
        lastPathTotalLength = keepLength;
        RestoreNodes();
        return !refused;
    }

    /// <summary>
    /// True when every teleport exit (and, while the map is being generated, every entry) still
    /// reaches the start on the ground with the footprint blocked; arguments as PathPossibleCP.
    /// </summary>
    public bool PathPossibleTP(int posx, int posy, bool smallBlock, bool withselected, int bposx, bool flashLine)
    {
        var g = Globals.SP!;
        if (g.teleportpointamount == 0) return true;

        int keepLength = lastPathTotalLength;
        SaveNodes();
        if (!g.smallBlocksEnabled) smallBlock = true;
        BlockFootprints(posx, posy, smallBlock, withselected, bposx, true);

        var start = Cell(g.spawnpoints[0]);
        bool refused = false;
        lastPathTotalLength = 0;
        for (int i = 0; i < g.teleportpointamount; i++)
        {
            var exit = Cell(g.teleportpoints[i, 1]);
            PathCalculate(exit.x, exit.y, start.x, start.y);
            if (found) continue;
            // the remaining exits are tested without the candidate
            BlockFootprints(posx, posy, smallBlock, withselected, bposx, false);
            if (!flashLine)
            {
                RestoreNodes();
                lastPathTotalLength = keepLength;
                return false;
            }
            TeleportBlocked(g.mapTileType[exit.x, exit.y]);
            refused = true;
        }

        if (g.mapgenerating)
        {
            for (int i = 0; i < g.teleportpointamount; i++)
            {
                var entry = Cell(g.teleportpoints[i, 0]);
                PathCalculate(entry.x, entry.y, start.x, start.y);
                if (found) continue;
                BlockFootprints(posx, posy, smallBlock, withselected, bposx, false);
                RestoreNodes();
                lastPathTotalLength = keepLength;
                return false;
            }
        }

        lastPathCheckLength = lastPathTotalLength;
        RestoreNodes();
        lastPathTotalLength = keepLength;
        return !refused;
    }

    void BlockFootprints(int posx, int posy, bool smallBlock, bool withselected, int bposx, bool value)
    {
        if (withselected && TowerUI.SP != null)
            foreach (var t in TowerUI.SP.selectedHighlightsTowers)
                if (t != null) Coord.BigBlockValueSet(nodes, t.mainTile.x, t.mainTile.y, value, smallBlock);
        if (bposx != NoMirror) Coord.BigBlockValueSet(nodes, bposx, posy, value, smallBlock);
        Coord.BigBlockValueSet(nodes, posx, posy, value, smallBlock);
    }

    // The copy buffer is allocated with the search state, so a test allocates nothing.
    void SaveNodes()
    {
        if (nodesCopy.GetLength(0) != nodes.GetLength(0) || nodesCopy.GetLength(1) != nodes.GetLength(1))
            nodesCopy = new bool[nodes.GetLength(0), nodes.GetLength(1)];
        Array.Copy(nodes, nodesCopy, nodes.Length);
    }

    void RestoreNodes() => Array.Copy(nodesCopy, nodes, nodes.Length);

    // ---- hooks filled by the settings, the build controls, the route display and the markers ----

    /// <summary>Flashes the last line of cut leg <paramref name="leg"/>.</summary>
    partial void FlashCutLeg(int leg);
    /// <summary>Plays the blocked animation of a cut teleport exit.</summary>
    partial void TeleportBlocked(Tile? exitTile);
}
