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
/// again. Where the candidate (or a rock put down since) cuts a kept route, two walks under the
/// search's moves, from both sides of the cut, answer whether the part before it still reaches the
/// part after it, and the route is mended along the walks. The search's jumps through underground
/// passages join all passage cells once one is reached (see <see cref="JumpsExact"/>), so the walks
/// may jump between any two, and the answers are exactly those of the full test;
/// only the work differs. Where the jumps are not exact, walks bound the answer and the full search
/// settles what they leave open.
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
        /// <summary>The kept route jumps through a passage.</summary>
        public bool jumps;
        /// <summary>A rock was put on the kept route since it was found: it is mended at its next test.</summary>
        public bool dirty;
    }

    enum Side { Forward, Backward, Both }

    readonly List<Search> searches = new();
    readonly List<Vector2Int> routePointCells = new();
    /// <summary>Per cell, <see cref="words"/> words of bits: the searches whose kept route needs it free.</summary>
    ulong[] users = Array.Empty<ulong>();
    int words;
    readonly int w, h;
    readonly bool small;
    readonly List<int> footprint = new(8);
    readonly List<Search> toRun = new();

    // a stamp per walk spares clearing the marks: cells each walk reached, and the route cells that end it
    readonly int[] seen, seenBack, target, targetBack;
    // the two walks: cells in the order they are reached, each once per walk
    readonly int[] walk, walkBack;
    // the cell each walk came from, to read a route off the walks when they meet
    readonly int[] cameFrom, cameFromBack;
    /// <summary>Per cell, bit i set when its neighbour in direction i lies off the grid.</summary>
    readonly byte[] offGrid;
    /// <summary>Flat index step of each direction.</summary>
    readonly int[] dirOff = new int[9];
    readonly List<int> middle = new();
    int stamp;
    // where each cell stands in a route being freed of loops
    readonly int[] pos, posStamp;
    readonly List<int> ends = new(2);
    /// <summary>Passage cells and the corners between diagonal neighbours among them (see <see cref="JumpsExact"/>).</summary>
    readonly List<int> jumpCells = new();
    List<Vector2Int>? passageList;
    int passageCount;
    // The last walk of this test that met: the stamp of its marks (0: none or no longer good), where each
    // walk set out, and the cell where they met. Every cell the two walks reached lies in one piece of the grid.
    int joinStamp, joinFrom, joinTo, joinMet;

    /// <summary>
    /// A cache for the current map; the routes <paramref name="earlier"/> kept for the same searches are taken
    /// over, to be checked against the grid at their next test.
    /// </summary>
    public RockRouteCache(MapGen owner, RockRouteCache? earlier = null)
    {
        var g = Globals.SP!;
        w = g.mapSize.x;
        h = g.mapSize.y;
        small = g.smallBlocksEnabled;
        seen = new int[w * h];
        target = new int[w * h];
        targetBack = new int[w * h];
        pos = new int[w * h];
        posStamp = new int[w * h];
        walk = new int[w * h];
        walkBack = new int[w * h];
        seenBack = new int[w * h];
        cameFrom = new int[w * h];
        cameFromBack = new int[w * h];
        offGrid = new byte[w * h];
        for (int i = 0; i < 9; i++) dirOff[i] = Pathfind.sqxGrid[i] * h + Pathfind.sqyGrid[i];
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
        if (earlier == null || earlier.w != w || earlier.h != h || earlier.searches.Count != searches.Count) return;
        for (int i = 0; i < searches.Count; i++)
        {
            Search s = searches[i], e = earlier.searches[i];
            if (e.path == null || e.sx != s.sx || e.sy != s.sy || e.fx != s.fx || e.fy != s.fy) continue;
            Keep(s, new List<int>(e.path));
            s.dirty = true;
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
            if (s.path == null || s.dirty)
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
        joinStamp = 0;
        bool passages = Passages(pf);
        bool exact = !passages || JumpsExact(pf, nodes);
        bool open = true;
        foreach (var s in toRun)
        {
            if (s.path != null && exact && pf.sizex == w && pf.sizey == h && nodes.GetLength(0) == w && nodes.GetLength(1) == h)
            {
                if (MendCuts(s, pf, nodes, passages)) continue;
                open = false;
                break;
            }
            if (!Reach(s, pf, nodes, exact, passages))
            {
                open = false;
                break;
            }
        }
        pf.lastPathTotalLength = keepLength;
        joinStamp = 0;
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

    static bool Passages(Pathfind pf) =>
        pf.underPasses.Count > 0 && pf.underPass.GetLength(0) == pf.sizex && pf.underPass.GetLength(1) == pf.sizey;

    /// <summary>
    /// Whether the walks' jumps match the search's. The search jumps only from a passage cell it took
    /// off its heap, to every free passage cell more than one cell away; so once any passage cell is
    /// reached, all of them are, except those next to the first one taken whose step there cuts a
    /// corner. With every passage cell free and every corner between two diagonal passage neighbours
    /// free, none is left out, and a walk that jumps between any two reached passage cells is exact.
    /// </summary>
    bool JumpsExact(Pathfind pf, bool[,] nodes)
    {
        if (!ReferenceEquals(passageList, pf.underPasses) || passageCount != pf.underPasses.Count) FindJumpCells(pf);
        var blocked = Flat(nodes);
        foreach (int c in jumpCells)
            if (blocked[c]) return false;
        return true;
    }

    /// <summary>The passage cells and the corners between diagonal neighbours among them.</summary>
    void FindJumpCells(Pathfind pf)
    {
        passageList = pf.underPasses;
        passageCount = passageList.Count;
        jumpCells.Clear();
        foreach (var p in passageList)
            if ((uint)p.x < (uint)w && (uint)p.y < (uint)h) jumpCells.Add(p.x * h + p.y);
        foreach (var p in passageList)
            foreach (var q in passageList)
            {
                int dx = q.x - p.x, dy = q.y - p.y;
                if ((dx != 1 && dx != -1) || (dy != 1 && dy != -1)) continue;
                if ((uint)q.x >= (uint)w || (uint)p.x >= (uint)w || (uint)q.y >= (uint)h || (uint)p.y >= (uint)h) continue;
                jumpCells.Add(q.x * h + p.y);
                jumpCells.Add(p.x * h + q.y);
            }
    }

    static ReadOnlySpan<bool> Flat(bool[,] nodes) =>
        MemoryMarshal.CreateReadOnlySpan(ref Unsafe.As<byte, bool>(ref MemoryMarshal.GetArrayDataReference(nodes)), nodes.Length);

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

    /// <summary>The direction of the step from cell a to cell b (odd: diagonal), or -1 when b is not next to a (a jump).</summary>
    int Step(int a, int b)
    {
        int d = b - a, i;
        if (d == 1) i = 0;
        else if (d == h + 1) i = 1;
        else if (d == h) i = 2;
        else if (d == h - 1) i = 3;
        else if (d == -1) i = 4;
        else if (d == -h - 1) i = 5;
        else if (d == -h) i = 6;
        else if (d == -h + 1) i = 7;
        else return -1;
        // the same difference also joins cells on opposite edges of the grid
        return ((offGrid[a] >> i) & 1) != 0 ? -1 : i;
    }

    void Keep(Search s, List<int> path)
    {
        Drop(s);
        s.path = path;
        MarkSteps(s, path, 0, path.Count);
    }

    /// <summary>Marks cells <paramref name="from"/> to <paramref name="to"/> (excluded) of the route as needed by it, with the corners of the steps out of them.</summary>
    void MarkSteps(Search s, List<int> path, int from, int to)
    {
        s.dirty = false;
        var p = CollectionsMarshal.AsSpan(path);
        for (int k = from; k < to; k++)
        {
            int c = p[k];
            Mark(s, c);
            if (k + 1 >= p.Length) continue;
            int i = Step(c, p[k + 1]);
            if (i < 0)
            {
                // a jump stays good while the jumps stay exact: a rock on any of those cells looks again
                if (!s.jumps)
                {
                    s.jumps = true;
                    var pf = Pathfind.SP!;
                    if (!ReferenceEquals(passageList, pf.underPasses) || passageCount != pf.underPasses.Count) FindJumpCells(pf);
                    foreach (int j in jumpCells) Mark(s, j);
                }
            }
            else if ((i & 1) != 0)
            {
                // a diagonal step needs both orthogonal neighbours of its start free
                Mark(s, c + dirOff[i - 1]);
                Mark(s, c + dirOff[i + 1]);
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
        s.jumps = false;
        s.dirty = false;
    }

    /// <summary>
    /// Where blocked cells cut a kept route, first cut first: <paramref name="lo"/> is the last cell before it
    /// that is still reached from the start along the route, <paramref name="hi"/> the first after it (and
    /// after the cuts right behind it) from which the route runs on to the next cut, <paramref name="last"/>
    /// the first from which it runs to the finish. False when the route still stands (only its ends were
    /// touched: a blocked start still starts and a blocked finish is still reached).
    /// </summary>
    bool Cut(List<int> path, bool[,] nodes, out int lo, out int hi, out int last)
    {
        var blocked = Flat(nodes);
        var p = CollectionsMarshal.AsSpan(path);
        int n = p.Length;
        int first = -1, after = -1, end = -1;
        bool closed = false;
        // the step from cell e to the next cannot be taken; steps come in order, some twice
        void At(int e)
        {
            if (first < 0)
            {
                first = e;
                after = e + 1;
            }
            else if (!closed)
            {
                if (e == after) after = e + 1;
                else if (e > after) closed = true;
            }
            end = e + 1;
        }
        for (int k = 0; k < n; k++)
        {
            int c = p[k];
            if (blocked[c] && k != 0 && k != n - 1)
            {
                At(k - 1);
                At(k);
            }
            if (k + 1 == n) break;
            int i = Step(c, p[k + 1]);
            if ((i & 1) != 0 && i > 0 && (blocked[c + dirOff[i - 1]] || blocked[c + dirOff[i + 1]])) At(k);
        }
        lo = first;
        hi = after;
        last = end;
        return first >= 0;
    }

    /// <summary>
    /// Mends every cut of a kept route, first cut first, and answers exactly whether the route's start still
    /// reaches its finish. A walk from before a cut that runs dry has seen all the start reaches: no. One from
    /// after it that runs dry has seen all that part reaches, which need not hold the finish when more cuts
    /// follow, so the walks then go from before the first cut to after the last.
    /// </summary>
    bool MendCuts(Search s, Pathfind pf, bool[,] nodes, bool passages)
    {
        for (var path = s.path; path != null; path = s.path)
        {
            if (!Cut(path, nodes, out int lo, out int hi, out int last))
            {
                s.dirty = false;
                return true;
            }
            if (Joined(path, lo, hi, nodes, pf, passages))
            {
                Splice(s, path, lo, hi);
                continue;
            }
            int met = Walk(path, lo, hi, nodes, pf, passages, out var side);
            if (met < 0)
            {
                if (side == Side.Forward || hi == last) return false;
                return Mend(s, path, lo, last, pf, nodes, passages);
            }
            KeepSpliced(s, path, lo, hi, met, side);
        }
        return Reach(s, pf, nodes, true, passages);
    }

    /// <summary>
    /// Whether the ground search would reach the finish, for a search with no usable kept route. With exact
    /// jumps (or no passages) the walks answer it. Otherwise walks by ground steps that meet are the search's
    /// yes (every cell it reaches has its ground neighbours looked at), walks that may jump between any two
    /// passage cells and run dry are its no (they reach all it reaches), and only what lies between is left
    /// to the search.
    /// </summary>
    bool Reach(Search s, Pathfind pf, bool[,] nodes, bool exact, bool passages)
    {
        if ((s.sx == s.fx && s.sy == s.fy) || pf.sizex != w || pf.sizey != h || nodes.GetLength(0) != w || nodes.GetLength(1) != h)
            return SearchAndKeep(s, pf); // a leg that ends where it starts is reached by a round trip

        ends.Clear();
        ends.Add(s.sx * h + s.sy);
        ends.Add(s.fx * h + s.fy);
        if (exact && Joined(ends, 0, 1, nodes, pf, passages))
        {
            Splice(s, ends, 0, 1);
            return true;
        }
        if (exact) return Mend(s, ends, 0, 1, pf, nodes, passages);
        int met = Walk(ends, 0, 1, nodes, pf, false, out var side);
        if (met >= 0)
        {
            KeepSpliced(s, ends, 0, 1, met, side);
            return true;
        }
        bool wj = Walk(ends, 0, 1, nodes, pf, true, out _) >= 0;
        return wj && SearchAndKeep(s, pf);
    }

    /// <summary>Answers exactly whether route cell <paramref name="lo"/> still reaches route cell <paramref name="hi"/>, and keeps the mended route.</summary>
    bool Mend(Search s, List<int> path, int lo, int hi, Pathfind pf, bool[,] nodes, bool passages)
    {
        int met = Walk(path, lo, hi, nodes, pf, passages, out var side);
        if (met < 0) return false;
        KeepSpliced(s, path, lo, hi, met, side);
        return true;
    }

    /// <summary>
    /// Searches cut by the same rock often need the same way round: when route cells lo and hi both lie where
    /// the last walks of this test reached, the way between them is read off those walks (up one walk's tree,
    /// through the cell where they met, down the other's) into <see cref="middle"/>, checked step by step.
    /// </summary>
    bool Joined(List<int> path, int lo, int hi, bool[,] nodes, Pathfind pf, bool passages)
    {
        if (joinStamp == 0) return false;
        int x = path[lo], y = path[hi];
        int tx = Tree(x), ty = Tree(y);
        if (x == y || tx == 0 || ty == 0) return false;
        if (tx != ty && (seen[joinMet] != joinStamp || seenBack[joinMet] != joinStamp)) return false; // met at the route, not each other
        middle.Clear();
        Up(x, tx, false);
        if (tx != ty)
        {
            Up(joinMet, tx, true);
            Up(joinMet, ty, false);
        }
        Up(y, ty, true);
        // up one branch and down another of the same tree passes their common part twice
        RemoveLoops(middle);
        if (middle.Count < 2 || middle[0] != x || middle[^1] != y) return false;
        // the two ends are not part of the way between them
        middle.RemoveAt(middle.Count - 1);
        middle.RemoveAt(0);
        var blocked = Flat(nodes);
        int prev = x;
        foreach (int c in middle)
        {
            if (blocked[c] || !Steps(prev, c, blocked, pf, passages)) return false;
            prev = c;
        }
        return Steps(prev, y, blocked, pf, passages);
    }

    /// <summary>Which of the last walks reached cell c: 1 forward, 2 backward, 0 none.</summary>
    int Tree(int c) => seen[c] == joinStamp ? 1 : seenBack[c] == joinStamp ? 2 : 0;

    /// <summary>
    /// Adds the cells from c up its walk's tree to where that walk set out to <see cref="middle"/>, or with
    /// <paramref name="down"/> the cells from there down to c, leaving out the first when it is already there.
    /// </summary>
    void Up(int c, int tree, bool down)
    {
        int mark = middle.Count, root = tree == 1 ? joinFrom : joinTo;
        var came = tree == 1 ? cameFrom : cameFromBack;
        for (int guard = 0; guard <= w * h; guard++)
        {
            middle.Add(c);
            if (c == root) break;
            c = came[c];
        }
        if (down) middle.Reverse(mark, middle.Count - mark);
        if (mark > 0 && middle[mark] == middle[mark - 1]) middle.RemoveAt(mark);
    }

    /// <summary>Whether the search may step from cell a to cell b: a neighbour without a cut corner, or a jump between passage cells.</summary>
    bool Steps(int a, int b, ReadOnlySpan<bool> blocked, Pathfind pf, bool passages)
    {
        int i = Step(a, b);
        if (i < 0) return passages && pf.underPass[a / h, a % h] && pf.underPass[b / h, b % h];
        return (i & 1) == 0 || (!blocked[a + dirOff[i - 1]] && !blocked[a + dirOff[i + 1]]);
    }

    /// <summary>
    /// Breadth-first walks under the search's moves (eight directions, no blocked cell, no cut corner, a
    /// blocked start still starts, the finish is reached from beside it whatever it holds), forward from
    /// route cell <paramref name="lo"/> and backward from route cell <paramref name="hi"/>, the smaller front
    /// first. The route up to lo is known to be walkable from the start and the route from hi on to the
    /// finish, so the forward walk is done when it reaches a cell of the latter or of the backward walk, and
    /// the backward walk when it reaches the former. A walk that runs dry has seen its whole part of the
    /// grid, the start's or the finish's, without the other: the answer is no. With
    /// <paramref name="passages"/> a walk may also jump from a passage cell to any other passage cell more
    /// than one cell away. Returns the cell where they met, or -1; <paramref name="side"/> tells which
    /// walk reached it.
    /// </summary>
    int Walk(List<int> path, int lo, int hi, bool[,] nodes, Pathfind pf, bool passages, out Side side)
    {
        var blocked = Flat(nodes);
        Span<int> off = stackalloc int[9];
        for (int i = 0; i < 9; i++) off[i] = Pathfind.sqxGrid[i] * h + Pathfind.sqyGrid[i];
        int s = ++stamp;
        int n = path.Count;
        side = Side.Forward;
        joinStamp = 0;
        for (int k = 0; k <= lo; k++) targetBack[path[k]] = s;
        for (int k = hi; k < n; k++)
        {
            int c = path[k];
            if (blocked[c] && k != n - 1) continue; // a later cut
            // the route comes back to a cell it passed before the cut: what lies between is not needed
            if (targetBack[c] == s)
            {
                side = Side.Both;
                return c;
            }
            target[c] = s;
        }
        int start = path[0], finish = path[n - 1];
        int from = path[lo], to = path[hi];
        int headF = 0, tailF = 0, headB = 0, tailB = 0;
        walk[tailF++] = from;
        seen[from] = s;
        walkBack[tailB++] = to;
        seenBack[to] = s;
        while (headF < tailF && headB < tailB)
        {
            // a few cells of the smaller front at a time
            bool forward = tailF - headF <= tailB - headB;
            side = forward ? Side.Forward : Side.Backward;
            int met = forward
                ? Grow(walk, ref headF, ref tailF, seen, seenBack, cameFrom, target, start, finish, blocked, off, pf, passages)
                : Grow(walkBack, ref headB, ref tailB, seenBack, seen, cameFromBack, targetBack, start, finish, blocked, off, pf, passages);
            if (met >= 0)
            {
                (joinStamp, joinFrom, joinTo, joinMet) = (s, from, to, met);
                return met;
            }
        }
        side = headF >= tailF ? Side.Forward : Side.Backward; // the walk that ran dry
        return -1;
    }

    /// <summary>Takes up to sixteen cells off one walk's queue and looks at their neighbours: the cell where the walk is done, or -1.</summary>
    int Grow(int[] q, ref int head, ref int tail, int[] mine, int[] other, int[] came, int[] goal, int start, int finish,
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
                // an end is reached from beside it whatever it holds
                if (goal[nc] == s)
                {
                    came[nc] = c;
                    return nc;
                }
                if (mine[nc] == s || blocked[nc]) continue;
                mine[nc] = s;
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
                // both ways may come up at either end: never less than the search may
                if (pc != start && pc != finish && blocked[pc]) continue;
                if (goal[pc] == s)
                {
                    came[pc] = c;
                    return pc;
                }
                if (mine[pc] == s) continue;
                mine[pc] = s;
                came[pc] = c;
                if (other[pc] == s) return pc;
                q[tail++] = pc;
            }
        }
        return -1;
    }

    /// <summary>
    /// Keeps the route the walks found: the kept route up to where the forward walk set out (or to the cell the
    /// backward walk reached), the walks' cells through the meeting cell, and the kept route on from where the
    /// backward walk set out (or from the cell the forward walk reached).
    /// </summary>
    void KeepSpliced(Search s, List<int> path, int lo, int hi, int met, Side side)
    {
        int n = path.Count, st = stamp;
        middle.Clear();
        int a, b;
        if (side == Side.Both)
        {
            // the kept route passes this cell before and after the cut: what lies between goes
            a = path.IndexOf(met);
            b = path.LastIndexOf(met) + 1;
        }
        else
        {
            bool forward = side == Side.Forward;
            if (forward || targetBack[met] != st)
            {
                a = lo;
                int seed = path[lo];
                for (int c = met, guard = 0; c != seed && guard < w * h; c = cameFrom[c], guard++) middle.Add(c);
                middle.Reverse();
            }
            else a = path.IndexOf(met, 0, lo + 1);
            if (!forward || target[met] != st)
            {
                b = hi;
                int seed = path[hi];
                for (int c = met, guard = 0; guard < w * h; guard++)
                {
                    c = cameFromBack[c];
                    if (c == seed) break;
                    middle.Add(c);
                }
            }
            else b = path.IndexOf(met, hi) + 1;
        }
        Splice(s, path, a, b);
    }

    /// <summary>Keeps the route made of <paramref name="path"/> up to cell a, <see cref="middle"/>, and path from cell b on.</summary>
    void Splice(Search s, List<int> path, int a, int b)
    {
        int n = path.Count;
        if (!ReferenceEquals(path, s.path))
        {
            var route = new List<int>(a + 1 + middle.Count + n - b);
            for (int k = 0; k <= a; k++) route.Add(path[k]);
            route.AddRange(middle);
            for (int k = b; k < n; k++) route.Add(path[k]);
            RemoveLoops(route);
            Keep(s, route);
            return;
        }
        // The kept route changes only between a and b: the cells it no longer needs stay marked (a rock there
        // only makes it look again) until the marks outgrow the route. A cut loop leaves steps it had.
        bool loops = false;
        foreach (int c in middle)
            if (Uses(s, c)) loops = true; // every cell of the route is marked: an unmarked cell is new to it
        path.RemoveRange(a + 1, b - a - 1);
        path.InsertRange(a + 1, middle);
        MarkSteps(s, path, a, Math.Min(path.Count, a + 2 + middle.Count));
        if (loops) RemoveLoops(path);
        if (path.Count > w * h) Drop(s); // cannot be a route: walk afresh next time
        else if (s.cells.Count > 2 * path.Count + 256) Keep(s, path);
    }

    /// <summary>Cuts every loop out of a route: from a cell met again it goes on from there.</summary>
    void RemoveLoops(List<int> route)
    {
        int st = ++stamp;
        int k = 0;
        for (int r = 0; r < route.Count; r++)
        {
            int c = route[r];
            int at = pos[c];
            if (posStamp[c] == st && at < k && route[at] == c)
            {
                k = at + 1;
                continue;
            }
            posStamp[c] = st;
            pos[c] = k;
            route[k++] = c;
        }
        route.RemoveRange(k, route.Count - k);
    }

    bool SearchAndKeep(Search s, Pathfind pf)
    {
        pf.PathCalculate(s.sx, s.sy, s.fx, s.fy);
        if (!pf.found) return false;
        KeepFound(s, pf);
        return true;
    }

    /// <summary>The cells of every kept route (for tests: where a rock makes the cache work).</summary>
    internal IEnumerable<Vector2Int> KeptRouteCells()
    {
        foreach (var s in searches)
            if (s.path != null)
                foreach (int c in s.path) yield return new Vector2Int(c / h, c % h);
    }

    /// <summary>A rock now blocks (x, y): kept routes through it are mended at their next test.</summary>
    public void Blocked(int x, int y)
    {
        if ((uint)x >= (uint)w || (uint)y >= (uint)h) return;
        int at = (x * h + y) * words;
        for (int wd = 0; wd < words; wd++)
        {
            for (ulong bits = users[at + wd]; bits != 0; bits &= bits - 1)
                searches[wd * 64 + BitOperations.TrailingZeroCount(bits)].dirty = true;
        }
    }
}
