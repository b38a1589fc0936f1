/*
 * Tests the path finder on small grids drawn as text. MapsGridFixture turns the rows into a map,
 * and the tests then either build the whole route with PathGen, run a single search, or ask
 * whether a tower may be placed. Lengths are compared with ones worked out separately by the
 * fixture, and random searches are compared array by array with MapsPathReference. The path finder
 * keeps its grid, parents and lengths between calls, so many tests also check what a call leaves
 * behind, above all that a placement test puts the grid back.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// In the drawn grids # is blocked, digits are the route points in order, E and X are a teleport's
/// entry and exit, a and b the ends of a passage, and $ a cash spot. The last row is y = 0, so in a
/// grid of five rows the top one is y = 4.
/// </summary>
public class MapsPathTests
{
    // A hand-made maze with five route points; 0 is the start, 4 the finish.
    static readonly string[] Maze =
    {
        "..........#.......",
        ".####.###.#.#####.",
        ".#..1...#.#.#...#.",
        ".#.####.#...#.#.#.",
        ".#....#.#####.#.#.",
        ".####.#.......#.#.",
        "0...#.#######.#.2.",
        "###.#.........#...",
        "..#.#########.####",
        "3.#...........#..4",
        "..#####.#####...#.",
        "........#.........",
    };

    /// <summary>
    /// Needs a successful PathGen whose route has no teleport or passage, because a jump would fail
    /// the check for neighbouring cells. With ground set, the cells after the first in each leg
    /// must also be unblocked; a leg's own start is not checked.
    /// </summary>
    static void AssertWalkable(MapsGridFixture m, bool ground)
    {
        var pf = m.pf;
        for (int leg = 0; leg < pf.CPwayamount; leg++)
        {
            var cells = pf.waypointsGrid[leg];
            Assert.Equal(m.CellOf(m.g.spawnpoints[leg]), (cells[0].x, cells[0].y));
            for (int j = 1; j < cells.Count; j++)
            {
                Assert.True(Math.Abs(cells[j].x - cells[j - 1].x) <= 1 && Math.Abs(cells[j].y - cells[j - 1].y) <= 1, $"leg {leg} step {j}");
                if (ground) Assert.False(pf.nodes[cells[j].x, cells[j].y]);
            }
            // Both lists describe the same leg, one as cells and one as world positions, so they
            // must stay equally long.
            Assert.Equal(cells.Count, pf.waypoints[leg].Count);
        }
        // only the last leg ends on its end point
        var last = pf.waypointsGrid[pf.CPwayamount - 1];
        Assert.Equal(m.CellOf(m.g.spawnpoints[^1]), (last[^1].x, last[^1].y));
    }

    [Fact]
    public void RouteThroughEveryRoutePointIsAShortestRoute()
    {
        var m = new MapsGridFixture(Maze);
        Assert.Equal(5, m.g.spawnpoints.Length);
        Assert.True(m.pf.PathGen());
        int reference = m.ShortestRoute(m.pf.nodes);
        // Rules out a reference that found nothing, which could otherwise agree with an empty
        // result.
        Assert.True(reference > 0);
        Assert.Equal(reference, m.pf.lastPathTotalLength);
        AssertWalkable(m, true);
        // Five route points give four legs, and without jumps each leg is drawn as one piece.
        Assert.Equal(4, m.pf.waypointsPathLine.Count);
        Assert.All(m.pf.waypointsPathLine, piece => Assert.Equal(-0.05f, piece[1].Z));

        // the same grid always gives the same route
        var first = m.pf.waypoints.Select(l => l.ToArray()).ToArray();
        // The first route was copied into arrays beforehand, so this second run cannot alter what
        // it is compared with.
        Assert.True(m.pf.PathGen());
        Assert.Equal(first, m.pf.waypoints.Select(l => l.ToArray()).ToArray());
    }

    [Fact]
    public void SmallBlockLegsWalkSingleCellCentresAfterTheFirstStep()
    {
        var m = new MapsGridFixture(new[]
        {
            "0.....1.....2",
        }, small: true);
        Assert.True(m.pf.PathGen());
        var leg0 = m.pf.waypoints[0];
        Assert.Equal(Coord.World(0, 0, 0f, true, false).XY(), leg0[0]);
        Assert.Equal(Coord.World(1, 0, 0f, true, false).XY(), leg0[1]); // first path cell: big-block centre
        Assert.Equal(Coord.World(2, 0, 0f, true, true).XY(), leg0[2]);
        // Route points stand at x = 0, 6 and 12, so leg 0 holds the cells 0 to 5.
        Assert.Equal(6, leg0.Count); // ends before route point 1, which opens leg 1
        var leg1 = m.pf.waypoints[1];
        Assert.Equal(Coord.World(6, 0, 0f, true, false).XY(), leg1[0]);
        // Leg 1 already uses a single-cell centre for its second waypoint, where leg 0 still has a
        // big-block centre.
        Assert.Equal(Coord.World(7, 0, 0f, true, true).XY(), leg1[1]);
        Assert.Equal(Coord.World(12, 0, 0f, true, false).XY(), leg1[^1]);
        // Each leg is six straight steps of 10, however the waypoints are centred.
        Assert.Equal(60 + 60, m.pf.lastPathTotalLength);

        // two route points on one cell: that leg holds one waypoint, the search's step there and back counts
        m.g.spawnpoints = new[] { m.g.spawnpoints[0], m.g.spawnpoints[0], m.g.spawnpoints[1] };
        Assert.True(m.pf.PathGen());
        Assert.Equal(new[] { Coord.World(0, 0, 0f, true, false).XY() }, m.pf.waypoints[0]);
        Assert.Equal(20 + 60, m.pf.lastPathTotalLength);
    }

    /// <summary>
    /// Runs 40 random grids with six searches each on one path finder and one reference, so
    /// anything left over from an earlier search would show up as a difference. The seed is fixed,
    /// which makes a failure repeatable.
    /// </summary>
    [Fact]
    public void SearchMatchesThePlainReferenceStepForStep()
    {
        var rng = new Random(7);
        int foundCount = 0, searches = 0;
        for (int round = 0; round < 40; round++)
        {
            int w = rng.Next(6, 40), h = rng.Next(6, 40);
            var rows = new string[h];
            for (int r = 0; r < h; r++)
                rows[r] = new string(Enumerable.Range(0, w).Select(_ => rng.NextDouble() < 0.3 ? '#' : '.').ToArray());
            var m = new MapsGridFixture(rows);
            var pf = m.pf;
            var passages = new List<(int x, int y)>();
            // Odd rounds get up to five passages, even rounds none, so that plain searches are
            // covered as well.
            if (round % 2 == 1)
                for (int k = 0; k < 5; k++)
                {
                    int x = rng.Next(w), y = rng.Next(h);
                    // A cell drawn twice is skipped, which keeps both passage lists equal. Their
                    // order matters too, because the reference tries the exits in list order.
                    if (pf.underPass[x, y]) continue;
                    pf.underPass[x, y] = true;
                    pf.underPasses.Add(new Vector2Int(x, y));
                    passages.Add((x, y));
                }
            var reference = new MapsPathReference(pf.nodes, pf.underPass, passages);
            for (int s = 0; s < 6; s++)
            {
                // Start and finish are taken without looking at the grid, so they may be blocked
                // or even be the same cell.
                int sx = rng.Next(w), sy = rng.Next(h), fx = rng.Next(w), fy = rng.Next(h);
                // The last of the six searches flies.
                bool air = s == 5;
                // The reference adds up its total over the searches, so the path finder starts
                // from the same sum and the later comparison shows just what this search added.
                pf.lastPathTotalLength = reference.total;
                if (air) pf.PathcalculateAir(sx, sy, fx, fy); else pf.PathCalculate(sx, sy, fx, fy);
                reference.Search(sx, sy, fx, fy, air);
                Assert.Equal(reference.found, pf.found);
                // Compared after failed searches too, where the values are the last neighbour
                // looked at.
                Assert.Equal((reference.bx, reference.by), (pf.borderx, pf.bordery));
                Assert.Equal(reference.total, pf.lastPathTotalLength);
                // The costs and parents of the whole grid are compared, not only those on the
                // route, so a different order of expansion is caught even where the route's length
                // agrees.
                Assert.Equal(reference.G, pf.Gcost);
                Assert.Equal(reference.px, pf.parentx);
                Assert.Equal(reference.py, pf.parenty);
                Assert.Equal(reference.closed, pf.closednodes);
                searches++;
                if (pf.found) foundCount++;
            }
        }
        // With 240 searches this asks for 60 to 230 found routes.
        Assert.InRange(foundCount, searches / 4, searches - 10); // both outcomes well covered
    }

    [Fact]
    public void SearchEdgeCases()
    {
        var m = new MapsGridFixture(new[]
        {
            ".....",
            ".#...",
            "..#..",
            ".....",
        });
        var pf = m.pf;
        // finish (2, 2) lies diagonally from (1, 1) with (2, 1) blocked: not entered from there
        pf.PathCalculate(1, 0, 2, 2);
        // Both cells beside that diagonal, (2, 1) and (1, 2), are blocked, and one would be enough
        // to forbid the step. The route has to come round the right side and enter from another
        // cell.
        Assert.True(pf.found);
        Assert.NotEqual((1, 1), (pf.parentx[2, 2], pf.parenty[2, 2]));

        // a blocked start still starts, a blocked finish is still reached
        pf.lastPathTotalLength = 0;
        pf.PathCalculate(1, 2, 2, 1);
        Assert.True(pf.found);
        // The two blocked cells touch diagonally and the cells beside that step, (1, 1) and (2,
        // 2), are open, so a single step of 14 joins them.
        Assert.Equal(MapsGridFixture.ShortestGround(pf.nodes, (1, 2), (2, 1)), pf.lastPathTotalLength);

        // start and finish on one cell: found at the first expanded neighbour, there and back
        pf.lastPathTotalLength = 0;
        pf.PathCalculate(4, 0, 4, 0);
        Assert.True(pf.found);
        // The finish is looked for among the neighbours of an expanded cell, not on the cell
        // itself, so the search steps off for 10 and returns for 10 instead of giving 0.
        Assert.Equal(20, pf.lastPathTotalLength);
        Assert.Equal((4, 0), (pf.borderx, pf.bordery));

        // no route: found stays false and the length is untouched
        var walled = new MapsGridFixture(new[] { "..#..", "..#..", "..#.." });
        // Starting from 5 tells an untouched length apart from one reset to 0.
        walled.pf.lastPathTotalLength = 5;
        walled.pf.PathCalculate(0, 0, 4, 0);
        Assert.False(walled.pf.found);
        Assert.Equal(5, walled.pf.lastPathTotalLength);
    }

    /// <summary>
    /// The wall in column 3 has its only gap at (3, 1), so blocking that cell cuts the route from
    /// (0, 3) to (7, 0). The cases below block it as the candidate itself, as its mirror and as a
    /// selected tower.
    /// </summary>
    [Fact]
    public void PlacementThatClosesTheRouteIsRefusedAndTheGridIsUnchanged()
    {
        var m = new MapsGridFixture(new[]
        {
            "0..#....",
            "...#....",
            "........",
            "...#...1",
        });
        var pf = m.pf;
        Assert.True(pf.PathGen());
        int length = pf.lastPathTotalLength;
        var before = m.NodesCopy();
        // An odd value to recognise: a refused test must leave the last check length as it was.
        pf.lastPathCheckLength = -7;

        Assert.False(pf.PathPossibleCP(3, 1, true, false, Pathfind.NoMirror, false));
        Assert.Equal(before, pf.nodes);
        Assert.Equal(length, pf.lastPathTotalLength);
        Assert.Equal(-7, pf.lastPathCheckLength);
        // The teleport test answers a separate question, so it passes here on the very cell that
        // the route test refuses.
        Assert.True(pf.PathPossibleTP(3, 1, true, false, Pathfind.NoMirror, false)); // no teleports

        // a route point's own cell is refused at once
        Assert.False(pf.PathPossibleCP(0, 3, true, false, Pathfind.NoMirror, false));

        // a passing candidate: the test's length is the route with the candidate blocked
        Assert.True(pf.PathPossibleCP(5, 2, true, false, Pathfind.NoMirror, false));
        Assert.Equal(before, pf.nodes);
        Assert.Equal(length, pf.lastPathTotalLength);
        // The candidate is blocked in a copy, because the path finder's own grid must already be
        // back to its old state.
        var withCandidate = m.NodesCopy();
        withCandidate[5, 2] = true;
        Assert.Equal(m.ShortestRoute(withCandidate), pf.lastPathCheckLength);

        // the mirror footprint is blocked together with the candidate
        Assert.True(pf.PathPossibleCP(6, 1, true, false, Pathfind.NoMirror, false));
        Assert.False(pf.PathPossibleCP(6, 1, true, false, 3, false)); // the mirror at (3, 1) closes the gap
        Assert.Equal(before, pf.nodes);

        // with the selection the selected towers' footprints are blocked too
        var uiObj = new GameObject("TowerUI");
        // Builds a selection by hand, holding one tower that stands on the gap at (3, 1).
        uiObj.SetActive(false);
        TowerUI.SP = uiObj.AddComponent<TowerUI>();
        var selected = uiObj.AddComponent<Towerinfo>();
        selected.mainTile = new Vector2Int(3, 1);
        TowerUI.SP.selectedHighlightsTowers.Add(selected);
        // This call and the next differ only in the fourth argument, which brings in the
        // selection; (6, 1) alone leaves the gap open.
        Assert.True(pf.PathPossibleCP(6, 1, true, false, Pathfind.NoMirror, false));
        Assert.False(pf.PathPossibleCP(6, 1, true, true, Pathfind.NoMirror, false));
        Assert.Equal(before, pf.nodes);
        // SP is static, so a selection left here would reach tests that run later.
        TowerUI.SP = null;

        // with flashing wanted the whole route is still tested, and the answer stays no
        Assert.False(pf.PathPossibleCP(3, 1, true, false, Pathfind.NoMirror, true));
        Assert.Equal(before, pf.nodes);
        // Testing the whole route for flashing must not overwrite the length of the real one.
        Assert.Equal(length, pf.lastPathTotalLength);
    }

    /// <summary>
    /// The way past the walls in columns 4 and 5 is two cells high, y = 2 and y = 3. A single cell
    /// at (4, 2) leaves the upper row open, while a big footprint also takes (5, 2), (4, 3) and (5,
    /// 3) and closes it.
    /// </summary>
    [Fact]
    public void BigFootprintBlocksFourCellsOnlyInSmallBlocks()
    {
        string[] rows =
        {
            "0...##....",
            "....##....",
            "..........",
            "..........",
            "....##...1",
            "....##....",
        };
        var small = new MapsGridFixture(rows, small: true);
        Assert.True(small.pf.PathPossibleCP(4, 2, true, false, Pathfind.NoMirror, false));
        Assert.False(small.pf.PathPossibleCP(4, 2, false, false, Pathfind.NoMirror, false));
        // The far corner of the big footprint must be released again after the refusal.
        Assert.False(small.pf.nodes[5, 3]);

        var normal = new MapsGridFixture(rows);
        // Without small blocks the same call blocks just (4, 2), so the route still passes.
        Assert.True(normal.pf.PathPossibleCP(4, 2, false, false, Pathfind.NoMirror, false));
    }

    /// <summary>
    /// The entry lies on the straight way along the top row, and the exit at (0, 0) is below the
    /// wall, level with the finish.
    /// </summary>
    [Fact]
    public void RouteTakesATeleportOnItsWayAndCountsTheLegInFull()
    {
        var m = new MapsGridFixture(new[]
        {
            "0.E.......",
            "..........",
            "######.###",
            "..........",
            "X........1",
        });
        var pf = m.pf;
        Assert.True(pf.PathGen());
        Assert.Equal(new[] { 0 }, pf.tpsvisited);
        var entry = m.g.teleportpoints[0, 0];
        Assert.Equal(new Vector3(entry.X, entry.Y, 0f), Assert.Single(pf.tpEntryPoints));

        var leg = pf.waypoints[0];
        int at = leg.IndexOf(new Vector2(entry.X, entry.Y));
        // The entry may not be the leg's first waypoint, which is the route point; the exit must
        // follow it directly, with no walked cells between.
        Assert.True(at > 0);
        var exit = m.g.teleportpoints[0, 1];
        Assert.Equal(new Vector2(exit.X, exit.Y), leg[at + 1]);
        Assert.Equal(m.CellOf(m.g.spawnpoints[1]), (pf.waypointsGrid[0][^1].x, pf.waypointsGrid[0][^1].y));
        Assert.Equal(new[] { 1 }, pf.pathLineTP);

        int full = MapsGridFixture.ShortestGround(pf.nodes, m.CellOf(m.g.spawnpoints[0]), m.CellOf(m.g.spawnpoints[1]));
        int onward = MapsGridFixture.ShortestGround(pf.nodes, m.CellOf(exit), m.CellOf(m.g.spawnpoints[1]));
        // The walk from start to finish through the gap at (6, 2) is 118 and the way on from the
        // exit is 90, so the total is 208 although the walk is left at the entry.
        Assert.Equal(full + onward, pf.lastPathTotalLength);

        Assert.True(m.g.mapTileType[2, 4].typeObj!.GetComponent<CheckPoint>()!.active);

        // a tower on the entry: the leg walks over it like a plain cell (air) or around it (ground)
        m.g.towers[2, 4] = new GameObject("tower");
        // The tower object and the blocked node are set together, as the map and the search grid
        // are separate records of the same cell.
        pf.nodes[2, 4] = true;
        Assert.True(pf.PathGen());
        Assert.Empty(pf.tpsvisited);
        // Going round the entry costs no more than passing over it, so the length is the plain 118
        // with nothing added for a teleport.
        Assert.Equal(full, pf.lastPathTotalLength);
    }

    /// <summary>
    /// Both route points lie above the wall, so closing the gap at (4, 2) harms no leg but shuts in
    /// the exit at (1, 1). Only the teleport test can refuse it.
    /// </summary>
    [Fact]
    public void CuttingATeleportExitOffFromTheStartIsRefusedThoughEveryLegStaysOpen()
    {
        var m = new MapsGridFixture(new[]
        {
            "0..E...1",
            "........",
            "####.###",
            "#X.....#",
            "########",
        });
        var pf = m.pf;
        var before = m.NodesCopy();
        // Set explicitly, because the teleport test is stricter while a map is being generated.
        m.g.mapgenerating = false;
        Assert.True(pf.PathPossibleCP(4, 2, true, false, Pathfind.NoMirror, false));
        Assert.False(pf.PathPossibleTP(4, 2, true, false, Pathfind.NoMirror, false));
        Assert.Equal(before, pf.nodes);
        // Tested for the player's build, the cut exit plays its blocked animation.
        var exit = m.g.mapTileType[1, 1].typeObj!.GetComponent<CheckPoint>()!;
        // The exit gets an animator here so that the trigger can be read back afterwards.
        exit.anim = exit.gameObject.AddComponent<Animator>();
        Assert.False(pf.PathPossibleTP(4, 2, true, false, Pathfind.NoMirror, true));
        Assert.True(exit.anim.IsTriggerSet("TeleportBlocked"));
        Assert.True(pf.PathPossibleTP(5, 3, true, false, Pathfind.NoMirror, false));
        var withCandidate = m.NodesCopy();
        withCandidate[5, 3] = true;
        // The length kept is the way from the exit back to the start: 30 along the bottom, 20 up
        // through the gap and 44 to (0, 4), 94 in all.
        Assert.Equal(MapsGridFixture.ShortestGround(withCandidate, (1, 1), (0, 4)), pf.lastPathCheckLength);
        Assert.Equal(before, pf.nodes);
    }

    /// <summary>
    /// Entry and exit have changed places, so the gap at (4, 2) now cuts off the entry. That is
    /// accepted in play and refused only while generating.
    /// </summary>
    [Fact]
    public void WhileGeneratingACutTeleportEntryRefusesToo()
    {
        var m = new MapsGridFixture(new[]
        {
            "0..X...1",
            "........",
            "####.###",
            "#E.....#",
            "########",
        });
        var pf = m.pf;
        m.g.mapgenerating = false;
        Assert.True(pf.PathPossibleTP(4, 2, true, false, Pathfind.NoMirror, false));
        m.g.mapgenerating = true;
        Assert.False(pf.PathPossibleTP(4, 2, true, false, Pathfind.NoMirror, false));
        Assert.False(pf.nodes[4, 2]);
    }

    /// <summary>The parent chain from the finish back to the start: every step a king move or a passage jump, no cell twice.</summary>
    static List<(int x, int y)> Chain(Pathfind pf, int sx, int sy)
    {
        // Call only after a found search: the border cell is then the finish, and the parents lead
        // back from it. If start and finish are the same cell the loop does not run and the chain
        // is that one cell.
        var chain = new List<(int x, int y)> { (pf.borderx, pf.bordery) };
        var seen = new HashSet<(int, int)>(chain);
        while (chain[^1] != (sx, sy))
        {
            var (cx, cy) = chain[^1];
            var p = (pf.parentx[cx, cy], pf.parenty[cx, cy]);
            bool king = Math.Abs(p.Item1 - cx) <= 1 && Math.Abs(p.Item2 - cy) <= 1;
            // A longer step counts as a jump only if both of its ends are passage cells.
            Assert.True(king || (pf.underPass[cx, cy] && pf.underPass[p.Item1, p.Item2]), $"step {(cx, cy)} -> {p} is neither a move nor a jump");
            // Add returns false for a cell seen before; without this check a loop in the parents
            // would keep the walk going for ever.
            Assert.True(seen.Add(p), $"the route loops at {p}: " + string.Join(" ", chain.Take(12)));
            chain.Add(p);
        }
        return chain;
    }

    [Fact]
    public void A_passage_on_the_finish_reaches_it_without_a_loop()
    {
        // 7 × 2 with a passage under the start and one under the finish.
        var m = new MapsGridFixture(new[] { ".......", "......." });
        var pf = m.pf;
        foreach (var (x, y) in new[] { (0, 0), (6, 0) })
        {
            pf.underPass[x, y] = true;
            pf.underPasses.Add(new Vector2Int(x, y));
        }
        pf.lastPathTotalLength = 0;
        pf.PathCalculate(0, 0, 6, 0);
        Assert.True(pf.found);
        Assert.Equal((6, 0), (pf.borderx, pf.bordery));
        Assert.Equal(new[] { (6, 0), (0, 0) }, Chain(pf, 0, 0));
        // The jump costs 10 however far it goes, where walking the six cells would cost 60.
        Assert.Equal(10, pf.lastPathTotalLength);
    }

    /// <summary>
    /// Random grids with passages: every found route is a chain of moves and jumps back to the start. Routes may
    /// be longer than the shortest one: a jump costs 10 however far it goes while the estimate still measures the
    /// straight way to the finish, and a passage cell is closed at the first cost a jump gives it.
    /// </summary>
    [Fact]
    public void Routes_through_passages_never_loop()
    {
        var rng = new Random(11);
        int found = 0;
        for (int round = 0; round < 60; round++)
        {
            int w = rng.Next(4, 16), h = rng.Next(2, 10);
            var rows = Enumerable.Range(0, h).Select(_ => new string(Enumerable.Range(0, w).Select(_ => rng.NextDouble() < 0.25 ? '#' : '.').ToArray())).ToArray();
            var m = new MapsGridFixture(rows);
            var pf = m.pf;
            for (int k = 0; k < 4; k++)
            {
                int x = rng.Next(w), y = rng.Next(h);
                // The first draw of a round cannot be a repeat, so there is at least one passage
                // to pick a start from below.
                if (pf.underPass[x, y]) continue;
                pf.underPass[x, y] = true;
                pf.underPasses.Add(new Vector2Int(x, y));
            }
            for (int s = 0; s < 8; s++)
            {
                var (a, b) = (pf.underPasses[rng.Next(pf.underPasses.Count)], pf.underPasses[rng.Next(pf.underPasses.Count)]);
                // Even searches finish on a passage cell, where a jump can land on the finish
                // itself; odd ones finish anywhere.
                if (s % 2 == 1) b = new Vector2Int(rng.Next(w), rng.Next(h));
                pf.PathCalculate(a.x, a.y, b.x, b.y);
                // Without a route the parents need not lead back to the start, so there is no
                // chain to check.
                if (!pf.found) continue;
                found++;
                Chain(pf, a.x, a.y);
            }
        }
        // Of 480 searches more than 200 must find a route, or the chain check would have seen too
        // little.
        Assert.True(found > 200, found + " routes found");
    }

    /// <summary>
    /// Column 4 is blocked from top to bottom, so the passage from (1, 1) to (7, 1) is the only way
    /// across.
    /// </summary>
    [Fact]
    public void UndergroundPassageCarriesTheGroundRouteUnderAWall()
    {
        var m = new MapsGridFixture(new[]
        {
            "0...#....",
            "....#....",
            ".a..#..b.",
            "....#...1",
        });
        var pf = m.pf;
        Assert.True(pf.PathGen());
        var down = m.g.mapTileType[1, 1].typeObj!.transform.position;
        var up = m.g.mapTileType[7, 1].typeObj!.transform.position;
        var leg = pf.waypoints[0];
        int at = leg.IndexOf(new Vector2(down.X, down.Y));
        Assert.True(at > 0);
        Assert.Equal(new Vector2(up.X, up.Y), leg[at + 1]);
        Assert.Equal(new[] { 1 }, pf.pathLineUG);
        // Two route points make a single leg, so the second piece comes from splitting the line at
        // the jump.
        Assert.Equal(2, pf.waypointsPathLine.Count);
        Assert.True(m.g.mapTileType[1, 1].typeObj!.GetComponent<CheckPoint>()!.active);
        Assert.True(m.g.mapTileType[7, 1].typeObj!.GetComponent<CheckPoint>()!.active);

        // without the passage the route is cut
        pf.underPasses.Clear();
        // Emptying the list is enough even though the cells stay marked, because the exits of a
        // jump are taken from the list.
        Assert.False(pf.PathGen());
    }

    [Fact]
    public void AirRouteIgnoresBlocks()
    {
        var m = new MapsGridFixture(new[]
        {
            "0...#....",
            "....#....",
            "....#....",
            "....#...1",
        });
        var pf = m.pf;
        // Failing on the ground first proves that the wall is complete, so the later success comes
        // from flying.
        Assert.False(pf.PathGen());

        pf.StAir = true;
        Assert.True(pf.PathGen());
        Assert.Equal(-0.4f, pf.PathLineHeight);
        // From (0, 3) to (8, 0) is 8 across and 3 down: three diagonals of 14 and five straight
        // steps of 10 make 92.
        Assert.Equal(8 * 10 + 3 * 4, pf.lastPathTotalLength); // straight over the wall
        AssertWalkable(m, false);
        Assert.Contains(pf.waypointsGrid[0], c => c.x == 4);

        // the placement test still searches ground routes
        Assert.False(pf.PathPossibleCP(5, 0, true, false, Pathfind.NoMirror, false));
    }

    [Fact]
    public void FailedTeleportContinuationEndsAtTheExit()
    {
        // the exit is walled in: the route reaches the entry, the continuation finds nothing
        var m = new MapsGridFixture(new[]
        {
            "0.E....1",
            "........",
            "........",
            "#####...",
            "#X..#...",
            "#####...",
        });
        var pf = m.pf;
        var lines = new List<string>();
        Action<LogLevel, string> listen = (_, s) => lines.Add(s);
        // The event is static, so the listener is removed in the finally block even when an
        // assertion fails.
        Log.Captured += listen;
        try
        {
            // The leg itself has a route, so a blocked way on from the exit is logged without
            // failing PathGen.
            Assert.True(pf.PathGen());
        }
        finally
        {
            Log.Captured -= listen;
        }
        Assert.Contains(lines, s => s.StartsWith("Teleport path blocked"));
        var leg = pf.waypoints[0];
        var exit = m.g.teleportpoints[0, 1];
        // The leg stops at the exit instead of the finish, and the short count shows that no
        // further waypoints were added after it.
        Assert.Equal(new Vector2(exit.X, exit.Y), leg[^1]);
        Assert.True(leg.Count < 10);
        Assert.Equal(leg.Count, pf.waypointsGrid[0].Count);
    }

    [Fact]
    public void CashSpotCountsOncePerVisit()
    {
        var m = new MapsGridFixture(new[]
        {
            "0$$...1",
        });
        var spotObj = m.g.mapTileType[1, 0].typeObj!;
        // Both cells share one tile and so one spot; walking over the two in a row must count as
        // one visit.
        m.g.mapTileType[2, 0] = m.g.mapTileType[1, 0]; // one spot over two cells
        var spot = spotObj.GetComponent<SpotCash>()!;
        Assert.True(m.pf.PathGen());
        Assert.True(spot.active);
        Assert.Equal(1, spot.activeAmount);
        Assert.Contains(spot, SpotCash.actives);

        // blocked off the route: switched off
        m.pf.StAir = false;
        m.g.mapTileType[1, 0] = new Tile(Tile.Type.nothing, 0, null, 0f);
        m.g.mapTileType[2, 0] = new Tile(Tile.Type.nothing, 0, null, 0f);
        // The cells are still walkable but no longer lead to the spot, so this run must switch off
        // what the last one switched on.
        Assert.True(m.pf.PathGen());
        Assert.False(spot.active);
        Assert.DoesNotContain(spot, SpotCash.actives);
    }

    [Fact]
    public void FailedLegKeepsLaterLegsAndTheDisplayUntouched()
    {
        var m = new MapsGridFixture(new[]
        {
            "0...1...",
            "........",
            "........",
            "......#2",
        });
        var pf = m.pf;
        Assert.True(pf.PathGen());
        // Copied before the second run, so that the comparison does not follow changes to the
        // list.
        var oldSecond = pf.waypoints[1].ToArray();
        // Blocks the neighbours of the finish in the corner at (7, 0), so leg 0 succeeds and leg 1
        // fails.
        pf.nodes[7, 1] = true;
        pf.nodes[6, 1] = true;
        pf.nodes[6, 0] = true;
        Assert.False(pf.PathGen());
        Assert.Equal(oldSecond, pf.waypoints[1]);
        // The line list is built anew and holds only the leg that was found, while the waypoints
        // of the failed leg keep their old values.
        Assert.Single(pf.waypointsPathLine);
    }
}
