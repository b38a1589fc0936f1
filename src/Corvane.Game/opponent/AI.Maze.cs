using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The computer's maze: a bounded depth search for blockers that lengthen the route, built one per frame.</summary>
public partial class AI
{
    /// <summary>Candidate cells handed out per depth (and, after the first leaf, in all) before the search stops widening.</summary>
    public const int SearchBudget = 120;
    /// <summary>The depth value of leaf calls.</summary>
    public const int LeafDepth = 10000;
    /// <summary>
    /// Placement path tests one maze search may make. The candidate budget alone leaves a search on the
    /// largest maps at minutes of path tests inside one frame; past this count the search stops widening
    /// and keeps the best order found, the same on every machine.
    /// </summary>
    public int searchTestBudget = 1000;
    int searchTests;

    /// <summary>One candidate maze: the cells deepest choice first, the route length reached and its maze bonus.</summary>
    public class BuildOrder
    {
        public List<Vector2Int> positions;
        public int mazeLength;
        public int mazeBonus;
        /// <summary>The bonus was summed on the grid of the level that chose this order, with its cells blocked.</summary>
        public bool bonusSummed;

        public BuildOrder(List<Vector2Int> positions, int mazeLength)
        {
            this.positions = positions;
            this.mazeLength = mazeLength;
        }
    }

    /// <summary>The order the last search chose (tests and the benchmark read it).</summary>
    public BuildOrder? lastOrder { get; private set; }

    /// <summary>Searches a maze and builds it, one blocker per frame.</summary>
    public IEnumerator BuildMaze(bool firstMaze)
    {
        yield return new WaitForSecondsRealtime(0f);
        var order = SearchMaze(firstMaze);
        var g = Globals.SP;
        var pf = Pathfind.SP;
        if (g == null || pf == null) yield break;
        bool oneCell = OneCellSlot(g, 0);
        for (int i = order.positions.Count - 1; i >= 0; i--)
        {
            var c = order.positions[i];
            if (cash < g.towercosts[0] || !FreeAndBuildable(g, c.x, c.y, oneCell) || !RouteStaysOpen(pf, c.x, c.y, oneCell)) continue;
            if (TowerUI.SP?.TowerCreationComputer(0, c.x, c.y) == null) continue;
            cash -= g.towercosts[0];
            // The blocker's own start-up marks it before the next test.
            yield return null;
        }
        pf.PathGen();
    }

    /// <summary>
    /// Runs the search on the private stream and a copy of the blocked grid, and puts both back. The
    /// route is rebuilt afterwards, so the path finder does not keep the last trial's route.
    /// </summary>
    public BuildOrder SearchMaze(bool firstMaze)
    {
        var pf = Pathfind.SP!;
        maxDepth = MaxDepthFor(AISkillLevel, firstMaze);
        pf.lastPathCheckLength = 0;
        calcAmount = 0;
        calcAmountDepth = -1;
        searchTests = 0;
        RandomPlus.StartState(ref RNGState);
        var keep = (bool[,])pf.nodes.Clone();
        BuildOrder order;
        ForgetPreparedTests();
        PrepareBonusBound(Globals.SP!);
        int lengthBefore = pf.lastPathTotalLength;
        if (trialCells.Length < maxDepth + 1) trialCells = new Vector2Int[maxDepth + 1];
        routeInSearch = true;
        try
        {
            order = MazeDepthSearch(0);
        }
        finally
        {
            routeInSearch = false;
            pf.nodes = keep;
            RandomPlus.EndState(ref RNGState);
        }
        // The grid is the one from before the search again, so is the route: compared with that, it has not
        // changed (whichever trial route the search happened to build last).
        pf.lastPathTotalLength = lengthBefore;
        pf.PathGen();
        lastOrder = order;
        return order;
    }

    /// <summary>The search of one level: each candidate is tried with the deeper search below it.</summary>
    public BuildOrder MazeDepthSearch(int depth)
    {
        var pf = Pathfind.SP!;
        var g = Globals.SP!;
        routeDepth = depth;
        if (depth < maxDepth && calcAmount < SearchBudget && searchTests < searchTestBudget)
        {
            var lengths = new List<int>();
            var candidates = GetBestMazePos(depth, lengths);
            int len = pf.lastPathCheckLength;
            if (candidates.Count == 0) return new BuildOrder(new List<Vector2Int>(), len);
            var grid = (bool[,])pf.nodes.Clone();
            bool oneCell = OneCellSlot(g, 0);
            BuildOrder? best = null;
            int[]? walkedBonuses = null;
            int walkedFrom = 0;
            for (int j = 0; j < candidates.Count; j++)
            {
                var c = candidates[j];
                // With the test budget spent every candidate left only needs its route's bonus: all at once, side by side.
                if (walkedBonuses == null && searchTests >= searchTestBudget && bonusAnywhere && !fullSearchTests)
                {
                    walkedFrom = j;
                    walkedBonuses = BonusesOfCandidates(pf, grid, candidates, j, oneCell, depth, lengths) ?? Array.Empty<int>();
                }
                if (depth < trialCells.Length) trialCells[depth] = c;
                var trial = (bool[,])grid.Clone();
                Coord.BigBlockValueSet(trial, c.x, c.y, true, oneCell);
                pf.nodes = trial;
                pf.lastPathCheckLength = len;
                // With the test budget spent the levels below test no cell, so they never read the route.
                if (searchTests < searchTestBudget || fullSearchTests) pf.RouteGen();
                var o = MazeDepthSearch(depth + 1);
                // The bonus is summed over this order's own route: the deeper levels have left theirs behind.
                int walked = walkedBonuses != null && j - walkedFrom < walkedBonuses.Length && o.positions.Count == 0 ? walkedBonuses[j - walkedFrom] : -1;
                o.mazeBonus = walked >= 0 && !crossCheckRouteTests ? walked : OrderBonus(pf, trial, o);
                if (walked >= 0 && o.mazeBonus != walked)
                    throw new InvalidOperationException($"maze bonus {walked} walked against {o.mazeBonus} summed");
                if (best == null || best.mazeLength + best.mazeBonus < o.mazeLength + o.mazeBonus)
                {
                    o.positions.Add(c);
                    best = o;
                }
            }
            best!.bonusSummed = true;
            return best;
        }
        var leaf = GetBestMazePos(LeafDepth);
        return new BuildOrder(leaf, pf.lastPathCheckLength);
    }

    // Some cell is in reach of a main tower: without one every route's bonus is 0.
    bool bonusAnywhere;

    // The maze bonus along the route with the order's cells blocked on the level's grid.
    int OrderBonus(Pathfind pf, bool[,] levelGrid, BuildOrder o)
    {
        if (!bonusAnywhere && !fullSearchTests) return 0;
        // The level below chose this order on this same grid with the same cells blocked.
        if (o.bonusSummed && !fullSearchTests && !crossCheckRouteTests) return o.mazeBonus;
        var g = Globals.SP!;
        bool oneCell = OneCellSlot(g, 0);
        var grid = (bool[,])levelGrid.Clone();
        foreach (var p in o.positions) Coord.BigBlockValueSet(grid, p.x, p.y, true, oneCell);
        pf.nodes = grid;
        int keep = pf.lastPathCheckLength;
        int bonus = pf.RouteGen() ? GetMazeBonus() : 0;
        pf.lastPathCheckLength = keep;
        pf.nodes = levelGrid;
        if (o.bonusSummed && !fullSearchTests && bonus != o.mazeBonus)
            throw new InvalidOperationException($"maze bonus {o.mazeBonus} taken over against {bonus} summed");
        return bonus;
    }

    /// <summary>The candidate cells of one search level, with the path finder's check length left at the best found.</summary>
    public List<Vector2Int> GetBestMazePos(int depth, List<int>? lengths = null)
    {
        var pf = Pathfind.SP!;
        var g = Globals.SP!;
        if (calcAmountDepth != depth && calcAmountDepth != LeafDepth)
        {
            calcAmount = 0;
            calcAmountDepth = depth;
        }
        int t = depth == LeafDepth || depth > 3 ? 1 : depth >= 2 ? 2 : 5;
        int entry = pf.lastPathCheckLength, best = entry;
        bool oneCell = OneCellSlot(g, 0);
        var cells = new List<(Vector2Int cell, int length)>();
        ForgetRouteTests();
        // The cells to test first: which they are depends on the grid alone, not on any answer.
        levelCells.Clear();
        foreach (var leg in pf.waypointsGrid)
        {
            for (int i = 0; i < leg.Count - 1; i++)
            {
                var c = leg[i];
                if (DuelAI && c.x >= g.mMapSize.x + g.jointareasize) continue;
                if (g.smallBlocksEnabled && c.y + 1 >= g.mapSize.y) continue;
                if (!FreeAndBuildable(g, c.x, c.y, oneCell)) continue;
                if (searchTests++ >= searchTestBudget) break;
                levelCells.Add(c);
            }
        }
        if (levelCells.Count > 0 && !fullSearchTests) PrepareRouteTests(pf, g);
        TestLevelCells(pf, g, oneCell, entry, t);
        for (int k = 0; k < levelCells.Count; k++)
        {
            int length = levelAnswers[k];
            if (length == QuickFail || length == QuickOut) continue;
            best = Math.Max(best, length);
            if (length > best - t && length > entry) cells.Add((levelCells[k], length));
        }

        if (depth > maxDepth - 2)
        {
            int last = cells.FindLastIndex(e => e.length == best);
            cells = last >= 0 ? new List<(Vector2Int, int)> { cells[last] } : new List<(Vector2Int, int)>();
        }
        else cells.RemoveAll(e => e.length < best - t);

        int count = calcAmount + cells.Count;
        for (int i = cells.Count - 1; i >= 0; i--)
        {
            bool drop = count switch
            {
                >= 21 and <= 39 => EngineRandom.Range(0, 4) == 0,
                >= 41 and <= 69 => EngineRandom.Range(0, 2) == 0,
                >= 71 => EngineRandom.Range(0, 5) != 0,
                _ => false,
            };
            if (drop) cells.RemoveAt(i);
        }
        calcAmount += cells.Count;
        pf.lastPathCheckLength = best;
        lengths?.AddRange(cells.Select(e => e.length));
        return cells.Select(e => e.cell).ToList();
    }

    /// <summary>The maze bonus of the path finder's current route: each leg without its last cell, +50 when positive.</summary>
    public int GetMazeBonus()
    {
        var pf = Pathfind.SP!;
        int sum = 0;
        foreach (var leg in pf.waypointsGrid)
            for (int i = 0; i < leg.Count - 1; i++)
            {
                var c = leg[i];
                if (c.x >= 0 && c.y >= 0 && c.x < mazeBonus.GetLength(0) && c.y < mazeBonus.GetLength(1)) sum += mazeBonus[c.x, c.y];
            }
        return sum > 0 ? sum + 50 : sum;
    }
}
