using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Exact leg lengths with a footprint blocked, from the distances to the leg's finish. Without passages the
/// ground search's leg length is the shortest distance over open cells (eight directions, 10 and 14, no
/// cut corner; its estimate never overshoots and it takes the first finish neighbour off its heap), so any
/// exact shortest-path answer gives the same length. Blocking only lengthens distances, so the distances of
/// the grid as it stands are a sound estimate on the blocked grid, and a cell whose tree path to the finish
/// avoids the footprint still has its old distance: the search stops at the first such cell it takes.
/// </summary>
public partial class AI
{
    const int Unreached = int.MaxValue;

    /// <summary>The distances of every cell to one leg's finish on one grid, with their tree and its ranges.</summary>
    sealed class LegField
    {
        public int w, h, finish;
        public int[] dist = Array.Empty<int>(), parent = Array.Empty<int>();
        // Preorder number and subtree size of each cell in the tree, for "does its tree path pass this cell".
        public int[] tin = Array.Empty<int>(), size = Array.Empty<int>(), byTin = Array.Empty<int>();
        public int[] order = Array.Empty<int>();
        public int settled;
    }

    /// <summary>Cells a level keeps a field of a level above for may be blocked since, at most this many.</summary>
    const int MaxLater = 8;
    // Cut roots of a footprint and the cells blocked since the field was made: five per cell at most.
    const int MaxRoots = 5 * (4 + MaxLater);

    /// <summary>
    /// The cells blocked since a field was made. Every cell whose tree path avoids them and its corners still
    /// has its distance, and every distance is still a lower bound, so such a field answers as a new one would.
    /// </summary>
    sealed class LaterCells
    {
        public readonly int[] x = new int[MaxLater + 4], y = new int[MaxLater + 4];
        public int n;

        public Span<int> X => x.AsSpan(0, n);
        public Span<int> Y => y.AsSpan(0, n);

        /// <summary>Those of <paramref name="before"/> (at most MaxLater) and then the footprint; false when more than MaxLater.</summary>
        public bool Set(LaterCells? before, Span<int> fx, Span<int> fy, int fn)
        {
            int had = before?.n ?? 0;
            if (before != null)
            {
                Array.Copy(before.x, x, had);
                Array.Copy(before.y, y, had);
            }
            for (int k = 0; k < fn; k++) (x[had + k], y[had + k]) = (fx[k], fy[k]);
            n = had + fn;
            return n <= MaxLater;
        }
    }

    /// <summary>The cut roots of the footprint and of the cells blocked since the field was made.</summary>
    static int Roots(LegField f, LaterCells? later, Span<int> fx, Span<int> fy, int n, Span<int> roots)
    {
        int rn = CutRoots(f, fx, fy, n, roots);
        if (later != null && later.n > 0) rn += CutRoots(f, later.X, later.Y, later.n, roots[rn..]);
        return rn;
    }

    /// <summary>Every start is out of reach or keeps its distance with the later cells blocked.</summary>
    static bool StartsKept(LegField f, LaterCells later, ReadOnlySpan<Vector2Int> starts)
    {
        Span<int> roots = stackalloc int[MaxRoots];
        int rn = CutRoots(f, later.X, later.Y, later.n, roots);
        foreach (var a in starts)
        {
            int u = a.x * f.h + a.y;
            if (f.dist[u] != Unreached && !Kept(f.tin, f.size, roots, rn, u)) return false;
        }
        return true;
    }

    /// <summary>Queues and marks shared by the field searches of one computer.</summary>
    sealed class FieldScratch
    {
        public int[][] bucket = Array.Empty<int[]>();
        public int[] bucketCount = Array.Empty<int>();
        public int[] g = Array.Empty<int>(), mark = Array.Empty<int>(), next = Array.Empty<int>();
        public int stamp, queued;
        public bool[] pad = Array.Empty<bool>();
        // Cells that lost their distance in a repair: their first keys, and the order they settle in again.
        public int[] seedKey = Array.Empty<int>(), seedCell = Array.Empty<int>(), repaired = Array.Empty<int>();

        // The open cells of the grid under test, bordered as Padded makes them, and which grid and level they are of.
        bool[] walkOpen = Array.Empty<bool>();
        object? walkGrid;
        int walkStamp = -1;

        /// <summary>The open cells of <paramref name="nodes"/> with a blocked border, made again for a new level or grid.</summary>
        public bool[] OpenOf(bool[,] nodes, int stamp)
        {
            if (walkStamp == stamp && ReferenceEquals(walkGrid, nodes)) return walkOpen;
            int w = nodes.GetLength(0), h = nodes.GetLength(1), ph = h + 2;
            if (walkOpen.Length != (w + 2) * ph) walkOpen = new bool[(w + 2) * ph];
            else Array.Clear(walkOpen);
            var blocked = Flat(nodes);
            for (int x = 0; x < w; x++)
            {
                var row = walkOpen.AsSpan((x + 1) * ph + 1, h);
                var src = blocked.Slice(x * h, h);
                for (int y = 0; y < h; y++) row[y] = !src[y];
            }
            (walkStamp, walkGrid) = (stamp, nodes);
            return walkOpen;
        }

        public void SizeRepair(int cells)
        {
            if (seedKey.Length == cells) return;
            seedKey = new int[cells];
            seedCell = new int[cells];
            repaired = new int[cells];
        }

        /// <summary>The open cells of the grid, one blocked cell of border round it ((w + 2) × (h + 2), x major).</summary>
        public bool[] Padded(Span<bool> blocked, int w, int h)
        {
            int ph = h + 2;
            if (pad.Length != (w + 2) * ph) pad = new bool[(w + 2) * ph];
            for (int x = 0; x < w; x++)
            {
                var row = pad.AsSpan((x + 1) * ph + 1, h);
                var src = blocked.Slice(x * h, h);
                for (int y = 0; y < h; y++) row[y] = !src[y];
            }
            return pad;
        }

        public void Size(int cells, int buckets)
        {
            if (g.Length != cells)
            {
                g = new int[cells];
                mark = new int[cells];
                next = new int[cells];
                stamp = 0;
            }
            if (bucket.Length < buckets)
            {
                bucket = new int[buckets][];
                bucketCount = new int[buckets];
                for (int i = 0; i < buckets; i++) bucket[i] = new int[64];
            }
            Array.Clear(bucketCount);
            queued = 0;
        }

        // A new stamp: marks of earlier searches no longer count.
        public int Renew()
        {
            if (++stamp == int.MaxValue)
            {
                Array.Clear(mark);
                stamp = 1;
            }
            return stamp;
        }

        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public void Push(int b, int cell)
        {
            var a = bucket[b];
            int n = bucketCount[b];
            if (n == a.Length)
            {
                Array.Resize(ref a, n * 2);
                bucket[b] = a;
            }
            a[n] = cell;
            bucketCount[b] = n + 1;
            queued++;
        }

        /// <summary>Takes a cell of the lowest key from <paramref name="cur"/> on (keys lie within the ring above it).</summary>
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        public int Pop(ref int cur, int mask)
        {
            while (bucketCount[cur & mask] == 0) cur++;
            queued--;
            return bucket[cur & mask][--bucketCount[cur & mask]];
        }
    }

    readonly FieldScratch fieldScratch = new();

    static Span<bool> Flat(bool[,] a) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, bool>(ref MemoryMarshal.GetArrayDataReference(a)), a.Length);

    /// <summary>Distances to <paramref name="finish"/> over the open cells of <paramref name="nodes"/> (the finish may be blocked).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void BuildField(FieldScratch s, LegField f, bool[,] nodes, int w, int h, int finish)
    {
        int cells = w * h;
        f.w = w;
        f.h = h;
        f.finish = finish;
        Size(f, cells);
        var dist = f.dist;
        var parent = f.parent;
        Array.Fill(dist, Unreached);
        var blocked = Flat(nodes);
        // Steps cost 10 or 14: sixteen buckets by distance hold every queued distance at once.
        s.Size(cells, 32);
        const int Ring = 16;
        dist[finish] = 0;
        parent[finish] = -1;
        s.Push(0, finish);
        int cur = 0, settled = 0;
        var order = f.order;
        // The open cells inside a blocked border, so that a step needs no test against the edges.
        int ph = h + 2;
        var open = s.Padded(blocked, w, h);
        Span<int> off = stackalloc int[9], poff = stackalloc int[9];
        PaddedOffsets(h, off, poff);
        while (s.queued > 0)
        {
            int u = s.Pop(ref cur, Ring - 1);
            if (dist[u] != cur) continue; // a stale entry: the cell settled nearer
            order[settled++] = u;
            Relax(s, dist, parent, open, off, poff, u, cur, h, null, 0);
        }
        f.settled = settled;
        TreeRanges(f, s.next);
    }

    /// <summary>
    /// The field of the grid above with the footprint <paramref name="dx"/>/<paramref name="dy"/> blocked since:
    /// only the cells whose tree path crossed it lose their distance, and they take it again from their
    /// neighbours that kept theirs. False when they are too many to be worth it.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool RepairField(FieldScratch s, LegField from, LegField to, bool[,] nodes, Span<int> dx, Span<int> dy, int dn)
    {
        int w = from.w, h = from.h, cells = w * h;
        if (from.dist.Length != cells || from.byTin.Length != cells) return false;
        Span<int> roots = stackalloc int[MaxRoots];
        int rn = CutRoots(from, dx, dy, dn, roots);
        Span<long> ranges = stackalloc long[MaxRoots];
        int kept = Spans(from, roots, rn, ranges), cut = 0;
        for (int r = 0; r < kept; r++) cut += (int)(uint)ranges[r] - (int)(ranges[r] >> 32);
        if (cut * 2 > from.settled) return false;

        Size(to, cells);
        (to.w, to.h, to.finish) = (w, h, from.finish);
        var dist = to.dist;
        var parent = to.parent;
        Array.Copy(from.dist, dist, cells);
        Array.Copy(from.parent, parent, cells);
        s.Size(cells, 32);
        s.SizeRepair(cells);
        int lost = s.Renew();
        var mark = s.mark;
        for (int r = 0; r < kept; r++)
            for (int k = (int)(ranges[r] >> 32), b = (int)(uint)ranges[r]; k < b; k++)
            {
                int u = from.byTin[k];
                mark[u] = lost;
                dist[u] = Unreached;
            }

        var blocked = Flat(nodes);
        int ph = h + 2;
        var open = s.Padded(blocked, w, h);
        Span<int> off = stackalloc int[9], poff = stackalloc int[9];
        PaddedOffsets(h, off, poff);
        // each lost open cell starts from its best neighbour that kept its distance
        int seeds = 0;
        for (int r = 0; r < kept; r++)
            for (int k = (int)(ranges[r] >> 32), b = (int)(uint)ranges[r]; k < b; k++)
            {
                int u = from.byTin[k];
                if (blocked[u]) continue;
                int pu = u + 2 * (u / h) + ph + 1, best = Unreached, via = -1;
                for (int i = 0; i < 8; i++)
                {
                    if (!CanStep(open, poff, pu, i)) continue;
                    bool diag = (i & 1) != 0;
                    int v = u + off[i];
                    if (mark[v] == lost || dist[v] == Unreached) continue;
                    int nd = dist[v] + (diag ? 14 : 10);
                    if (nd < best) { best = nd; via = v; }
                }
                if (via < 0) continue;
                dist[u] = best;
                parent[u] = via;
                s.seedKey[seeds] = best;
                s.seedCell[seeds++] = u;
            }
        Array.Sort(s.seedKey, s.seedCell, 0, seeds);

        // the lost cells settle in distance order, the seeds joining the queue as it reaches them
        const int Ring = 16;
        int next = 0, cur = seeds > 0 ? s.seedKey[0] : 0, again = 0, found = s.Renew();
        var rep = s.repaired;
        while (true)
        {
            while (next < seeds && s.seedKey[next] < cur + Ring)
            {
                s.Push(s.seedKey[next] & (Ring - 1), s.seedCell[next]);
                next++;
            }
            if (s.queued == 0)
            {
                if (next >= seeds) break;
                cur = s.seedKey[next];
                continue;
            }
            int u = s.Pop(ref cur, Ring - 1);
            if (dist[u] != cur || mark[u] != lost) continue;
            mark[u] = found;
            rep[again++] = u;
            Relax(s, dist, parent, open, off, poff, u, cur, h, mark, lost);
        }
        // lost cells no neighbour reaches any more
        for (int r = 0; r < kept; r++)
            for (int k = (int)(ranges[r] >> 32), b = (int)(uint)ranges[r]; k < b; k++)
            {
                int u = from.byTin[k];
                if (mark[u] == lost) dist[u] = Unreached;
            }

        // parents first: the kept cells in their old order, then the lost ones as they settled again
        var order = to.order;
        int n = 0;
        for (int k = 0; k < from.settled; k++)
        {
            int u = from.order[k];
            if (mark[u] != lost && mark[u] != found) order[n++] = u;
        }
        Array.Copy(rep, 0, order, n, again);
        to.settled = n + again;
        TreeRanges(to, s.next);
        return true;
    }

    /// <summary>Step i from bordered cell pu goes to an open cell and, diagonally, past two open corners.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool CanStep(bool[] open, Span<int> poff, int pu, int i) =>
        open[pu + poff[i]] && ((i & 1) == 0 || (open[pu + poff[i - 1]] && open[pu + poff[i + 1]]));

    // Index steps of the eight directions on the grid and on its bordered copy.
    static void PaddedOffsets(int h, Span<int> off, Span<int> poff)
    {
        for (int i = 0; i < 9; i++)
        {
            off[i] = Pathfind.sqxGrid[i] * h + Pathfind.sqyGrid[i];
            poff[i] = Pathfind.sqxGrid[i] * (h + 2) + Pathfind.sqyGrid[i];
        }
    }

    /// <summary>Lowers the distances of u's neighbours (only those marked <paramref name="lost"/> when a mark is given) through u, at distance cur.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining | MethodImplOptions.AggressiveOptimization)]
    static void Relax(FieldScratch s, int[] dist, int[] parent, bool[] open, Span<int> off, Span<int> poff, int u, int cur, int h, int[]? mark, int lost)
    {
        const int Ring = 16;
        int pu = u + 2 * (u / h) + h + 3;
        for (int i = 0; i < 8; i++)
        {
            if (!CanStep(open, poff, pu, i)) continue;
            bool diag = (i & 1) != 0;
            int v = u + off[i];
            if (mark != null && mark[v] != lost) continue;
            int nd = cur + (diag ? 14 : 10);
            if (nd >= dist[v]) continue;
            dist[v] = nd;
            parent[v] = u;
            s.Push(nd & (Ring - 1), v);
        }
    }

    static void Size(LegField f, int cells)
    {
        if (f.dist.Length == cells) return;
        f.dist = new int[cells];
        f.parent = new int[cells];
        f.tin = new int[cells];
        f.size = new int[cells];
        f.byTin = new int[cells];
        f.order = new int[cells];
    }

    // Subtree sizes from the leaves up, then preorder numbers from the root down: parents settle before children.
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static void TreeRanges(LegField f, int[] next)
    {
        var order = f.order;
        var parent = f.parent;
        var size = f.size;
        var tin = f.tin;
        int n = f.settled;
        // cells out of reach keep a size no one reads: filling them all is quicker than picking the settled ones
        Array.Fill(size, 1);
        for (int k = n - 1; k > 0; k--) size[parent[order[k]]] += size[order[k]];
        var byTin = f.byTin;
        tin[order[0]] = 0;
        byTin[0] = order[0];
        next[order[0]] = 1;
        for (int k = 1; k < n; k++)
        {
            int u = order[k], p = parent[u];
            tin[u] = next[p];
            byTin[tin[u]] = u;
            next[p] += size[u];
            next[u] = tin[u] + 1;
        }
    }

    /// <summary>
    /// The leg's search from <paramref name="start"/> with the footprint blocked, guided by the field: the
    /// length the ground search gives on that grid, or not found.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (bool found, int length) FieldLeg(FieldScratch s, LegField f, LaterCells? later, CutCells? cuts, bool[,] nodes, int gridStamp, int start, Span<int> fx, Span<int> fy, int n, bool bypassed)
    {
        bool bounded = false;
        return FieldLeg(s, f, later, cuts, nodes, gridStamp, start, fx, fy, n, bypassed, false, ref bounded);
    }

    /// <summary>
    /// As above; with <paramref name="bound"/> the length of the best way that keeps to the start's tree path
    /// up to the footprint instead (<paramref name="bounded"/> set unless it is the leg's length as it was): a
    /// real way, so never shorter than the answer, and found without searching back along that path.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static (bool found, int length) FieldLeg(FieldScratch s, LegField f, LaterCells? later, CutCells? cuts, bool[,] nodes, int gridStamp, int start,
        Span<int> fx, Span<int> fy, int n, bool bypassed, bool bound, ref bool bounded)
    {
        var dist = f.dist;
        if (dist[start] == Unreached) return (false, 0);
        int w = f.w, h = f.h;
        Span<int> roots = stackalloc int[MaxRoots];
        int rn = Roots(f, later, fx, fy, n, roots);
        var tin = f.tin;
        var size = f.size;
        if (Kept(tin, size, roots, rn, start)) return (true, dist[start]);
        Span<long> spans = stackalloc long[MaxRoots];
        int sn = Spans(f, roots, rn, spans);

        var open = CloseFootprint(s, nodes, gridStamp, fx, fy, n);
        Span<int> off = stackalloc int[9], poff = stackalloc int[9];
        PaddedOffsets(h, off, poff);
        try
        {
            // A cut would have the search below take every cell on the start's side.
            if (!bypassed && !Reaches(s, f, cuts, nodes, gridStamp, open, off, poff, start, roots, rn, spans, sn, fx, fy, n)) return (false, 0);
            // With the field as estimate a step raises the queue key by at most 28.
            const int Ring = 32;
            s.Size(w * h, Ring);
            int stamp = s.Renew(), closed = -stamp;
            var g = s.g;
            var mark = s.mark;
            // the tree path up to the footprint is untouched: its end is that far from the start
            int from = bound ? Resume(f, open, start, roots, rn) : start;
            g[from] = dist[start] - dist[from];
            mark[from] = stamp;
            int cur = dist[start];
            s.Push(cur & (Ring - 1), from);
            while (s.queued > 0)
            {
                int u = s.Pop(ref cur, Ring - 1);
                if (mark[u] != stamp || g[u] + dist[u] != cur) continue; // closed, or queued again nearer
                if (Kept(tin, spans, sn, u))
                {
                    // no way is shorter than the leg was: a bound that long is its length
                    bounded |= from != start && cur != dist[start];
                    return (true, cur);
                }
                mark[u] = closed;
                int pu = u + 2 * (u / h) + h + 3;
                for (int i = 0; i < 8; i++)
                {
                    if (!CanStep(open, poff, pu, i)) continue;
                    bool diag = (i & 1) != 0;
                    int v = u + off[i];
                    if (dist[v] == Unreached || mark[v] == closed) continue;
                    int ng = g[u] + (diag ? 14 : 10);
                    if (mark[v] == stamp && ng >= g[v]) continue;
                    g[v] = ng;
                    mark[v] = stamp;
                    s.Push((ng + dist[v]) & (Ring - 1), v);
                }
            }
            return (false, 0);
        }
        finally { OpenFootprint(open, nodes, fx, fy, n); }
    }

    // The open cells of the grid under test with the footprint closed; OpenFootprint puts them back.
    static bool[] CloseFootprint(FieldScratch s, bool[,] nodes, int gridStamp, Span<int> fx, Span<int> fy, int n)
    {
        var open = s.OpenOf(nodes, gridStamp);
        int ph = nodes.GetLength(1) + 2;
        for (int k = 0; k < n; k++) open[(fx[k] + 1) * ph + fy[k] + 1] = false;
        return open;
    }

    static void OpenFootprint(bool[] open, bool[,] nodes, Span<int> fx, Span<int> fy, int n)
    {
        int ph = nodes.GetLength(1) + 2;
        for (int k = 0; k < n; k++) open[(fx[k] + 1) * ph + fy[k] + 1] = !nodes[fx[k], fy[k]];
    }

    /// <summary>Whether <paramref name="start"/> still reaches the field's finish with the footprint blocked.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool FieldReaches(FieldScratch s, LegField f, LaterCells? later, CutCells? cuts, bool[,] nodes, int gridStamp, int start, Span<int> fx, Span<int> fy, int n)
    {
        if (f.dist[start] == Unreached) return false;
        Span<int> roots = stackalloc int[MaxRoots];
        int rn = Roots(f, later, fx, fy, n, roots);
        if (Kept(f.tin, f.size, roots, rn, start)) return true;
        Span<long> spans = stackalloc long[MaxRoots];
        int sn = Spans(f, roots, rn, spans);
        var open = CloseFootprint(s, nodes, gridStamp, fx, fy, n);
        Span<int> off = stackalloc int[9], poff = stackalloc int[9];
        PaddedOffsets(f.h, off, poff);
        try { return Reaches(s, f, cuts, nodes, gridStamp, open, off, poff, start, roots, rn, spans, sn, fx, fy, n); }
        finally { OpenFootprint(open, nodes, fx, fy, n); }
    }

    /// <summary>
    /// The cell where <paramref name="u"/>'s tree path first meets the footprint or a cell blocked since: the
    /// cell before its first blocked cell or cut step. The path up to it is untouched, so what that cell
    /// reaches, <paramref name="u"/> does. <paramref name="open"/> is the bordered grid with the footprint closed.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Resume(LegField f, bool[] open, int u, Span<int> roots, int rn)
    {
        var tin = f.tin;
        var size = f.size;
        int t = tin[u], deepest = -1;
        for (int r = 0; r < rn; r++)
        {
            int root = roots[r];
            if (t >= tin[root] && t < tin[root] + size[root] && (deepest < 0 || tin[root] > tin[deepest])) deepest = root;
        }
        if (deepest < 0 || deepest == u) return u;
        int h = f.h, x = deepest / h, y = deepest - x * h;
        // a cut step starts at the root itself; a blocked cell is left from its child on the path
        if (open[(x + 1) * (h + 2) + y + 1]) return deepest;
        for (int i = 0; i < 8; i++)
        {
            int nx = x + Pathfind.sqxGrid[i], ny = y + Pathfind.sqyGrid[i];
            if ((uint)nx >= (uint)f.w || (uint)ny >= (uint)h) continue;
            int v = nx * h + ny;
            if (f.dist[v] != Unreached && f.parent[v] == deepest && t >= tin[v] && t < tin[v] + size[v]) return v;
        }
        return u;
    }

    /// <summary>
    /// Whether <paramref name="start"/> (its tree path cut) still reaches the field's finish with the footprint
    /// closed in <paramref name="open"/>: from the grid's cut cells for one cell once they are worth making,
    /// else by walking it out.
    /// </summary>
    static bool Reaches(FieldScratch s, LegField f, CutCells? cuts, bool[,] nodes, int gridStamp, bool[] open, Span<int> off, Span<int> poff,
        int start, Span<int> roots, int rn, Span<long> spans, int sn, Span<int> fx, Span<int> fy, int n)
    {
        int cells = f.w * f.h;
        if (n == 1 && cuts != null && cuts.Ready(gridStamp, cells)) return cuts.Reach(nodes, gridStamp, start, f.finish, fx[0] * f.h + fy[0]);
        int steps = 0;
        bool reach = Connected(s, f, open, off, poff, Resume(f, open, start, roots, rn), spans, sn, ref steps);
        if (n == 1) cuts?.Walked(steps, cells);
        return reach;
    }

    /// <summary>
    /// Two walks over open cells, a step each in turn: one from <paramref name="start"/>, nearest the finish
    /// first, that succeeds on a cell whose tree path the footprint leaves alone, and one from the finish.
    /// They succeed on meeting, and fail when either runs out of cells, so a cut costs twice its smaller side.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Connected(FieldScratch s, LegField f, bool[] open, Span<int> off, Span<int> poff, int start, Span<long> spans, int sn, ref int steps)
    {
        var dist = f.dist;
        var tin = f.tin;
        int w = f.w, h = f.h;
        s.Size(w * h, 1);
        int mine = s.Renew(), theirs = s.Renew();
        var mark = s.mark;
        var stack = s.next;
        var queue = s.g;
        int top = 0, head = 0, tail = 0;
        stack[top++] = start;
        mark[start] = mine;
        queue[tail++] = f.finish;
        mark[f.finish] = theirs;
        while (top > 0 && head < tail)
        {
            steps += 2;
            int u = stack[--top];
            int pu = u + 2 * (u / h) + h + 3;
            int near = -1;
            for (int i = 0; i < 8; i++)
            {
                if (!CanStep(open, poff, pu, i)) continue;
                int v = u + off[i];
                if (dist[v] == Unreached || mark[v] == mine) continue;
                if (mark[v] == theirs || Kept(tin, spans, sn, v)) return true;
                mark[v] = mine;
                stack[top++] = v;
                if (near < 0 || dist[v] < dist[stack[near]]) near = top - 1;
            }
            // the neighbour nearest the finish goes on top
            if (near >= 0) (stack[near], stack[top - 1]) = (stack[top - 1], stack[near]);

            int q = queue[head++];
            int pq = q + 2 * (q / h) + h + 3;
            for (int i = 0; i < 8; i++)
            {
                if (!CanStep(open, poff, pq, i)) continue;
                int v = q + off[i];
                if (mark[v] == theirs) continue;
                if (mark[v] == mine) return true;
                mark[v] = theirs;
                queue[tail++] = v;
            }
        }
        return false;
    }

    /// <summary>Grows a box over the footprint's cells, then by a margin, kept inside the grid.</summary>
    static void WidenByFootprint(Span<int> fx, Span<int> fy, int n, int margin, int w, int h, ref int x0, ref int y0, ref int x1, ref int y1)
    {
        for (int k = 0; k < n; k++)
        {
            x0 = Math.Min(x0, fx[k]); x1 = Math.Max(x1, fx[k]);
            y0 = Math.Min(y0, fy[k]); y1 = Math.Max(y1, fy[k]);
        }
        x0 = Math.Max(0, x0 - margin); y0 = Math.Max(0, y0 - margin);
        x1 = Math.Min(w - 1, x1 + margin); y1 = Math.Min(h - 1, y1 + margin);
    }

    /// <summary>
    /// True when the open cells round the footprint join up close by with it blocked: every route that
    /// crossed it goes round instead, so whatever reached anything still does (route ends outside it).
    /// Inside a box a diagonal step needs both its corners open and they lie in the box too, so straight
    /// steps join the same cells: the walk spreads over the box's open cells as bits.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static bool Bypassed(bool[,] nodes, int w, int h, Span<int> fx, Span<int> fy, int n)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        WidenByFootprint(fx, fy, n, 2, w, h, ref x0, ref y0, ref x1, ref y1);
        int bh = y1 - y0 + 1;
        var blocked = Flat(nodes);
        var foot = new Foot(fx, fy, n);
        // bit (x - x0) * bh + (y - y0); at most 6 × 6 cells
        ulong open = 0, up = 0, down = 0;
        for (int x = x0; x <= x1; x++)
            for (int y = y0; y <= y1; y++)
            {
                ulong bit = 1UL << ((x - x0) * bh + y - y0);
                if (!blocked[x * h + y] && !foot.Has(x, y)) open |= bit;
                if (y < y1) up |= bit;
                if (y > y0) down |= bit;
            }
        // the open neighbours of the footprint: the first starts the walk, all must be reached
        ulong ring = 0;
        for (int k = 0; k < n; k++)
            for (int i = 0; i < 8; i++)
            {
                int nx = fx[k] + Pathfind.sqxGrid[i], ny = fy[k] + Pathfind.sqyGrid[i];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                ring |= 1UL << ((nx - x0) * bh + ny - y0);
            }
        ring &= open;
        if (ring == 0) return true;
        ulong reach = ring & (~ring + 1), before;
        do
        {
            before = reach;
            reach |= ((reach & up) << 1) | ((reach & down) >> 1) | (reach << bh) | (reach >> bh);
            reach &= open;
        } while (reach != before);
        return (ring & ~reach) == 0;
    }

    /// <summary>The tree cells whose path to the finish steps on the footprint or past one of its cells as a corner.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int CutRoots(LegField f, Span<int> fx, Span<int> fy, int n, Span<int> roots)
    {
        var dist = f.dist;
        var parent = f.parent;
        int w = f.w, h = f.h, rn = 0;
        for (int k = 0; k < n; k++)
        {
            int fc = fx[k] * h + fy[k];
            if (dist[fc] != Unreached) roots[rn++] = fc;
            // the diagonal steps with this cell as a corner join two of its straight neighbours
            for (int i = 0; i < 8; i += 2)
            {
                int px = fx[k] + Pathfind.sqxGrid[i], py = fy[k] + Pathfind.sqyGrid[i];
                int qx = fx[k] + Pathfind.sqxGrid[i + 2], qy = fy[k] + Pathfind.sqyGrid[i + 2];
                if ((uint)px >= (uint)w || (uint)py >= (uint)h || (uint)qx >= (uint)w || (uint)qy >= (uint)h) continue;
                int p = px * h + py, q = qx * h + qy;
                if (dist[p] != Unreached && parent[p] == q) roots[rn++] = p;
                else if (dist[q] != Unreached && parent[q] == p) roots[rn++] = q;
            }
        }
        return rn;
    }

    /// <summary>The cut subtrees as ranges of preorder numbers, in order, those inside another dropped.</summary>
    static int Spans(LegField f, Span<int> roots, int rn, Span<long> spans)
    {
        for (int r = 0; r < rn; r++) spans[r] = ((long)f.tin[roots[r]] << 32) | (uint)(f.tin[roots[r]] + f.size[roots[r]]);
        spans[..rn].Sort();
        int sn = 0, end = -1;
        for (int r = 0; r < rn; r++)
        {
            int a = (int)(spans[r] >> 32), b = (int)(uint)spans[r];
            if (a < end) continue; // inside the one before: subtrees nest or stay apart
            spans[sn++] = spans[r];
            end = b;
        }
        return sn;
    }

    // The cell's preorder number falls in none of the cut subtrees' ranges (in order).
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Kept(int[] tin, Span<long> spans, int sn, int u)
    {
        long t = tin[u];
        for (int r = 0; r < sn; r++)
        {
            long a = spans[r] >> 32;
            if (t < a) return true;
            if (t < (int)(uint)spans[r]) return false;
        }
        return true;
    }

    // The cell's tree path to the finish passes none of the cut cells or steps.
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    static bool Kept(int[] tin, int[] size, Span<int> roots, int rn, int u)
    {
        int t = tin[u];
        for (int r = 0; r < rn; r++)
        {
            int root = roots[r];
            if (t >= tin[root] && t < tin[root] + size[root]) return false;
        }
        return true;
    }
}
