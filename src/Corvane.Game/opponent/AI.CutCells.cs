using System.Runtime.CompilerServices;

namespace Corvane.Game;

public partial class AI
{
    /// <summary>
    /// Which single cells split the open cells of one grid, from one depth-first walk (preorder numbers,
    /// subtree ends and low points). A diagonal step needs both its corners open, so straight steps join
    /// the same cells, with any one cell taken away too: the walk takes straight steps only. Blocking a
    /// cell also takes away the diagonal steps that have it as a corner, but each of those has a way round
    /// by the other corner, so what a cell splits is what taking the cell alone splits. The walk costs about
    /// as much as a few cut tests walked out, so a level makes it only once its cut tests have walked a
    /// quarter as many cells as the grid has.
    /// </summary>
    sealed class CutCells
    {
        int h, ph, made = -1, walked;
        // on the grid with a blocked border round it, (w + 2) × (h + 2), x major
        bool[] open = Array.Empty<bool>();
        int[] tin = Array.Empty<int>(), end = Array.Empty<int>(), low = Array.Empty<int>(), parent = Array.Empty<int>(), root = Array.Empty<int>();
        int[] stack = Array.Empty<int>(), step = Array.Empty<int>();
        readonly int[] poff = new int[9];
        readonly object gate = new();

        /// <summary>A new grid: nothing walked for it yet.</summary>
        public void Renew() => walked = 0;

        /// <summary>Counts cells a cut test walked; true once the grid's walk is worth making.</summary>
        public bool Walked(int cells, int gridCells) => Interlocked.Add(ref walked, cells) > gridCells / 4;

        /// <summary>Whether the walk of the grid of <paramref name="stamp"/> is made or worth making now.</summary>
        public bool Ready(int stamp, int gridCells) => Volatile.Read(ref made) == stamp || Volatile.Read(ref walked) > gridCells / 4;

        /// <summary>Whether cell <paramref name="u"/> still reaches <paramref name="v"/> with cell <paramref name="c"/> blocked on the grid of <paramref name="stamp"/>.</summary>
        public bool Reach(bool[,] nodes, int stamp, int u, int v, int c)
        {
            if (Volatile.Read(ref made) != stamp)
                lock (gate)
                    if (made != stamp)
                    {
                        Make(nodes);
                        Volatile.Write(ref made, stamp);
                    }
            int pu = Pad(u), pv = Pad(v), pc = Pad(c);
            if (tin[pu] < 0 || tin[pv] < 0 || root[pu] != root[pv]) return false;
            if (tin[pc] < 0) return true;
            return Part(pu, pc) == Part(pv, pc);
        }

        int Pad(int u)
        {
            int x = u / h;
            return (x + 1) * ph + u - x * h + 1;
        }

        // The piece u is in once c is taken away: the subtree of one of c's children that nothing of it
        // links above c, or -1 for the rest.
        int Part(int u, int c)
        {
            if (tin[u] <= tin[c] || tin[u] >= end[c]) return -1;
            for (int i = 0; i < 8; i += 2)
            {
                int ch = c + poff[i];
                if (parent[ch] == c && tin[ch] >= 0 && tin[u] >= tin[ch] && tin[u] < end[ch]) return low[ch] >= tin[c] ? ch : -1;
            }
            return -1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Make(bool[,] nodes)
        {
            int w = nodes.GetLength(0);
            h = nodes.GetLength(1);
            ph = h + 2;
            int cells = (w + 2) * ph;
            if (tin.Length != cells)
            {
                open = new bool[cells];
                tin = new int[cells];
                end = new int[cells];
                low = new int[cells];
                parent = new int[cells];
                root = new int[cells];
                stack = new int[cells];
                step = new int[cells];
            }
            var blocked = Flat(nodes);
            for (int x = 0; x < w; x++)
            {
                var row = open.AsSpan((x + 1) * ph + 1, h);
                var src = blocked.Slice(x * h, h);
                for (int y = 0; y < h; y++) row[y] = !src[y];
            }
            for (int i = 0; i < 9; i++) poff[i] = Pathfind.sqxGrid[i] * ph + Pathfind.sqyGrid[i];
            Span<int> off = stackalloc int[9];
            poff.CopyTo(off);
            Array.Fill(tin, -1);
            Array.Fill(parent, -1);
            int timer = 0;
            for (int r = 0; r < cells; r++)
            {
                if (!open[r] || tin[r] >= 0) continue;
                int top = 0;
                stack[top++] = r;
                tin[r] = low[r] = timer++;
                root[r] = r;
                step[r] = 0;
                while (top > 0)
                {
                    int u = stack[top - 1];
                    bool pushed = false;
                    while (step[u] < 8)
                    {
                        int v = u + off[step[u]];
                        step[u] += 2;
                        if (!open[v]) continue;
                        if (tin[v] < 0)
                        {
                            tin[v] = low[v] = timer++;
                            parent[v] = u;
                            root[v] = r;
                            step[v] = 0;
                            stack[top++] = v;
                            pushed = true;
                            break;
                        }
                        if (v != parent[u] && tin[v] < low[u]) low[u] = tin[v];
                    }
                    if (pushed) continue;
                    top--;
                    end[u] = timer;
                    int p = parent[u];
                    if (p >= 0 && low[u] < low[p]) low[p] = low[u];
                }
            }
        }
    }
}
