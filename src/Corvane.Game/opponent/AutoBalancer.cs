using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;
using Corvane.Engine;
using Corvane.Platform;

namespace Corvane.Game;

/// <summary>
/// The balance-test runner: a development harness that plays one board map after another through the real
/// game scene at time scale 99 with no player. Per map and tower kind it mazes the route greedily with
/// blockers, puts the kind under test fully upgraded on the most central blocker's cell, runs the waves
/// and records what was dealt. It checks that the generator is deterministic and writes its statistics.
/// </summary>
public partial class AutoBalancer : Component
{
    /// <summary>Set while a runner runs; player-facing parts of the match skip their effects.</summary>
    static readonly WorldLocal<bool> testingActiveLocal = new();
    public static bool testingActive { get => testingActiveLocal.Value; set => testingActiveLocal.Value = value; }

    public const int AttributeCount = WaveType.MaxTypes;
    public const int MaxPlacements = 1000;
    public const int UpgradeAttempts = 15;
    public const float Speed = 99f;

    /// <summary>One wave of one configuration: what the statistics files hold, one row each.</summary>
    public sealed record RunStat(int map, int seed, int difficulty, int towerKind, string towerName, int waveType, int wave,
        double damage, double waveDamage, int livesLost, int routeLength, int blockers, int mapSize, int spawnPoints, long fixedSteps);

    /// <summary>One wave's damage per enemy by map size, for the life balance.</summary>
    public sealed record LifeBalanceStat(int wave, double damage, int mapSize, int spawnPoints);

    public bool towerBalance = true;
    public bool waveBalance;
    public bool waveLifeBalance;
    public bool emptyMapScreenshots;
    public int seedIncreaseBy = 1;
    public bool healthBar;
    public int seed = 1;
    public int difficulty = 10;
    public int runs = 110;
    public int NumberOfTowers = 10;
    public int towerId = -1;
    public int currentWaveType = -1;
    public int WaveAmount = 1;
    public bool started;
    public int runsDone;
    public List<double>[] towerDamages = Array.Empty<List<double>>();
    public double[] towerDamageWeight = Array.Empty<double>();
    public List<double>[] waveDamages = Array.Empty<List<double>>();
    public double[] waveWeight = Array.Empty<double>();
    public List<List<LifeBalanceStat>> lifeBalance = new();
    public int seedMazeLength;
    public Vector2Int seedLastTower;
    public GameObject? mainTower;

    /// <summary>Screenshots go to this folder's "ScreenShots" subfolder; empty takes none.</summary>
    public string outputFolder = "";
    /// <summary>Renders the main camera into a PNG at the given path (the window host sets it; headless has none).</summary>
    public Func<string, bool>? screenshotWriter;
    /// <summary>The maps to run, in order; empty makes them from seed, difficulty and runs.</summary>
    public List<(int seed, int difficulty)> schedule = new();
    /// <summary>Blockers a maze may take (1000; smaller for quick runs).</summary>
    public int maxPlacements = MaxPlacements;
    /// <summary>Called after each finished map with the number done.</summary>
    public Action<int>? mapDone;

    /// <summary>Every wave recorded, in run order.</summary>
    public readonly List<RunStat> stats = new();
    /// <summary>The statistics lines the runner wrote (its own log channel).</summary>
    public readonly List<string> logLines = new();
    public bool finished { get; private set; }

    int mapIndex = -1;
    int weightedAttributeMaps;
    double lastDamage;
    int lastLivesLost;
    long fixedStepsAtLoad, fixedSteps;

    /// <summary>Fixed steps simulated since the runner started (its throughput figure).</summary>
    public long FixedSteps => fixedSteps;

    protected override void Update() => fixedSteps += Time.fixedStepsThisFrame;

    /// <summary>
    /// The next map's difficulty: the tens step on by ten and the units are drawn again. The units are
    /// drawn from 0 to 9, so a step never reaches 100 nor skips a tens band.
    /// </summary>
    public static int NextDifficulty(int d, int units) => (d + 10) % 100 - d % 10 + Math.Clamp(units, 0, 9);

    /// <summary>The maps of a run: seeds step by <paramref name="step"/>, difficulties from the runner's own stream.</summary>
    public static List<(int seed, int difficulty)> Schedule(int seed, int difficulty, int runs, int step)
    {
        var list = new List<(int, int)>(runs);
        var rng = default(EngineRandom.StateData);
        RandomPlus.InitState(ref rng, seed);
        var keep = EngineRandom.State;
        EngineRandom.State = rng;
        int d = Math.Clamp(difficulty, 0, 99);
        for (int i = 0; i < runs; i++)
        {
            list.Add((seed + i * step, d));
            d = NextDifficulty(d, EngineRandom.Range(0, 10));
        }
        EngineRandom.State = keep;
        return list;
    }

    protected override void Start()
    {
        if (started) return;
        started = true;
        DontDestroyOnLoad(gameObject);
        NumberOfTowers = Math.Max(1, NumberOfTowers);
        towerDamages = Enumerable.Range(0, NumberOfTowers).Select(_ => new List<double>()).ToArray();
        towerDamageWeight = new double[NumberOfTowers];
        if (waveBalance)
        {
            waveDamages = Enumerable.Range(0, AttributeCount).Select(_ => new List<double>()).ToArray();
            waveWeight = new double[AttributeCount];
        }
        Relay.Current = new OfflineRelay();
        testingActive = true;
        AudioListener.volume = 0f;
        if (waveLifeBalance)
        {
            towerBalance = false;
            WaveAmount = 20;
        }
        if (schedule.Count == 0) schedule = Schedule(seed, difficulty, runs, seedIncreaseBy);
        runs = schedule.Count;
        StartCoroutine(MainLoop());
    }

    protected override void OnDestroy()
    {
        if (started && !finished) DamageLog();
    }

    public IEnumerator MainLoop()
    {
        yield return null;
        Globals? previous = null;
        while (GameLoader())
        {
            // The scene may finish loading after this frame: wait for the new map's world state.
            while (Globals.SP == null || Globals.SP == previous || Globals.SP.mapSize.x == 0) yield return null;
            var g = Globals.SP;
            previous = g;
            if (!emptyMapScreenshots) Screenshot("Empty", false);
            CameraMove.SP?.FullMapZoom();
            yield return null;
            if (UseR.SP != null) UseR.SP.Shealthbar = healthBar;
            if (waveBalance) SetupWaveBalance();
            if (emptyMapScreenshotsWithTowers)
            {
                // Built at speed 1 and filmed while the wave runs.
                SetSpeed(1f);
                TowerPlacer(false);
                yield return null;
                yield return StartWave(g);
                StartCoroutine(ScreenshotCameraZoomed());
            }
            else if (!emptyMapScreenshots)
            {
                SetSpeed(Speed);
                TowerPlacer(waveLifeBalance);
                yield return StartWave(g);
            }
            while (g.waveon) yield return null;
            while (!emptyMapScreenshots && WaveAmount > 1 && g.wave < WaveAmount)
            {
                DamageCalc();
                SetSpeed(Speed);
                TowerPlacer(waveLifeBalance);
                yield return StartWave(g);
                while (g.waveon) yield return null;
            }
            DamageCalc();
            if (!emptyMapScreenshotsWithTowers) Screenshot("Mazed", false);
        }
        finished = true;
        DamageLog();
    }

    static IEnumerator StartWave(Globals g)
    {
        Spawner.SP?.spawnstart();
        for (int i = 0; i < 10 && !g.waveon; i++) yield return null;
    }

    static void SetSpeed(float s)
    {
        Game.SetTimeScale(s);
        if (Game.SP != null) Game.SP.gamespeed = (int)s;
    }

    /// <summary>The next configuration, and a synchronous load of the game scene; false when every map is done.</summary>
    public bool GameLoader()
    {
        if (waveBalance)
        {
            currentWaveType++;
            if (currentWaveType >= AttributeCount)
            {
                currentWaveType = 0;
                towerId++;
            }
            towerId = Math.Max(0, towerId);
        }
        else towerId++;

        if (mapIndex < 0 || towerId >= NumberOfTowers)
        {
            if (mapIndex >= 0)
            {
                towerId = 0;
                runsDone++;
                mapDone?.Invoke(runsDone);
                if (runsDone % 250 == 0) DamageLog();
            }
            mapIndex++;
            if (mapIndex >= schedule.Count) return false;
            (seed, difficulty) = schedule[mapIndex];
            if (emptyMapScreenshots) difficulty = seed % 100;
        }

        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.previosVersionMapGen = false;
        UseR.mainmenu = false;
        UseR.Seed = seed;
        UseR.seeddifficulty = difficulty;
        Game.sceneUnloading = true;
        Globals.mapLoad = "";
        lastDamage = 0;
        lastLivesLost = 0;
        fixedStepsAtLoad = fixedSteps;
        GameScene.Register();
        SceneManager.LoadScene(UseR.gameSceneName);
        return true;
    }

    /// <summary>Spawn type 0 gets only the attribute under test.</summary>
    public void SetupWaveBalance()
    {
        var g = Globals.SP;
        if (g == null || g.spawntypeattribute.Length == 0 || currentWaveType < 0) return;
        g.spawntypeattribute[0].Clear();
        g.spawntypeattribute[0].Add(new WaveType(currentWaveType));
        FindObjectOfType<WaveInfo>()?.UpdateWaveInfo();
    }

    /// <summary>The greedy longest maze of blockers, then the tower under test on the most central blocker.</summary>
    public void TowerPlacer(bool countMoney)
    {
        var g = Globals.SP;
        var pf = Pathfind.SP;
        if (g == null || pf == null) return;
        if (!countMoney) LivesAndCash.Cash = 10_000_000;
        int blockerPrice = g.towercosts.Length > 0 ? g.towercosts[0] : 0;
        int testPrice = towerId + 1 < g.towercosts.Length ? g.towercosts[towerId + 1] : 0;
        var placed = new List<GameObject>();
        int placements = 0;
        for (; placements < maxPlacements; placements++)
        {
            var cell = LongestMazeCell(g, pf);
            if (cell == null) break;
            if (countMoney)
            {
                if (g.wave == 1 && LivesAndCash.Cash < blockerPrice + testPrice) break;
                if (LivesAndCash.Cash < blockerPrice) break;
            }
            var c = cell.Value;
            LivesAndCash.Cash -= blockerPrice;
            var obj = TowerCreation(0, Coord.World(c.x, c.y, 0f, true, false));
            if (obj == null) break;
            placed.Add(obj);
            pf.RouteGen();
        }
        if (placements >= MaxPlacements) Stat("Couldnt maze seed: " + seed + " Diff: " + UseR.seeddifficulty);

        var last = placed.Count > 0 ? Coord.GridInt(placed[^1].transform.position) : new Vector2Int(-1, -1);
        if (towerId == 0)
        {
            seedMazeLength = placed.Count;
            seedLastTower = last;
            if (placed.Count == 0 && !countMoney && currentWaveType <= 0)
                Stat("Seed not mazeable:: Seed: " + UseR.Seed + ", diff: " + UseR.seeddifficulty);
        }
        else if (placed.Count > 0 && (placed.Count != seedMazeLength || last != seedLastTower))
        {
            Stat("Seed mismatch:: Seed: " + UseR.Seed + ", diff: " + UseR.seeddifficulty + ", tower: " + TowerName(towerId + 1)
                + "\nseedMazeLength: " + seedMazeLength + "!=" + placed.Count + ", seedLastTower: " + seedLastTower + "!=" + last);
            var ids = g.spawntypeattribute.Length > 0 ? string.Concat(g.spawntypeattribute[0].Select(a => a.ID + "_")) : "";
            Screenshot("SeedMismatch " + TowerName(towerId + 1) + " w" + ids, true);
        }

        GameObject? central = null;
        float best = 100000f;
        foreach (var o in placed.Concat(g.towersbuilt))
        {
            if (o == null || o.GetComponent<Towerinfo>() is not { type: 0 }) continue;
            float d = o.transform.position.XY().Length();
            if (d < best)
            {
                best = d;
                central = o;
            }
        }

        if (!towerBalance)
        {
            if (mainTower != null) UpgradeMain(g);
            else if (central != null && LivesAndCash.Cash >= testPrice)
            {
                LivesAndCash.Cash -= testPrice;
                ReplaceBlocker(g, central);
                if (mainTower != null) UpgradeMain(g);
            }
        }
        else if (mainTower == null && central != null) ReplaceBlocker(g, central);
        pf.PathGen();
    }

    // The longest route over each route cell that stays free, buildable and open; the first wins ties.
    static Vector2Int? LongestMazeCell(Globals g, Pathfind pf)
    {
        Vector2Int? cell = null;
        int best = 0;
        foreach (var leg in pf.waypointsGrid)
            foreach (var c in leg)
            {
                if (!Coord.InGrid(g.towers, c.x, c.y) || g.towers[c.x, c.y] != null) continue;
                if (!Tile.BuildAble(g.mapTileType, c.x, c.y, false, false)) continue;
                if (!pf.PathPossibleTP(c.x, c.y, false, false, Pathfind.NoMirror, false)) continue;
                if (!pf.PathPossibleCP(c.x, c.y, false, false, Pathfind.NoMirror, false)) continue;
                if (pf.lastPathCheckLength > best)
                {
                    best = pf.lastPathCheckLength;
                    cell = c;
                }
            }
        return cell;
    }

    void ReplaceBlocker(Globals g, GameObject blocker)
    {
        g.towersbuilt.Remove(blocker);
        var pos = blocker.transform.position;
        Destroy(blocker);
        TowerCreation(towerId + 1, pos);
    }

    void UpgradeMain(Globals g)
    {
        if (mainTower == null || TowerUI.SP == null) return;
        for (int i = 0; i < UpgradeAttempts; i++) TowerUI.SP.UpgradeTowerApply(mainTower, true);
        // A filmed tower stays the one under test.
        if (!emptyMapScreenshotsWithTowers && mainTower.GetComponent<Towerinfo>() is { } t && t.upgradeLevel >= g.upgradesmaxpossible) mainTower = null;
    }

    /// <summary>Creates one tower at <paramref name="towerPos"/>: by tower type id with the catalogue, else by slot.</summary>
    public GameObject? TowerCreation(int type, Vector3 towerPos)
    {
        var g = Globals.SP;
        if (g == null) return null;
        Template? template;
        if (towerBalance)
        {
            var types = UseR.SP?.towerTypes;
            template = types != null && type >= 0 && type < types.Length ? types[type].ResolvePrefab() : null;
            template ??= Template.Find("Tower" + type);
        }
        else template = type >= 0 && type < g.towertypesused.Length ? g.towertypesused[type] : null;
        if (template == null) return null;
        var pos = new Vector3(towerPos.X, towerPos.Y, 0f);
        var obj = Instantiate(template, pos, Quaternion.Identity);
        TowerUI.MarkFootprint(obj, Coord.GridX(pos), Coord.GridY(pos), !g.smallBlocksEnabled);
        if (type != 0)
        {
            mainTower = obj;
            if (towerBalance && TowerUI.SP != null)
                for (int i = 0; i < UpgradeAttempts; i++) TowerUI.SP.UpgradeTowerApply(obj, true);
        }
        return obj;
    }

    /// <summary>Records the wave just ended: the run's row, the kind's damage and, after the last kind, the weights.</summary>
    public void DamageCalc()
    {
        var g = Globals.SP;
        if (g == null) return;
        double total = g.damageTotal;
        int livesLost = Math.Max(0, LivesAndCash.LivesStart - LivesAndCash.Lives);
        int blockers = g.towersbuilt.Count(o => o != null && o.GetComponent<Towerinfo>() is { type: 0 });
        int size = g.mapWorldSize.x * g.mapWorldSize.y;
        stats.Add(new RunStat(runsDone, seed, difficulty, towerId + 1, TowerName(towerId + 1), currentWaveType, Math.Max(1, g.wave - 1),
            total, total - lastDamage, livesLost - lastLivesLost, Pathfind.SP?.lastPathTotalLength ?? 0, blockers, size,
            g.spawnpoints.Length, fixedSteps - fixedStepsAtLoad));
        lastDamage = total;
        lastLivesLost = livesLost;
        if (towerId >= 0 && towerId < towerDamages.Length) towerDamages[towerId].Add(total);
        if (waveLifeBalance)
        {
            while (lifeBalance.Count <= runsDone) lifeBalance.Add(new List<LifeBalanceStat>());
            lifeBalance[runsDone].Add(new LifeBalanceStat(Math.Max(1, g.wave - 1), stats[^1].waveDamage / Math.Max(1, g.spawnAmount), size, g.spawnpoints.Length));
        }
        if (towerId + 1 == NumberOfTowers && currentWaveType <= 0)
        {
            if (!AddWeights(towerDamages, towerDamageWeight) && (currentWaveType == 0 || !waveBalance)) Stat("No damage on seed: " + seed + " Diff: " + difficulty, false);
        }
        if (waveBalance && currentWaveType >= 0)
        {
            waveDamages[currentWaveType].Add(total);
            if (currentWaveType + 1 == AttributeCount && AddWeights(waveDamages, waveWeight)) weightedAttributeMaps++;
        }
    }

    // weight[k] += latest[k] / mean of the latest; false when nothing was dealt.
    static bool AddWeights(List<double>[] damages, double[] weight)
    {
        double s = damages.Sum(d => d.Count > 0 ? d[^1] : 0);
        if (s <= 0) return false;
        for (int k = 0; k < damages.Length; k++)
            weight[k] += (damages[k].Count > 0 ? damages[k][^1] : 0) / (s / damages.Length);
        return true;
    }

    public static string TowerName(int typeId)
    {
        var types = UseR.SP?.towerTypes ?? SOTowerType.LoadTable();
        return typeId >= 0 && typeId < types.Length ? types[typeId].Name : "Tower " + typeId;
    }

    /// <summary>
    /// Writes the statistics. The weights are averaged over the maps that were weighed (not one more),
    /// so a finished run reads as the mean over its maps.
    /// </summary>
    public void DamageLog()
    {
        Stat(TowerSummary(stats, NumberOfTowers, runsDone));
        if (waveBalance)
        {
            var inv = CultureInfo.InvariantCulture;
            var sb = new StringBuilder("Waves dmg in " + runsDone + " runs: ");
            for (int r = 0; r < AttributeCount; r++)
                sb.Append(new WaveType(r).Name).Append(':').Append(waveDamages[r].Sum().ToString("N0", inv)).Append('-')
                  .Append((waveWeight[r] / Math.Max(1, weightedAttributeMaps)).ToString("F5", inv)).Append("; ");
            Stat(sb.ToString());
        }
        if (waveLifeBalance) foreach (var line in LifeLines(lifeBalance, WaveAmount)) Stat(line);
    }

    /// <summary>
    /// Per tower kind: the summed damage of every recorded wave and the mean weight over the maps on which
    /// every kind ran (its last damage on the map against the mean of all kinds' last damage there).
    /// </summary>
    public static string TowerSummary(IEnumerable<RunStat> rows, int kinds, int runs)
    {
        var all = rows.Where(r => r.waveType <= 0).ToList();
        var inv = CultureInfo.InvariantCulture;
        var weight = new double[kinds];
        int weighed = 0;
        foreach (var map in all.GroupBy(r => r.map))
        {
            var last = new double[kinds];
            var seen = new bool[kinds];
            foreach (var r in map)
                if (r.towerKind >= 1 && r.towerKind <= kinds)
                {
                    last[r.towerKind - 1] = r.damage;
                    seen[r.towerKind - 1] = true;
                }
            double s = last.Sum();
            if (!seen.All(x => x) || s <= 0) continue;
            for (int k = 0; k < kinds; k++) weight[k] += last[k] / (s / kinds);
            weighed++;
        }
        var sb = new StringBuilder("Total Damage and weighted damage by Towers and " + runs + " runs: ");
        for (int k = 0; k < kinds; k++)
            sb.Append(TowerName(k + 1)).Append(':').Append(all.Where(r => r.towerKind == k + 1).Sum(r => r.damage).ToString("N0", inv))
              .Append('-').Append((weight[k] / Math.Max(1, weighed)).ToString("F5", inv)).Append("; ");
        return sb.ToString();
    }

    /// <summary>The map-size bands [lo, hi): [0, 26), then 7, 8, 9, … wide; the 30th ends at 635.</summary>
    public static List<(int lo, int hi)> SizeBands()
    {
        var bands = new List<(int, int)> { (0, 26) };
        for (int i = 1; i < 30; i++) bands.Add((bands[^1].Item2, bands[^1].Item2 + 6 + i));
        return bands;
    }

    /// <summary>
    /// Mean of the values strictly between (mean + smallest) / 2 and (mean + largest) / 2: the middle of
    /// the spread, so one outlier at either end does not move it. Null when no value qualifies.
    /// </summary>
    public static double? RefinedMean(IReadOnlyList<double> v)
    {
        if (v.Count == 0) return null;
        double mean = v.Average(), lo = (mean + v.Min()) / 2, hi = (mean + v.Max()) * 0.5;
        var mid = v.Where(x => x > lo && x < hi).ToList();
        return mid.Count == 0 ? null : mid.Average();
    }

    /// <summary>The two life-balance messages ("Life: " and "LifeRefined: ") over maps grouped by size band.</summary>
    public static string[] LifeLines(List<List<LifeBalanceStat>> maps, int waveAmount)
    {
        var life = new StringBuilder("Life: ");
        var refined = new StringBuilder("LifeRefined: ");
        foreach (var (lo, hi) in SizeBands())
        {
            var inBand = maps.Where(m => m.Count > 0 && m[0].mapSize >= lo && m[0].mapSize < hi).ToList();
            if (inBand.Count == 0) continue;
            life.Append('-').Append(inBand.Count).Append("-Size:").Append(lo).Append('-').Append(hi).Append('-');
            refined.Append("\n-").Append(inBand.Count).Append("-Size:").Append(lo).Append('-').Append(hi).Append('-');
            for (int w = 0; w < waveAmount - 1; w++)
            {
                var v = inBand.Where(m => w < m.Count).Select(m => m[w].damage).ToList();
                if (v.Count == 0) continue;
                life.Append(" W").Append(w).Append(',').Append((long)v.Average()).Append(',').Append((long)v.Min()).Append(',').Append((long)v.Max());
                var r = RefinedMean(v);
                refined.Append(" W").Append(w).Append(r is { } m2 ? "," + (long)m2 : ",none");
            }
        }
        return new[] { life.ToString(), refined.ToString() };
    }

    // The runner's own channel: its lines are statistics, not faults of the game, so the engine log gets them as info.
    void Stat(string line, bool error = true)
    {
        logLines.Add((error ? "ERROR " : "WARN ") + line);
        Log.Info("[balance] " + line);
    }

    /// <summary>A screenshot of the map for the first configuration of a map, or of a failed determinism check.</summary>
    public void Screenshot(string description, bool mismatch)
    {
        if (!mismatch && !(towerId == 0 && currentWaveType <= 0)) return;
        if (screenshotWriter == null || outputFolder.Length == 0) return;
        string name = (mismatch ? "BUG!!!! " : "") + "Diff" + UseR.seeddifficulty + "_Seed" + seed + "_" + description + ".png";
        foreach (char c in Path.GetInvalidFileNameChars()) name = name.Replace(c, '_');
        var dir = Path.Combine(outputFolder, "ScreenShots");
        Directory.CreateDirectory(dir);
        screenshotWriter(Path.Combine(dir, name));
    }
}
