using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The route through every route point: legs, teleports, underground passages and the air route.</summary>
public partial class Pathfind
{
    // The wave panel's route preview override: inactive, show the air route, show the ground route.
    const int PathOverWriteInactive = 0, PathOverWriteShowAir = 1, PathOverWriteShowLand = 2;

    /// <summary>Number of route legs: route points - 1.</summary>
    public int CPwayamount;
    /// <summary>Per leg, the points an enemy walks.</summary>
    public List<Vector2>[] waypoints = Array.Empty<List<Vector2>>();
    /// <summary>Per leg, the cell of each entry of waypoints, index for index.</summary>
    public List<Vector2Int>[] waypointsGrid = Array.Empty<List<Vector2Int>>();
    /// <summary>(x, y, 0) of every teleport entry the route uses, in route order.</summary>
    public List<Vector3> tpEntryPoints = new();
    /// <summary>Teleport indices the route uses.</summary>
    public List<int> tpsvisited = new();
    /// <summary>The route lines: one point list per drawn line piece.</summary>
    public List<List<Vector3>> waypointsPathLine = new();
    /// <summary>Indices of pieces that begin at a teleport exit.</summary>
    public List<int> pathLineTP = new();
    /// <summary>Indices of pieces that begin at a passage exit.</summary>
    public List<int> pathLineUG = new();
    /// <summary>Depth of route line points: -0.05 on the ground, -0.4 in the air.</summary>
    public float PathLineHeight = -0.05f;
    /// <summary>The route is computed as an air route.</summary>
    public bool StAir;
    /// <summary>Length found by the last placement path test.</summary>
    public int lastPathCheckLength;
    /// <summary>Route length when the map was finished, before any tower.</summary>
    public int pathTotalLengthWithoutMaze;
    /// <summary>The next rebuild shakes the camera once.</summary>
    public bool shakeCameraOnGen;
    /// <summary>Where the last route change came from; x = -10000 means none.</summary>
    public Vector3 pathChangeSource = new(-10000f, 0f, 0f);

    static readonly Tile EmptyTile = new(Tile.Type.nothing, 0, null, 0f);

    List<Vector3> piece = new();
    // Piece lists of earlier rebuilds, reused so that a rebuild allocates nothing once their capacity suffices.
    readonly List<List<Vector3>> piecePool = new();

    /// <summary>
    /// Rebuilds every leg and the route state. False when a leg has no route: legs before it are
    /// rebuilt, it and later legs keep their old lists, and nothing else is updated.
    /// </summary>
    public bool PathGen()
    {
        int old = lastPathTotalLength;
        Vector3 oldMid = waypointsPathLine.Count > 0 && waypointsPathLine[0].Count > 0
            ? waypointsPathLine[0][waypointsPathLine[0].Count / 2]
            : Vector3.Zero;
        if (!RouteGen()) return false;

        int now = lastPathTotalLength;
        if (shakeCameraOnGen)
        {
            shakeCameraOnGen = false;
            // a first route (old 0) has nothing to compare with: the smallest shake
            // A first route (old 0) gives +∞ and so the strongest shake; no route at all (0 / 0) the weakest.
            float grow = (float)now / old - 1f;
            if (float.IsNaN(grow)) grow = 0f;
            CameraMove.SP?.StartCameraShake(Mathx.Clamp(grow, 0f, 0.42f) * 3f + 0.14f);
        }

        StopBlockedFlashes();
        StopAllCoroutines();
        RepositionSound(old, oldMid);
        StartPreviewArrows();
        ActivateRouteFeatures();
        PathLineGen();
        ShowPathLength();
        return true;
    }

    /// <summary>
    /// Rebuilds every leg's cells and the route length only, without the route line, arrows or sounds
    /// (search trials that try a grid and throw it away). False as PathGen.
    /// </summary>
    public bool RouteGen()
    {
        var g = Globals.SP!;
        tpsvisited.Clear();
        pathLineUG.Clear();
        tpEntryPoints.Clear();
        waypointsPathLine.Clear();
        pathLineTP.Clear();
        lastPathTotalLength = 0;
        PathLineHeight = StAir ? -0.4f : -0.05f;

        var points = g.spawnpoints ?? Array.Empty<Vector3>();
        EnsureLegLists(points.Length - 1);
        for (int i = 0; i < points.Length - 1; i++)
        {
            var s = Cell(points[i + 1]);
            var f = Cell(points[i]);
            // searched from the leg's end so that the parent chain leads forward from its start
            if (AirSearch(true)) PathcalculateAir(s.x, s.y, f.x, f.y);
            else PathCalculate(s.x, s.y, f.x, f.y);
            if (!found) return false;

            waypoints[i].Clear();
            waypointsGrid[i].Clear();
            StartPiece();
            var first = Coord.World(f.x, f.y, 0f, true, false);
            waypoints[i].Add(first.XY());
            waypointsGrid[i].Add(f);
            piece.Add(first with { Z = PathLineHeight });

            Walk(i, s, false);
        }

        return true;
    }

    /// <summary>Appends the continuation of leg <paramref name="idpos"/> from the exit of teleport <paramref name="Tpid"/>.</summary>
    public void pathTPcalc(int Tpid, int idpos)
    {
        var g = Globals.SP!;
        var s = Cell(g.spawnpoints[idpos + 1]);
        var x = Cell(g.teleportpoints[Tpid, 1]);
        if (AirSearch(false)) PathcalculateAir(s.x, s.y, x.x, x.y);
        else PathCalculate(s.x, s.y, x.x, x.y);
        if (!found)
            Log.Info("Teleport path blocked / TPpath " + Tpid + " Seed: " + g.seed + " diff: " + g.seedDifficulty);

        StartPiece();
        pathLineTP.Add(waypointsPathLine.Count - 1);
        var exit = Coord.World(x.x, x.y, 0f, true, false);
        waypoints[idpos].Add(exit.XY());
        waypointsGrid[idpos].Add(x);
        piece.Add(exit with { Z = PathLineHeight });

        // Without a route the parent chain from the last examined cell leads nowhere (unreached cells
        // point at (0, 0)); the continuation ends at the exit instead of walking it.
        if (!found) return;
        Walk(idpos, s, true);
    }

    /// <summary>Does nothing; the wave cycle calls it at wave start and end.</summary>
    public void WaveState(bool waveOn) { }

    /// <summary>
    /// Walks the parent chain of the last search from the border cell to <paramref name="s"/>,
    /// appending leg <paramref name="i"/>'s points. A chain never holds more cells than the grid, so the
    /// walk is bounded by that.
    /// </summary>
    void Walk(int i, Vector2Int s, bool continuation)
    {
        var g = Globals.SP!;
        bool small = g.smallBlocksEnabled;
        bool lastLeg = i == (g.spawnpoints?.Length ?? 0) - 2;
        var prev = EmptyTile;
        int cx = borderx, cy = bordery;
        if (cx == s.x && cy == s.y) return;

        for (int steps = sizex * sizey; steps > 0; steps--)
        {
            int px = parentx[cx, cy], py = parenty[cx, cy];
            cx = px;
            cy = py;

            if (cx == s.x && cy == s.y)
            {
                var end = Coord.World(s.x, s.y, 0f, true, false);
                if (lastLeg)
                {
                    waypoints[i].Add(end.XY());
                    waypointsGrid[i].Add(s);
                }
                piece.Add(end with { Z = PathLineHeight });
                return;
            }

            var t = g.mapTileType[cx, cy] ?? EmptyTile;
            if (t.type == Tile.Type.TPin && !tpsvisited.Contains(t.typeId) && (continuation || g.towers[cx, cy] == null))
            {
                TeleportEntry(i, cx, cy, t, prev, small);
                return;
            }

            if (t.type == Tile.Type.universalTP && prev.type == Tile.Type.universalTP && prev.typeId != t.typeId)
            {
                UndergroundJump(i, prev, t);
            }
            else
            {
                bool bigCentre = !continuation && i == 0 && waypoints[0].Count == 1;
                var w = Coord.World(cx, cy, 0f, true, !bigCentre);
                waypoints[i].Add(w.XY());
                waypointsGrid[i].Add(new Vector2Int(cx, cy));
                piece.Add(w with { Z = PathLineHeight });
            }
            prev = t;
        }
    }

    void TeleportEntry(int i, int cx, int cy, Tile t, Tile prev, bool small)
    {
        var e = t.typeObj != null ? t.typeObj.transform.position : Coord.World(cx, cy, 0f, true, false);
        if (!small || waypoints[i].Count == 1 || prev.type == Tile.Type.universalTP)
        {
            waypoints[i].Add(default);
            waypointsGrid[i].Add(default);
            piece.Add(default);
        }
        // in small-blocks mode otherwise the last path cell gives way to the entry
        waypoints[i][^1] = new Vector2(e.X, e.Y);
        waypointsGrid[i][^1] = new Vector2Int(cx, cy);
        if (piece.Count == 0) piece.Add(default);
        piece[^1] = new Vector3(e.X, e.Y, PathLineHeight);
        tpEntryPoints.Add(new Vector3(e.X, e.Y, 0f));
        tpsvisited.Add(t.typeId);
        pathTPcalc(t.typeId, i);
    }

    void UndergroundJump(int i, Tile down, Tile up)
    {
        pathLineUG.Add(waypointsPathLine.Count);
        var d = down.typeObj != null ? down.typeObj.transform.position : Vector3.Zero;
        waypoints[i][^1] = new Vector2(d.X, d.Y);
        waypointsGrid[i][^1] = Coord.GridInt(d);
        if (piece.Count > 0) piece[^1] = new Vector3(d.X, d.Y, PathLineHeight);

        StartPiece();
        var u = up.typeObj != null ? up.typeObj.transform.position : Vector3.Zero;
        waypoints[i].Add(new Vector2(u.X, u.Y));
        waypointsGrid[i].Add(Coord.GridInt(u));
        piece.Add(u);
    }

    /// <summary>
    /// Switches on the teleports, passages and cash spots the route uses and off the rest. A cash spot
    /// counts once per visit over consecutive cells; prev carries over from one leg to the next.
    /// </summary>
    void ActivateRouteFeatures()
    {
        var g = Globals.SP!;
        foreach (var spot in SpotCash.actives)
        {
            spot.activeCheck = true;
            spot.activeAmount = 0;
        }
        foreach (var tp in CheckPoint.tps) tp.activeCheck = true;

        var prev = EmptyTile;
        var tiles = g.mapTileType;
        for (int leg = 0; leg < waypoints.Length && leg < waypointsGrid.Length; leg++)
        {
            var cells = waypointsGrid[leg];
            for (int j = 0; j < waypoints[leg].Count && j < cells.Count; j++)
            {
                var c = cells[j];
                var t = Coord.InGrid(tiles, c.x, c.y) ? tiles[c.x, c.y] ?? EmptyTile : EmptyTile;
                if (t.type == Tile.Type.universalTP && prev.type == Tile.Type.universalTP && prev.typeObj != t.typeObj)
                {
                    MarkerOf(t)?.TeleportActivate(true);
                    MarkerOf(prev)?.TeleportActivate(true);
                }
                else if (t.type == Tile.Type.TPin)
                {
                    MarkerOf(t)?.TeleportActivate(true);
                }
                else if (t.type == Tile.Type.cashspot && !(prev.type == Tile.Type.cashspot && prev.typeId == t.typeId))
                {
                    t.typeObj?.GetComponent<SpotCash>()?.Active(true, StAir);
                }
                prev = t;
            }
        }

        for (int k = SpotCash.actives.Count - 1; k >= 0; k--)
        {
            if (k >= SpotCash.actives.Count) continue;
            var spot = SpotCash.actives[k];
            if (spot.activeCheck) spot.Active(false, StAir);
        }
        foreach (var tp in CheckPoint.tps.ToArray())
            if (tp.activeCheck) tp.TeleportActivate(false);
    }

    static CheckPoint? MarkerOf(Tile t) => t.typeObj != null ? t.typeObj.GetComponent<CheckPoint>() : null;

    void StartPiece()
    {
        int k = waypointsPathLine.Count;
        if (k == piecePool.Count) piecePool.Add(new List<Vector3>());
        piece = piecePool[k];
        piece.Clear();
        waypointsPathLine.Add(piece);
    }

    /// <summary>Air or ground by the preview override, else by StAir; a leg's choice also sets the line depth.</summary>
    bool AirSearch(bool setHeight)
    {
        int mode = PathOverWriteInactive;
        ReadPathOverWrite(ref mode);
        if (mode == PathOverWriteShowAir)
        {
            if (setHeight) PathLineHeight = -0.4f;
            return true;
        }
        if (mode == PathOverWriteShowLand)
        {
            if (setHeight) PathLineHeight = -0.05f;
            return false;
        }
        return StAir;
    }

    void EnsureLegLists(int legs)
    {
        if (legs <= waypoints.Length) return;
        int have = waypoints.Length;
        Array.Resize(ref waypoints, legs);
        Array.Resize(ref waypointsGrid, legs);
        for (int i = have; i < legs; i++)
        {
            waypoints[i] = new List<Vector2>();
            waypointsGrid[i] = new List<Vector2Int>();
        }
    }

    static Vector2Int Cell(Vector3 p) => new(Coord.GridX(p), Coord.GridY(p));

    // ---- hooks filled by the route display, the wave panel and the map features as they arrive ----

    /// <summary>The wave panel's preview override (PathOverWrite*), inactive by default.</summary>
    static partial void ReadPathOverWrite(ref int mode);
    /// <summary>Stops every running blocked-leg flash, newest first, restoring its line.</summary>
    partial void StopBlockedFlashes();
    /// <summary>Empties the list of running blocked-leg flashes (new map size).</summary>
    partial void ResetBlockedFlashes();
    /// <summary>The route-change sound (when a route change source is set).</summary>
    partial void RepositionSound(int oldLength, Vector3 oldMid);
    partial void StartPreviewArrows();
    /// <summary>One line renderer per route piece.</summary>
    partial void PathLineGen();
    partial void ShowPathLength();
}

// The route length in the build panel, and the cut teleport exit's animation.
public partial class Pathfind
{
    partial void ShowPathLength()
    {
        var text = TowerUI.SP?.pathLengthText;
        if (text != null) text.text = lastPathTotalLength.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    partial void TeleportBlocked(Tile? exitTile) => exitTile?.typeObj?.GetComponent<CheckPoint>()?.anim?.SetTrigger("TeleportBlocked");
}
