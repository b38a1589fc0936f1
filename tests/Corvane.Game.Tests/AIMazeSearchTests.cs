using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The computer's maze search on generated practice maps at Pro: its placement tests and its choices.</summary>
public class AIMazeSearchTests
{
    sealed class Practice : IDisposable
    {
        public readonly CoreTestEnv env = new();
        public readonly AI ai;
        public readonly Globals g;
        public readonly Pathfind pf;

        public Practice(int seed)
        {
            env.CreateUser();
            MatchMaking.StartAIPractice(4, 3, seed: seed, difficulty: 99);
            env.Host.Step(2);
            ai = AI.SP!;
            g = Globals.SP!;
            pf = Pathfind.SP!;
        }

        public void Dispose()
        {
            AI.On = false;
            env.Dispose();
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void ThePlacementTestFromTheGridsSearchesAnswersAsTheFullTest(int seed)
    {
        using var p = new Practice(seed);
        var (ai, g, pf) = (p.ai, p.g, p.pf);
        Assert.True(g.teleportpointamount > 0, "the map should have teleports");
        bool oneCell = AI.OneCellSlot(g, 0);
        var blocked = new List<Vector2Int>();
        // the grid as it stands, then with route cells blocked one after another, as the search tries them
        for (int round = 0; round < 3; round++)
        {
            Assert.True(pf.RouteGen());
            ai.PrepareRouteTests(pf, g);
            var cells = pf.waypointsGrid.SelectMany(l => l.Take(l.Count - 1)).Distinct()
                .Where(c => AI.FreeAndBuildable(g, c.x, c.y, oneCell)).ToList();
            Assert.NotEmpty(cells);
            Vector2Int? next = null;
            foreach (var c in cells)
            {
                pf.lastPathCheckLength = -1;
                bool full = AI.RouteStaysOpen(pf, c.x, c.y, oneCell);
                int fullLength = pf.lastPathCheckLength;
                pf.lastPathCheckLength = -1;
                bool quick = ai.RouteStaysOpenPrepared(pf, g, c.x, c.y, oneCell);
                Assert.Equal(full, quick);
                if (full) Assert.Equal(fullLength, pf.lastPathCheckLength);
                if (full && next == null && (cells.IndexOf(c) * 7 + round) % 5 == 0) next = c;
            }
            Assert.NotNull(next);
            Coord.BigBlockValueSet(pf.nodes, next.Value.x, next.Value.y, true, oneCell);
            blocked.Add(next.Value);
        }
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(4)]
    public void TheMainTowerWalkChoosesAsWithTheFullTestAndLeavesItsCheckLength(int seed)
    {
        using var p = new Practice(seed);
        var (ai, g, pf) = (p.ai, p.g, p.pf);
        ai.cash = 1_000_000;
        ai.massTower = true;
        ai.crossCheckRouteTests = true; // every answer from the grid's fields against the full test
        int before = ai.placedMainTowers.Count;
        for (int round = 0; round < 3; round++)
        {
            ai.fullSearchTests = true;
            pf.lastPathCheckLength = -1;
            var full = ai.MainTowerCell(g, pf, ai.preferredMainTower);
            int fullLength = pf.lastPathCheckLength;
            ai.fullSearchTests = false;
            pf.lastPathCheckLength = -1;
            Assert.Equal(full, ai.MainTowerCell(g, pf, ai.preferredMainTower));
            Assert.Equal(fullLength, pf.lastPathCheckLength);
            Assert.True(ai.FindOptimalTower());
            p.env.Host.Step(1);
        }
        Assert.Equal(before + 3, ai.placedMainTowers.Count);
    }

    [Theory]
    // the choices the search made before its placement tests were answered from the grid's searches: the
    // first maze, then a later one on the same grid (on seed 2 the later one is shorter and starts elsewhere)
    [InlineData(1, "(32, 67) (40, 66) (39, 64) (31, 66) (32, 64) (30, 62)", null, 2506, 0, 2506)]
    [InlineData(2, "(1, 61) (1, 60) (1, 59) (1, 58) (0, 56) (2, 57) (3, 56) (1, 55) (2, 54) (5, 39) (6, 40) (7, 41) (8, 42)",
        "(1, 60) (1, 59) (1, 58) (0, 56) (2, 57) (3, 56) (1, 55) (2, 54) (5, 39) (6, 40) (7, 41) (8, 42)", 1700, 113, 1674)]
    [InlineData(4, "(21, 25)", null, 848, 0, 848)]
    public void TheSearchKeepsItsChoicesOnTheLargestMaps(int seed, string first, string? later, int length, int bonus, int laterLength)
    {
        using var p = new Practice(seed);
        p.ai.cash = 1_000_000;
        p.ai.massTower = true;
        p.ai.FindOptimalTower();
        p.ai.crossCheckRouteTests = true; // every placement test of the search against the full one
        // the first search on one thread, the later one with its tests spread over several
        foreach (var (isFirst, positions, threads, len) in new[] { (true, first, 1, length), (false, later ?? first, 4, laterLength) })
        {
            p.ai.searchThreads = threads;
            var order = p.ai.SearchMaze(isFirst);
            Assert.Equal(positions, string.Join(" ", order.positions));
            Assert.Equal((len, bonus), (order.mazeLength, order.mazeBonus));
        }
    }
}
