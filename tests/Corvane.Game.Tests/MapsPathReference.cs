/*
 * Searches a grid for one route at a time with A*, simply enough to check the real path finder
 * against. Search resets the grids, puts the start on a binary heap and pops the cheapest cell
 * until the finish is seen or the heap runs empty. Neighbours expands each popped cell, and on the
 * ground Search then tries jumps between underground passages. The order of ties and directions is
 * part of the result, so changing a comparison here can change which parents come out.
 */
namespace Corvane.Game.Tests;

/// <summary>
/// The A* search written out step by step the plain way, with the heap's decrease-key as a linear
/// scan. The path finder must give the same pops, parents and costs.
/// </summary>
internal sealed class MapsPathReference
{
    /// <summary>
    /// Directions in turn around a cell, straight ones at even indices and diagonals at odd; the
    /// ninth repeats the first so that Corner can read i + 1 for i = 7.
    /// </summary>
    static readonly int[] dx = { 0, 1, 1, 1, 0, -1, -1, -1, 0 };
    static readonly int[] dy = { 1, 1, 0, -1, -1, -1, 0, 1, 1 };

    readonly bool[,] nodes, underPass;
    readonly List<(int x, int y)> underPasses;
    readonly int w, h;
    public readonly bool[,] closed, open;
    public readonly int[,] px, py, G;
    /// <summary>
    /// heap is 1-based and holds ids; f, hx and hy are indexed by id, so a swap moves just one
    /// number.
    /// </summary>
    readonly int[] heap, f, hx, hy;
    int len, ids;
    public bool found;
    /// <summary>
    /// total grows from search to search, as Search does not reset it; bx and by end as the last
    /// neighbour looked at, even one off the grid, or as the finish once found.
    /// </summary>
    public int bx, by, total;
    public readonly List<(int x, int y)> pops = new();

    public MapsPathReference(bool[,] nodes, bool[,] underPass, List<(int x, int y)> underPasses)
    {
        this.nodes = nodes;
        this.underPass = underPass;
        this.underPasses = underPasses;
        w = nodes.GetLength(0);
        h = nodes.GetLength(1);
        closed = new bool[w, h];
        open = new bool[w, h];
        px = new int[w, h];
        py = new int[w, h];
        G = new int[w, h];
        heap = new int[w * h + 1];
        f = new int[w * h + 1];
        hx = new int[w * h + 1];
        hy = new int[w * h + 1];
    }

    static int H(int ax, int ay, int fx, int fy)
    {
        int ddx = Math.Abs(ax - fx), ddy = Math.Abs(ay - fy);
        // Straight steps cost 10 and diagonal ones 14: 3 across and 1 up gives 10 * 3 + 4 * 1 =
        // 34.
        return ddy < ddx ? 10 * ddx + 4 * ddy : 10 * ddy + 4 * ddx;
    }

    void Add(int F, int x, int y)
    {
        len++; ids++;
        heap[len] = ids; f[ids] = F; hx[ids] = x; hy[ids] = y;
        Up(len);
    }

    void Up(int p)
    {
        // An entry equal to its parent still rises, which settles the order among equal costs.
        while (p > 1 && !(f[heap[p]] > f[heap[p / 2]]))
        {
            (heap[p], heap[p / 2]) = (heap[p / 2], heap[p]);
            p /= 2;
        }
    }

    void Del()
    {
        heap[1] = heap[len];
        len--;
        int p = 1;
        while (true)
        {
            int best = p;
            if (2 * p <= len)
            {
                // On a tie the child wins, so the moved entry sinks past its equals.
                best = f[heap[p]] < f[heap[2 * p]] ? p : 2 * p;
                if (2 * p + 1 <= len) best = f[heap[best]] < f[heap[2 * p + 1]] ? best : 2 * p + 1;
            }
            if (best == p) return;
            (heap[p], heap[best]) = (heap[best], heap[p]);
            p = best;
        }
    }

    void Replace(int F, int x, int y)
    {
        int pos = 0;
        for (int p = 1; p <= len; p++)
            if (hx[heap[p]] == x && hy[heap[p]] == y) pos = p;
        f[heap[pos]] = F;
        Up(pos);
    }

    bool Corner(int i, int x, int y) =>
        i % 2 == 0 || (!nodes[x + dx[i - 1], y + dy[i - 1]] && !nodes[x + dx[i + 1], y + dy[i + 1]]);

    public void Search(int sx, int sy, int fx, int fy, bool air)
    {
        for (int x = 0; x < w; x++)
            for (int y = 0; y < h; y++)
            {
                open[x, y] = false; px[x, y] = 0; py[x, y] = 0; G[x, y] = 0;
                // Closing blocked cells in advance keeps ground routes off them; the start is
                // pushed regardless.
                closed[x, y] = !air && nodes[x, y];
            }
        len = ids = 0;
        pops.Clear();
        Add(H(sx, sy, fx, fy), sx, sy);
        open[sx, sy] = true;
        found = false;
        bx = by = 0;
        while (len > 0 && !found)
        {
            int cx = hx[heap[1]], cy = hy[heap[1]];
            pops.Add((cx, cy));
            Del();
            closed[cx, cy] = true;
            open[cx, cy] = false;
            Neighbours(cx, cy, fx, fy, air, false);
            if (!found && !air && underPass[cx, cy])
            {
                foreach (var (qx, qy) in underPasses)
                {
                    if (Math.Abs(qx - cx) <= 1 && Math.Abs(qy - cy) <= 1) continue;
                    if (closed[qx, qy]) continue;
                    if (open[qx, qy] && !(G[cx, cy] < G[qx, qy])) continue;
                    if (qx == fx && qy == fy)
                    {
                        // coming up at the finish reaches it (closing it would let the route loop)
                        found = true;
                        px[fx, fy] = cx; py[fx, fy] = cy;
                        bx = fx; by = fy;
                        total += G[cx, cy] + 10;
                        break;
                    }
                    px[qx, qy] = cx; py[qx, qy] = cy;
                    G[qx, qy] = G[cx, cy] + 10;
                    // The exit is closed and expanded at once instead of going through the heap,
                    // so a jump adds nothing to pops.
                    closed[qx, qy] = true;
                    Neighbours(qx, qy, fx, fy, false, true);
                    if (found) break;
                }
            }
        }
    }

    void Neighbours(int cx, int cy, int fx, int fy, bool air, bool jump)
    {
        for (int i = 0; i < 8; i++)
        {
            int nx = cx + dx[i], ny = cy + dy[i];
            bx = nx; by = ny;
            int step = i % 2 == 0 ? 10 : 14;
            // Tested before the bounds and closed checks, so a blocked finish can still be
            // reached, and on sight rather than when popped.
            if (nx == fx && ny == fy && (air || Corner(i, cx, cy)))
            {
                found = true;
                px[fx, fy] = cx; py[fx, fy] = cy;
                total += G[cx, cy] + step;
                return;
            }
            if (nx < 0 || ny < 0 || nx >= w || ny >= h || closed[nx, ny]) continue;
            if (!air && !Corner(i, cx, cy)) continue;
            // After a jump the direction index, 0 to 7, is added to the heap cost only; G stays
            // the plain length.
            int extra = jump ? i : 0;
            if (open[nx, ny])
            {
                int g = G[cx, cy] + step;
                if (g < G[nx, ny])
                {
                    px[nx, ny] = cx; py[nx, ny] = cy; G[nx, ny] = g;
                    Replace(g + H(nx, ny, fx, fy) + extra, nx, ny);
                }
            }
            else
            {
                px[nx, ny] = cx; py[nx, ny] = cy;
                open[nx, ny] = true;
                G[nx, ny] = G[cx, cy] + step;
                Add(G[nx, ny] + H(nx, ny, fx, fy) + extra, nx, ny);
            }
        }
    }
}
