using System.Runtime.CompilerServices;

namespace Corvane.Game;

public partial class AI
{
    /// <summary>
    /// Which single cells split the open cells of one grid, from one depth-first walk (preorder numbers,
    /// subtree ends and low points), made when a level first needs it. Blocking a cell also takes away the
    /// diagonal steps that have it as a corner, but each of those has a way round by the other corner, so
    /// what a cell splits is what taking the cell alone splits.
    /// </summary>
    sealed class CutCells
    {
        int w, h, made = -1;
        int[] tin = Array.Empty<int>(), end = Array.Empty<int>(), low = Array.Empty<int>(), parent = Array.Empty<int>(), root = Array.Empty<int>();
        int[] stack = Array.Empty<int>(), step = Array.Empty<int>();
        readonly object gate = new();

        /// <summary>Whether <paramref name="u"/> still reaches <paramref name="v"/> with cell <paramref name="c"/> blocked on the grid of <paramref name="stamp"/>.</summary>
        public bool Reach(bool[,] nodes, int stamp, int u, int v, int c)
        {
            if (Volatile.Read(ref made) != stamp)
                lock (gate)
                    if (made != stamp)
                    {
                        Make(nodes);
                        Volatile.Write(ref made, stamp);
                    }
            if (tin[u] < 0 || tin[v] < 0 || root[u] != root[v]) return false;
            if (tin[c] < 0) return true;
            return Part(u, c) == Part(v, c);
        }

        // The piece u is in once c is taken away: the subtree of one of c's children that nothing of it
        // links above c, or -1 for the rest.
        int Part(int u, int c)
        {
            if (tin[u] <= tin[c] || tin[u] >= end[c]) return -1;
            int cx = c / h, cy = c - cx * h;
            for (int i = 0; i < 8; i++)
            {
                int nx = cx + Pathfind.sqxGrid[i], ny = cy + Pathfind.sqyGrid[i];
                if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                int ch = nx * h + ny;
                if (parent[ch] == c && tin[ch] >= 0 && tin[u] >= tin[ch] && tin[u] < end[ch]) return low[ch] >= tin[c] ? ch : -1;
            }
            return -1;
        }

        [MethodImpl(MethodImplOptions.AggressiveOptimization)]
        void Make(bool[,] nodes)
        {
            w = nodes.GetLength(0);
            h = nodes.GetLength(1);
            int cells = w * h;
            if (tin.Length != cells)
            {
                tin = new int[cells];
                end = new int[cells];
                low = new int[cells];
                parent = new int[cells];
                root = new int[cells];
                stack = new int[cells];
                step = new int[cells];
            }
            var blocked = Flat(nodes);
            Array.Fill(tin, -1);
            int timer = 0;
            for (int r = 0; r < cells; r++)
            {
                if (blocked[r] || tin[r] >= 0) continue;
                int top = 0;
                stack[top++] = r;
                tin[r] = low[r] = timer++;
                parent[r] = -1;
                root[r] = r;
                step[r] = 0;
                while (top > 0)
                {
                    int u = stack[top - 1];
                    int ux = u / h, uy = u - ux * h;
                    bool pushed = false;
                    while (step[u] < 8)
                    {
                        int i = step[u]++;
                        int nx = ux + Pathfind.sqxGrid[i], ny = uy + Pathfind.sqyGrid[i];
                        if ((uint)nx >= (uint)w || (uint)ny >= (uint)h) continue;
                        int v = nx * h + ny;
                        if (blocked[v]) continue;
                        // a diagonal step needs both corners open
                        if ((i & 1) != 0 && (blocked[(ux + Pathfind.sqxGrid[i - 1]) * h + uy + Pathfind.sqyGrid[i - 1]]
                            || blocked[(ux + Pathfind.sqxGrid[i + 1]) * h + uy + Pathfind.sqyGrid[i + 1]])) continue;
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
