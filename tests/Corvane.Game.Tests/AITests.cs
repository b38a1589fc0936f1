using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The computer opponent on small hand-made maps with the real path finder and tower code.</summary>
public class AITests
{
    // Route from the top-left corner to the bottom-right one over an open field.
    static readonly string[] Field =
    {
        "0.........",
        "..........",
        "..........",
        "..........",
        ".........1",
    };

    // A one-cell corridor: no blocker can stay off the route without closing it.
    static readonly string[] Corridor =
    {
        "==========",
        "0........1",
        "==========",
    };

    sealed class Match : IDisposable
    {
        public readonly TowerFixture f;
        public AI ai = null!;

        public Match(string[] rows, int skill, int cash = 100, int towerMax = 100)
        {
            f = new TowerFixture(rows, cash: cash, towerMax: towerMax);
            AI.On = true;
            AI.AISkillLevel = skill;
        }

        public AI Start()
        {
            ai = new GameObject("AI").AddComponent<AI>();
            f.host.Step();
            return ai;
        }

        public List<Towerinfo> Blockers() => Computer().Where(t => t.type == 0).ToList();

        public List<Towerinfo> Computer() => Corvane.Engine.Engine.AllObjects
            .Where(EngineObject.IsAlive).Select(o => o.GetComponent<Towerinfo>()).Where(t => t != null && t.AIOwned).ToList()!;

        public void Dispose()
        {
            AI.On = false;
            AI.AISkillLevel = 0;
            f.Dispose();
        }
    }

    [Theory]
    [InlineData(0, 1f, 1, 1, 100)]
    [InlineData(1, 1f, 4, 3, 100)]
    [InlineData(2, 1f, 10, 7, 100)]
    [InlineData(3, 1.2f, 16, 11, 120)]
    public void SkillScalesIncomeAndSearchDepth(int skill, float factor, int first, int later, int startCash)
    {
        Assert.Equal(factor, AI.IncomeFactor(skill));
        Assert.Equal(first, AI.MaxDepthFor(skill, true));
        Assert.Equal(later, AI.MaxDepthFor(skill, false));
        using var m = new Match(Field, skill, cash: 100);
        var ai = m.Start();
        m.f.host.Step(30);
        // What the towers cost comes back on top of what is left.
        int spent = m.Computer().Sum(t => t.totalCost);
        Assert.Equal(startCash, ai.cash + spent);
    }

    [Fact]
    public void TheSpiralWalksOutFromTheCellAboveRightOfTheRouteStart()
    {
        // Offsets from the route start: the walk begins at (+1, +1) and moves before each test.
        var expected = new (int, int)[]
        {
            (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (0, 1), (1, 1), (1, 0), (1, -1),
            (1, -2), (0, -2), (-1, -2), (-2, -2), (-2, -1), (-2, 0), (-2, 1), (-2, 2), (-1, 2), (0, 2),
        };
        var got = AI.Spiral(20).Select(o => (o.x + 1, o.y + 1)).ToArray();
        Assert.Equal(expected, got);
    }

    [Theory]
    // model ids of each spawn type's first attribute → the preferred slot
    [InlineData(new int[0], 1)]
    [InlineData(new[] { 4, 4, 4, 4, 4 }, 5)]   // 5 − 0.14 × price(slot 1) = 2.2 > 0
    [InlineData(new[] { 4 }, 1)]               // 1 − 2.8 is not above 0
    // slot 2 counts 5 and slot 4 counts 4, but slot 4 is weighed against slot 2's price (10), not its own (30)
    [InlineData(new[] { 7, 7, 7, 7, 0, 0, 0, 0, 0 }, 4)]
    [InlineData(new[] { 99, 99, 99 }, 1)]      // a model id the table lacks counts for nothing
    public void TheMainTowerSlotFollowsTheEnemiesAndWeighsThePriceOfTheSlotPreferredSoFar(int[] models, int slot)
    {
        using var f = new TowerFixture(Field);
        f.g.towercosts = new[] { 5, 20, 10, 12, 30, 12 };
        f.g.towertypesused = Enumerable.Range(0, 6).Select(i => Template.Find("Tower" + i)).ToArray();
        f.g.spawntypeattribute = models.Select(id => new List<WaveType> { ByModel(id) }).ToArray();
        Assert.Equal(slot, AI.PreferredSlot(f.g));
    }

    // A wave type standing for an enemy model id; ids the table lacks stay unknown.
    static WaveType ByModel(int model)
    {
        for (int rank = 0; rank < WaveType.MaxTypes; rank++)
            if (WaveType.waveTypes[rank].ModeliD == model) return new WaveType(rank);
        var stats = new WaveType.WaveStats { ModeliD = model };
        var t = new WaveType(0);
        typeof(WaveType).GetField(nameof(WaveType.stats))!.SetValue(t, stats);
        return t;
    }

    [Fact]
    public void WithoutBonusTilesTheMainTowerTakesTheFirstFreeCellOfTheSpiral()
    {
        using var m = new Match(Field, 0);
        m.Start();
        var main = m.Computer().Single(t => t.type != 0);
        // Route start (0, 4): the walk starts at (1, 5) off the grid; its first step lands on (1, 4).
        Assert.Equal(new Vector2Int(1, 4), main.mainTile);
        Assert.True(main.AIOwned);
        Assert.False(main.isMineBuilt);
        Assert.Equal(0, Towerinfo.towersBuilt);
        Assert.Equal(100, LivesAndCash.Cash); // the player's cash is never the computer's
    }

    [Theory]
    // two bonus cells: (cell, kind, bonus) each; the expected winner
    [InlineData(0, 3, 'd', 2f, 1, 3, 'd', 2f, 1, 3)]     // equal scores: the earlier in the spiral ((1,3) is its 2nd step, (0,3) its 3rd)
    [InlineData(1, 3, 'd', 2f, 0, 3, 'r', 1f, 0, 3)]     // a range tile scores three times its bonus
    [InlineData(1, 3, 'd', 2.9f, 0, 3, 'd', 2.5f, 1, 3)] // bonuses are truncated: 2 against 2
    public void TheMainTowerTakesTheBestBonusCellAndTheEarliestOfEqualScores(int ax, int ay, char ak, float ab, int bx, int by, char bk, float bb, int wx, int wy)
    {
        using var m = new Match(Field, 0);
        Tile Bonus(char k, float b) => new(k == 'd' ? Tile.Type.bonusDamage : Tile.Type.bonusRange, 1, null, b);
        m.f.g.mapTileType[ax, ay] = Bonus(ak, ab);
        m.f.g.mapTileType[bx, by] = Bonus(bk, bb);
        m.Start();
        var main = m.Computer().Single(t => t.type != 0);
        Assert.Equal(new Vector2Int(wx, wy), main.mainTile);
    }

    [Fact]
    public void TheMainTowerPassesOverABonusCellThatWouldCloseTheRoute()
    {
        // the only gap in the wall is the best bonus cell
        using var m = new Match(new[]
        {
            "0.=.......",
            "..=.......",
            "..........",
            "..=.......",
            "..=......1",
        }, 0);
        m.f.g.mapTileType[2, 2] = new Tile(Tile.Type.bonusDamage, 1, null, 9f);
        m.f.g.mapTileType[1, 1] = new Tile(Tile.Type.bonusDamage, 1, null, 2f);
        m.ai = new GameObject("AI").AddComponent<AI>();
        m.ai.crossCheckRouteTests = true;
        m.f.host.Step();
        Assert.Equal(new Vector2Int(1, 1), m.Computer().Single(t => t.type != 0).mainTile);
    }

    [Fact]
    public void TheComputerKeepsItsTowersOnItsOwnHalf()
    {
        using var m = new Match(Field, 3);
        m.f.g.mMapSize = new Vector2Int(5, 5);
        m.f.g.jointareasize = 1;
        // A tempting bonus beyond the main tower's side limit x < 5 − 1.
        m.f.g.mapTileType[4, 3] = new Tile(Tile.Type.bonusDamage, 1, null, 9f);
        m.f.g.mapTileType[2, 2] = new Tile(Tile.Type.bonusDamage, 1, null, 1f);
        m.Start();
        m.f.host.Step(30);
        Assert.Equal(new Vector2Int(2, 2), m.Computer().Single(t => t.type != 0).mainTile);
        // Blockers may enter the middle strip, never beyond it: x < 5 + 1.
        Assert.NotEmpty(m.Blockers());
        Assert.All(m.Blockers(), b => Assert.True(b.mainTile.x < 6));
    }

    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 5)]
    [InlineData(2, 11)]
    public void AMazeHasAtMostOneBlockerPerLevelPlusALeafAndLengthensTheRoute(int skill, int most)
    {
        using var m = new Match(Field, skill, cash: 1000);
        int bare = m.f.pf.lastPathTotalLength;
        m.Start();
        m.f.host.Step(20);
        var order = m.ai.lastOrder!;
        Assert.InRange(order.positions.Count, 1, most);
        Assert.InRange(m.Blockers().Count, 1, most);
        Assert.True(m.f.pf.PathGen());
        Assert.True(m.f.pf.lastPathTotalLength > bare);
        // Every blocker stands on a cell the route now walks around, and the route is open.
        var route = m.f.RouteCells();
        Assert.All(m.Blockers(), b => Assert.DoesNotContain(b.mainTile, route));
    }

    [Fact]
    public void TheSameMapGivesTheSameMaze()
    {
        List<Vector2Int> Maze()
        {
            using var m = new Match(Field, 2, cash: 1000);
            m.Start();
            m.f.host.Step(20);
            return m.Blockers().Select(b => b.mainTile).OrderBy(c => c.x).ThenBy(c => c.y).ToList();
        }
        var first = Maze();
        Assert.NotEmpty(first);
        Assert.Equal(first, Maze());
    }

    [Fact]
    public void ARouteThatNoCellLengthensGetsNoMaze()
    {
        using var m = new Match(Corridor, 2, cash: 1000);
        m.Start();
        m.f.host.Step(10);
        Assert.NotNull(m.ai.lastOrder);
        Assert.Empty(m.ai.lastOrder!.positions);
        Assert.Empty(m.Blockers());
    }

    [Fact]
    public void TheMazeBonusCountsEachLegWithoutItsLastCellAndAddsFiftyOnlyWhenPositive()
    {
        using var m = new Match(Field, 0, cash: 0); // no cash: nothing is placed
        var ai = m.Start();
        Assert.Empty(m.Computer());
        ai.mazeBonus = new int[10, 5];
        Assert.Equal(0, ai.GetMazeBonus());
        var leg = m.f.pf.waypointsGrid[0];
        ai.mazeBonus[leg[^1].x, leg[^1].y] = 7; // the leg's last cell does not count
        Assert.Equal(0, ai.GetMazeBonus());
        ai.mazeBonus[leg[1].x, leg[1].y] = 7;
        Assert.Equal(57, ai.GetMazeBonus());
    }

    [Fact]
    public void AMainTowerAddsSevenOnEveryCellInsideItsReach()
    {
        using var m = new Match(Field, 0);
        var ai = m.Start();
        var main = m.Computer().Single(t => t.type != 0);
        int r = (int)main.GetComponent<TowerWeapon>()!.rangeCollider!.radius;
        Assert.True(r >= 1);
        for (int x = 0; x < 10; x++)
            for (int y = 0; y < 5; y++)
            {
                int dx = x - main.mainTile.x, dy = y - main.mainTile.y;
                bool inside = dx >= -r && dx < r && dy >= -r && dy < r && dx * dx + dy * dy < r * r;
                Assert.Equal(inside ? AI.mazeBonusAmount : 0, ai.mazeBonus[x, y]);
            }
    }

    [Fact]
    public void UpgradesPayTheLevelPricesUntilTheCashRunsShort()
    {
        using var m = new Match(Field, 0, cash: 20);
        var ai = m.Start();
        m.f.host.Step(5);
        var main = ai.placedMainTowers.Single();
        Assert.Equal(0, main.upgradeLevel);
        ai.cash = 5 + 7 + 10 + 3;
        ai.UpgradeUntilStable();
        Assert.Equal(3, main.upgradeLevel);
        Assert.Equal(3, ai.cash);
        Assert.Equal(20 + 22, main.totalCost);
        Assert.Equal(22, main.upgradeCosts);
    }

    [Theory]
    // what stops the wave-end maze: the match ended, an air wave next, the computer's tower limit
    [InlineData("ended")]
    [InlineData("air")]
    [InlineData("limit")]
    public void TheWaveEndMazeIsSkippedWhenTheRulesSaySo(string why)
    {
        using var m = new Match(Field, 1, cash: 20, towerMax: why == "limit" ? 1 : 100);
        var ai = m.Start();
        m.f.host.Step(5);
        int cash = ai.cash, blockers = m.Blockers().Count;
        if (why == "ended") m.f.g.gameEnded = true;
        if (why == "air") m.f.pf.StAir = true;
        AI.WaveEnd();
        m.f.host.Step(10);
        Assert.Equal(blockers, m.Blockers().Count);
        if (why == "ended") Assert.Equal(cash, ai.cash);
        else Assert.True(ai.placedMainTowers.Single().upgradeLevel > 0); // the income still goes into upgrades
        Assert.False(ai.calculating);
    }

    [Fact]
    public void AWaveEndPaysTheComputerItsIncomeAndBuildsOn()
    {
        using var m = new Match(Field, 3, cash: 20);
        var ai = m.Start();
        m.f.host.Step(5);
        m.f.g.wave = 2;
        AI.WaveEnd();
        Assert.True(ai.calculating); // the notice is up for the frame before the plan
        m.f.host.Step(20);
        Assert.False(ai.calculating);
        Assert.Equal(1, ai.wavesPlanned);
        Assert.Equal(3, ai.placedMainTowers[0].upgradeLevel); // 4 + ⌊1.2 × 23⌋ = 31: three levels (22), then a blocker
        Assert.Single(m.Blockers());
        Assert.True(m.f.pf.PathGen());
    }

    [Fact]
    public void ThePlacementTestFromTheGridsSearchesSeesATeleportExitCutOffAndEveryLength()
    {
        // The exit in the bottom-left pocket reaches the start only through the gap in the wall.
        using var f = new TowerFixture(new[]
        {
            "0...#....1",
            "..........",
            "====.=====",
            "..........",
            "..........",
        });
        f.g.teleportpointamount = 1;
        f.g.teleportpoints = new System.Numerics.Vector3[1, 2];
        f.g.teleportpoints[0, 0] = Coord.World(9, 0, 0f, true, false);
        f.g.teleportpoints[0, 1] = Coord.World(0, 0, 0f, true, false);
        f.g.mapgenerating = false; // a match under way: the generator's entry test is not asked
        var ai = new GameObject("AI").AddComponent<AI>();
        ai.PrepareRouteTests(f.pf, f.g);
        var refused = new List<Vector2Int>();
        for (int x = 0; x < f.w; x++)
            for (int y = 0; y < f.h; y++)
            {
                if (!AI.FreeAndBuildable(f.g, x, y, true)) continue;
                bool full = AI.RouteStaysOpen(f.pf, x, y, true);
                int length = f.pf.lastPathCheckLength;
                Assert.Equal(full, ai.RouteStaysOpenPrepared(f.pf, f.g, x, y, true));
                if (full) Assert.Equal(length, f.pf.lastPathCheckLength);
                else refused.Add(new Vector2Int(x, y));
            }
        Assert.Contains(new Vector2Int(4, 2), refused); // the gap: the exit would be cut off
    }

    [Theory]
    // the only way through the wall is a teleport entry; its exit lies beyond a second wall
    [InlineData("0...=..=../....=..=../....T..=../....=..=../....=....1", false)]
    // the same with two-cell blocks: the entry takes the place of the route's last cell
    [InlineData("0...=..=../....=..=../....T..=../....=..=../....=....1", true)]
    // two teleports on a route of three legs
    [InlineData("0..=..=.../...T..=.../...=..=.1./...=..T.../2..=..=...", false)]
    public void TheRouteWalkedForTheBonusIsTheRebuiltOneForEveryBlockedCell(string map, bool small)
    {
        var rows = map.Split('/');
        using var f = new TowerFixture(rows.Select(r => r.Replace('T', '.')).ToArray(), small);
        // teleport i: its entry where the picture has the i-th T, its exit in the top-right or bottom-left corner
        var entries = new List<Vector2Int>();
        for (int r = 0; r < f.h; r++)
            for (int x = 0; x < f.w; x++)
                if (rows[r][x] == 'T') entries.Add(new Vector2Int(x, f.h - 1 - r));
        f.g.teleportpointamount = entries.Count;
        f.g.teleportpoints = new System.Numerics.Vector3[entries.Count, 2];
        for (int i = 0; i < entries.Count; i++)
        {
            f.g.mapTileType[entries[i].x, entries[i].y] = new Tile(Tile.Type.TPin, i, null, 0f);
            f.g.teleportpoints[i, 0] = Coord.World(entries[i].x, entries[i].y, 0f, true, false);
            f.g.teleportpoints[i, 1] = i == 0 ? Coord.World(f.w - 2, f.h - 1, 0f, true, false) : Coord.World(0, 1, 0f, true, false);
        }
        f.g.mapgenerating = false;
        Assert.True(f.pf.PathGen());
        Assert.Equal(entries.Count, f.pf.tpsvisited.Count); // the route takes every teleport
        var ai = new GameObject("AI").AddComponent<AI>();
        ai.mazeBonus = new int[f.w, f.h];
        for (int x = 0; x < f.w; x++)
            for (int y = 0; y < f.h; y++)
                ai.mazeBonus[x, y] = (x * 5 + y * 3) % 4 * 7;
        bool oneCell = AI.OneCellSlot(f.g, 0);
        var grid = (bool[,])f.pf.nodes.Clone();
        var cells = new List<Vector2Int>();
        for (int x = 0; x < f.w; x++)
            for (int y = 0; y < f.h; y++)
                if (AI.FreeAndBuildable(f.g, x, y, oneCell) && !grid[x, y]) cells.Add(new Vector2Int(x, y));
        var expected = cells.Select(c =>
        {
            f.pf.nodes = (bool[,])grid.Clone();
            Coord.BigBlockValueSet(f.pf.nodes, c.x, c.y, true, oneCell);
            return f.pf.RouteGen() ? ai.GetMazeBonus() : 0;
        }).ToList();
        f.pf.nodes = grid;
        Assert.Contains(0, expected);
        Assert.True(expected.Distinct().Count() > 3, string.Join(" ", expected));
        foreach (int threads in new[] { 1, 3 })
        {
            ai.searchThreads = threads;
            var walked = ai.BonusesOfCandidates(f.pf, grid, cells, 0, oneCell);
            Assert.NotNull(walked);
            for (int k = 0; k < cells.Count; k++) Assert.True(expected[k] == walked![k], $"cell {cells[k]} on {threads} threads: {walked[k]} against {expected[k]}");
        }

        // With the grid's fields and each cell's route length, legs that keep off every bonus cell and
        // teleport entry are not searched: one bonus cell at a time, on every free cell in turn.
        ai.PrepareRouteTests(f.pf, f.g);
        var open = cells.Where(c => AI.RouteStaysOpen(f.pf, c.x, c.y, oneCell)).ToList();
        var lengths = open.Select(c => AI.RouteStaysOpen(f.pf, c.x, c.y, oneCell) ? f.pf.lastPathCheckLength : 0).ToList();
        var seen = new HashSet<bool>();
        foreach (var bonusCell in cells)
        {
            Array.Clear(ai.mazeBonus);
            ai.mazeBonus[bonusCell.x, bonusCell.y] = 7;
            ai.PrepareBonusBound(f.g);
            var rebuilt = open.Select(c =>
            {
                f.pf.nodes = (bool[,])grid.Clone();
                Coord.BigBlockValueSet(f.pf.nodes, c.x, c.y, true, oneCell);
                return f.pf.RouteGen() ? ai.GetMazeBonus() : 0;
            }).ToList();
            f.pf.nodes = grid;
            seen.UnionWith(rebuilt.Select(b => b > 0));
            ai.searchThreads = 1 + bonusCell.x % 3;
            var walked = ai.BonusesOfCandidates(f.pf, grid, open, 0, oneCell, 0, lengths);
            Assert.NotNull(walked);
            for (int k = 0; k < open.Count; k++)
                Assert.True(rebuilt[k] == walked![k], $"cell {open[k]}, bonus at {bonusCell}: {walked[k]} against {rebuilt[k]}");
        }
        Assert.Equal(2, seen.Count);
    }

    [Theory]
    // a winding wall with a gap, three legs and an exit behind the wall
    [InlineData("0...#...../.=.=#.==../.=....#.1./.====.=.../......=..2", false, 1)]
    // rocks set corner to corner, so that a blocker beside them closes diagonal steps; two-cell blocks
    [InlineData("0.......#./....#.#.../..#.#...../...#...#../.....#..1./..........", true, 0)]
    // the same with an exit in the walled-off corner and two-cell blocks that can cover a route point
    [InlineData("0...#...../.=.=#.==../.=....#.1./.====.=.../......=..2./..........", true, 1)]
    // a corridor: every blocker on it closes the route
    [InlineData("==========/0........1/==========", false, 0)]
    public void ThePlacementTestFromTheGridsSearchesAnswersAsTheFullTestOnEveryCell(string map, bool small, int exits)
    {
        using var f = new TowerFixture(map.Split('/'), small);
        if (exits > 0)
        {
            f.g.teleportpointamount = 1;
            f.g.teleportpoints = new System.Numerics.Vector3[1, 2];
            f.g.teleportpoints[0, 0] = Coord.World(f.w - 1, 0, 0f, true, false);
            f.g.teleportpoints[0, 1] = Coord.World(1, 0, 0f, true, false);
        }
        f.g.mapgenerating = false;
        var ai = new GameObject("AI").AddComponent<AI>();
        ai.crossCheckRouteTests = true; // the grids' own distances against the search as well
        foreach (bool oneCell in small ? new[] { false, true } : new[] { true })
        {
            var keep = (bool[,])f.pf.nodes.Clone();
            int refused = 0, passed = 0;
            // the grid as it stands, then with passing cells blocked one after another
            for (int round = 0; round < 4; round++)
            {
                ai.PrepareRouteTests(f.pf, f.g);
                Vector2Int? next = null;
                for (int x = 0; x < f.w; x++)
                    for (int y = 0; y < f.h; y++)
                    {
                        if (!AI.FreeAndBuildable(f.g, x, y, oneCell) || f.pf.nodes[x, y]) continue;
                        f.pf.lastPathCheckLength = -1;
                        bool full = AI.RouteStaysOpen(f.pf, x, y, oneCell);
                        int length = f.pf.lastPathCheckLength;
                        f.pf.lastPathCheckLength = -1;
                        Assert.True(full == ai.RouteStaysOpenPrepared(f.pf, f.g, x, y, oneCell), $"cell ({x}, {y}), round {round}");
                        if (full) Assert.Equal(length, f.pf.lastPathCheckLength);
                        if (full) passed++;
                        else refused++;
                        if (full && (x * 7 + y * 3 + round) % 4 == 0) next ??= new Vector2Int(x, y);
                    }
                if (next == null) break;
                Coord.BigBlockValueSet(f.pf.nodes, next.Value.x, next.Value.y, true, oneCell);
            }
            Assert.True(refused > 0 && (passed > 0 || map.StartsWith("=")), $"{passed} passed, {refused} refused");
            f.pf.nodes = keep;
        }
    }
}
