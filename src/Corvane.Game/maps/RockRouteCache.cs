using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Spares the rock placement test the searches whose answer cannot change. The test asks whether
/// every route leg, and every teleport end back to the start, still has a ground route with the
/// candidate blocked. For each of these searches the cache keeps a route that is walkable on the
/// current blocked grid, with the cells it walks and the corner cells its diagonal steps pass.
/// A candidate that touches none of them leaves that route walkable, so the search would succeed
/// again. Where the candidate cuts a kept route, a short detour around the cut is looked for first
/// (any walkable route proves the leg open); when none turns up nearby, two walks from the ends
/// answer, and the full search runs only for a route through an underground passage. The answers are exactly those of the full test; only the work differs. (Underground
/// passages keep this true because the search jumps from a passage cell to every other one; the
/// golden maps and a comparison with the shortcut switched off guard it.)
/// </summary>
internal sealed class RockRouteCache
{
    sealed class Search
    {
        public int index, sx, sy, fx, fy;
        /// <summary>The kept route, start to finish, as flat cell indices; null when none is kept.</summary>
        public List<int>? path;
        /// <summary>Flat indices of the cells the kept route needs free.</summary>
        public readonly List<int> cells = new();
    }

    /// <summary>Cells a detour search may look at before the full search takes over.</summary>
    const int DetourBudget = 4096;

    readonly List<Search> searches = new();
    readonly List<Vector2Int> routePointCells = new();
    /// <summary>Per cell, <see cref="words"/> words of bits: the searches whose kept route needs it free.</summary>
    ulong[] users = Array.Empty<ulong>();
    int words;
    readonly int w, h;
    readonly bool small;
    readonly List<int> footprint = new(8);
    readonly List<Search> toRun = new();

    // detour search state; a stamp per search spares clearing the arrays
    readonly int[] seen, target, parent;
    // the two walks of the full test: cells in the order they are reached, each once per walk
    readonly int[] walk, walkBack, seenBack;
    // the cell each walk came from, to read a route off the walks when they meet
    readonly int[] cameFrom, cameFromBack;
    /// <summary>Per cell, bit i set when its neighbour in direction i lies off the grid.</summary>
    readonly byte[] offGrid;
    int stamp;
    readonly Queue<int> queue = new();

    public RockRouteCache(MapGen owner)
    {
        var g = Globals.SP!;
        w = g.mapSize.x;
        h = g.mapSize.y;
        small = g.smallBlocksEnabled;
        seen = new int[w * h];
        target = new int[w * h];
        parent = new int[w * h];
        walk = new int[w * h];
        walkBack = new int[w * h];
        seenBack = new int[w * h];
        cameFrom = new int[w * h];
        cameFromBack = new int[w * h];
        offGrid = new byte[w * h];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                for (int i = 0; i < 8; i++)
                {
                    int nx = x + Pathfind.sqxGrid[i], ny = y + Pathfind.sqyGrid[i];
                    if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) offGrid[x * h + y] |= (byte)(1 << i);
                }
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
        words = Math.Max(1, (searches.Count + 63) / 64);
        users = new ulong[w * h * words];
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
            if (s.path == null)
            {
                toRun.Add(s);
                continue;
            }
            foreach (int cell in footprint)
            {
                if (Uses(s, cell))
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
            if (s.path != null && Detour(s, nodes)) continue;
            if (!Reach(s, pf, nodes))
            {
                open = false;
                break;
            }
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

    /// <summary>Keeps the route the last full search found, read from the finish back to the start.</summary>
    void KeepFound(Search s, Pathfind pf)
    {
        var path = new List<int>();
        int x = s.fx, y = s.fy;
        path.Add(x * h + y);
        for (int guard = 0; guard <= w * h; guard++)
        {
            int px = pf.parentx[x, y], py = pf.parenty[x, y];
            path.Add(px * h + py);
            if (px == s.sx && py == s.sy)
            {
                path.Reverse();
                Keep(s, path);
                return;
            }
            x = px;
            y = py;
        }
        Drop(s); // no chain back to the start: keep nothing, search in full next time
    }

    static bool Adjacent(int a, int b, int h, out int dx, out int dy)
    {
        dx = b / h - a / h;
        dy = b % h - a % h;
        return dx is >= -1 and <= 1 && dy is >= -1 and <= 1;
    }

    void Keep(Search s, List<int> path)
    {
        Drop(s);
        s.path = path;
        for (int k = 0; k < path.Count; k++)
        {
            Mark(s, path[k]);
            if (k + 1 < path.Count && Adjacent(path[k], path[k + 1], h, out int dx, out int dy) && dx != 0 && dy != 0)
            {
                // a diagonal step needs both orthogonal neighbours of its start free
                int ax = path[k] / h, ay = path[k] % h;
                Mark(s, (ax + dx) * h + ay);
                Mark(s, ax * h + ay + dy);
            }
        }
    }

    bool Uses(Search s, int c) => (users[c * words + (s.index >> 6)] & (1UL << (s.index & 63))) != 0;

    void Mark(Search s, int c)
    {
        ref ulong word = ref users[c * words + (s.index >> 6)];
        ulong bit = 1UL << (s.index & 63);
        if ((word & bit) != 0) return;
        word |= bit;
        s.cells.Add(c);
    }

    void Drop(Search s)
    {
        int wd = s.index >> 6;
        ulong keep = ~(1UL << (s.index & 63));
        foreach (int c in s.cells) users[c * words + wd] &= keep;
        s.cells.Clear();
        s.path = null;
    }

    /// <summary>
    /// Mends a kept route cut by newly blocked cells with a short detour from the last good cell
    /// before the cut to any cell of the route after it, moving as the ground search moves (eight
    /// directions, no blocked cell, no cut corner). False when none lies within the budget.
    /// </summary>
    bool Detour(Search s, bool[,] nodes)
    {
        var path = s.path!;
        int n = path.Count;
        int lo = int.MaxValue, hi = -1;
        for (int k = 0; k < n; k++)
        {
            int c = path[k];
            // a blocked start still starts and a blocked finish is still reached
            if (k != 0 && k != n - 1 && nodes[c / h, c % h])
            {
                lo = Math.Min(lo, k - 1);
                hi = Math.Max(hi, k + 1);
            }
            if (k + 1 < n && Adjacent(c, path[k + 1], h, out int dx, out int dy) && dx != 0 && dy != 0)
            {
                int ax = c / h, ay = c % h;
                if (nodes[ax + dx, ay] || nodes[ax, ay + dy])
                {
                    lo = Math.Min(lo, k);
                    hi = Math.Max(hi, k + 1);
                }
            }
        }
        if (hi < 0) return true; // only the ends were touched: the route still stands

        stamp++;
        for (int t = hi; t < n; t++) target[path[t]] = stamp;
        int from = path[lo];
        queue.Clear();
        queue.Enqueue(from);
        seen[from] = stamp;
        int looked = 0, reached = -1;
        while (queue.Count > 0 && reached < 0 && looked++ < DetourBudget)
        {
            int c = queue.Dequeue();
            int cx = c / h, cy = c % h;
            for (int i = 0; i < 8 && reached < 0; i++)
            {
                int nx = cx + Pathfind.sqxGrid[i], ny = cy + Pathfind.sqyGrid[i];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                if ((i & 1) == 1)
                {
                    int ox = cx + Pathfind.sqxGrid[i - 1], oy = cy + Pathfind.sqyGrid[i - 1];
                    int px = cx + Pathfind.sqxGrid[i + 1], py = cy + Pathfind.sqyGrid[i + 1];
                    if (nodes[ox, oy] || nodes[px, py]) continue;
                }
                int nc = nx * h + ny;
                if (target[nc] == stamp && (nc == path[n - 1] || !nodes[nx, ny]))
                {
                    parent[nc] = c;
                    reached = nc;
                    break;
                }
                if (seen[nc] == stamp || nodes[nx, ny]) continue;
                seen[nc] = stamp;
                parent[nc] = c;
                queue.Enqueue(nc);
            }
        }
        if (reached < 0) return false;

        var detour = new List<int>();
        for (int c = reached; c != from; c = parent[c]) detour.Add(c);
        detour.Reverse();
        int resume = path.IndexOf(reached, hi);
        var mended = new List<int>(lo + 1 + detour.Count + (n - resume));
        for (int k = 0; k <= lo; k++) mended.Add(path[k]);
        mended.AddRange(detour);
        for (int k = resume + 1; k < n; k++) mended.Add(path[k]);
        if (mended.Count > w * h) return false; // a route that keeps growing: let the full search find a fresh one
        Keep(s, mended);
        return true;
    }

    /// <summary>
    /// Whether the ground search would reach the finish, found by breadth-first walks under the search's moves
    /// (eight directions, no blocked cell, no cut corner, a blocked start still starts, the finish is reached
    /// from beside it whatever it holds), one from each end, the smaller front first: when the answer is no,
    /// the side cut off is mostly a small pocket and runs dry early. The search's cells are closed under
    /// walking: every cell it reaches has its neighbours looked at, and these moves read the same both ways.
    /// From a passage cell the walks may come up at every other passage cell more than one cell away that is
    /// not blocked, which the search may not always do (a cell it came up at jumps no further, and which one
    /// that is hangs on its order). So walks by ground steps that meet are the search's yes, walks with the
    /// jumps that run dry are its no, and only what lies between is left to the search.
    /// </summary>
    bool Reach(Search s, Pathfind pf, bool[,] nodes)
    {
        int fx = s.fx, fy = s.fy;
        if ((s.sx == fx && s.sy == fy) || pf.sizex != w || pf.sizey != h || nodes.GetLength(0) != w || nodes.GetLength(1) != h)
            return SearchAndKeep(s, pf); // a leg that ends where it starts is reached by a round trip

        int start = s.sx * h + s.sy, finish = fx * h + fy;
        // ground steps first: a meeting then is the search's yes
        int met = Walk(pf, nodes, start, finish, false);
        if (met >= 0) return KeepWalked(s, start, finish, met) || SearchAndKeep(s, pf);
        bool passages = pf.underPasses.Count > 0 && pf.underPass.GetLength(0) == w && pf.underPass.GetLength(1) == h;
        if (!passages) return false;
        // Through passages the walks may jump where the search would not: running dry is still its no,
        // a meeting is left to the search.
        return Walk(pf, nodes, start, finish, true) >= 0 && SearchAndKeep(s, pf);
    }

    /// <summary>The two walks, with or without passage jumps: the cell where they met, or -1 when one ran dry.</summary>
    int Walk(Pathfind pf, bool[,] nodes, int start, int finish, bool passages)
    {
        var blocked = MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, bool>(ref MemoryMarshal.GetArrayDataReference(nodes)), nodes.Length);
        Span<int> off = stackalloc int[9];
        for (int i = 0; i < 9; i++) off[i] = Pathfind.sqxGrid[i] * h + Pathfind.sqyGrid[i];
        stamp++;
        int headF = 0, tailF = 0, headB = 0, tailB = 0;
        walk[tailF++] = start;
        seen[start] = stamp;
        walkBack[tailB++] = finish;
        seenBack[finish] = stamp;
        while (headF < tailF && headB < tailB)
        {
            // a few cells of the smaller front at a time
            int met = tailF - headF <= tailB - headB
                ? Grow(walk, ref headF, ref tailF, seen, seenBack, cameFrom, finish, start, finish, blocked, off, pf, passages)
                : Grow(walkBack, ref headB, ref tailB, seenBack, seen, cameFromBack, start, start, finish, blocked, off, pf, passages);
            if (met >= 0) return met;
        }
        return -1;
    }

    /// <summary>Takes up to sixteen cells off one walk's queue and looks at their neighbours: the cell where the walks met, or -1.</summary>
    int Grow(int[] q, ref int head, ref int tail, int[] from, int[] other, int[] came, int goal, int start, int finish,
        ReadOnlySpan<bool> blocked, ReadOnlySpan<int> off, Pathfind pf, bool passages)
    {
        int s = stamp;
        var edges = offGrid;
        for (int end = Math.Min(tail, head + 16); head < end;)
        {
            int c = q[head++];
            int e = edges[c];
            for (int i = 0; i < 8; i++)
            {
                if (((e >> i) & 1) != 0) continue;
                int nc = c + off[i];
                if ((i & 1) != 0 && (blocked[c + off[i - 1]] || blocked[c + off[i + 1]])) continue;
                // the far end is reached from beside it whatever it holds
                if (nc == goal)
                {
                    came[nc] = c;
                    return nc;
                }
                if (from[nc] == s || blocked[nc]) continue;
                from[nc] = s;
                came[nc] = c;
                if (other[nc] == s) return nc;
                q[tail++] = nc;
            }
            if (!passages) continue;
            int cx = c / h, cy = c - cx * h;
            if (!pf.underPass[cx, cy]) continue;
            foreach (var p in pf.underPasses)
            {
                int px = p.x, py = p.y;
                int ddx = px - cx, ddy = py - cy;
                if (ddx >= -1 && ddx <= 1 && ddy >= -1 && ddy <= 1) continue;
                if ((uint)px >= (uint)w || (uint)py >= (uint)h) continue;
                int pc = px * h + py;
                // both ways may come up at either end: more than the search may, never less
                if (pc != start && pc != finish && blocked[pc]) continue;
                if (from[pc] == s) continue;
                from[pc] = s;
                came[pc] = c;
                if (other[pc] == s || pc == goal) return pc;
                q[tail++] = pc;
            }
        }
        return -1;
    }

    /// <summary>
    /// Keeps the route the two walks found (start to the meeting cell forward, on to the finish backward)
    /// when it is made of ground steps only; false, keeping nothing new, when it jumps.
    /// </summary>
    bool KeepWalked(Search s, int start, int finish, int met)
    {
        var path = new List<int>();
        for (int c = met; c != start; c = cameFrom[c])
        {
            path.Add(c);
            if (!Adjacent(c, cameFrom[c], h, out _, out _)) return false;
        }
        path.Add(start);
        path.Reverse();
        for (int c = met; c != finish; c = cameFromBack[c])
        {
            if (!Adjacent(c, cameFromBack[c], h, out _, out _)) return false;
            path.Add(cameFromBack[c]);
        }
        Keep(s, path);
        return true;
    }

    bool SearchAndKeep(Search s, Pathfind pf)
    {
        pf.PathCalculate(s.sx, s.sy, s.fx, s.fy);
        if (!pf.found) return false;
        KeepFound(s, pf);
        return true;
    }

    /// <summary>A rock now blocks (x, y): kept routes through it are dropped.</summary>
    public void Blocked(int x, int y)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        int at = (x * h + y) * words;
        for (int wd = 0; wd < words; wd++)
        {
            // read once: dropping a search clears its bit here too
            for (ulong bits = users[at + wd]; bits != 0; bits &= bits - 1)
                Drop(searches[wd * 64 + BitOperations.TrailingZeroCount(bits)]);
        }
    }
}
