using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The path finder of the game scene: an A* search over the blocked-cell grid, in a ground kind
/// (eight directions, no cut corners, underground passages) and an air kind (ignores blocks).
/// Routes and everything seeded from them must repeat, so costs, neighbour order and the heap's
/// tie-breaking are fixed: do not "improve" them.
/// </summary>
public partial class Pathfind : Component
{
    static readonly WorldLocal<Pathfind?> SPLocal = new();
    public static Pathfind? SP { get => SPLocal.Value; set => SPLocal.Value = value; }

    /// <summary>Only the square grid is used.</summary>
    static readonly WorldLocal<bool> HexGridLocal = new(() => false);
    public static bool HexGrid { get => HexGridLocal.Value; set => HexGridLocal.Value = value; }

    // Direction table; odd indices are diagonals, the ninth repeats the first so i + 1 is valid for i = 7.
    public static readonly int[] sqxGrid = { 0, 1, 1, 1, 0, -1, -1, -1, 0 };
    public static readonly int[] sqyGrid = { 1, 1, 0, -1, -1, -1, 0, 1, 1 };

    /// <summary>True = blocked for ground routes (tower, blocker, rock).</summary>
    public bool[,] nodes = new bool[0, 0];
    /// <summary>True = underground passage cell; created with the other map grids.</summary>
    public bool[,] underPass = new bool[0, 0];
    /// <summary>The passage cells in the order they were added.</summary>
    public List<Vector2Int> underPasses = new();
    /// <summary>Running length: every successful search adds the cost of its finish cell.</summary>
    public int lastPathTotalLength;

    public int sizex, sizey;
    public bool[,] closednodes = new bool[0, 0];
    public bool[,] openlistnodes = new bool[0, 0];
    public int[,] parentx = new int[0, 0];
    public int[,] parenty = new int[0, 0];
    public int[,] Gcost = new int[0, 0];
    /// <summary>The heap of node ids, positions from 1.</summary>
    public int[] openListid = Array.Empty<int>();
    /// <summary>F value and cell of each node id; ids are handed out from 1 upward per search.</summary>
    public int[] openListF = Array.Empty<int>();
    public int[] openListx = Array.Empty<int>();
    public int[] openListy = Array.Empty<int>();
    public int openListlength, openListidlength;
    public int[] sqx, sqy;
    public int sqMax;
    /// <summary>The last search reached its finish.</summary>
    public bool found;
    /// <summary>The last neighbour cell examined; after a successful search, the finish cell.</summary>
    public int borderx, bordery;

    // Decrease-key finds a node through these instead of scanning the heap: the same node is found
    // (each cell enters the heap at most once per search), so the pops stay the same.
    int[] heapPos = Array.Empty<int>();   // node id -> heap position
    int[] cellNode = Array.Empty<int>();  // cell x * sizey + y -> node id of this search (valid while the cell is open)
    // F by heap position beside openListid, so sifting reads F without going through the id.
    int[] heapF = Array.Empty<int>();
    // Flat index step of each direction (x * sizey + y layout of the grids).
    readonly int[] dirOff = new int[9];

    public Pathfind()
    {
        sqx = sqxGrid;
        sqy = sqyGrid;
        sqMax = 8;
    }

    protected override void Awake()
    {
        SP = this;
    }

    /// <summary>Sizes the search to Globals.mapSize; with <paramref name="resize"/> the blocked grid keeps its overlapping part.</summary>
    public void Initpath(bool resize)
    {
        var g = Globals.SP!;
        sizex = g.mapSize.x;
        sizey = g.mapSize.y;

        var newNodes = new bool[sizex, sizey];
        if (resize)
        {
            int w = Math.Min(sizex, nodes.GetLength(0)), h = Math.Min(sizey, nodes.GetLength(1));
            for (int x = 0; x < w; x++)
                for (int y = 0; y < h; y++)
                    newNodes[x, y] = nodes[x, y];
        }
        nodes = newNodes;

        Gcost = new int[sizex, sizey];
        parentx = new int[sizex, sizey];
        parenty = new int[sizex, sizey];
        closednodes = new bool[sizex, sizey];
        openlistnodes = new bool[sizex, sizey];
        cellNode = new int[sizex * sizey];
        int n = sizex * sizey + 1; // entry 0 is never filled
        openListid = new int[n];
        openListF = new int[n];
        openListx = new int[n];
        openListy = new int[n];
        heapPos = new int[n];
        heapF = new int[n];
        nodesCopy = new bool[sizex, sizey];

        CPwayamount = (g.spawnpoints?.Length ?? 0) - 1;
        int legs = Math.Max(0, CPwayamount);
        waypoints = new List<Vector2>[legs];
        waypointsGrid = new List<Vector2Int>[legs];
        for (int i = 0; i < legs; i++)
        {
            waypoints[i] = new List<Vector2>();
            waypointsGrid[i] = new List<Vector2Int>();
        }
        ResetBlockedFlashes();

        sqx = sqxGrid;
        sqy = sqyGrid;
        sqMax = 8;
    }

    // ---------------------------------------------------------------- costs

    /// <summary>Octile-like estimate from absolute distances to the finish.</summary>
    public int calculateH(int xDist, int yDist) => yDist < xDist ? 10 * xDist + 4 * yDist : 10 * yDist + 4 * xDist;

    int H(int x, int y, int fx, int fy)
    {
        int dx = x - fx, dy = y - fy;
        return calculateH(dx < 0 ? -dx : dx, dy < 0 ? -dy : dy);
    }

    /// <summary>Cost to reach the neighbour of (x, y) in direction i: +10 straight, +14 diagonal.</summary>
    public int calculateG(int x, int y, int i) => Gcost[x, y] + ((i & 1) == 0 ? 10 : 14);

    /// <summary>A diagonal move may not cut a blocked corner (the blocked grid, not the closed set).</summary>
    public bool DiagonalPathPossible(int id2, int x, int y)
    {
        if ((id2 & 1) == 0) return true;
        return !nodes[x + sqx[id2 - 1], y + sqy[id2 - 1]] && !nodes[x + sqx[id2 + 1], y + sqy[id2 + 1]];
    }

    // ---------------------------------------------------------------- heap

    /// <summary>Adds a node; a node whose F equals its parent's rises above it.</summary>
    public void heapadd(int Fcost, int x, int y) => Add(Fcost, x, y, x * sizey + y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Add(int Fcost, int x, int y, int cell)
    {
        int id = ++openListidlength;
        openListF[id] = Fcost;
        openListx[id] = x;
        openListy[id] = y;
        cellNode[cell] = id;
        SiftUp(++openListlength, id, Fcost);
    }

    /// <summary>Removes the top node; an equal child rises over its parent, of two equal children the right one.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void heapdel()
    {
        var ids = openListid;
        var hf = heapF;
        var hp = heapPos;
        int len = openListlength - 1;
        int id = ids[len + 1], f = hf[len + 1];
        openListlength = len;

        // the moved node's hole sinks; children shift up into it
        int p = 1;
        while (true)
        {
            int l = 2 * p;
            if (l > len) break;
            int best = p, bf = f;
            int lf = hf[l];
            if (!(bf < lf)) { best = l; bf = lf; }
            if (l + 1 <= len && !(bf < hf[l + 1])) best = l + 1;
            if (best == p) break;
            int bi = ids[best];
            ids[p] = bi;
            hf[p] = hf[best];
            hp[bi] = p;
            p = best;
        }
        ids[p] = id;
        hf[p] = f;
        hp[id] = p;
    }

    /// <summary>Lowers the F of the node at (x, y) and restores the heap; (a, b), the cell being expanded, does not matter.</summary>
    public void heapreplace(int Fcost, int x, int y, int a, int b) => Replace(Fcost, x * sizey + y);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Replace(int Fcost, int cell)
    {
        int id = cellNode[cell];
        int p = heapPos[id];
        if (p < 1 || p > openListlength || openListid[p] != id) return;
        openListF[id] = Fcost;
        SiftUp(p, id, Fcost);
    }

    // The node rises while its F is not greater than its parent's; parents shift down into its hole.
    // Not inlined: two copies of it in the neighbour loop cost that loop more than the call does.
    [MethodImpl(MethodImplOptions.NoInlining)]
    void SiftUp(int p, int id, int f)
    {
        var ids = openListid;
        var hf = heapF;
        var hp = heapPos;
        while (p > 1)
        {
            int q = p >> 1;
            int qf = hf[q];
            if (f > qf) break;
            int qi = ids[q];
            ids[p] = qi;
            hf[p] = qf;
            hp[qi] = p;
            p = q;
        }
        ids[p] = id;
        hf[p] = f;
        hp[id] = p;
    }

    // ---------------------------------------------------------------- searches

    /// <summary>
    /// Ground search from (startx, starty) to (finishx, finishy). Sets found, the parent chain and the
    /// border cell; a found route adds its cost to lastPathTotalLength.
    /// </summary>
    public void PathCalculate(int startx, int starty, int finishx, int finishy) => Search(startx, starty, finishx, finishy, false);

    /// <summary>Air search: blocked cells, corners and passages are ignored.</summary>
    public void PathcalculateAir(int startx, int starty, int finishx, int finishy) => Search(startx, starty, finishx, finishy, true);

    /// <summary>The search grids seen as flat x * sizey + y arrays (the layout of a [x, y] grid).</summary>
    ref struct Flat
    {
        public Span<bool> blocked, closed, open;
        public Span<int> px, py, g;
    }

    static Span<T> AsFlat<T>(T[,] a) =>
        MemoryMarshal.CreateSpan(ref Unsafe.As<byte, T>(ref MemoryMarshal.GetArrayDataReference(a)), a.Length);

    void Search(int sx, int sy, int fx, int fy, bool air)
    {
        if (nodes.GetLength(0) != sizex || nodes.GetLength(1) != sizey)
            throw new InvalidOperationException("the blocked grid does not have the search size; call Initpath");
        Array.Clear(openlistnodes);
        Array.Clear(parentx);
        Array.Clear(parenty);
        Array.Clear(Gcost);
        if (air) Array.Clear(closednodes);
        else Array.Copy(nodes, closednodes, nodes.Length); // blocked cells start closed

        var s = new Flat
        {
            blocked = AsFlat(nodes), closed = AsFlat(closednodes), open = AsFlat(openlistnodes),
            px = AsFlat(parentx), py = AsFlat(parenty), g = AsFlat(Gcost),
        };
        for (int i = 0; i < 9; i++) dirOff[i] = sqxGrid[i] * sizey + sqyGrid[i];

        openListlength = 0;
        openListidlength = 0;
        int start = sx * sizey + sy;
        heapadd(H(sx, sy, fx, fy), sx, sy);
        s.open[start] = true;
        s.g[start] = 0;
        found = false;
        borderx = 0;
        bordery = 0;

        bool passages = !air && underPasses.Count > 0 && underPass.GetLength(0) == sizex && underPass.GetLength(1) == sizey;
        while (openListlength > 0 && !found)
        {
            int top = openListid[1];
            int cx = openListx[top], cy = openListy[top];
            heapdel();
            int c = cx * sizey + cy;
            s.closed[c] = true;
            s.open[c] = false;

            Expand(ref s, cx, cy, fx, fy, air, 0);
            if (!found && passages && underPass[cx, cy]) Underground(ref s, cx, cy, fx, fy);
        }
    }

    /// <summary>
    /// Examines the eight neighbours of (cx, cy). <paramref name="jump"/> = 1 after an underground
    /// jump, where the direction index is added to the F of the landing cell's neighbours.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    void Expand(ref Flat s, int cx, int cy, int fx, int fy, bool air, int jump)
    {
        var blocked = s.blocked;
        var closed = s.closed;
        var open = s.open;
        var px = s.px;
        var py = s.py;
        var gs = s.g;
        // the square table itself (sqx is always it): its known length lets the checks on it go
        var dx = sqxGrid;
        var dy = sqyGrid;
        var off = dirOff;
        int w = sizex, h = sizey;
        int c = cx * h + cy;
        int gc = gs[c];

        for (int i = 0; i < 8; i++)
        {
            int nx = cx + dx[i], ny = cy + dy[i];
            bool diag = (i & 1) != 0;

            // a diagonal move may not cut a blocked corner (the blocked grid, not the closed set); the
            // corner cells are read only once the target is known to lie on the grid
            if (nx == fx && ny == fy && (air || !diag || (!blocked[c + off[i - 1]] && !blocked[c + off[i + 1]])))
            {
                found = true;
                borderx = nx;
                bordery = ny;
                int f = nx * h + ny;
                px[f] = cx;
                py[f] = cy;
                lastPathTotalLength += gc + (diag ? 14 : 10);
                return;
            }

            if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
            int n = c + off[i];
            if (closed[n]) continue;
            if (!air && diag && (blocked[c + off[i - 1]] || blocked[c + off[i + 1]])) continue;

            int g = gc + (diag ? 14 : 10);
            if (open[n])
            {
                if (g < gs[n])
                {
                    px[n] = cx;
                    py[n] = cy;
                    gs[n] = g;
                    Replace(g + H(nx, ny, fx, fy) + jump * i, n);
                }
            }
            else
            {
                px[n] = cx;
                py[n] = cy;
                open[n] = true;
                gs[n] = g;
                Add(g + H(nx, ny, fx, fy) + jump * i, nx, ny, n);
            }
        }
        // the last neighbour examined
        borderx = cx + dx[7];
        bordery = cy + dy[7];
    }
    /// <summary>From passage cell c the route may come up at any passage cell farther than one cell away, for 10.</summary>
    void Underground(ref Flat s, int cx, int cy, int fx, int fy)
    {
        foreach (var q in underPasses)
        {
            int qx = q.x, qy = q.y;
            int ddx = qx - cx, ddy = qy - cy;
            if (ddx >= -1 && ddx <= 1 && ddy >= -1 && ddy <= 1) continue;
            if ((uint)qx >= (uint)sizex || (uint)qy >= (uint)sizey) continue;
            if (closednodes[qx, qy]) continue;
            if (openlistnodes[qx, qy] && !(Gcost[cx, cy] < Gcost[qx, qy])) continue;
            if (qx == fx && qy == fy)
            {
                // Coming up at the finish reaches it. Closing it here instead would let a neighbour reach it
                // later with the finish as its own parent, and the route would loop.
                found = true;
                parentx[fx, fy] = cx;
                parenty[fx, fy] = cy;
                borderx = fx;
                bordery = fy;
                lastPathTotalLength += Gcost[cx, cy] + 10;
                return;
            }

            parentx[qx, qy] = cx;
            parenty[qx, qy] = cy;
            Gcost[qx, qy] = Gcost[cx, cy] + 10;
            closednodes[qx, qy] = true; // an entry still in the heap stays and is expanded again at the top

            Expand(ref s, qx, qy, fx, fy, false, 1);
            if (found) return;
        }
    }
}
