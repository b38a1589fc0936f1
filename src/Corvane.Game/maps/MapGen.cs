/*
 * Fills the map with its areas, cash spots and rocks, and tests where a rock may go. Gen draws
 * weights and then repeatedly picks a feature: each kind of area and the cash spots are laid once,
 * while rocks come in portions until their budget is spent. The rock styles choose cells with
 * RockPathCheck and hand them to RockPlacing, which keeps towers, the pathfinder's nodes,
 * mapTileType and rocksList in step. When Mirrored holds, a feature also gets a twin in the other
 * half. ResetForGeneration has to run before Gen when the component is used again.
 */
using System.Numerics;
using Corvane.Engine;
using static Corvane.Game.Globals.MapRandom;

[assembly: System.Runtime.CompilerServices.InternalsVisibleTo("Corvane.Game.Tests")]

namespace Corvane.Game;

/// <summary>
/// Lays the features of a generated map: rocks in five styles, damage and range areas, no-build
/// areas and cash spots. Also the one place that puts a rock down, takes one away, and tests whether
/// a rock may stand on a cell without closing the route.
/// </summary>
public class MapGen : Component
{
    /// <summary>A rock shape: cell offsets, the first entry the anchor.</summary>
    public sealed class Shape
    {
        /// <summary>
        /// The two arrays run in parallel: x[i] and y[i] belong to the same cell.
        /// </summary>
        public readonly int[] x;
        public readonly int[] y;

        public Shape(params (int x, int y)[] cells)
        {
            x = cells.Select(c => c.x).ToArray();
            y = cells.Select(c => c.y).ToArray();
        }
    }

    public Template? rockPrefab;
    public Template? damageBonusAreaPrefab, rangeBonusAreaPrefab, noBuildAreaPrefab;
    public Template? moneySpotPrefab;
    public Transform? borderBatchingParent;

    /// <summary>
    /// Side of a block in cells. Gen raises it to 2 for small blocks, and the mirror formulas
    /// subtract it to reach the anchor of the twin.
    /// </summary>
    public int tileSize = 1;
    /// <summary>-1 after scattered rocks (and at the start of Gen), -2 after patterned rocks; picks the rock look.</summary>
    static readonly WorldLocal<int> rockTypeLocal = new(() => -1);
    public static int rockType { get => rockTypeLocal.Value; set => rockTypeLocal.Value = value; }
    public bool rockNoised;
    public float noiseScale = -1f;
    public Vector2 noiseOffset;
    public float noiseStrength;
    /// <summary>
    /// Null means that RockPathCheck reads Perlin noise instead.
    /// </summary>
    public CellularNoise? fastNoise;

    /// <summary>
    /// RockGenPreShapes draws the index with I(0, 9), so that bound has to change with the number
    /// of shapes. Entries 4 and 5 are equal, which gives this ring two chances in nine. The first
    /// cell need not be (0, 0), but it is the one that must fit before a shape is begun.
    /// </summary>
    public readonly Shape[] shapes =
    {
        new((0, 0), (1, 1), (-1, -1), (-1, 1), (1, -1), (2, 2), (-2, -2), (2, -2), (-2, 2), (3, 3), (-3, -3), (-3, 3), (3, -3)),
        new((0, 0), (0, 1), (1, 0), (-1, 0), (0, -1), (0, 2), (2, 0), (-2, 0), (0, -2), (3, 0), (0, 3), (-3, 0), (0, -3)),
        new((0, 1), (1, 1), (1, 0), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1)),
        new((0, 2), (1, 2), (2, 2), (2, 1), (2, 0), (2, -1), (1, -1), (0, -1), (-1, -1), (-1, 0), (-1, 1), (-1, 2)),
        new((0, 2), (1, 2), (2, 2), (2, 1), (2, 0), (2, -1), (2, -2), (1, -2), (0, -2), (-1, -2), (-2, -2), (-2, -1), (-2, 0), (-2, 1), (-2, 2), (-1, 2)),
        new((0, 2), (1, 2), (2, 2), (2, 1), (2, 0), (2, -1), (2, -2), (1, -2), (0, -2), (-1, -2), (-2, -2), (-2, -1), (-2, 0), (-2, 1), (-2, 2), (-1, 2)),
        new((0, 0), (1, 0), (2, 0), (0, 1), (0, 2)),
        new((0, 0), (-1, 0), (-2, 0), (0, -1), (0, -2)),
        new((0, 0), (-1, -1), (1, 1), (-2, -2), (0, 3), (-1, 2), (-2, 1), (-3, 0)),
    };

    /// <summary>Route cache of the rock placement test (see <see cref="RockRouteCache"/>).</summary>
    internal RockRouteCache? routeCache;
    /// <summary>The route cache the rock placement ended with, whose routes the rock thinning takes over.</summary>
    internal RockRouteCache? finishedRouteCache;

    /// <summary>Off: every rock test runs the full placement test (the cache must give the same maps).</summary>
    static readonly WorldLocal<bool> useRouteCacheLocal = new(() => true);
    public static bool useRouteCache { get => useRouteCacheLocal.Value; set => useRouteCacheLocal.Value = value; }

    static Globals G => Globals.SP!;

    /// <summary>
    /// Decides whether twins are made: multiplayer in any but the classic mode.
    /// </summary>
    static bool Mirrored => UseR.gameMode == UseR.GameModes.multiPlayer && !UseR.GameModeClassicMultiplayer;

    protected override void Awake()
    {
        rockPrefab ??= MapObjectTemplates.Rock;
        damageBonusAreaPrefab ??= MapObjectTemplates.DamageArea;
        rangeBonusAreaPrefab ??= MapObjectTemplates.RangeArea;
        noBuildAreaPrefab ??= MapObjectTemplates.NoBuildArea;
        moneySpotPrefab ??= MapObjectTemplates.MoneySpot;
    }

    /// <summary>
    /// Forgets what an earlier generation set on this component (noise source, tile size, rock
    /// style), so that the next generation starts like the first one in a fresh scene.
    /// </summary>
    public void ResetForGeneration()
    {
        rockPrefab ??= MapObjectTemplates.Rock;
        damageBonusAreaPrefab ??= MapObjectTemplates.DamageArea;
        rangeBonusAreaPrefab ??= MapObjectTemplates.RangeArea;
        noBuildAreaPrefab ??= MapObjectTemplates.NoBuildArea;
        moneySpotPrefab ??= MapObjectTemplates.MoneySpot;
        // Rocks are created under this transform.
        if (borderBatchingParent == null) borderBatchingParent = new GameObject("Rocks").transform;
        // Gen assigns a cellular source only on some maps and does not clear it on others, so a
        // source left over from an earlier map would replace the Perlin noise.
        fastNoise = null;
        // Gen sets 2 for small blocks but does not set 1 again, so after such a map the mirror
        // formulas would be off by a cell without this.
        tileSize = 1;
        rockType = -1;
        rockNoised = false;
        noiseScale = -1f;
        noiseOffset = Vector2.Zero;
        noiseStrength = 0f;
        routeCache = null;
        finishedRouteCache = null;
    }

    // ------------------------------------------------------------------ Gen

    public void Gen()
    {
        var g = G;
        // The rock budget: rockdensity as a percentage of the cells in the generating area. 25 per
        // cent of 20 by 10 cells gives 50; with small blocks, where a rock covers four cells, 12.
        int b = (int)(g.rockdensity / 100f * g.mMapSize.x * g.mMapSize.y);
        if (g.smallBlocksEnabled)
        {
            tileSize = 2;
            b /= 4;
        }
        // Negative draws become 0 and high ones 101. About half of the maps therefore get no
        // forced border position for no-build areas, and about a sixth get nothing else.
        int borderchance = Math.Clamp(I(-150, 150), 0, 101);
        var finished = new List<int>();
        rockType = -1;

        float r = F(0f, 1f);
        // About four maps in five use noise. On the others RockPathCheck takes no draw, so the
        // flag also changes how many draws a rock costs.
        rockNoised = r < 0.8f;
        if (rockNoised)
        {
            // The seed is constant; the random offset and scale below are what make the cellular
            // noise differ between maps.
            if (F(0f, 1f) >= 0.5f) fastNoise = new CellularNoise(1337);
            // Divided by the side of a square of equal area, so the noise spans 0.4 to 5 units
            // across a map whatever its size.
            noiseScale = F(0.4f, 5f) / MathF.Abs(MathF.Sqrt(g.mMapSize.x * g.mMapSize.y));
            float ox = F(0f, 1000f);
            float oy = F(0f, 1000f);
            noiseOffset = new Vector2(ox, oy);
            noiseStrength = F(0f, 1f);
        }

        // Running sums that split the range of f into slots. Weights 2, 3, 1 and 4 give 2, 5, 6
        // and 10: f = 5 picks no-build areas, and 10 or more picks rocks.
        var A = new int[4];
        int c1 = I(1, 6), c2 = I(1, 6), c3 = I(1, 6), c4 = I(1, 6), c5 = I(1, 6);
        A[0] = c1;
        A[1] = c1 + c2;
        A[2] = c1 + c2 + c3;
        A[3] = c1 + c2 + c3 + c4;
        // Adds at least 1, since I(1, 1) is 1, so rocks can come up whatever the weights.
        int T = A[3] + I(1, c5);

        // Weights of the rock styles; these may be 0. With 1, 0, 2, 0 and 1 the sums are 1, 1, 3,
        // 3 and U is 4: 0 draws a random route, 1 and 2 lines, 3 scattered rocks.
        var B = new int[4];
        int e1 = I(0, 3), e2 = I(0, 3), e3 = I(0, 3), e4 = I(0, 3), e5 = I(0, 3);
        B[0] = e1;
        B[1] = e1 + e2;
        B[2] = e1 + e2 + e3;
        B[3] = e1 + e2 + e3 + e4;
        int U = B[3] + e5;

        // Active only while the features are laid. With null, FootprintAndRoute asks the
        // pathfinder itself.
        routeCache = useRouteCache ? new RockRouteCache(this) : null;
        int steps = 0;
        while (finished.Count < 5 && steps < 50)
        {
            int f = I(0, T);
            // A finished kind passes its slot on: f then falls through to the next unfinished
            // kind, and in the end to the rocks.
            if (f < A[0] && !finished.Contains(1))
            {
                DamageAreaGen();
                finished.Add(1);
                steps++;
            }
            else if (f < A[1] && !finished.Contains(2))
            {
                RangeAreaGen();
                finished.Add(2);
                steps++;
            }
            else if (f < A[2] && !finished.Contains(4))
            {
                NoBuildAreaGen(borderchance);
                finished.Add(4);
                steps++;
            }
            else if (f < A[3] && !finished.Contains(5))
            {
                MoneySpotGen();
                finished.Add(5);
                steps++;
            }
            else
            {
                // Costs no step, only a new draw. The loop still gets on, because each of the four
                // other kinds has a weight of at least 1 and so can be drawn.
                if (finished.Contains(3)) continue;
                // If all five weights are 0 this is I(0, 0), no comparison holds and the rocks are
                // scattered.
                int gs = I(0, U);
                int h = I(1, 10);
                // One portion is the budget divided by 1 to 9, but no more than what is left: a
                // budget of 50 with h = 4 gives 12.
                int amount = Math.Min(b / h, b - g.rockamount);
                if (gs < B[0]) RockGenRandomRoute(amount);
                else if (gs < B[1]) RockGenDiagLines(amount);
                else if (gs < B[2]) RockGenLines(amount);
                else if (gs < B[3]) RockGenPreShapes(amount);
                else RockGen(amount);
                steps++;
                // rockamount grows by the amount asked for, not by the rocks that found a place,
                // so the budget runs out on a crowded map too.
                if (g.rockamount >= b) finished.Add(3);
            }
        }
        // Kept for ThinRocks, which builds its own cache from these routes.
        finishedRouteCache = routeCache;
        routeCache = null;
    }

    // ------------------------------------------------------------------ areas and cash spots

    public void DamageAreaGen() => BonusAreaGen(G.damageareabonus, damageBonusAreaPrefab!, true);

    public void RangeAreaGen() => BonusAreaGen(G.rangeareabonus, rangeBonusAreaPrefab!, false);

    void BonusAreaGen(List<int> bonusList, Template template, bool damage)
    {
        var g = G;
        bonusList.Add(0);
        int max = damage ? g.maxdamagearea : g.maxrangearea;
        int i = 0;
        while (i < max)
        {
            int x = 0, y = 0;
            bool taken = false;
            for (int cand = 1; cand <= 30; cand++)
            {
                x = I(0, g.mMapSize.x);
                y = I(0, g.mMapSize.y);
                // The thirtieth candidate is drawn but not tested, so 29 cells are tried before
                // the method gives up on this and all further areas.
                if (cand == 30) break;
                if (g.mapTileType[x, y].type == Tile.Type.nothing && !g.CheckJointArea(x) && AreaMirrorFree(x, y))
                {
                    taken = true;
                    break;
                }
            }
            if (!taken) break;
            // Number of the area about to be made, counted from 1, set before PlaceArea runs. With
            // twins it goes 1, 3, 5.
            g.mapgeniddummy = i + 1;
            i += PlaceArea(template, x, y);
        }
        // The limit becomes the number really made. With twins an odd limit can be passed by one:
        // a limit of 3 ends at 4.
        if (damage) g.maxdamagearea = i;
        else g.maxrangearea = i;
    }

    /// <summary>
    /// On the mirrored map an area's twin is written on the mirrored cell without a test; a cell
    /// whose mirror is itself (the middle column of an odd width) or is taken would be overwritten.
    /// </summary>
    internal static bool AreaMirrorFree(int x, int y)
    {
        if (!Mirrored) return true;
        var g = G;
        // Subtracts 1 and not tileSize, because a single cell is mirrored here. On a map 11 wide,
        // column 5 is its own mirror and is refused.
        int mx = g.mapSize.x - 1 - x;
        return mx != x && mx >= 0 && mx < g.mapSize.x && g.mapTileType[mx, y].type == Tile.Type.nothing;
    }

    /// <summary>Creates an area at cell (x, y), with its twin on the mirrored map; returns how many areas were made.</summary>
    int PlaceArea(Template template, int x, int y)
    {
        var g = G;
        Vector3 pos = Coord.World(x, y, 0, false, false);
        var obj = EngineObject.Instantiate(template, pos, Quaternion.Identity, g.stuffHolder);
        var area = obj.GetComponent<AreaGen>()!;
        if (!Mirrored)
        {
            area.Setup(null);
            return 1;
        }
        // The twin is created at the same position and handed to Setup of the first area; no
        // mirrored position is worked out here.
        var twin = EngineObject.Instantiate(template, pos, Quaternion.Identity, g.stuffHolder);
        area.Setup(twin.GetComponent<AreaGen>());
        return 2;
    }

    /// <summary>
    /// Works like the bonus areas, but each candidate may be forced to the edge of the generating
    /// area. It tests up to 19 cells per area and stops at the first area that finds none.
    /// </summary>
    public void NoBuildAreaGen(int borderchance)
    {
        var g = G;
        int i = 0;
        while (i < g.maxnobuildarea)
        {
            int x = 0, y = 0;
            bool taken = false;
            for (int cand = 1; cand <= 20; cand++)
            {
                // The draw is 0 to 99, so a borderchance of 0 is never met and 100 or 101 always
                // is.
                if (I(0, 100) < borderchance)
                {
                    int a = I(0, 100), b = I(0, 100);
                    // a chooses between a side column and a top or bottom row, b which of the two;
                    // the free coordinate is drawn along that edge.
                    if (a <= 49)
                    {
                        x = b <= 49 ? g.mMapSize.x - 1 : 0;
                        y = I(0, g.mMapSize.y);
                    }
                    else
                    {
                        x = I(0, g.mMapSize.x);
                        y = b <= 49 ? g.mMapSize.y - 1 : 0;
                    }
                }
                else
                {
                    x = I(0, g.mMapSize.x);
                    y = I(0, g.mMapSize.y);
                }
                if (cand == 20) break;
                if (g.mapTileType[x, y].type == Tile.Type.nothing && AreaMirrorFree(x, y))
                {
                    taken = true;
                    break;
                }
            }
            if (!taken) break;
            i += PlaceArea(noBuildAreaPrefab!, x, y);
        }
        // Replaces the wanted number by the number made, twins included.
        g.maxnobuildarea = i;
    }

    /// <summary>
    /// Draws a free block for each spot, gives it a bonus and, if mMultiplier is 2, adds the twin.
    /// The search ends when 29 candidates in a row have failed.
    /// </summary>
    public void MoneySpotGen()
    {
        var g = G;
        int target = g.cashspotamount;
        int placed = 0, tries = 0;
        if (target < 1) return;
        bool small = g.smallBlocksEnabled;
        while (placed < target && tries <= 29)
        {
            tries++;
            int x, y;
            bool dropped = false;
            while (true)
            {
                x = I(0, g.mMapSize.x);
                y = I(0, g.mMapSize.y);
                g.BigGridifyCell(ref x, ref y);
                // Tested after the draw, so the candidate that ends the search still takes its two
                // draws.
                if (tries > 29)
                {
                    dropped = true;
                    break;
                }
                if (Tile.BuildAbleFullyEmpty(g.mapTileType, x, y, !small) && CashTwinFree(x, y)) break;
                tries++;
            }
            if (dropped) break;

            // Nested bounds favour small values. The innermost draw gives 9 to 15, the next 6 to
            // 14, and v ends between 1 and 13.
            int v = I(1, I(6, I(9, 16)));
            // The bonus falls as route points and teleports increase. With 6 points, 2 teleports
            // and a multiplier of 1, v = 6 gives 6 / 9 * 10 = 6.67, which rounds to a bonus of
            // 0.7.
            float raw = v / ((g.spawnpoints.Length + 1 + g.teleportpointamount) / (float)g.mMultiplier) * 10f;
            float bonus = DetMath.Round(raw) / 10f;

            SpotCash? first = null;
            for (int side = 0; side < g.mMultiplier; side++)
            {
                int sx = x, sy = y;
                if (side == 1)
                {
                    // The same calculation as in CashTwinFree. The two must stay alike, or the
                    // cell tested there is not the cell used here.
                    sx = g.mapSize.x - tileSize - x;
                    g.BigGridifyCell(ref sx, ref sy);
                }
                var obj = EngineObject.Instantiate(moneySpotPrefab!, Coord.World(sx, sy, 0, true, false), Quaternion.Identity, g.stuffHolder);
                g.cashspotobj.Add(obj);
                g.wavehcashspot += bonus;
                var spot = obj.GetComponent<SpotCash>();
                if (spot != null)
                {
                    spot.bonus = bonus;
                    if (Mirrored && side == BattleLine.yourId) spot.isMine = false;
                    // On the second side both spots learn of each other; first still holds the
                    // spot of side 0.
                    if (side == 1 && first != null)
                    {
                        first.pair = spot;
                        spot.pair = first;
                    }
                    first ??= spot;
                }
                Coord.BigBlockValueSet(g.mapTileType, sx, sy, new Tile(Tile.Type.cashspot, placed, obj, bonus), !small);
                placed++;
                // Each placed spot gives the next one a full set of tries.
                tries = 0;
            }
        }
        // The number placed, which can be lower than asked or, with twins and an odd target, one
        // higher.
        g.cashspotamount = placed;
    }

    /// <summary>
    /// The twin of a cash spot goes to the mirrored cell, put on the big-block grid again, without a
    /// test. Near the middle, or where that snap moves it, it can land on this spot or on another
    /// feature; such a candidate is refused.
    /// </summary>
    internal bool CashTwinFree(int x, int y)
    {
        if (!Mirrored) return true;
        var g = G;
        int sx = g.mapSize.x - tileSize - x, sy = y;
        g.BigGridifyCell(ref sx, ref sy);
        int n = g.smallBlocksEnabled ? 2 : 1;
        // Refuses a twin that would share a cell with the spot itself, which the tile test cannot
        // see because the spot is not written yet.
        if (Math.Abs(sx - x) < n && Math.Abs(sy - y) < n) return false;
        return Tile.BuildAbleFullyEmpty(g.mapTileType, sx, sy, !g.smallBlocksEnabled);
    }

    // ------------------------------------------------------------------ rocks

    enum PatternStyle { RandomRoute, DiagLines, Lines }

    public void RockGenRandomRoute(int maxamount) => PatternedRocks(maxamount, PatternStyle.RandomRoute);

    public void RockGenDiagLines(int maxamount) => PatternedRocks(maxamount, PatternStyle.DiagLines);

    public void RockGenLines(int maxamount) => PatternedRocks(maxamount, PatternStyle.Lines);

    /// <summary>
    /// The four directions of each line style, indexed by the draw k and doubled for small blocks
    /// so that a step covers a whole block.
    /// </summary>
    static readonly Vector2Int[] DiagSteps = { new(1, 1), new(1, -1), new(-1, -1), new(-1, 1) };
    static readonly Vector2Int[] LineSteps = { new(0, 1), new(1, 0), new(0, -1), new(-1, 0) };

    /// <summary>
    /// Lays runs of rocks. Each round either continues from p or draws a new start, places one rock
    /// and moves p on. RandomRoute wanders and may change direction after each rock, while the
    /// other two styles keep the step chosen with the start.
    /// </summary>
    void PatternedRocks(int amount, PatternStyle style)
    {
        var g = G;
        // The full amount is charged at once, even if the method returns early.
        g.rockamount += amount;
        rockType = -2;
        bool small = g.smallBlocksEnabled;
        // Tendency to keep the direction: at 0.88 a turn follows about 12 per cent of the rocks,
        // and at 0 or below practically all of them.
        float w = style == PatternStyle.RandomRoute ? F(-0.1f, 0.88f) : 0f;
        float S = MathF.Abs(MathF.Sqrt(g.mMapSize.x * g.mMapSize.y));
        int c = I(3, 6);

        var p = new Vector2Int(0, 0);
        var v = new Vector2Int(0, 0);
        Vector2Int step = default;
        int L = 0, i = 0;
        while (i < amount)
        {
            // i counts the rocks of the whole call and is compared with L as it is. Fits may take
            // a noise draw, and is not called once i has reached L.
            if (!(i < L && Fits(p)))
            {
                bool taken = false;
                for (int att = 1; att <= 20; att++)
                {
                    int px = I(1, g.mMapSize.x - 1), py = I(1, g.mMapSize.y - 1);
                    g.BigGridifyCell(ref px, ref py);
                    p = new Vector2Int(px, py);
                    // Direction and length are drawn before the test, so refused candidates take
                    // these draws too.
                    int k = style == PatternStyle.RandomRoute ? 0 : I(0, 4);
                    float len;
                    if (style == PatternStyle.RandomRoute)
                    {
                        float f = F(1.01f, 2.8f);
                        len = F(c + (int)S / 4, S / f);
                    }
                    else if (style == PatternStyle.DiagLines)
                    {
                        float f = F(0.44f, 2f);
                        // The cast applies to S before the division. With S = 20, c = 4 and f = 1
                        // the length lies between 8 and 20.
                        len = F(c + (int)S / 5, S / f);
                    }
                    else
                    {
                        float f = F(0.51f, 2.3f);
                        len = F(c + (int)S / 5, S / f);
                    }
                    // The twentieth candidate ends the whole call after its draws.
                    if (att == 20) return;
                    if (Fits(p))
                    {
                        L = (int)len;
                        if (style == PatternStyle.DiagLines) step = DiagSteps[k] * (small ? 2 : 1);
                        else if (style == PatternStyle.Lines) step = LineSteps[k] * (small ? 2 : 1);
                        taken = true;
                        break;
                    }
                }
                if (!taken) return;
            }

            RockPlacing(p);
            i++;
            if (style != PatternStyle.RandomRoute)
            {
                // The new cell is not tested here; the check at the top of the loop continues the
                // line or starts another.
                p += step;
                continue;
            }

            // A zero direction would stay on the rock just placed, so it is replaced without the
            // draw that compares with w.
            if (v.x == 0 && v.y == 0) v = NewDirection(small);
            else if (w <= F(0f, 1f)) v = NewDirection(small);
            p += v;
            // Up to 15 cells are tested, and each refusal steps back and tries another direction.
            // If none fits, p stays on an untested cell and the top of the loop decides.
            for (int t = 0; t < 15; t++)
            {
                if (Fits(p)) break;
                p -= v;
                v = NewDirection(small);
                p += v;
            }
        }
    }

    /// <summary>
    /// Each axis moves back, stays or moves forward with about equal chance, so (0, 0) can come up.
    /// Small blocks move by 2, which keeps a snapped position on the block grid.
    /// </summary>
    static Vector2Int NewDirection(bool small)
    {
        if (small)
        {
            float u1 = Value();
            float u2 = Value();
            return new Vector2Int(Step(u1), Step(u2));
        }
        int x = I(-1, 2);
        int y = I(-1, 2);
        return new Vector2Int(x, y);

        static int Step(float u) => u < 0.33f ? -2 : u < 0.66f ? 0 : 2;
    }

    /// <summary>
    /// The bounds test comes first because RockPathCheck indexes the tile grid directly.
    /// </summary>
    bool Fits(Vector2Int p) => G.withinmapboundsarray(p.x, p.y, false) && RockPathCheck(p.x, p.y, false);

    public void RockGenPreShapes(int maxamount)
    {
        var g = G;
        g.rockamount += maxamount;
        rockType = -2;
        bool small = g.smallBlocksEnabled;
        int h = small ? 2 : 1;
        // k counts placed rocks, j failures since the last placed rock, i is the current cell of
        // the shape and n its number of cells. Starting with both i and n at 0 makes the first
        // round draw a shape.
        int k = 0, j = 0, i = 0, n = 0;
        var o = new Vector2Int(0, 0);
        Shape shape = shapes[0];
        var cell = new Vector2Int(0, 0);
        while (k < maxamount && j != 30)
        {
            if (i >= n)
            {
                j++;
                while (true)
                {
                    o = small ? new Vector2Int(I(0, g.mMapSize.x - 1), I(0, g.mMapSize.y - 1)) : new Vector2Int(I(0, g.mMapSize.x), I(0, g.mMapSize.y));
                    shape = shapes[I(0, 9)];
                    n = shape.x.Length;
                    cell = new Vector2Int(o.x + h * shape.x[0], o.y + h * shape.y[0]);
                    // Ends the call after 30 failures in a row, with the draws of the last
                    // candidate already taken.
                    if (j >= 30) return;
                    if (Fits(cell))
                    {
                        i = 0;
                        break;
                    }
                    j++;
                }
            }
            // The first cell is tested a second time, with a new noise draw, and may now fail.
            // Cells that do not fit are left out one by one, so a shape can have gaps.
            if (cell.x >= 0 && cell.y >= 0 && Fits(cell))
            {
                RockPlacing(cell);
                j = 0;
                k++;
            }
            i++;
            if (i < n) cell = new Vector2Int(o.x + h * shape.x[i], o.y + h * shape.y[i]);
        }
    }

    /// <summary>
    /// Scatters single rocks. One rock that fails on 19 tested cells ends the whole call, not just
    /// its own search.
    /// </summary>
    public void RockGen(int maxamount)
    {
        var g = G;
        g.rockamount += maxamount;
        rockType = -1;
        bool small = g.smallBlocksEnabled;
        for (int rock = 0; rock < maxamount; rock++)
        {
            for (int att = 1; att <= 20; att++)
            {
                // With small blocks the last column is left out, because the test reads x + 1.
                int x = small ? I(0, g.mMapSize.x - 1) : I(0, g.mMapSize.x);
                int y = small ? I(0, g.mMapSize.y - 1) : I(0, g.mMapSize.y);
                if (att == 20) return;
                if (RockPathCheck(x, y, false))
                {
                    RockPlacing(new Vector2Int(x, y));
                    break;
                }
            }
        }
    }

    /// <summary>Puts a rock on cell <paramref name="pos"/>, and its mirror on the mirrored duel map.</summary>
    public void RockPlacing(Vector2Int pos)
    {
        // Nothing is tested here: the caller must have had the cell accepted by RockPathCheck,
        // which also covers the twin's cells.
        var g = G;
        var pf = Pathfind.SP!;
        int sides = Mirrored ? 2 : 1;
        for (int side = 0; side < sides; side++)
        {
            int x = side == 0 ? pos.x : g.mapSize.x - pos.x - tileSize, y = pos.y;
            g.rocksList.Add(new Vector2Int(x, y));
            GameObject? obj = null;
            // In training no object is made, so the tile holds null and the thinning, which asks
            // for an object, leaves such rocks alone.
            if (!MLEnviroment.training)
            {
                Vector3 cell = new(x, y, 0);
                var at = new Vector3(Coord.WorldX(cell, true, false), Coord.WorldY(cell, true, false), -0.01f);
                obj = EngineObject.Instantiate(rockPrefab!, at, Quaternion.Identity, borderBatchingParent);
            }
            // All cells of a rock share this tile and its object, so the rock can be found from
            // any of them.
            var tile = new Tile(Tile.Type.rock, 1, obj, 0);
            SetRockCell(g, pf, x, y, obj, tile, true);
            if (g.smallBlocksEnabled)
            {
                SetRockCell(g, pf, x + 1, y, obj, tile, true);
                SetRockCell(g, pf, x, y + 1, obj, tile, true);
                SetRockCell(g, pf, x + 1, y + 1, obj, tile, true);
            }
        }
    }

    void SetRockCell(Globals g, Pathfind pf, int x, int y, GameObject? obj, Tile tile, bool blocked)
    {
        // Tells the cache, if one is active, that kept routes through this cell no longer hold.
        routeCache?.Blocked(x, y);
        g.towers[x, y] = obj;
        pf.nodes[x, y] = blocked;
        g.mapTileType[x, y] = tile;
    }

    /// <summary>
    /// Removes the rock anchored at <paramref name="pos"/> (and its mirror). With
    /// <paramref name="findCenter"/> the anchor is the main cell of the rock standing on pos.
    /// </summary>
    public void RockRemove(Vector2 pos, bool findCenter)
    {
        var g = G;
        var pf = Pathfind.SP!;
        int y = (int)pos.Y;
        int sides = Mirrored ? 2 : 1;
        for (int side = 0; side < sides; side++)
        {
            int ax = side == 0 ? (int)pos.X : (int)(g.mapSize.x - tileSize - pos.X), ay = y;
            // Skips a side whose anchor is off the grid; the other side is still handled.
            if (ax < 0 || ax >= g.mapSize.x || ay < 0 || ay >= g.mapSize.y) continue;
            if (findCenter && g.mapTileType[ax, ay].typeObj is { } onCell)
            {
                // the rock's main cell: the tower entity knows it, else the cell under the object
                if (onCell.GetComponent<Towerinfo>() is { } info)
                {
                    ax = info.mainTile.x;
                    ay = info.mainTile.y;
                }
                else
                {
                    var at = onCell.transform.position;
                    ax = Coord.GridX(at);
                    ay = Coord.GridY(at);
                }
            }
            if (!MLEnviroment.training)
            {
                var rock = g.mapTileType[ax, ay].typeObj;
                if (g.mapTileType[ax, ay].type == Tile.Type.rock && rock != null)
                {
                    var rp = rock.transform.position;
                    // The list is keyed by anchor, which is read from the object's position before
                    // the object is destroyed.
                    g.rocksList.Remove(new Vector2Int(Coord.GridX(rp), Coord.GridY(rp)));
                    EngineObject.Destroy(rock);
                }
            }
            // Clears the cells whatever their type, while only a rock has its object destroyed
            // above. ThinRocks therefore checks the type before it calls.
            ClearCell(g, pf, ax, ay);
            if (g.smallBlocksEnabled)
            {
                ClearCell(g, pf, ax + 1, ay);
                ClearCell(g, pf, ax, ay + 1);
                ClearCell(g, pf, ax + 1, ay + 1);
            }
        }
    }

    /// <summary>
    /// Undoes SetRockCell for one cell and ignores cells off the grid. The route cache is not told,
    /// since a freed cell cannot close a kept route.
    /// </summary>
    static void ClearCell(Globals g, Pathfind pf, int x, int y)
    {
        if (x < 0 || y < 0 || x >= g.mapSize.x || y >= g.mapSize.y) return;
        g.towers[x, y] = null;
        pf.nodes[x, y] = false;
        g.mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0);
    }

    // ------------------------------------------------------------------ placement test

    /// <summary>May a generated rock stand on (x, y): free cell, the noise allows it, the route stays open.</summary>
    public bool RockPathCheck(int x, int y, bool smallBlocks)
    {
        var g = G;
        // Taken cells are refused before the noise, so they cost no draw.
        if (g.mapTileType[x, y].type != Tile.Type.nothing) return false;
        if (rockNoised)
        {
            float r = F(0f, 1f);
            float nx = noiseScale * x + noiseOffset.X, ny = noiseScale * y + noiseOffset.Y;
            float noise = fastNoise != null ? fastNoise.GetNoise(nx, ny) : Noise.Perlin(nx, ny);
            // Low noise keeps rocks away, more so at high strength. With a strength of 0.5 and
            // noise of 0.3, a draw above 0.6 is refused, about 40 per cent.
            if (r * noiseStrength > noise) return false;
        }
        return FootprintAndRoute(x, y, smallBlocks);
    }

    bool MirrorBlockFree(Globals g, int cx, int y)
    {
        // Cells off the grid count as free.
        for (int i = 0; i < tileSize; i++)
            for (int j = 0; j < tileSize; j++)
                if (Coord.InGrid(g.mapTileType, cx + i, y + j) && g.mapTileType[cx + i, y + j].type != Tile.Type.nothing) return false;
        return true;
    }

    /// <summary>The same test without the noise (and so without a draw); used by the rock thinning.</summary>
    public bool RockPathCheckCheck(int x, int y, bool smallBlocks)
    {
        if (G.mapTileType[x, y].type != Tile.Type.nothing) return false;
        return FootprintAndRoute(x, y, smallBlocks);
    }

    /// <summary>
    /// Expects the caller to have tested (x, y) itself. Checks the other cells of the footprint,
    /// then the twin's cells, and last the routes.
    /// </summary>
    bool FootprintAndRoute(int x, int y, bool smallBlocks)
    {
        var g = G;
        if (g.smallBlocksEnabled && !smallBlocks)
        {
            if (g.mapTileType[x + 1, y].type != Tile.Type.nothing || g.mapTileType[x + 1, y + 1].type != Tile.Type.nothing
                || g.mapTileType[x, y + 1].type != Tile.Type.nothing)
                return false;
        }
        // int.MaxValue stands for no mirror. When Mirrored holds, the two change roles: cx becomes
        // the twin's anchor and mirror the cell asked for.
        int cx = x, mirror = int.MaxValue;
        if (Mirrored)
        {
            cx = g.mapSize.x - x - tileSize;
            mirror = x;
            // the twin lands on its mirrored cells unchecked; a cash spot's twin is snapped to the block grid
            // and may stand there, and the rock would take its cells
            if (!MirrorBlockFree(g, cx, y)) return false;
        }
        if (routeCache != null) return routeCache.RouteStaysOpen(cx, y, smallBlocks, mirror);
        var pf = Pathfind.SP!;
        // Both path tests must pass; the second runs only if the first does.
        return pf.PathPossibleCP(cx, y, smallBlocks, false, mirror, false) && pf.PathPossibleTP(cx, y, smallBlocks, false, mirror, false);
    }
}
