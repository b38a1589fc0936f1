/*
 * Turns a text picture into a ready match grid and offers a separate route length to check the
 * game's path finding against. The constructor sizes the grid through SetUpGrid, reads the picture
 * cell by cell into tiles, route points, teleports and passages, and then starts the pathfinder
 * and marks the walls. SetUpGrid has to come first, because cell positions depend on the offsets
 * it stores in the static Coord. Globals.SP and Coord are shared by the whole process, so the grid
 * set up last is the one in force. ShortestRoute adds up ShortestGround over consecutive route
 * points.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// Builds a match grid from a small picture, top row first:
/// '.' free, '#' blocked, '0'..'9' route points, 'E'/'e' entries of teleports 0/1, 'X'/'x' their exits,
/// 'a'/'b'/'c' underground passage cells (passage id 0/1/2), '$' a cash spot.
/// </summary>
internal sealed class MapsGridFixture
{
    public readonly Globals g;
    public readonly Pathfind pf;
    /// <summary>
    /// Counted in cells, not world units: in small-blocks mode 20 cells span 10 units.
    /// </summary>
    public readonly int w, h;

    public MapsGridFixture(string[] rows, bool small = false)
    {
        new HeadlessHost();
        h = rows.Length;
        // The first row sets the width, so a shorter row later on fails with an index error and
        // extra characters in a longer one are ignored.
        w = rows[0].Length;

        var go = new GameObject("Globals");
        go.SetActive(false); // only the data is wanted here, not the match start-up
        g = go.AddComponent<Globals>();
        Globals.SP = g;
        pf = new GameObject("Pathfind").AddComponent<Pathfind>();

        SetUpGrid(g, pf, w, h, small);

        // Sorted by digit, so the route follows the numbers and not the place in the picture. Gaps
        // close up: digits 0, 2 and 5 become spawnpoints 0, 1 and 2, while the tiles keep their
        // digits.
        var routePoints = new SortedDictionary<int, Vector3>();
        var entries = new Dictionary<int, Vector3>();
        var exits = new Dictionary<int, Vector3>();
        var blocked = new List<(int x, int y)>();
        for (int r = 0; r < h; r++)
        {
            // Row 0 is the top of the picture but y grows upwards: with 8 rows, row 0 becomes y =
            // 7 and row 7 becomes y = 0.
            int y = h - 1 - r;
            for (int x = 0; x < w; x++)
            {
                char ch = rows[r][x];
                var pos = Coord.World(x, y, 0f, true, false);
                switch (ch)
                {
                    case '#': blocked.Add((x, y)); break;
                    case >= '0' and <= '9':
                        routePoints[ch - '0'] = pos;
                        g.mapTileType[x, y] = new Tile(Tile.Type.CP, ch - '0', null, 0f);
                        break;
                    case 'E' or 'e':
                    {
                        int id = ch == 'E' ? 0 : 1;
                        entries[id] = pos;
                        g.mapTileType[x, y] = new Tile(Tile.Type.TPin, id, Marker("entry" + id, pos), 0f);
                        break;
                    }
                    case 'X' or 'x':
                    {
                        int id = ch == 'X' ? 0 : 1;
                        exits[id] = pos;
                        g.mapTileType[x, y] = new Tile(Tile.Type.Tpout, id, Marker("exit" + id, pos), 0f);
                        break;
                    }
                    case 'a' or 'b' or 'c':
                    {
                        int id = ch - 'a';
                        g.mapTileType[x, y] = new Tile(Tile.Type.universalTP, id, Marker("passage" + id, pos), 0f);
                        // A passage cell is recorded both in the mask and in the list, and the two
                        // must agree.
                        pf.underPass[x, y] = true;
                        pf.underPasses.Add(new Vector2Int(x, y));
                        break;
                    }
                    case '$':
                    {
                        var spot = new GameObject("spot", pos);
                        spot.AddComponent<SpotCash>();
                        g.mapTileType[x, y] = new Tile(Tile.Type.cashspot, 0, spot, 3f);
                        break;
                    }
                }
            }
        }

        g.spawnpoints = routePoints.Values.ToArray();
        g.teleportpointamount = entries.Count;
        g.teleportpoints = new Vector3[entries.Count, 2];
        // Ids must run from 0 and every entry needs its exit: a picture with 'e' but no 'E', or
        // 'E' without 'X', throws KeyNotFoundException here.
        for (int i = 0; i < entries.Count; i++)
        {
            g.teleportpoints[i, 0] = entries[i];
            g.teleportpoints[i, 1] = exits[i];
        }
        pf.Initpath(false);
        // Walls go in after Initpath, so nothing the path set-up writes to nodes can undo them.
        // They exist only as nodes; the constructor leaves their tile type at nothing.
        foreach (var (x, y) in blocked) pf.nodes[x, y] = true;
    }

    /// <summary>What the map size set-up does: sizes, conversion offsets and empty grids.</summary>
    public static void SetUpGrid(Globals g, Pathfind? pf, int w, int h, bool small)
    {
        g.smallBlocksEnabled = small;
        g.mapSize = new Vector2Int(w, h);
        // Integer division drops the remainder: 11 × 9 normal cells and 22 × 18 small ones both
        // give (5, 4), hence bounds (4.5, 3.5).
        Coord.boundsReal = small ? new Vector2(w / 4, h / 4) : new Vector2(w / 2, h / 2);
        Coord.bounds = Coord.boundsReal - new Vector2(0.5f, 0.5f);
        g.mapTileType = new Tile[w, h];
        // Tile is a reference type, so each cell gets its own record; with a shared one, a change
        // to one cell would show in all.
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                g.mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0f);
        g.towers = new GameObject[w, h];
        if (pf != null) pf.underPass = new bool[w, h];
    }

    static GameObject Marker(string name, Vector3 pos)
    {
        var go = new GameObject(name, pos);
        go.AddComponent<CheckPoint>();
        return go;
    }

    public (int x, int y) CellOf(Vector3 p) => (Coord.GridX(p), Coord.GridY(p));

    public bool[,] NodesCopy() => (bool[,])pf.nodes.Clone();

    /// <summary>
    /// Independent shortest ground route (Dijkstra): eight directions, 10 straight and 14 diagonal,
    /// blocked cells never entered except the finish, no diagonal past a blocked orthogonal cell.
    /// -1 when there is none.
    /// </summary>
    public static int ShortestGround(bool[,] blocked, (int x, int y) s, (int x, int y) f)
    {
        int w = blocked.GetLength(0), h = blocked.GetLength(1);
        var dist = new int[w, h];
        for (int x = 0; x < w; x++) for (int y = 0; y < h; y++) dist[x, y] = int.MaxValue;
        var queue = new PriorityQueue<(int x, int y), int>();
        dist[s.x, s.y] = 0;
        queue.Enqueue(s, 0);
        while (queue.TryDequeue(out var c, out int d))
        {
            // A cell is queued again whenever a shorter way to it turns up; the older, longer
            // entry is dropped here.
            if (d > dist[c.x, c.y]) continue;
            // Entries leave the queue in order of cost and every step costs more than zero, so the
            // first time the finish comes out its distance is final. Start equal to finish gives
            // 0.
            if (c == f) return d;
            for (int dx = -1; dx <= 1; dx++)
                for (int dy = -1; dy <= 1; dy++)
                {
                    if (dx == 0 && dy == 0) continue;
                    int nx = c.x + dx, ny = c.y + dy;
                    if (nx < 0 || ny < 0 || nx >= w || ny >= h) continue;
                    if (blocked[nx, ny] && (nx, ny) != f) continue;
                    // Stepping from (1,1) to (2,2) needs both (2,1) and (1,2) free. The finish
                    // gets no exemption here, so a blocked finish still stops diagonals that pass
                    // it.
                    if (dx != 0 && dy != 0 && (blocked[c.x + dx, c.y] || blocked[c.x, c.y + dy])) continue;
                    // From (0,0) to (2,1) on open ground is one diagonal and one straight step,
                    // 24.
                    int nd = d + (dx != 0 && dy != 0 ? 14 : 10);
                    if (nd < dist[nx, ny])
                    {
                        dist[nx, ny] = nd;
                        queue.Enqueue((nx, ny), nd);
                    }
                }
        }
        return -1;
    }

    /// <summary>Sum of the shortest ground routes over every leg, -1 when one is cut.</summary>
    public int ShortestRoute(bool[,] blocked)
    {
        // Stays 0 with fewer than two route points, as there is no leg to walk.
        int sum = 0;
        for (int i = 0; i + 1 < g.spawnpoints.Length; i++)
        {
            int d = ShortestGround(blocked, CellOf(g.spawnpoints[i]), CellOf(g.spawnpoints[i + 1]));
            if (d < 0) return -1;
            sum += d;
        }
        return sum;
    }
}
