namespace Corvane.Bench;

/// <summary>
/// A tight array A* as the speed peer of the game's ground search: flat arrays indexed x · h + y, a
/// heap holding F values and cells that shifts instead of swapping, and the game's moves, costs,
/// heuristic, corner rule and tie-breaking (an equal child rises over its parent, of two equal
/// children the right one), so it expands the same cells and leaves the same parent chain.
/// No underground passages: the bench grids have none.
/// </summary>
public sealed class ArrayAStar
{
    static readonly int[] Dx = { 0, 1, 1, 1, 0, -1, -1, -1, 0 };
    static readonly int[] Dy = { 1, 1, 0, -1, -1, -1, 0, 1, 1 };

    readonly int w, h;
    readonly bool[] blocked;
    readonly byte[] startState; // 2 = closed (blocked), else 0
    readonly byte[] state;      // 0 unseen, 1 open, 2 closed
    readonly int[] g, parent, pos, heapF, heapCell;
    readonly int[] off = new int[9];
    int len;

    public ArrayAStar(bool[,] nodes)
    {
        w = nodes.GetLength(0);
        h = nodes.GetLength(1);
        int n = w * h;
        blocked = new bool[n];
        startState = new byte[n];
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
                if (nodes[x, y])
                {
                    blocked[x * h + y] = true;
                    startState[x * h + y] = 2;
                }
        state = new byte[n];
        g = new int[n];
        parent = new int[n];
        pos = new int[n];
        heapF = new int[n + 1];
        heapCell = new int[n + 1];
        for (int i = 0; i < 9; i++) off[i] = Dx[i] * h + Dy[i];
    }

    /// <summary>Parent cell (x · h + y) of a reached cell after a search.</summary>
    public int Parent(int x, int y) => parent[x * h + y];

    /// <summary>True when the finish was reached; the chain leads from the finish back to the start.</summary>
    public bool Search(int sx, int sy, int fx, int fy)
    {
        Array.Copy(startState, state, state.Length);
        int s = sx * h + sy, f = fx * h + fy;
        len = 0;
        g[s] = 0;
        state[s] = 1;
        Push(H(sx, sy, fx, fy), s);

        var blk = blocked;
        var st = state;
        while (len > 0)
        {
            int c = heapCell[1];
            Pop();
            st[c] = 2;
            int cx = c / h, cy = c - cx * h;
            int gc = g[c];
            for (int i = 0; i < 8; i++)
            {
                int nx = cx + Dx[i], ny = cy + Dy[i];
                bool diag = (i & 1) != 0;
                if (nx == fx && ny == fy && (!diag || (!blk[c + off[i - 1]] && !blk[c + off[i + 1]])))
                {
                    parent[f] = c;
                    return true;
                }
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int nc = c + off[i];
                int ns = st[nc];
                if (ns == 2) continue;
                if (diag && (blk[c + off[i - 1]] || blk[c + off[i + 1]])) continue;
                int ng = gc + (diag ? 14 : 10);
                if (ns == 1)
                {
                    if (ng < g[nc])
                    {
                        parent[nc] = c;
                        g[nc] = ng;
                        Up(pos[nc], ng + H(nx, ny, fx, fy), nc);
                    }
                }
                else
                {
                    parent[nc] = c;
                    st[nc] = 1;
                    g[nc] = ng;
                    Push(ng + H(nx, ny, fx, fy), nc);
                }
            }
        }
        return false;
    }

    static int H(int x, int y, int fx, int fy)
    {
        int dx = Math.Abs(x - fx), dy = Math.Abs(y - fy);
        return dy < dx ? 10 * dx + 4 * dy : 10 * dy + 4 * dx;
    }

    void Push(int fv, int cell) => Up(++len, fv, cell);

    // the node rises while its F is not greater than its parent's
    void Up(int p, int fv, int cell)
    {
        while (p > 1)
        {
            int q = p >> 1;
            int qf = heapF[q];
            if (fv > qf) break;
            heapF[p] = qf;
            int qc = heapCell[q];
            heapCell[p] = qc;
            pos[qc] = p;
            p = q;
        }
        heapF[p] = fv;
        heapCell[p] = cell;
        pos[cell] = p;
    }

    void Pop()
    {
        int fv = heapF[len], cell = heapCell[len];
        len--;
        int p = 1;
        while (true)
        {
            int l = 2 * p;
            if (l > len) break;
            int best = fv < heapF[l] ? 0 : l;
            int bf = best == 0 ? fv : heapF[l];
            if (l + 1 <= len && !(bf < heapF[l + 1])) best = l + 1;
            if (best == 0) break;
            heapF[p] = heapF[best];
            int bc = heapCell[best];
            heapCell[p] = bc;
            pos[bc] = p;
            p = best;
        }
        heapF[p] = fv;
        heapCell[p] = cell;
        pos[cell] = p;
    }
}
