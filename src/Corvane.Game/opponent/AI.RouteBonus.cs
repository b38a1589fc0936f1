using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The maze bonus of many trial grids at once. Once the search's test budget is spent, every candidate left
/// on a level only needs the bonus of the route with it blocked, and those routes do not depend on each
/// other: each is rebuilt on a search of its own (the path finder's search, on a private copy of its
/// arrays), several side by side. The route's cells are walked as the route rebuild walks them (legs,
/// teleport entries and the way on from their exits), so the bonus is the one the rebuild gives.
/// </summary>
public partial class AI
{
    /// <summary>What a route walk reads of the match, taken on the main thread before the walks start.</summary>
    sealed class RouteWalkMap
    {
        public Vector2Int[] points = Array.Empty<Vector2Int>(), exits = Array.Empty<Vector2Int>();
        public Tile?[,] tiles = new Tile?[0, 0];
        public GameObject?[,] towers = new GameObject?[0, 0];
        public bool small;
    }

    /// <summary>One search of a route walk: the cells from its border cell back along the parents.</summary>
    sealed class WalkSearch
    {
        public bool found;
        // the parent chain from the border cell: each cell stepped to, up to the search's start cell
        public readonly List<Vector2Int> chain = new();
    }

    /// <summary>A worker's search, grid, and the lists its walks fill.</summary>
    sealed class BonusWorker
    {
        public Pathfind search = null!;
        public bool[,] grid = new bool[0, 0];
        public readonly List<int> visited = new();
        public readonly List<Vector2Int> leg = new();
        // the searches of a walk, one per teleport taken on the way (a walk goes on along the last)
        public readonly List<WalkSearch> searches = new();
    }

    BonusWorker[] bonusWorkers = Array.Empty<BonusWorker>();

    /// <summary>
    /// The map as a route walk reads it, or null where the walk cannot stand in for the rebuild: the route
    /// would be an air route, the map has passages, or the path finder's sizes do not match the map.
    /// </summary>
    RouteWalkMap? WalkMap(Pathfind pf, Globals g)
    {
        var mode = g.waveon ? WaveInfo.PathOverWrite.inactive : WaveInfo.pathOverWrite;
        bool air = mode == WaveInfo.PathOverWrite.showAir || (mode == WaveInfo.PathOverWrite.inactive && pf.StAir);
        if (air || pf.underPasses.Count > 0 || g.spawnpoints == null || g.spawnpoints.Length < 2) return null;
        if (pf.nodes.GetLength(0) != pf.sizex || pf.nodes.GetLength(1) != pf.sizey || pf.waypointsGrid.Length != g.spawnpoints.Length - 1) return null;
        if (mazeBonus.GetLength(0) != pf.sizex || mazeBonus.GetLength(1) != pf.sizey) return null;
        if (g.mapTileType.GetLength(0) != pf.sizex || g.mapTileType.GetLength(1) != pf.sizey || g.towers.GetLength(0) != pf.sizex || g.towers.GetLength(1) != pf.sizey) return null;
        foreach (var t in g.mapTileType)
            if (t?.type == Tile.Type.universalTP) return null;
        var m = new RouteWalkMap
        {
            points = g.spawnpoints.Select(Cell).ToArray(),
            exits = Enumerable.Range(0, g.teleportpointamount).Select(i => Cell(g.teleportpoints[i, 1])).ToArray(),
            tiles = g.mapTileType,
            towers = g.towers,
            small = g.smallBlocksEnabled,
        };
        foreach (var p in m.points)
            if ((uint)p.x >= (uint)pf.sizex || (uint)p.y >= (uint)pf.sizey) return null;
        return m;
    }

    BonusWorker[] BonusWorkers(Pathfind pf, int k)
    {
        if (bonusWorkers.Length < k || bonusWorkers[0].search.sizex != pf.sizex || bonusWorkers[0].search.sizey != pf.sizey)
        {
            bonusWorkers = new BonusWorker[k];
            for (int i = 0; i < k; i++)
            {
                var w = bonusWorkers[i] = new BonusWorker { search = new Pathfind(), grid = new bool[pf.sizex, pf.sizey] };
                w.search.Initpath(false);
                w.search.nodes = w.grid;
            }
        }
        return bonusWorkers;
    }

    /// <summary>
    /// The bonus of the route on <paramref name="grid"/> with each of <paramref name="cells"/> from
    /// <paramref name="from"/> on blocked in turn (-1 where the walk cannot tell), or null where the walks
    /// cannot stand in for the rebuild.
    /// </summary>
    internal int[]? BonusesOfCandidates(Pathfind pf, bool[,] grid, List<Vector2Int> cells, int from, bool oneCell, int depth = -1, List<int>? lengths = null)
    {
        int n = cells.Count - from;
        if (n <= 0 || fullSearchTests) return null;
        var map = WalkMap(pf, Globals.SP!);
        if (map == null) return null;
        int k = Math.Clamp(Math.Min(searchThreads, n), 1, 64);
        var workers = BonusWorkers(pf, k);
        var bonuses = new int[n];
        bool oneFoot = oneCell || !Globals.SP!.smallBlocksEnabled;
        void One(BonusWorker w, int i)
        {
            var c = cells[from + i];
            Array.Copy(grid, w.grid, grid.Length);
            Coord.BigBlockValueSet(w.grid, c.x, c.y, true, oneCell);
            // legs shown to keep off every bonus cell and teleport entry need no search
            Span<bool> missed = stackalloc bool[map.points.Length];
            if (lengths != null) LegsMissingBonus(pf, depth, c, lengths[from + i], oneFoot, missed);
            bonuses[i] = WalkedBonus(w, map, missed);
        }
        SideBySide.Run(n, workers, k, One);
        return bonuses;
    }

    /// <summary>
    /// The route rebuild's cells walked on the worker's grid, and the maze bonus over them as
    /// <see cref="GetMazeBonus"/> sums it (0 when a leg has no route, as when the rebuild fails).
    /// </summary>
    int WalkedBonus(BonusWorker wk, RouteWalkMap map, ReadOnlySpan<bool> missed = default)
    {
        wk.visited.Clear();
        var leg = wk.leg;
        int w = mazeBonus.GetLength(0), h = mazeBonus.GetLength(1);
        int sum = 0, legs = map.points.Length - 1;
        for (int i = 0; i < legs; i++)
        {
            if (i < missed.Length && missed[i]) continue;
            var s = map.points[i + 1];
            var f = map.points[i];
            var r = Search(wk, s, f, 0);
            if (!r.found) return 0;
            leg.Clear();
            leg.Add(f);
            if (!WalkLeg(wk, map, r, i, s, 0)) return -1;
            for (int j = 0; j < leg.Count - 1; j++)
            {
                var c = leg[j];
                if (c.x >= 0 && c.y >= 0 && c.x < w && c.y < h) sum += mazeBonus[c.x, c.y];
            }
        }
        return sum > 0 ? sum + 50 : sum;
    }

    // The ground search from s to f on the worker's grid, with its parent chain.
    static WalkSearch Search(BonusWorker wk, Vector2Int s, Vector2Int f, int depth)
    {
        var pf = wk.search;
        pf.PathCalculate(s.x, s.y, f.x, f.y);
        while (wk.searches.Count <= depth) wk.searches.Add(new WalkSearch());
        var r = wk.searches[depth];
        r.found = pf.found;
        r.chain.Clear();
        if (!pf.found) return r;
        int cx = pf.borderx, cy = pf.bordery;
        if (cx == s.x && cy == s.y) return r;
        for (int steps = pf.sizex * pf.sizey; steps > 0; steps--)
        {
            int px = pf.parentx[cx, cy], py = pf.parenty[cx, cy];
            cx = px;
            cy = py;
            r.chain.Add(new Vector2Int(cx, cy));
            if (cx == s.x && cy == s.y) break;
        }
        return r;
    }

    // The rebuild's walk of one leg along a search's chain back to the leg's end, teleports taken.
    static bool WalkLeg(BonusWorker wk, RouteWalkMap map, WalkSearch r, int i, Vector2Int s, int depth)
    {
        bool lastLeg = i == map.points.Length - 2;
        var leg = wk.leg;
        foreach (var cell in r.chain)
        {
            int cx = cell.x, cy = cell.y;
            if (cx == s.x && cy == s.y)
            {
                if (lastLeg) leg.Add(s);
                return true;
            }
            var t = map.tiles[cx, cy];
            if (t != null && t.type == Tile.Type.TPin && !wk.visited.Contains(t.typeId) && (depth > 0 || map.towers[cx, cy] == null))
            {
                if ((uint)t.typeId >= (uint)map.exits.Length) return false;
                // the entry takes the place of the last cell on small-block maps, as in the rebuild
                if (!map.small || leg.Count == 1) leg.Add(default);
                leg[^1] = new Vector2Int(cx, cy);
                wk.visited.Add(t.typeId);
                var exit = map.exits[t.typeId];
                var on = Search(wk, s, exit, depth + 1);
                leg.Add(exit);
                return !on.found || WalkLeg(wk, map, on, i, s, depth + 1);
            }
            leg.Add(new Vector2Int(cx, cy));
        }
        return true;
    }
}
