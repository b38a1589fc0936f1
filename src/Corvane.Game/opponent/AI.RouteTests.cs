using System.Runtime.CompilerServices;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The placement path test of the maze search, answered from searches already made. Without passages each
/// leg is answered from its distances to the finish and each teleport exit from the distances to the start
/// (see <see cref="LegField"/>). Otherwise a search repeats step for step as long as it reads no cell that
/// changed, so:
/// - a leg whose search on the grid as it stands never looked at the footprint keeps its length;
/// - a teleport exit whose route avoids the footprint (corners of its diagonal steps included) still
///   reaches the start, and otherwise a way round close by or a flood of the open cells says whether it
///   does (without passages the search reaches exactly what such a walk reaches);
/// - a search the level above made with the same footprint is still good one level down when it never
///   looked at the cell that level added.
/// Only the searches that could come out otherwise run, and every answer is the one the full test gives.
/// </summary>
public partial class AI
{
    /// <summary>The searches of one grid of the maze search: one per level of the search tree.</summary>
    sealed class RouteTests
    {
        public int w, h, legs, tps;
        public readonly List<Vector2Int> legFrom = new(), legTo = new(), tpFrom = new(), spawnCells = new();
        public Vector2Int tpTo;
        public bool[] legFound = Array.Empty<bool>(), tpFound = Array.Empty<bool>();
        public int[] legLength = Array.Empty<int>();
        // Per leg, the distances to its finish when its lengths come from them (no passages): this level's
        // own (kept in legStore) or one of a level above, with the cells blocked since in legLater.
        public LegField?[] legField = Array.Empty<LegField?>(), legStore = Array.Empty<LegField?>();
        public LaterCells[] legLater = Array.Empty<LaterCells>();
        // The distances to the start when the teleport exits are answered from them, and its storage.
        public LegField? tpField, startField;
        public readonly LaterCells tpLater = new();
        // Which single cells split the grid (no passages), made when first asked.
        public readonly CutCells cuts = new();
        // Per search, the cells it read (legs) or its route relies on (teleport exits).
        public bool[][] legRead = Array.Empty<bool[]>(), tpUsed = Array.Empty<bool[]>();
        // Per teleport exit, its route from the exit to the start (empty when only the read cells are known).
        public List<Vector2Int>[] tpRoute = Array.Empty<List<Vector2Int>>();
        /// <summary>Searches made with a footprint blocked, by footprint cell and leg (teleport exits after the legs).</summary>
        public readonly Dictionary<long, RerunResult> reruns = new();
        public bool full, valid;
        // Which preparation this is: the walks' copies of the grid are made again for a new one.
        public int preparation;
        // The flood's queue and the marks of the cells it reached, the mark renewed per flood.
        public int[] queue = Array.Empty<int>(), seen = Array.Empty<int>();
        public int stamp;
    }

    /// <summary>A search with a footprint blocked, and the box outside which it read no cell.</summary>
    readonly record struct RerunResult(bool found, int length, int x0, int y0, int x1, int y1)
    {
        public bool Reads(Span<int> fx, Span<int> fy, int n)
        {
            for (int k = 0; k < n; k++)
                if (fx[k] >= x0 && fx[k] <= x1 && fy[k] >= y0 && fy[k] <= y1) return true;
            return false;
        }
    }

    readonly List<RouteTests> routeLevels = new();
    int routeStamp;
    RouteTests? routeNow;
    // The search tree's level being worked on and, per level, the cell its current trial added.
    int routeDepth;
    Vector2Int[] trialCells = Array.Empty<Vector2Int>();
    bool routeInSearch;
    /// <summary>Every prepared answer is checked against the full test (tests).</summary>
    internal bool crossCheckRouteTests;
    /// <summary>Every cell takes the full placement test and every trial its routes (the benchmark's baseline).</summary>
    public bool fullSearchTests;

    /// <summary>
    /// Takes the searches of the current grid that the next placement tests start from. Inside the maze
    /// search, a level's grid is the one above plus that level's trial cell, and what the level above
    /// searched is taken over wherever that cell cannot have changed it.
    /// </summary>
    internal void PrepareRouteTests(Pathfind pf, Globals g)
    {
        int level = routeInSearch ? routeDepth : 0;
        while (routeLevels.Count <= level) routeLevels.Add(new RouteTests());
        var t = routeNow = routeLevels[level];
        var up = routeInSearch && level > 0 && level - 1 < trialCells.Length ? routeLevels[level - 1] : null;
        t.valid = false;
        t.preparation = ++routeStamp;
        t.reruns.Clear();
        t.cuts.Renew();
        var points = g.spawnpoints ?? Array.Empty<System.Numerics.Vector3>();
        // While a map is generated the teleport test also takes the entries: the full test handles that.
        t.full = g.mapgenerating;
        if (t.full) return;
        t.w = pf.sizex;
        t.h = pf.sizey;
        t.legs = Math.Max(0, points.Length - 1);
        t.tps = g.teleportpointamount;
        Size(ref t.legFound, t.legs);
        Size(ref t.legLength, t.legs);
        Size(ref t.legField, t.legs);
        Size(ref t.legStore, t.legs);
        if (t.legLater.Length != t.legs) t.legLater = Enumerable.Range(0, t.legs).Select(_ => new LaterCells()).ToArray();
        Size(ref t.legRead, t.legs, t.w * t.h);
        Size(ref t.tpFound, t.tps);
        Size(ref t.tpUsed, t.tps, t.w * t.h);
        if (t.tpRoute.Length != t.tps) t.tpRoute = Enumerable.Range(0, t.tps).Select(_ => new List<Vector2Int>()).ToArray();
        t.legFrom.Clear();
        t.legTo.Clear();
        t.tpFrom.Clear();
        t.spawnCells.Clear();
        foreach (var p in points) t.spawnCells.Add(Cell(p));

        Span<int> dx = stackalloc int[4], dy = stackalloc int[4];
        int dn = 0;
        if (up != null && (!up.valid || up.full || up.w != t.w || up.h != t.h || up.legs != t.legs || up.tps != t.tps)) up = null;
        if (up != null)
        {
            var c = trialCells[level - 1];
            dn = Footprint(t, c.x, c.y, OneCellSlot(g, 0) || !g.smallBlocksEnabled, dx, dy);
        }

        int keep = pf.lastPathTotalLength;
        bool passages = pf.underPasses.Count > 0;
        // Which legs and teleport exits are answered from distance fields; the fields are made first, side by side.
        fieldJobs.Clear();
        for (int c = 0; c < t.legs; c++)
        {
            var a = Cell(points[c]);
            var b = Cell(points[c + 1]);
            t.legFrom.Add(a);
            t.legTo.Add(b);
            bool fielded = !passages && InGrid(t, a) && InGrid(t, b) && a != b && !pf.nodes[a.x, a.y] && !pf.nodes[b.x, b.y];
            t.legField[c] = fielded
                ? PlanField(pf.nodes, t, up?.legField[c], up?.legLater[c], t.legStore[c] ??= new LegField(), t.legLater[c], b.x * t.h + b.y, new ReadOnlySpan<Vector2Int>(in a), dx, dy, dn)
                : null;
        }
        t.tpField = null;
        if (t.tps > 0)
        {
            t.tpTo = Cell(points[0]);
            for (int i = 0; i < t.tps; i++) t.tpFrom.Add(Cell(g.teleportpoints[i, 1]));
            // Reaching the start is a matter of open cells alone while the exits and the start are open.
            if (!passages && InGrid(t, t.tpTo) && !pf.nodes[t.tpTo.x, t.tpTo.y] && t.tpFrom.TrueForAll(e => InGrid(t, e) && e != t.tpTo && !pf.nodes[e.x, e.y]))
            {
                t.tpField = PlanField(pf.nodes, t, up?.tpField, up?.tpLater, t.startField ??= new LegField(), t.tpLater, t.tpTo.x * t.h + t.tpTo.y,
                    System.Runtime.InteropServices.CollectionsMarshal.AsSpan(t.tpFrom), dx, dy, dn);
            }
        }
        MakeFields(pf.nodes, t);

        for (int c = 0; c < t.legs; c++)
        {
            var a = t.legFrom[c];
            var b = t.legTo[c];
            if (t.legField[c] is { } lf)
            {
                int d = lf.dist[a.x * t.h + a.y];
                (t.legFound[c], t.legLength[c]) = (d != Unreached, d != Unreached ? d : 0);
                if (crossCheckRouteTests && Leg(pf, a, b) != (t.legFound[c], t.legLength[c]))
                    throw new InvalidOperationException($"leg {c}: distance {d} against the search's {pf.found}/{pf.lastPathTotalLength}");
                continue;
            }
            if (up != null && up.legField[c] == null && !Touches(up.legRead[c], t.h, dx, dy, dn))
            {
                (t.legFound[c], t.legLength[c]) = (up.legFound[c], up.legLength[c]);
                Array.Copy(up.legRead[c], t.legRead[c], t.legRead[c].Length);
                continue;
            }
            (t.legFound[c], t.legLength[c]) = Leg(pf, a, b);
            MarkRead(pf, t.legRead[c]);
        }
        if (t.tpField is { } f)
        {
            for (int i = 0; i < t.tps; i++)
            {
                var e = t.tpFrom[i];
                t.tpFound[i] = f.dist[e.x * t.h + e.y] != Unreached;
                if (crossCheckRouteTests && Leg(pf, e, t.tpTo).found != t.tpFound[i])
                    throw new InvalidOperationException($"teleport exit {i}: reach {t.tpFound[i]} against the search's {pf.found}");
            }
        }
        for (int i = 0; i < t.tps && t.tpField == null; i++)
        {
            var exit = t.tpFrom[i];
            if (up != null && up.tpField == null && !Touches(up.tpUsed[i], t.h, dx, dy, dn))
            {
                t.tpFound[i] = up.tpFound[i];
                Array.Copy(up.tpUsed[i], t.tpUsed[i], t.tpUsed[i].Length);
                t.tpRoute[i].Clear();
                t.tpRoute[i].AddRange(up.tpRoute[i]);
                continue;
            }
            (t.tpFound[i], _) = Leg(pf, exit, t.tpTo);
            // Jumps through passages make the search's reach depend on its order: there only the
            // read cells prove that nothing changes.
            if (passages || !MarkRoute(pf, exit, t.tpTo, t.tpUsed[i], t.tpRoute[i]))
            {
                t.tpRoute[i].Clear();
                MarkRead(pf, t.tpUsed[i]);
            }
        }
        pf.lastPathTotalLength = keep;
        t.valid = true;
    }

    // The fields a level makes: the field of a level above (if any) with the cells blocked since, the one to fill, and its finish cell.
    readonly List<(LegField? above, LaterCells since, LegField f, int finish)> fieldJobs = new();

    /// <summary>
    /// The field a level answers from for one finish: one of a level above as it is while no start's distance
    /// can have changed, else that one mended for the cells blocked since, else a new one (queued on
    /// <see cref="fieldJobs"/>). <paramref name="later"/> is left with the cells the answer must still go round.
    /// </summary>
    LegField PlanField(bool[,] nodes, RouteTests t, LegField? above, LaterCells? aboveLater, LegField store, LaterCells later, int finish,
        ReadOnlySpan<Vector2Int> starts, Span<int> dx, Span<int> dy, int dn)
    {
        later.n = 0;
        if (above == null || dn == 0 || above.finish != finish || above.w != t.w || above.h != t.h)
        {
            fieldJobs.Add((null, later, store, finish));
            return store;
        }
        if (later.Set(aboveLater, dx, dy, dn) && StartsKept(above, later, starts))
        {
            if (crossCheckRouteTests) CheckKeptField(above, later, nodes, finish);
            return above;
        }
        fieldJobs.Add((above, later, store, finish));
        return store;
    }

    // Every distance the field still claims with the later cells blocked is the one a new field gives.
    static void CheckKeptField(LegField f, LaterCells later, bool[,] nodes, int finish)
    {
        var fresh = new LegField();
        BuildField(new FieldScratch(), fresh, nodes, f.w, f.h, finish);
        Span<int> roots = stackalloc int[MaxRoots];
        int rn = CutRoots(f, later.X, later.Y, later.n, roots);
        for (int u = 0; u < f.dist.Length; u++)
            if (f.dist[u] == Unreached ? fresh.dist[u] != Unreached : Kept(f.tin, f.size, roots, rn, u) && fresh.dist[u] != f.dist[u])
                throw new InvalidOperationException($"a kept field claims {f.dist[u]} at cell {u} against {fresh.dist[u]} new");
    }
    FieldScratch[] workerScratch = Array.Empty<FieldScratch>();
    /// <summary>
    /// Threads the maze search spreads a level's field making and placement tests over. Every answer is
    /// worked out alone from the level's grid and fields, so the search chooses the same on any count.
    /// </summary>
    public int searchThreads = Math.Clamp(Environment.ProcessorCount - 1, 1, 8);

    // One scratch per worker; the first is the serial one.
    FieldScratch[] Workers(int n)
    {
        if (workerScratch.Length < n)
        {
            int had = workerScratch.Length;
            Array.Resize(ref workerScratch, n);
            for (int i = had; i < n; i++) workerScratch[i] = i == 0 ? fieldScratch : new FieldScratch();
        }
        return workerScratch;
    }

    // Runs body(scratch, item) for items 0..n-1, each worker with its own scratch taking the next item left.
    void Spread(int n, Action<FieldScratch, int> body)
    {
        int k = Math.Max(1, Math.Min(searchThreads, n));
        SideBySide.Run(n, Workers(k), k, body);
    }

    void MakeFields(bool[,] nodes, RouteTests t)
    {
        Spread(fieldJobs.Count, (s, i) =>
        {
            var (above, since, f, finish) = fieldJobs[i];
            TakeOrBuildField(s, above, f, nodes, t, finish, since.X, since.Y, since.n);
        });
        // the fields made are of this level's grid
        foreach (var job in fieldJobs) job.since.n = 0;
    }

    // The field of a level above mended for the cells blocked since, or a new one.
    void TakeOrBuildField(FieldScratch s, LegField? above, LegField f, bool[,] nodes, RouteTests t, int finish, Span<int> dx, Span<int> dy, int dn)
    {
        if (above != null && dn > 0 && above.finish == finish && above.w == t.w && above.h == t.h && RepairField(s, above, f, nodes, dx, dy, dn))
        {
            if (!crossCheckRouteTests) return;
            var fresh = new LegField();
            BuildField(s, fresh, nodes, t.w, t.h, finish);
            if (!fresh.dist.AsSpan().SequenceEqual(f.dist))
                throw new InvalidOperationException("a mended field differs from a new one");
            return;
        }
        BuildField(s, f, nodes, t.w, t.h, finish);
    }

    /// <summary>The grid is about to change: no prepared answer holds any more.</summary>
    void ForgetPreparedTests()
    {
        foreach (var level in routeLevels) level.valid = false;
        routeNow = null;
    }

    /// <summary>A level that tests no cell leaves nothing its children could take over.</summary>
    void ForgetRouteTests()
    {
        if (routeInSearch && routeDepth < routeLevels.Count) routeLevels[routeDepth].valid = false;
    }

    /// <summary>
    /// The placement path test of cell (x, y) on the prepared grid: the teleport test, then every leg.
    /// On a pass the path finder's check length holds the summed route length, as after the full test.
    /// </summary>
    internal bool RouteStaysOpenPrepared(Pathfind pf, Globals g, int x, int y, bool oneCell)
    {
        if (fullSearchTests) return RouteStaysOpen(pf, x, y, oneCell);
        if (!crossCheckRouteTests) return Prepared(pf, g, x, y, oneCell);
        bool quick = Prepared(pf, g, x, y, oneCell);
        int quickLength = pf.lastPathCheckLength;
        bool full = RouteStaysOpen(pf, x, y, oneCell);
        if (quick != full || (full && quickLength != pf.lastPathCheckLength))
            throw new InvalidOperationException($"placement test of ({x}, {y}) at level {routeDepth}: {quick}/{quickLength} against {full}/{pf.lastPathCheckLength}");
        return full;
    }

    bool Prepared(Pathfind pf, Globals g, int x, int y, bool oneCell)
    {
        var t = routeNow;
        if (t == null || !t.valid || t.full || t.w != pf.sizex || t.h != pf.sizey) return RouteStaysOpen(pf, x, y, oneCell);
        if (!g.smallBlocksEnabled) oneCell = true;
        bool bounded = false;
        int quick = Quick(t, fieldScratch, pf.nodes, x, y, oneCell, false, ref bounded);
        if (quick != QuickUnknown)
        {
            if (quick != QuickFail) pf.lastPathCheckLength = quick;
            return quick != QuickFail;
        }
        Span<int> fx = stackalloc int[4], fy = stackalloc int[4];
        int n = Footprint(t, x, y, oneCell, fx, fy);
        var up = routeInSearch && routeDepth > 0 && routeDepth - 1 < routeLevels.Count && routeDepth - 1 < trialCells.Length
            ? routeLevels[routeDepth - 1] : null;
        if (up != null && (!up.valid || up.w != t.w || up.h != t.h)) up = null;
        Span<int> dx = stackalloc int[4], dy = stackalloc int[4];
        int dn = 0;
        if (up != null)
        {
            var c = trialCells[routeDepth - 1];
            dn = Footprint(t, c.x, c.y, OneCellSlot(g, 0) || !g.smallBlocksEnabled, dx, dy);
        }
        long anchor = (long)(x * t.h + y) * (t.legs + t.tps + 1);

        // Whether every way across the footprint has one round it close by.
        bool bypassed = Bypassed(pf.nodes, t.w, t.h, fx, fy, n);

        int keep = pf.lastPathTotalLength;
        try
        {
            for (int i = 0; i < t.tps; i++)
            {
                if (!t.tpFound[i]) return false;
                if (t.tpField != null)
                {
                    bool reach = Covers(t.tpFrom[i], fx, fy, n) || Covers(t.tpTo, fx, fy, n)
                        ? Reaches(pf, t, t.tpFrom[i], t.tpTo, fx, fy, n)
                        : bypassed || FieldReaches(fieldScratch, t.tpField, t.tpLater, t.cuts, pf.nodes, t.preparation, t.tpFrom[i].x * t.h + t.tpFrom[i].y, fx, fy, n);
                    if (!reach) return false;
                    continue;
                }
                if (!Touches(t.tpUsed[i], t.h, fx, fy, n) || Detour(pf, t.tpRoute[i], fx, fy, n)) continue;
                // Without passages the search reaches its finish exactly when a walk of open cells does.
                bool reaches = pf.underPasses.Count == 0
                    ? Reaches(pf, t, t.tpFrom[i], t.tpTo, fx, fy, n)
                    : Rerun(pf, t, up, anchor + t.legs + i, t.tpFrom[i], t.tpTo, fx, fy, n, dx, dy, dn).found;
                if (!reaches) return false;
            }
            foreach (var p in g.spawnpoints)
                if (Coord.GridX(p) == x && Coord.GridY(p) == y) return false;
            int sum = 0;
            for (int c = 0; c < t.legs; c++)
            {
                var field = t.legField[c];
                var (found, length) = field != null && !Covers(t.legFrom[c], fx, fy, n) && !Covers(t.legTo[c], fx, fy, n)
                    ? FieldRerun(t, field, t.legLater[c], pf.nodes, anchor + c, t.legFrom[c], fx, fy, n, bypassed)
                    : field != null || Touches(t.legRead[c], t.h, fx, fy, n)
                    ? Rerun(pf, t, up, anchor + c, t.legFrom[c], t.legTo[c], fx, fy, n, dx, dy, dn)
                    : (t.legFound[c], t.legLength[c]);
                if (!found) return false;
                sum += length;
            }
            pf.lastPathCheckLength = sum;
            return true;
        }
        finally { pf.lastPathTotalLength = keep; }
    }

    const int QuickFail = -1, QuickUnknown = -2;

    /// <summary>
    /// The placement test of a footprint answered from the level's distance fields alone, reading nothing
    /// but them and <paramref name="nodes"/> (so tests of one level may run side by side, each with its own
    /// scratch): the summed leg length, <see cref="QuickFail"/>, or <see cref="QuickUnknown"/> where a leg or
    /// teleport exit has no field or the footprint covers one of their ends. With <paramref name="bound"/> a
    /// leg whose way round is close by may give a length that is only a bound from above (<paramref name="bounded"/> set).
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    static int Quick(RouteTests t, FieldScratch s, bool[,] nodes, int x, int y, bool oneCell, bool bound, ref bool bounded)
    {
        if (t.tps > 0 && t.tpField == null) return QuickUnknown;
        Span<int> fx = stackalloc int[4], fy = stackalloc int[4];
        int n = Footprint(t, x, y, oneCell, fx, fy);
        for (int c = 0; c < t.legs; c++)
            if (t.legField[c] == null || Covers(t.legFrom[c], fx, fy, n) || Covers(t.legTo[c], fx, fy, n)) return QuickUnknown;
        if (t.tps > 0 && Covers(t.tpTo, fx, fy, n)) return QuickUnknown;
        for (int i = 0; i < t.tps; i++)
            if (Covers(t.tpFrom[i], fx, fy, n)) return QuickUnknown;
        bool bypassed = Bypassed(nodes, t.w, t.h, fx, fy, n);
        for (int i = 0; i < t.tps; i++)
        {
            if (!t.tpFound[i]) return QuickFail;
            if (!bypassed && !FieldReaches(s, t.tpField!, t.tpLater, t.cuts, nodes, t.preparation, t.tpFrom[i].x * t.h + t.tpFrom[i].y, fx, fy, n)) return QuickFail;
        }
        foreach (var p in t.spawnCells)
            if (p.x == x && p.y == y) return QuickFail;
        int sum = 0;
        for (int c = 0; c < t.legs; c++)
        {
            var (found, length) = FieldLeg(s, t.legField[c]!, t.legLater[c], t.cuts, nodes, t.preparation, t.legFrom[c].x * t.h + t.legFrom[c].y, fx, fy, n, bypassed, bound, ref bounded);
            if (!found) return QuickFail;
            sum += length;
        }
        return sum;
    }

    /// <summary>The answer of a cell whose length is bounded below what the level's best needs: it cannot join.</summary>
    const int QuickOut = -3;

    // The cells one level tests, in scan order, and their answers: the summed length, QuickFail or QuickOut.
    readonly List<Vector2Int> levelCells = new();
    int[] levelAnswers = Array.Empty<int>();
    bool[] levelBounded = Array.Empty<bool>();
    readonly List<int> levelExact = new();

    /// <summary>
    /// The placement tests of <see cref="levelCells"/> on the prepared grid. What the fields answer alone is
    /// worked out side by side; the rest, and every check against the full test, in order here. A cell that
    /// cuts a leg's tree path first gets a bound from above (the best way that keeps to that path up to the
    /// cell); only where that bound reaches the level's best length less <paramref name="tolerance"/> is its
    /// length worked out, the highest bounds first. A cell below that cannot join the level's
    /// list, nor change its best, nor keep another cell out of the list (that cell would fall below the best
    /// too), so the list is the one the full tests give.
    /// </summary>
    void TestLevelCells(Pathfind pf, Globals g, bool oneCell, int entry, int tolerance)
    {
        int n = levelCells.Count;
        if (levelAnswers.Length < n)
        {
            levelAnswers = new int[Math.Max(n, 2 * levelAnswers.Length)];
            levelBounded = new bool[levelAnswers.Length];
        }
        var answers = levelAnswers;
        var bounded = levelBounded;
        var t = routeNow;
        bool quick = !fullSearchTests && n > 0 && t != null && t.valid && !t.full && t.w == pf.sizex && t.h == pf.sizey;
        var nodes = pf.nodes;
        bool one = oneCell || !g.smallBlocksEnabled;
        if (quick)
            Spread(n, (s, k) =>
            {
                bool b = false;
                answers[k] = Quick(t!, s, nodes, levelCells[k].x, levelCells[k].y, one, true, ref b);
                bounded[k] = b;
            });
        for (int k = 0; k < n; k++)
        {
            if (quick && answers[k] != QuickUnknown && !crossCheckRouteTests) continue;
            var c = levelCells[k];
            int answer = RouteStaysOpenPrepared(pf, g, c.x, c.y, oneCell) ? pf.lastPathCheckLength : QuickFail;
            if (quick && answers[k] != QuickUnknown)
            {
                bool wrong = bounded[k] ? answer == QuickFail || answer > answers[k] : answers[k] != answer;
                if (wrong) throw new InvalidOperationException($"placement test of ({c.x}, {c.y}) from the fields: {answers[k]}{(bounded[k] ? " as a bound" : "")} against {answer}");
                // the check keeps the bound, so that it is what the level goes on with
                if (bounded[k]) continue;
            }
            answers[k] = answer;
            bounded[k] = false;
        }
        if (!quick) return;
        int best = entry;
        for (int k = 0; k < n; k++)
            if (!bounded[k] && answers[k] > best) best = answers[k];
        // the highest bounds first, a few at a time: each length worked out may raise the best and rule out more
        levelExact.Clear();
        for (int k = 0; k < n; k++)
            if (bounded[k]) levelExact.Add(k);
        levelExact.Sort((a, b) => answers[a] != answers[b] ? answers[b].CompareTo(answers[a]) : a.CompareTo(b));
        int batch = Math.Max(2, searchThreads), next = 0;
        while (next < levelExact.Count && answers[levelExact[next]] >= best - tolerance)
        {
            int take = 0;
            while (take < batch && next + take < levelExact.Count && answers[levelExact[next + take]] >= best - tolerance) take++;
            int from = next;
            Spread(take, (s, i) =>
            {
                int k = levelExact[from + i];
                bool b = false;
                answers[k] = Quick(t!, s, nodes, levelCells[k].x, levelCells[k].y, one, false, ref b);
            });
            for (int i = 0; i < take; i++) best = Math.Max(best, answers[levelExact[from + i]]);
            next += take;
        }
        for (; next < levelExact.Count; next++) answers[levelExact[next]] = QuickOut;
    }

    // The search with the footprint blocked: the level above's when the trial cell cannot have changed it, else a new one.
    static (bool found, int length) Rerun(Pathfind pf, RouteTests t, RouteTests? up, long key, Vector2Int a, Vector2Int b,
        Span<int> fx, Span<int> fy, int n, Span<int> dx, Span<int> dy, int dn)
    {
        if (t.reruns.TryGetValue(key, out var r)) return (r.found, r.length);
        if (up != null && up.reruns.TryGetValue(key, out r) && !r.Reads(dx, dy, dn))
        {
            t.reruns[key] = r;
            return (r.found, r.length);
        }
        var nodes = pf.nodes;
        Span<bool> was = stackalloc bool[4];
        for (int k = 0; k < n; k++)
        {
            was[k] = nodes[fx[k], fy[k]];
            nodes[fx[k], fy[k]] = true;
        }
        (bool found, int length) res;
        try { res = Leg(pf, a, b); }
        finally
        {
            for (int k = n - 1; k >= 0; k--) nodes[fx[k], fy[k]] = was[k];
        }
        var (x0, y0, x1, y1) = ReadBox(pf);
        t.reruns[key] = new RerunResult(res.found, res.length, x0, y0, x1, y1);
        return res;
    }

    // A leg answered from its field; kept for the level (never taken over below: its reads are not boxed).
    (bool found, int length) FieldRerun(RouteTests t, LegField f, LaterCells later, bool[,] nodes, long key, Vector2Int a, Span<int> fx, Span<int> fy, int n, bool bypassed)
    {
        if (t.reruns.TryGetValue(key, out var r)) return (r.found, r.length);
        var res = FieldLeg(fieldScratch, f, later, t.cuts, nodes, t.preparation, a.x * t.h + a.y, fx, fy, n, bypassed);
        t.reruns[key] = new RerunResult(res.found, res.length, int.MinValue, int.MinValue, int.MaxValue, int.MaxValue);
        return res;
    }

    static bool InGrid(RouteTests t, Vector2Int c) => c.x >= 0 && c.y >= 0 && c.x < t.w && c.y < t.h;

    static bool Covers(Vector2Int c, Span<int> fx, Span<int> fy, int n)
    {
        for (int k = 0; k < n; k++)
            if (fx[k] == c.x && fy[k] == c.y) return true;
        return false;
    }

    static int Footprint(RouteTests t, int x, int y, bool oneCell, Span<int> fx, Span<int> fy)
    {
        int n = 0;
        for (int k = 0; k < (oneCell ? 1 : 4); k++)
        {
            int cx = x + (k & 1), cy = y + (k >> 1);
            if (cx < 0 || cy < 0 || cx >= t.w || cy >= t.h) continue;
            fx[n] = cx;
            fy[n] = cy;
            n++;
        }
        return n;
    }

    static bool Touches(bool[] cells, int h, Span<int> fx, Span<int> fy, int n)
    {
        for (int k = 0; k < n; k++)
            if (cells[fx[k] * h + fy[k]]) return true;
        return false;
    }

    static (bool found, int length) Leg(Pathfind pf, Vector2Int a, Vector2Int b)
    {
        pf.lastPathTotalLength = 0;
        pf.PathCalculate(a.x, a.y, b.x, b.y);
        return (pf.found, pf.lastPathTotalLength);
    }

    /// <summary>
    /// Every cell the last search may have read: the eight neighbours of every cell it expanded (each of
    /// them entered the open list once, the start first), and with passages every passage cell.
    /// </summary>
    static void MarkRead(Pathfind pf, bool[] read)
    {
        Array.Clear(read);
        int w = pf.sizex, h = pf.sizey;
        for (int id = 1; id <= pf.openListidlength; id++)
        {
            int x = pf.openListx[id], y = pf.openListy[id];
            for (int nx = Math.Max(0, x - 1); nx <= Math.Min(w - 1, x + 1); nx++)
                for (int ny = Math.Max(0, y - 1); ny <= Math.Min(h - 1, y + 1); ny++)
                    read[nx * h + ny] = true;
        }
        // A cell the search comes up at through a passage is expanded without entering the open list.
        foreach (var q in pf.underPasses)
            for (int nx = Math.Max(0, q.x - 1); nx <= Math.Min(w - 1, q.x + 1); nx++)
                for (int ny = Math.Max(0, q.y - 1); ny <= Math.Min(h - 1, q.y + 1); ny++)
                    read[nx * h + ny] = true;
    }

    /// <summary>The box around every cell the last search may have read, as <see cref="MarkRead"/> counts them.</summary>
    static (int x0, int y0, int x1, int y1) ReadBox(Pathfind pf)
    {
        int x0 = int.MaxValue, y0 = int.MaxValue, x1 = int.MinValue, y1 = int.MinValue;
        for (int id = 1; id <= pf.openListidlength; id++)
        {
            int x = pf.openListx[id], y = pf.openListy[id];
            if (x < x0) x0 = x;
            if (x > x1) x1 = x;
            if (y < y0) y0 = y;
            if (y > y1) y1 = y;
        }
        foreach (var q in pf.underPasses)
        {
            x0 = Math.Min(x0, q.x);
            x1 = Math.Max(x1, q.x);
            y0 = Math.Min(y0, q.y);
            y1 = Math.Max(y1, q.y);
        }
        return (x0 - 1, y0 - 1, x1 + 1, y1 + 1);
    }

    /// <summary>
    /// The cells the last search's route from <paramref name="start"/> to <paramref name="finish"/> stands on,
    /// with both corner cells of each diagonal step; false when the parent chain does not lead back.
    /// </summary>
    static bool MarkRoute(Pathfind pf, Vector2Int start, Vector2Int finish, bool[] used, List<Vector2Int> route)
    {
        Array.Clear(used);
        route.Clear();
        if (!pf.found) return true;
        int w = pf.sizex, h = pf.sizey;
        int cx = finish.x, cy = finish.y;
        used[cx * h + cy] = true;
        route.Add(finish);
        for (int steps = w * h; steps > 0; steps--)
        {
            if (cx == start.x && cy == start.y) return true;
            int px = pf.parentx[cx, cy], py = pf.parenty[cx, cy];
            if ((uint)px >= (uint)w || (uint)py >= (uint)h) return false;
            used[px * h + py] = true;
            route.Add(new Vector2Int(px, py));
            if (Math.Abs(px - cx) == 1 && Math.Abs(py - cy) == 1)
            {
                used[px * h + cy] = true;
                used[cx * h + py] = true;
            }
            cx = px;
            cy = py;
        }
        return false;
    }

    /// <summary>
    /// True when the route (finish first) still leads through with the footprint blocked, by a way round the
    /// blocked piece close to the footprint. Every cell of such a walk is open and every step one the
    /// search may take, and the search reaches whatever such a walk reaches; false proves nothing.
    /// </summary>
    static bool Detour(Pathfind pf, List<Vector2Int> route, Span<int> fx, Span<int> fy, int n)
    {
        if (route.Count < 2 || pf.underPasses.Count > 0) return false;
        var nodes = pf.nodes;
        int w = pf.sizex, h = pf.sizey;
        var foot = new Foot(fx, fy, n);
        bool InF(int x, int y) => foot.Has(x, y);
        bool Cut(Vector2Int a, Vector2Int b) => InF(a.x, a.y) || InF(b.x, b.y) || (a.x != b.x && a.y != b.y && (InF(a.x, b.y) || InF(b.x, a.y)));

        int first = -1, last = -1;
        for (int k = 0; k + 1 < route.Count; k++)
        {
            if (!Cut(route[k], route[k + 1])) continue;
            if (first < 0) first = k;
            last = k;
        }
        if (first < 0) return true;
        // The walk goes round from the last cell before the cut piece to the first one after it.
        var from = route[first];
        var to = route[last + 1];
        if (InF(from.x, from.y) || InF(to.x, to.y) || first == 0 || last + 1 == route.Count - 1) return false;
        int x0 = Math.Min(from.x, to.x), x1 = Math.Max(from.x, to.x), y0 = Math.Min(from.y, to.y), y1 = Math.Max(from.y, to.y);
        WidenByFootprint(fx, fy, n, 4, w, h, ref x0, ref y0, ref x1, ref y1);
        int ww = x1 - x0 + 1, hh = y1 - y0 + 1;
        Span<bool> seen = stackalloc bool[ww * hh];
        Span<int> queue = stackalloc int[ww * hh];
        bool Open(int x, int y) => !nodes[x, y] && !InF(x, y);
        int head = 0, tail = 0;
        queue[tail++] = (from.x - x0) * hh + (from.y - y0);
        seen[queue[0]] = true;
        while (head < tail)
        {
            int q = queue[head++];
            int cx = q / hh + x0, cy = q % hh + y0;
            for (int i = 0; i < 8; i++)
            {
                int nx = cx + Pathfind.sqxGrid[i], ny = cy + Pathfind.sqyGrid[i];
                if (nx < x0 || nx > x1 || ny < y0 || ny > y1) continue;
                if ((i & 1) != 0 && (!Open(cx + Pathfind.sqxGrid[i - 1], cy + Pathfind.sqyGrid[i - 1]) || !Open(cx + Pathfind.sqxGrid[i + 1], cy + Pathfind.sqyGrid[i + 1]))) continue;
                if (!Open(nx, ny)) continue;
                if (nx == to.x && ny == to.y) return true;
                int id = (nx - x0) * hh + (ny - y0);
                if (seen[id]) continue;
                seen[id] = true;
                queue[tail++] = id;
            }
        }
        return false;
    }

    // Up to four footprint cells, held so that the detour's helpers can read them.
    readonly struct Foot
    {
        readonly int n, x0, y0, x1, y1, x2, y2, x3, y3;

        public Foot(Span<int> fx, Span<int> fy, int n)
        {
            this.n = n;
            x0 = n > 0 ? fx[0] : 0; y0 = n > 0 ? fy[0] : 0;
            x1 = n > 1 ? fx[1] : 0; y1 = n > 1 ? fy[1] : 0;
            x2 = n > 2 ? fx[2] : 0; y2 = n > 2 ? fy[2] : 0;
            x3 = n > 3 ? fx[3] : 0; y3 = n > 3 ? fy[3] : 0;
        }

        public bool Has(int x, int y) =>
            (n > 0 && x == x0 && y == y0) || (n > 1 && x == x1 && y == y1) || (n > 2 && x == x2 && y == y2) || (n > 3 && x == x3 && y == y3);
    }

    /// <summary>
    /// Whether a walk leads from <paramref name="from"/> to <paramref name="to"/> with the footprint blocked, as
    /// the ground search moves: eight directions, open cells only (the start and the finish excepted), and no
    /// diagonal step past a blocked corner. With no passages this is exactly whether the search finds it.
    /// </summary>
    static bool Reaches(Pathfind pf, RouteTests t, Vector2Int from, Vector2Int to, Span<int> fx, Span<int> fy, int n)
    {
        int w = pf.sizex, h = pf.sizey, cells = w * h;
        if (t.queue.Length != cells) { t.queue = new int[cells]; t.seen = new int[cells]; t.stamp = 0; }
        if (++t.stamp == int.MaxValue) { Array.Clear(t.seen); t.stamp = 1; }
        var nodes = pf.nodes;
        var foot = new Foot(fx, fy, n);
        bool Open(int x, int y) => !nodes[x, y] && !foot.Has(x, y);
        int head = 0, tail = 0;
        t.queue[tail++] = from.x * h + from.y;
        t.seen[from.x * h + from.y] = t.stamp;
        while (head < tail)
        {
            int q = t.queue[head++];
            int cx = q / h, cy = q % h;
            for (int i = 0; i < 8; i++)
            {
                int nx = cx + Pathfind.sqxGrid[i], ny = cy + Pathfind.sqyGrid[i];
                bool diag = (i & 1) != 0;
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                if (diag && (!Open(cx + Pathfind.sqxGrid[i - 1], cy + Pathfind.sqyGrid[i - 1]) || !Open(cx + Pathfind.sqxGrid[i + 1], cy + Pathfind.sqyGrid[i + 1]))) continue;
                if (nx == to.x && ny == to.y) return true;
                int id = nx * h + ny;
                if (t.seen[id] == t.stamp || !Open(nx, ny)) continue;
                t.seen[id] = t.stamp;
                t.queue[tail++] = id;
            }
        }
        return false;
    }

    static Vector2Int Cell(System.Numerics.Vector3 p) => new(Coord.GridX(p), Coord.GridY(p));

    static void Size<T>(ref T[] a, int n)
    {
        if (a.Length != n) a = new T[n];
    }

    static void Size(ref bool[][] a, int n, int cells)
    {
        if (a.Length != n) a = new bool[n][];
        for (int i = 0; i < n; i++)
            if (a[i] == null || a[i].Length != cells) a[i] = new bool[cells];
    }
}
