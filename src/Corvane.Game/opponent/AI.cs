using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The computer opponent of a practice duel. It plays side 1, the left half, from its own cash, and acts
/// only at the start of the match and one frame after each wave end: it places and upgrades a main tower
/// on the best bonus tile near its route start, and mazes its half with blockers that a bounded depth
/// search chooses. It builds and upgrades through the tower code's own computer paths.
/// </summary>
public partial class AI : Component
{
    static readonly WorldLocal<AI?> SPLocal = new();
    public static AI? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    /// <summary>A practice match against the computer is set up (relay offline mode).</summary>
    static readonly WorldLocal<bool> OnLocal = new();
    public static bool On { get => OnLocal.Value; set => OnLocal.Value = value; }
    /// <summary>Skill 0 to 3, an index into <see cref="skillLevelNames"/>.</summary>
    static readonly WorldLocal<int> AISkillLevelLocal = new();
    public static int AISkillLevel { get => AISkillLevelLocal.Value; set => AISkillLevelLocal.Value = value; }
    /// <summary>Map complexity 0 to 4 chosen in the practice settings.</summary>
    static readonly WorldLocal<int> MapComplexityLocal = new();
    public static int MapComplexity { get => MapComplexityLocal.Value; set => MapComplexityLocal.Value = value; }
    /// <summary>The player's win streak for this skill and complexity when the match started.</summary>
    static readonly WorldLocal<int> CurrentStreakLocal = new();
    public static int CurrentStreak { get => CurrentStreakLocal.Value; set => CurrentStreakLocal.Value = value; }
    public static readonly string[] skillLevelNames = { "Easy", "Normal", "Hard", "Pro" };
    /// <summary>Maze bonus per cell in reach of a main tower.</summary>
    public const int mazeBonusAmount = 7;
    /// <summary>Enemy model id to the tower slot that answers it best.</summary>
    public static readonly IReadOnlyDictionary<int, int> waveTowerPreference = new Dictionary<int, int>
    {
        [0] = 2, [1] = 1, [2] = 1, [3] = 1, [4] = 5, [5] = 5, [6] = 1, [7] = 4, [8] = 1,
    };

    /// <summary>Shown while the wave-end logic runs (set in the scene).</summary>
    public GameObject? calcWarningCanvas;
    /// <summary>The computer's own money: never shown, never through the player's cash.</summary>
    public int cash;
    public float incomeBonus = 1f;
    public int maxDepth;
    /// <summary>Keeps the computer's placements on its half.</summary>
    public bool DuelAI = true;
    public int[,] mazeBonus = new int[0, 0];
    public int preferredMainTower = 1;
    public List<Towerinfo> placedMainTowers = new();
    public EngineRandom.StateData RNGState;
    /// <summary>The main tower is cheap: more may follow before the last is fully upgraded.</summary>
    public bool massTower;
    public int calcAmount;
    public int calcAmountDepth = -1;

    /// <summary>Wave ends handled so far (for tests and the practice screen).</summary>
    public int wavesPlanned { get; private set; }
    /// <summary>The notice is up.</summary>
    public bool calculating { get; private set; }

    /// <summary>Income factor of a skill: 1, and from skill 3 on (L − 2)² × 0.2 + 1.</summary>
    public static float IncomeFactor(int skill) => skill >= 3 ? (skill - 2) * (skill - 2) * 0.2f + 1f : 1f;

    /// <summary>Search depth of a skill: (6v + 3) / 2 for the first maze, else 2v + 1, with v = ⌊L^1.6⌋.</summary>
    public static int MaxDepthFor(int skill, bool firstMaze)
    {
        int v = (int)DetMath.Pow(Math.Max(0, skill), 1.6f);
        return firstMaze ? (6 * v + 3) / 2 : 2 * v + 1;
    }

    protected override void Awake()
    {
        if (!On) return;
        SP = this;
    }

    protected override void Start()
    {
        if (!On)
        {
            Destroy(this);
            return;
        }
        SP = this;
        var g = Globals.SP;
        if (g == null) return;
        incomeBonus = IncomeFactor(AISkillLevel);
        cash = (int)(incomeBonus * LivesAndCash.Cash);
        placedMainTowers = new List<Towerinfo>();
        mazeBonus = new int[g.mapSize.x, g.mapSize.y];
        preferredMainTower = PreferredSlot(g);
        if (FindOptimalTower())
        {
            if (Pathfind.SP != null && !Pathfind.SP.StAir) StartCoroutine(BuildMaze(true));
            UpgradeTowers();
        }
        massTower = SlotPrice(g, preferredMainTower) <= 9;
        RandomPlus.InitState(ref RNGState, 1);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>
    /// The main tower's slot from the enemies of this map. The price compared is the one of the slot
    /// preferred so far, not of the slot being weighed; that is how the computer has always chosen.
    /// </summary>
    public static int PreferredSlot(Globals g)
    {
        var count = new int[12];
        foreach (var types in g.spawntypeattribute)
        {
            if (types == null || types.Count == 0) continue;
            if (waveTowerPreference.TryGetValue(types[0].ModeliD, out int slot) && slot < count.Length) count[slot]++;
        }
        float x = 0f;
        int preferred = 1;
        for (int i = 0; i < count.Length; i++)
        {
            float v = count[i] - 0.14f * SlotPrice(g, preferred);
            if (v > x && i < g.towertypesused.Length && g.towertypesused[i] != null)
            {
                preferred = i;
                x = v;
            }
        }
        return preferred;
    }

    static int SlotPrice(Globals g, int slot) => slot >= 0 && slot < g.towercosts.Length ? g.towercosts[slot] : int.MaxValue;

    /// <summary>Starts the computer's wave-end turn: one frame with its notice up, then its plan.</summary>
    public static void WaveEnd()
    {
        if (SP == null || !SP.isActiveAndEnabled) return;
        SP.StartCoroutine(SP.IEWaveEndLogic());
    }

    public IEnumerator IEWaveEndLogic()
    {
        calculating = true;
        calcWarningCanvas?.SetActive(true);
        yield return null;
        WaveEndLogic();
    }

    /// <summary>Income, main tower, upgrades and the next maze.</summary>
    public void WaveEndLogic()
    {
        var g = Globals.SP;
        var pf = Pathfind.SP;
        if (g != null && pf != null && !g.gameEnded)
        {
            cash += (int)(incomeBonus * Spawner.IncomeCalc(g.wave));
            if (placedMainTowers.Count == 0) FindOptimalTower();
            if (g.wave + 4 < Towerinfo.towersBuiltEnemy) UpgradeUntilStable();
            FindOptimalTower();
            // The maze waits a frame, so the upgrades below spend first.
            if (placedMainTowers.Count > 0 && Towerinfo.towersBuiltEnemy < g.towerMaxAmount && !pf.StAir)
                StartCoroutine(BuildMaze(false));
            if (cash >= 5) UpgradeUntilStable();
            wavesPlanned++;
        }
        calculating = false;
        calcWarningCanvas?.SetActive(false);
    }

    /// <summary>One pass of base upgrades over the main towers, in the order they were placed.</summary>
    public void UpgradeTowers()
    {
        int max = Globals.SP?.upgradesmaxpossible ?? 15;
        foreach (var t in placedMainTowers)
        {
            if (t == null || t.upgradeLevel >= max) continue;
            int p = TowerUI.upgradecost(t.upgradeLevel);
            if (cash < p) continue;
            cash -= p;
            TowerUI.UpgradeComputerTower(t, p);
        }
    }

    /// <summary>Upgrades until a pass leaves the cash as it was.</summary>
    public void UpgradeUntilStable()
    {
        int before;
        do
        {
            before = cash;
            UpgradeTowers();
        } while (cash != before);
    }

    /// <summary>The square spiral's first <paramref name="steps"/> cells, as offsets from the walk's start (each step moves, then tests).</summary>
    public static IEnumerable<Vector2Int> Spiral(int steps)
    {
        // Directions y − 1, x − 1, y + 1, x + 1; runs 2, 2, 2, 2, 3, 3, 4, 4, …
        var dirs = new[] { new Vector2Int(0, -1), new Vector2Int(-1, 0), new Vector2Int(0, 1), new Vector2Int(1, 0) };
        int x = 0, y = 0, run = 0, taken = 0;
        for (int i = 0; i < steps; i++)
        {
            int len = run < 4 ? 2 : run / 2 + 1;
            var d = dirs[run % 4];
            x += d.x;
            y += d.y;
            yield return new Vector2Int(x, y);
            if (++taken >= len)
            {
                taken = 0;
                run++;
            }
        }
    }

    /// <summary>Places one main tower on the best bonus cell near the route start, else on the first free cell.</summary>
    public bool FindOptimalTower()
    {
        var g = Globals.SP;
        var pf = Pathfind.SP;
        if (g == null || pf == null || g.spawnpoints.Length == 0) return false;
        int slot = preferredMainTower;
        if (cash < SlotPrice(g, slot)) return false;
        if (placedMainTowers.Count > 0 && !massTower)
        {
            var last = placedMainTowers[^1];
            if (last != null && last.upgradeLevel < g.upgradesmaxpossible) return false;
        }
        var cell = MainTowerCell(g, pf, slot);
        if (cell == null) return false;
        var c = cell.Value;
        var obj = TowerUI.SP?.TowerCreationComputer(slot, c.x, c.y);
        if (obj == null) return false;
        int price = g.towercosts[slot];
        cash -= price;
        var info = obj.GetComponent<Towerinfo>();
        if (!pf.PathGen() || info == null)
        {
            cash += price;
            info?.Delete(false);
            return true;
        }
        placedMainTowers.Add(info);
        AddReach(g, obj, c.x, c.y);
        return true;
    }

    /// <summary>
    /// The cell of the next main tower: the best bonus cell of the spiral round the route start, else its
    /// first free cell, checked once more; null when there is none. The route tests are answered from the
    /// grid's distance fields, made at the first test, and leave the check length as the full test would.
    /// </summary>
    public Vector2Int? MainTowerCell(Globals g, Pathfind pf, int slot)
    {
        bool oneCell = OneCellSlot(g, slot);
        var route = g.spawnpoints[g.spawnpoints.Length >= 3 ? 1 : 0];
        int sx = Coord.GridX(route), sy = Coord.GridY(route);
        int s = g.smallBlocksEnabled ? 1 : 0;
        bool prepared = false;
        Vector2Int? lastTested = null;
        bool Opens(int x, int y)
        {
            if (!prepared && !fullSearchTests) PrepareRouteTests(pf, g);
            prepared = true;
            lastTested = new Vector2Int(x, y);
            return RouteStaysOpenPrepared(pf, g, x, y, oneCell);
        }

        int limit = 1000, bestScore = -1, step = 0;
        Vector2Int? best = null, fallback = null;
        int cx = sx + 1, cy = sy + 1;
        try
        {
            foreach (var o in Spiral(int.MaxValue))
            {
                if (step >= limit) break;
                int x = cx + o.x, y = cy + o.y;
                // The cheap tests first, and the path test only for a cell that would become the fallback or
                // the best: a cell that would be neither changes nothing whatever the route says.
                if (x >= 0 && y >= 0 && x + s < g.mapSize.x && y + s < g.mapSize.y
                    && FreeAndBuildable(g, x, y, oneCell) && (!DuelAI || x < g.mMapSize.x - g.jointareasize))
                {
                    var tile = g.mapTileType[x, y];
                    int score = tile.type == Tile.Type.bonusDamage ? (int)tile.bonus
                        : tile.type == Tile.Type.bonusRange ? 3 * (int)tile.bonus : -1;
                    if ((fallback == null || score > bestScore) && Opens(x, y))
                    {
                        fallback ??= new Vector2Int(x, y);
                        if (score > bestScore)
                        {
                            bestScore = score;
                            best = new Vector2Int(x, y);
                            limit = step + 501;
                        }
                    }
                }
                step++;
            }
            var cell = best ?? fallback;
            bool open = cell != null && Opens(cell.Value.x, cell.Value.y);
            // A failed test leaves the check length as the full test does only when it is the full test.
            if (!open && lastTested is { } l) RouteStaysOpen(pf, l.x, l.y, oneCell);
            if (!open || !Tile.BuildAble(g.mapTileType, cell!.Value.x, cell.Value.y, oneCell, false)) return null;
            return cell;
        }
        finally
        {
            if (prepared) ForgetPreparedTests();
        }
    }

    void AddReach(Globals g, GameObject tower, int x, int y)
    {
        var weapon = tower.GetComponent<TowerWeapon>();
        int r = (int)(weapon?.rangeCollider?.radius ?? 0f);
        for (int dx = 0; dx < 2 * r; dx++)
            for (int dy = 0; dy < 2 * r; dy++)
            {
                int px = x + dx - r, py = y + dy - r;
                if (px < 0 || py < 0 || px >= g.mapSize.x || py >= g.mapSize.y) continue;
                if ((dx - r) * (dx - r) + (dy - r) * (dy - r) < r * r) mazeBonus[px, py] += mazeBonusAmount;
            }
    }

    /// <summary>The kind of <paramref name="slot"/> covers one cell: no small blocks, or a one-cell kind.</summary>
    internal static bool OneCellSlot(Globals g, int slot)
        => !g.smallBlocksEnabled || (slot < g.towertypesUsedId.Count && g.towertypesUsedId[slot] >= 40);

    internal static bool FreeAndBuildable(Globals g, int x, int y, bool oneCell)
        => Coord.BigBlockValueCompareAll(g.towers, x, y, null, oneCell) && Tile.BuildAble(g.mapTileType, x, y, oneCell, false);

    /// <summary>
    /// The placement path test. The teleport test comes first, so that the length left behind is the
    /// route's, as the maze search reads it.
    /// </summary>
    internal static bool RouteStaysOpen(Pathfind pf, int x, int y, bool oneCell)
        => pf.PathPossibleTP(x, y, oneCell, false, Pathfind.NoMirror, false) && pf.PathPossibleCP(x, y, oneCell, false, Pathfind.NoMirror, false);
}
