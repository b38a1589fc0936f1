using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Spares the rock placement test the searches whose answer cannot change. The test asks whether
/// every route leg, and every teleport end back to the start, still has a ground route with the
/// candidate blocked. For each of these searches the cache keeps a route found earlier on the
/// current blocked grid, with the cells it walks and the corner cells its diagonal steps pass. A
/// candidate that touches none of them leaves that route walkable, so the search would succeed
/// again: only the searches whose kept route the candidate touches are run, with the candidate
/// blocked, and their new routes are kept. A rock that lands on a kept route drops it.
/// The answers are exactly those of the full test; only the work differs.
/// </summary>
internal sealed class RockRouteCache
{
    sealed class Search
    {
        public int index, sx, sy, fx, fy;
        /// <summary>Flat indices of the cells the kept route needs free; null when no route is kept.</summary>
        public List<int>? cells;
    }

    readonly List<Search> searches = new();
    readonly List<Vector2Int> routePointCells = new();
    /// <summary>Per cell: the searches whose kept route needs it free.</summary>
    readonly List<int>[] users;
    readonly int w, h;
    readonly bool small;
    readonly List<int> footprint = new(8);
    readonly List<Search> toRun = new();

    public RockRouteCache(MapGen owner)
    {
        var g = Globals.SP!;
        w = g.mapSize.x;
        h = g.mapSize.y;
        small = g.smallBlocksEnabled;
        users = new List<int>[w * h];
        var points = g.spawnpoints;
        foreach (var p in points) routePointCells.Add(new Vector2Int(Coord.GridX(p), Coord.GridY(p)));
        for (int c = 0; c + 1 < points.Length; c++) Add(points[c], points[c + 1]);
        if (g.teleportpointamount != 0)
        {
            for (int i = 0; i < g.teleportpointamount; i++) Add(g.teleportpoints[i, 1], points[0]);
            // while a map is generated the teleport entries must reach the start too
            if (g.mapgenerating)
                for (int i = 0; i < g.teleportpointamount; i++) Add(g.teleportpoints[i, 0], points[0]);
        }
    }

    void Add(Vector3 from, Vector3 to)
    {
        searches.Add(new Search { index = searches.Count, sx = Coord.GridX(from), sy = Coord.GridY(from), fx = Coord.GridX(to), fy = Coord.GridY(to) });
    }

    /// <summary>
    /// The placement test for a rock footprint at (x, y), plus the mirror footprint at
    /// (<paramref name="mirrorX"/>, y) unless that is int.MaxValue: true when every route search
    /// still succeeds with both blocked.
    /// </summary>
    public bool RouteStaysOpen(int x, int y, bool smallBlock, int mirrorX)
    {
        foreach (var c in routePointCells)
            if (c.x == x && c.y == y) return false;

        footprint.Clear();
        bool one = !small || smallBlock;
        AddFootprint(x, y, one);
        if (mirrorX != Pathfind.NoMirror) AddFootprint(mirrorX, y, one);

        toRun.Clear();
        foreach (var s in searches)
        {
            if (s.cells == null)
            {
                toRun.Add(s);
                continue;
            }
            foreach (int cell in footprint)
            {
                if (users[cell] != null && users[cell].Contains(s.index))
                {
                    toRun.Add(s);
                    break;
                }
            }
        }
        if (toRun.Count == 0) return true;

        var pf = Pathfind.SP!;
        var nodes = pf.nodes;
        Span<bool> before = stackalloc bool[footprint.Count];
        for (int i = 0; i < footprint.Count; i++)
        {
            int c = footprint[i];
            before[i] = nodes[c / h, c % h];
            nodes[c / h, c % h] = true;
        }
        int keepLength = pf.lastPathTotalLength;
        bool open = true;
        foreach (var s in toRun)
        {
            pf.PathCalculate(s.sx, s.sy, s.fx, s.fy);
            if (!pf.found)
            {
                open = false;
                break;
            }
            Keep(s, pf);
        }
        pf.lastPathTotalLength = keepLength;
        for (int i = 0; i < footprint.Count; i++)
        {
            int c = footprint[i];
            nodes[c / h, c % h] = before[i];
        }
        return open;
    }

    void AddFootprint(int x, int y, bool one)
    {
        AddCell(x, y);
        if (one) return;
        AddCell(x + 1, y);
        AddCell(x, y + 1);
        AddCell(x + 1, y + 1);
    }

    void AddCell(int x, int y)
    {
        if ((uint)x < (uint)w && (uint)y < (uint)h) footprint.Add(x * h + y);
    }

    /// <summary>Keeps the route the last search found: its cells from the finish back to the start, and the corners of its diagonal steps.</summary>
    void Keep(Search s, Pathfind pf)
    {
        Drop(s);
        int index = s.index;
        var cells = new List<int>();
        int x = s.fx, y = s.fy;
        Mark(cells, index, x, y);
        for (int guard = 0; guard <= w * h; guard++)
        {
            int px = pf.parentx[x, y], py = pf.parenty[x, y];
            int dx = x - px, dy = y - py;
            if (dx is 1 or -1 && dy is 1 or -1)
            {
                // a diagonal step needs both orthogonal neighbours of its start free
                Mark(cells, index, px + dx, py);
                Mark(cells, index, px, py + dy);
            }
            Mark(cells, index, px, py);
            if (px == s.sx && py == s.sy)
            {
                s.cells = cells;
                return;
            }
            x = px;
            y = py;
        }
        // no chain back to the start: keep nothing, search again next time
        foreach (int c in cells) users[c].Remove(index);
    }

    void Mark(List<int> cells, int index, int x, int y)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        int c = x * h + y;
        var list = users[c] ??= new List<int>(2);
        if (list.Contains(index)) return;
        list.Add(index);
        cells.Add(c);
    }

    void Drop(Search s)
    {
        if (s.cells == null) return;
        int index = s.index;
        foreach (int c in s.cells) users[c].Remove(index);
        s.cells = null;
    }

    /// <summary>A rock now blocks (x, y): kept routes through it are dropped.</summary>
    public void Blocked(int x, int y)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        var list = users[x * h + y];
        if (list == null || list.Count == 0) return;
        foreach (int index in list.ToArray()) Drop(searches[index]);
    }
}
