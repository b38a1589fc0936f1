using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.Globals.MapRandom;

namespace Corvane.Game;

public partial class Globals
{
    /// <summary>
    /// Redraw limit of the teleport and underground placements. Those loops draw until a cell fits;
    /// on a crowded map no cell may fit, so after this many candidates a fitting cell is searched
    /// for in order, and when none exists the remaining pairs are dropped.
    /// </summary>
    public const int GenRedrawCap = 10000;

    /// <summary>Steps 11 to 18: route points, teleports, passages, speed fields, features, thinning, tower limit.</summary>
    void MapGenPlacement(int d)
    {
        bool mirrored = GenMirrored;
        PlaceRoutePoints(mirrored);
        PlaceTeleports(mirrored);
        PlaceUnderground(mirrored);
        // Runs once the route points, teleports and passages are stored, and before Gen, whose
        // rock tests put their route questions to Pathfind.
        Pathfind.SP!.Initpath(false);
        PlaceSpeedFields();

        mapGen!.Gen();
        // With two or more entries in spawntype the wave at index 1 decides, otherwise the one at
        // index 0. The result is stored before PathGen runs.
        Pathfind.SP.StAir = spawntype.Length >= 2 ? IsAirWave(1) : IsAirWave(0);
        isThereAirWave = Pathfind.SP.StAir;
        // ThinRocks walks pf.waypoints, so the routes are built here on the map with all its
        // rocks.
        Pathfind.SP.PathGen();

        ThinRocks();
        // Counts buildable cells, so it has to follow the thinning, which turns rock cells back
        // into free ones.
        TowerLimit(d);
        towermaxamountcostincrease = 1;
        FinishMapGen(false);
    }

    /// <summary>
    /// Anchor of the mirrored footprint. On a map 20 wide, x = 3 gives 16 at tile size 1 and 15 at
    /// tile size 2, where the cells 3 and 4 are mirrored by 16 and 15.
    /// </summary>
    int MirrorX(int x) => mapSize.x - x - GenTileSize;

    GameObject NewMarker(Template template, Vector3 position)
    {
        return EngineObject.Instantiate(template, position, Quaternion.Identity, stuffHolder);
    }

    static void TurnForPortrait(GameObject o)
    {
        if (UseR.portraitMode) o.transform.localEulerAngles = new Vector3(0, 0, 90);
    }

    // ------------------------------------------------------------------ 11. route points

    void PlaceRoutePoints(bool mirrored)
    {
        // Number of points to draw. With 6 route points and a multiplier of 2, three are drawn and
        // the other three come from their mirror images.
        int N = spawnpoints.Length / mMultiplier;
        bool small = smallBlocksEnabled;
        // Picks one point that is pulled towards low x on the mirrored map. The draw is taken on
        // an unmirrored map too, where the result has no effect.
        int s = I(0, N);
        for (int l = 0; l < N; l++)
        {
            int tries = 1;
            int x, y;
            while (true)
            {
                if (small)
                {
                    // The upper bound is exclusive. With small blocks it is one lower, so that a
                    // footprint two cells wide still fits. The first point of a mirrored map also
                    // keeps off the last column: for a width of 10 that leaves 0 to 7 here, and 0
                    // to 8 with big blocks.
                    x = l == 0 && mirrored ? I(0, mMapSize.x - 2) : I(0, mMapSize.x - 1);
                    y = I(0, mMapSize.y - 1);
                    // The smaller of two draws leans to the left and also stays within the
                    // narrower range of the second draw.
                    if (l == s && mirrored) x = Math.Min(x, I(0, mMapSize.x - 2));
                }
                else
                {
                    x = l == 0 && mirrored ? I(0, mMapSize.x - 1) : I(0, mMapSize.x);
                    y = I(0, mMapSize.y);
                    if (l == s && mirrored) x = Math.Min(x, I(0, mMapSize.x - 1));
                }
                // Reached after 150 refused candidates. The 151st is still drawn but not tested;
                // it only serves as the centre of the search below, which does not apply the
                // distance rule.
                if (tries >= 151)
                {
                    Log.Error("No free cell for route point, nearest free cell taken: " + new Vector3(x, y, 0) + " - " + (towers[x, y] != null ? "True" : "False") + " - " + l);
                    // The candidate may hold another feature; taking it would overwrite that feature's
                    // cell. Take the nearest free cell of this half instead (no draws), if there is one.
                    (x, y) = NearestFreeRouteCell(x, y, mirrored);
                    break;
                }
                bool refused = towers[x, y] != null;
                if (!refused && l > 0)
                {
                    // Only the point before this one is compared. It was stored as a world
                    // position and is turned back into a grid cell first.
                    Vector3 prev = Coord.Grid(spawnpoints[l - 1]);
                    float dist = Vector2.Distance(new Vector2(x, y), new Vector2(prev.X, prev.Y));
                    // At 1.9 the eight neighbouring cells are refused (the diagonal is 1.41 away)
                    // and a gap of 2 passes. Small blocks use about twice that, as their
                    // footprints are two cells wide.
                    refused = dist < (small ? 3.9f : 1.9f);
                }
                if (!refused) break;
                tries++;
            }

            for (int side = 0; side < mMultiplier; side++)
            {
                // The mirrored point counts from the end, so the start is mirrored by the finish.
                // With 6 points, l = 0 fills 0 and 5, and l = 2 fills 2 and 3.
                int index = side == 0 ? l : spawnpoints.Length - 1 - l;
                int cx = side == 0 ? x : MirrorX(x);
                var type = index == 0 ? CheckPoint.Type.start
                    : index == spawnpoints.Length - 1 ? CheckPoint.Type.finish
                    : CheckPoint.Type.cp;
                Vector3 world = Coord.World(cx, y, 0, true, false);
                var marker = NewMarker(checkpointPrefab!, world);
                checkpointsMade.Add(marker);
                marker.GetComponent<CheckPoint>()?.Setup(index, type, false, null);
                // Both grids are written because later steps ask different ones: the teleport test
                // looks for objects in towers, the rock test for tile types in mapTileType.
                Coord.BigBlockValueSet(mapTileType, cx, y, new Tile(Tile.Type.CP, index, marker, 0), !small);
                Coord.BigBlockValueSet(towers, cx, y, marker, !small);
                // The next round measures its distance from this entry, so it has to be set before
                // l moves on.
                spawnpoints[index] = world;
            }
        }
    }

    /// <summary>The free cell (footprint empty, nothing standing) of the generating half nearest to (x, y); (x, y) itself when none is free.</summary>
    (int x, int y) NearestFreeRouteCell(int x, int y, bool mirrored)
    {
        bool small = smallBlocksEnabled;
        // Last column allowed, inclusive, matching the ranges of the draws. For a width of 10 it
        // is 9, or 8 when mirrored; with small blocks 8, or 7 when mirrored.
        int maxX = mMapSize.x - (small ? 2 : 1) - (mirrored ? 1 : 0);
        int maxY = mMapSize.y - (small ? 2 : 1);
        int bestX = x, bestY = y;
        long best = long.MaxValue;
        for (int cx = 0; cx <= maxX; cx++)
        {
            for (int cy = 0; cy <= maxY; cy++)
            {
                if (!FootprintFree(cx, cy)) continue;
                // The mirrored point is written without a test of its own, so its cells must be
                // free as well.
                if (mirrored && !FootprintFree(MirrorX(cx), cy)) continue;
                long dd = (long)(cx - x) * (cx - x) + (long)(cy - y) * (cy - y);
                // The strict comparison keeps the first of equally near cells, which is the one
                // with the lowest x and then the lowest y. The result therefore depends on the map
                // alone.
                if (dd < best)
                {
                    best = dd;
                    bestX = cx;
                    bestY = cy;
                }
            }
        }
        return (bestX, bestY);
    }

    /// <summary>Every cell of the footprint at (x, y) is on the grid, free ground and holds no object.</summary>
    bool FootprintFree(int x, int y)
    {
        int n = smallBlocksEnabled ? 2 : 1;
        for (int i = 0; i < n; i++)
        {
            for (int j = 0; j < n; j++)
            {
                int cx = x + i, cy = y + j;
                // The limits are those of the whole map, because mirrored anchors lie outside the
                // generating half. They are tested before the grids are indexed.
                if (cx < 0 || cy < 0 || cx >= mapSize.x || cy >= mapSize.y) return false;
                if (towers[cx, cy] != null || mapTileType[cx, cy].type != Tile.Type.nothing) return false;
            }
        }
        return true;
    }

    /// <summary>Two footprints anchored at a and b share a cell.</summary>
    bool FootprintsOverlap(int ax, int ay, int bx, int by)
    {
        int n = smallBlocksEnabled ? 2 : 1;
        // With small blocks, anchors (4, 4) and (5, 5) share cell (5, 5) and overlap, while (4, 4)
        // and (6, 4) only touch.
        return Math.Abs(ax - bx) < n && Math.Abs(ay - by) < n;
    }

    // ------------------------------------------------------------------ 12. teleports

    bool TeleportEndFits(int x, int y)
    {
        // Entries need the tile test because PlaceTeleports writes them to mapTileType only; route
        // points and exits are found through towers.
        if (mapTileType[x, y].type == Tile.Type.TPin || towers[x, y] != null) return false;
        // Looks at the far corner of the 2 by 2 footprint, so x + 1 and y + 1 must lie on the
        // grid.
        if (smallBlocksEnabled && towers[x + 1, y + 1] != null) return false;
        return true;
    }

    /// <summary>
    /// On the mirrored map the second pair is the mirror image of the first, written without tests.
    /// Near the middle (or with the exit in the entry's mirror column) a mirrored end lands on an end
    /// of the first pair and overwrites it: such ends are refused.
    /// </summary>
    internal bool TeleportMirrorFits(int ex, int ey, int xx, int yy, bool exitChosen)
    {
        int mex = MirrorX(ex);
        // At tile size 1 on a map 11 wide, x = 5 mirrors onto itself and is refused.
        if (FootprintsOverlap(mex, ey, ex, ey)) return false;
        // While the entry is being chosen no exit exists yet; xx and yy are then placeholders and
        // are not read.
        if (!exitChosen) return true;
        int mxx = MirrorX(xx);
        // Compares the mirrored entry with the exit, and the mirrored exit with the entry and with
        // the exit itself.
        return !FootprintsOverlap(mex, ey, xx, yy) && !FootprintsOverlap(mxx, yy, ex, ey) && !FootprintsOverlap(mxx, yy, xx, yy);
    }

    /// <summary>
    /// Each round finds an entry, then an exit that suits it, and writes the pair with its mirror
    /// image. A round fills mMultiplier rows, so teleportpointamount has to be a multiple of that.
    /// </summary>
    void PlaceTeleports(bool mirrored)
    {
        if (AutoBalancer.testingActive) teleportpointamount = 0;
        // Column 0 holds the entry and column 1 the exit, both as world positions.
        teleportpoints = new Vector3[teleportpointamount, 2];
        bool small = smallBlocksEnabled;
        var entryCells = new List<(int x, int y)>();
        var exitCells = new List<(int x, int y)>();

        for (int t = 0; t < teleportpointamount; t += mMultiplier)
        {
            int ex = 0, ey = 0, xx = 0, yy = 0;
            bool found = false;
            for (int n = 0; n < GenRedrawCap; n++)
            {
                ex = I(0, mMapSize.x);
                ey = I(0, mMapSize.y);
                // The candidate is moved onto the block grid before the test, so the cell that was
                // tested is the one that gets used.
                BigGridifyCell(ref ex, ref ey);
                if (TeleportEndFits(ex, ey) && (!mirrored || TeleportMirrorFits(ex, ey, 0, 0, false)))
                {
                    found = true;
                    break;
                }
            }
            if (!found) found = FindInOrder(mMapSize, (cx, cy) => TeleportEndFits(cx, cy) && (!mirrored || TeleportMirrorFits(cx, cy, 0, 0, false)), out ex, out ey);

            bool exitFound = false;
            if (found)
            {
                bool ExitFits(int cx, int cy)
                {
                    if (!TeleportEndFits(cx, cy)) return false;
                    // Exits nearer than 2.5 cells pass only outside solo games, and there only on
                    // the same row in the entry's opposite column. On a map 12 wide an entry at x
                    // = 5 may have its exit at 6. The mirror test below still applies.
                    bool far = Vector2.Distance(new Vector2(cx, cy), new Vector2(ex, ey)) >= 2.5f;
                    if (!far && (GenSolo || cx != mapSize.x - 1 - ex || cy != ey)) return false;
                    return !mirrored || TeleportMirrorFits(ex, ey, cx, cy, true);
                }
                for (int n = 0; n < GenRedrawCap; n++)
                {
                    // Exits are drawn over the whole map, not just the generating half.
                    xx = I(0, mapSize.x);
                    yy = I(0, mapSize.y);
                    BigGridifyCell(ref xx, ref yy);
                    if (ExitFits(xx, yy))
                    {
                        exitFound = true;
                        break;
                    }
                }
                if (!exitFound) exitFound = FindInOrder(mapSize, ExitFits, out xx, out yy);
            }
            // Also true when no entry was found, since the exit search is skipped in that case.
            if (!exitFound)
            {
                // No room left for this pair: keep the pairs placed so far.
                Log.Warning("No room for teleport " + t + "; the map keeps " + t + " teleports");
                DropTeleportsFrom(t);
                break;
            }

            for (int side = 0; side < mMultiplier; side++)
            {
                int pair = t + side;
                int sex = side == 0 ? ex : MirrorX(ex), sxx = side == 0 ? xx : MirrorX(xx);
                var entry = NewMarker(teleportenter!, Coord.World(sex, ey, 0, true, false));
                var exit = NewMarker(teleportexit!, Coord.World(sxx, yy, 0, true, false));
                var exitCp = exit.GetComponent<CheckPoint>();
                // The exit is set up first because the entry is then given the exit's CheckPoint
                // as its partner. The mirrored pair has its own number and its own link.
                exitCp?.Setup(pair, CheckPoint.Type.teleport, true, null);
                entry.GetComponent<CheckPoint>()?.Setup(pair, CheckPoint.Type.teleport, false, exitCp);
                TurnForPortrait(entry);
                TurnForPortrait(exit);
                Coord.BigBlockValueSet(mapTileType, sex, ey, new Tile(Tile.Type.TPin, pair, entry, 0), !small);
                Coord.BigBlockValueSet(mapTileType, sxx, yy, new Tile(Tile.Type.Tpout, pair, exit, 0), !small);
                Coord.BigBlockValueSet(towers, sxx, yy, exit, !small);
                entryCells.Add((sex, ey));
                exitCells.Add((sxx, yy));
            }
            for (int side = 0; side < mMultiplier; side++)
            {
                // Each finished round adds mMultiplier cells to both lists, so t + side is also
                // the right index there.
                teleportpoints[t + side, 0] = Coord.World(entryCells[t + side].x, entryCells[t + side].y, 0, true, false);
                teleportpoints[t + side, 1] = Coord.World(exitCells[t + side].x, exitCells[t + side].y, 0, true, false);
            }
        }
    }

    /// <summary>
    /// Cuts the array and the amount to the first t rows. Both have to shrink together:
    /// PlaceTeleports sizes one by the other, and the cash spot bonus in MapGen divides by a sum
    /// that includes the amount.
    /// </summary>
    void DropTeleportsFrom(int t)
    {
        var kept = new Vector3[t, 2];
        for (int i = 0; i < t; i++)
        {
            kept[i, 0] = teleportpoints[i, 0];
            kept[i, 1] = teleportpoints[i, 1];
        }
        teleportpoints = kept;
        teleportpointamount = t;
    }

    /// <summary>The first cell in column order (BigGridified) inside <paramref name="area"/> that fits; no draws.</summary>
    bool FindInOrder(Vector2Int area, Func<int, int, bool> fits, out int fx, out int fy)
    {
        int step = smallBlocksEnabled ? 2 : 1;
        for (int x = 0; x < area.x; x += step)
        {
            for (int y = 0; y < area.y; y += step)
            {
                int cx = x, cy = y;
                BigGridifyCell(ref cx, ref cy);
                // The snapped cell is checked again so that the whole footprint stays on the grid.
                // With step 2 and a width of 15, x = 14 is skipped, because the fits test may read
                // x + 1.
                if (cx >= mapSize.x - (step - 1) || cy >= mapSize.y - (step - 1)) continue;
                if (!fits(cx, cy)) continue;
                fx = cx;
                fy = cy;
                return true;
            }
        }
        // The coordinates mean nothing when the result is false; they are set only because out
        // parameters must be.
        fx = fy = 0;
        return false;
    }

    // ------------------------------------------------------------------ 13. underground passages

    void PlaceUnderground(bool mirrored)
    {
        underGroundPoints = new Vector3[underGroundPointAmount];
        var pf = Pathfind.SP!;
        // The pathfinder's passage data starts empty here and is filled cell by cell below.
        pf.underPass = new bool[mapSize.x, mapSize.y];
        pf.underPasses = new List<Vector2Int>();
        bool small = smallBlocksEnabled;

        for (int k = 0; k < underGroundPointAmount; k += mMultiplier)
        {
            bool Fits(int cx, int cy)
            {
                Vector3 w = Coord.World(cx, cy, 0, true, false);
                // Entries below k belong to finished rounds, mirrored passages included. Later
                // entries are not set yet and must not be compared.
                for (int j = 0; j < k; j++)
                    if (Vector3.Distance(w, underGroundPoints[j]) <= 2f) return false;
                if (!Tile.BuildAbleFullyEmpty(mapTileType, cx, cy, !small)) return false;
                if (mirrored)
                {
                    // the mirrored passage is written untested: it must not land on this one or on anything else
                    int mx = MirrorX(cx);
                    if (FootprintsOverlap(mx, cy, cx, cy) || !Tile.BuildAbleFullyEmpty(mapTileType, mx, cy, !small)) return false;
                }
                return true;
            }

            int x = 0, y = 0;
            bool found = false;
            for (int n = 0; n < GenRedrawCap; n++)
            {
                x = I(0, mMapSize.x);
                y = I(0, mMapSize.y);
                BigGridifyCell(ref x, ref y);
                if (Fits(x, y))
                {
                    found = true;
                    break;
                }
            }
            // FindInOrder runs only when the draws found nothing, so a drawn x and y are not
            // overwritten.
            if (!found && !FindInOrder(mMapSize, Fits, out x, out y))
            {
                Log.Warning("No room for underground passage " + k + "; the map keeps " + k + " passages");
                // Passages 0 to k - 1 are complete. The array and the amount are cut to them so
                // that no unset position is left at the end.
                var kept = new Vector3[k];
                Array.Copy(underGroundPoints, kept, k);
                underGroundPoints = kept;
                underGroundPointAmount = k;
                break;
            }

            for (int side = 0; side < mMultiplier; side++)
            {
                int index = k + side;
                int cx = side == 0 ? x : MirrorX(x);
                Coord.BigBlockValueSet(pf.underPass, cx, y, true, !small);
                pf.underPasses.Add(new Vector2Int(cx, y));
                if (small)
                {
                    // The list holds single cells, so a passage two cells wide needs its other
                    // three cells added.
                    pf.underPasses.Add(new Vector2Int(cx + 1, y));
                    pf.underPasses.Add(new Vector2Int(cx + 1, y + 1));
                    pf.underPasses.Add(new Vector2Int(cx, y + 1));
                }
                var marker = NewMarker(underGroundEnter!, Coord.World(cx, y, 0, true, false));
                marker.GetComponent<CheckPoint>()?.Setup(index, CheckPoint.Type.underGround, false, null);
                TurnForPortrait(marker);
                Coord.BigBlockValueSet(mapTileType, cx, y, new Tile(Tile.Type.universalTP, index, marker, 0), !small);
                underGroundPoints[index] = Coord.World(cx, y, 0, true, false);
            }
        }
    }

    // ------------------------------------------------------------------ 15. speed fields

    void PlaceSpeedFields()
    {
        // Grows more slowly than the area and sets how large a field may get. An area of 100 gives
        // about 20, so a fast field draws its lower bound from 5 to 10.7 and its upper bound from
        // 11 to 29.
        float M = DetMath.Pow(maptotalarea, 0.65f);
        int Q = (speedfieldsposamount + speedfieldsnegamount) / mMultiplier;
        bool small = smallBlocksEnabled;
        for (int i = 0; i < Q; i++)
        {
            int x = 0, y = 0;
            for (int cand = 1; cand <= 24; cand++)
            {
                // Keeps the outermost cells of the range out, which also keeps x + 1 and y + 1 on
                // the grid for the test below.
                x = I(1, mMapSize.x - 1);
                y = I(1, mMapSize.y - 1);
                // The last candidate is taken untested, so a field is made even on a crowded map.
                if (cand == 24) break;
                Vector3 w = Coord.World(x, y, 0, false, false);
                bool free = true;
                foreach (var f in fields)
                {
                    Vector3 p = f.transform.position;
                    if (p.X == w.X && p.Y == w.Y)
                    {
                        free = false;
                        break;
                    }
                }
                var tile = mapTileType[x, y];
                if (small && tile.type is Tile.Type.cashspot or Tile.Type.CP or Tile.Type.TPin or Tile.Type.Tpout or Tile.Type.universalTP)
                {
                    // On a marker's tile the cell diagonally above must hold a different object.
                    // For a marker on (4, 4) to (5, 5), the candidate (4, 4) is refused and (5, 5)
                    // passes.
                    if (free && tile.typeObj != mapTileType[x + 1, y + 1].typeObj) break;
                }
                else if (free)
                {
                    break;
                }
            }

            bool fast = i < speedfieldsposamount;
            int speed;
            float scale;
            if (fast)
            {
                // Three draws: a lower bound of 130 to 169, an upper bound of 200 to 269, then the
                // speed between them, 130 to 268. SetupField receives it divided by 100.
                speed = I(I(130, 170), I(200, 270));
                float lo = F(5f, M / 3f + 4f);
                float hi = F(11f, M + 9f);
                scale = F(lo, hi);
            }
            else
            {
                speed = I(I(70, 85), I(25, 55));
                float lo = F(4f, M * 0.25f + 3f);
                float hi = F(9f, M * 0.5f + 8f);
                scale = F(lo, hi);
            }

            var template = fast ? speedfieldpos! : speedfieldneg!;
            for (int side = 0; side < mMultiplier; side++)
            {
                var obj = EngineObject.Instantiate(template, stuffHolder);
                float z = obj.transform.position.Z - 0.01f;
                Vector3 cell = new(x, y, 0);
                float wx = Coord.WorldX(cell, false, false), wy = Coord.WorldY(cell, false, false);
                // The twin uses the negated world x with the same speed and scale, so it costs no
                // draws.
                obj.transform.position = new Vector3(side == 0 ? wx : -wx, wy, z);
                if (obj.transform.childCount > 1)
                {
                    var child = obj.transform.GetChild(1);
                    child.localScale = new Vector3(scale, scale, scale);
                    // The drawn field gets the even number and its twin the odd one, so numbers do
                    // not repeat.
                    child.GetComponent<FieldSpeed>()?.SetupField(speed / 100f, 2 * i + side, scale);
                }
                fields.Add(obj);
                TurnForPortrait(obj);
            }
        }
    }

    // ------------------------------------------------------------------ 17. rock thinning

    void ThinRocks()
    {
        var pf = Pathfind.SP!;
        // Route cells that could take one more rock with the route still open. The list carries
        // over from pass to pass, and thinning stops when a twelfth such cell turns up.
        var collected = new List<Vector2Int>();
        bool removed = false;
        int passes = 0;
        // the same shortcut as in rock placement: removing rocks only opens routes, and the cells
        // blocked at each pass drop the kept routes through them
        var cache = mapGen!.routeCache = Corvane.Game.MapGen.useRouteCache ? new RockRouteCache(mapGen, mapGen.finishedRouteCache) : null;
        mapGen.finishedRouteCache = null;
        while (passes < 100 && rocksList.Count >= 2)
        {
            foreach (var c in collected)
            {
                // Cells found so far count as blocked in this pass, so new ones are tested on top
                // of them. The marks are only temporary and are taken back after the loop.
                pf.nodes[c.x, c.y] = true;
                cache?.Blocked(c.x, c.y);
            }
            bool enough = false;
            foreach (var leg in pf.waypoints)
            {
                foreach (var p in leg)
                {
                    var v = new Vector3(p.X, p.Y, 0);
                    // Waypoints left of or below the grid are moved to its edge, since the tile
                    // grid is indexed with the result.
                    int x = Math.Max(0, Coord.GridX(v)), y = Math.Max(0, Coord.GridY(v));
                    // Passing true tests this single cell even with small blocks, without the
                    // other three cells of a footprint.
                    if (!mapGen!.RockPathCheckCheck(x, y, true)) continue;
                    if (collected.Count >= 11)
                    {
                        enough = true;
                        break;
                    }
                    collected.Add(new Vector2Int(x, y));
                }
                if (enough) break;
            }
            if (enough) break;

            if (collected.Count > 0)
            {
                var c = collected[I(0, collected.Count)];
                // An even chance decides whether the whole column or the whole row through a
                // random collected cell loses its rocks.
                if (I(0, 2) == 1)
                {
                    for (int y = 0; y < mapSize.y; y++) RemoveRockAt(c.x, y);
                }
                else
                {
                    for (int x = 0; x < mapSize.x; x++) RemoveRockAt(x, c.y);
                }
            }
            else
            {
                // With nothing collected, a twentieth of the rocks plus one goes: 50 rocks give 3
                // draws.
                int r = (int)(0.05f * rocksList.Count) + 1;
                for (int i = 0; i < r && rocksList.Count > 0; i++)
                {
                    // With a single rock left this is I(0, 0), which returns 0, so the index stays
                    // valid.
                    var e = rocksList[I(0, rocksList.Count - 1)];
                    var tile = mapTileType[e.x, e.y];
                    if (tile.type == Tile.Type.rock && tile.typeObj != null) mapGen!.RockRemove(new Vector2(e.x, e.y), false);
                }
            }
            passes++;
            removed = true;
        }
        mapGen.routeCache = null;
        // The marks have to go before PathGen, or the final routes would be led around cells that
        // are free.
        foreach (var c in collected) pf.nodes[c.x, c.y] = false;
        if (removed) pf.PathGen();
    }

    /// <summary>
    /// Works from any cell of a rock: the object's position leads back to the anchor that
    /// RockRemove expects. Further cells of the same rock are already cleared when the loop reaches
    /// them, and return at the type test.
    /// </summary>
    void RemoveRockAt(int x, int y)
    {
        var tile = mapTileType[x, y];
        if (tile.type != Tile.Type.rock || tile.typeObj == null) return;
        var pos = tile.typeObj.transform.position;
        mapGen!.RockRemove(new Vector2(Coord.GridX(pos), Coord.GridY(pos)), false);
    }

    // ------------------------------------------------------------------ 18. tower limit

    void TowerLimit(int d)
    {
        int n = 0;
        for (int x = 0; x < mMapSize.x; x++)
            for (int y = 0; y < mMapSize.y; y++)
                if (mapTileType[x, y].BuildAble(false)) n++;
        // Turns single cells into blocks of four.
        if (smallBlocksEnabled) n /= 4;
        if (d <= 25)
        {
            // With n = 60 the limit is drawn from 15 to 39.
            towerMaxAmount = Math.Min(99, I(n / 4, (n / 3) * 2));
        }
        else
        {
            // Below 8 buildable cells the power has no value: the limit is 0, the draw is still taken.
            float top = n >= 8 ? Math.Max(4f, DetMath.Pow(n - 8, 0.75f)) : 4f;
            // With n = 89 the top is 81 to the power 0.75, which is 27. From 8 cells up to a
            // handful more, the minimum of 4 applies.
            float v = F(0f, top);
            towerMaxAmount = n >= 8 ? (int)v : 0;
        }
    }
}
