/*
 * Builds a small match by hand, so that tests can put enemies on a known route and step them under
 * control. The constructor resets static state left by earlier tests, makes the singletons, fills
 * the grid, route points and markers, generates the path, and only then adds Game and Spawner and
 * runs one frame. Tests then either place enemies with SpawnOne and walk them with StepFixed or
 * StepUntil, or let the spawner play a whole wave through RunWave. Much of the state is static, so
 * a second map takes over from the first.
 */
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>
/// A hand-made match: a route given as cells per leg, its markers and tiles, and the scene
/// objects of the wave cycle, run by a headless host.
/// </summary>
internal sealed class EnemyTestMap
{
    public readonly HeadlessHost host;
    public readonly UseR user;
    public readonly Globals g;
    public readonly Pathfind pf;
    public readonly Game game;
    public readonly Spawner spawner;
    /// <summary>
    /// Wave-end messages in the order they arrive, each with the wave number it carried.
    /// </summary>
    public readonly List<(string name, int wave)> events = new();

    /// <summary>Three legs through two checkpoints: 12 units from (1,1) to the finish at (1,5).</summary>
    public static readonly Vector2Int[][] ThreeLegs =
    {
        new Vector2Int[] { new(1, 1), new(2, 1), new(3, 1), new(4, 1) },
        new Vector2Int[] { new(5, 1), new(5, 2), new(5, 3), new(5, 4) },
        new Vector2Int[] { new(5, 5), new(4, 5), new(3, 5), new(2, 5), new(1, 5) },
    };

    public static Vector2 W(Vector2Int c) => Coord.World(c.x, c.y, 0f, true, false).XY();

    /// <summary>
    /// Cells must lie within 0 to size - 1, since they index the tile and tower grids directly.
    /// Each inner array of attributesPerType lists the attribute ids of one spawn type; null means
    /// a single type without attributes.
    /// </summary>
    public EnemyTestMap(Vector2Int[][] legs, int spawnAmount = 1, int[][]? attributesPerType = null, UseR.GameModes mode = UseR.GameModes.leaderBoard, int size = 8)
    {
        host = new HeadlessHost();
        Template.ClearRegistry();
        Messenger.Cleanup();
        SpotCash.ResetRegistry();
        UseR.gameMode = mode;
        UseR.mainmenu = false;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        AutoBalancer.testingActive = false;
        PFLeaderboard.playedLeaderboard = null;
        BattleLine.yourId = 0;
        LivesAndCash.Lives = LivesAndCash.LivesStart = 10;
        LivesAndCash.Cash = 0;
        Enemy.plusLivesGained = Enemy.livesLostPerWave = 0;
        Enemy.firstDamage = false;

        user = new GameObject("UseR").AddComponent<UseR>();
        pf = new GameObject("Pathfind").AddComponent<Pathfind>();
        g = new GameObject("Globals").AddComponent<Globals>(x => x.mapEditor = true);
        Globals.SP = g;
        Pathfind.SP = pf;

        g.mapSize = g.mapWorldSize = g.mMapSize = new Vector2Int(size, size);
        // Integer division: size 8 gives 4 and bounds of 3.5, while an odd size such as 7 would
        // give 3.
        Coord.boundsReal = new Vector2(size / 2, size / 2);
        Coord.bounds = Coord.boundsReal - new Vector2(0.5f, 0.5f);
        g.mapTileType = new Tile[size, size];
        for (int x = 0; x < size; x++)
            for (int y = 0; y < size; y++) g.mapTileType[x, y] = new Tile(Tile.Type.nothing, 0, null, 0f);
        g.towers = new GameObject?[size, size];
        g.spawnAmount = spawnAmount;
        g.wave = 1;
        g.wavehealth = 100f;
        g.seedDifficulty = 10;

        var types = attributesPerType ?? new[] { Array.Empty<int>() };
        g.spawntypeattribute = types.Select(ids => ids.Select(WaveTypeById).ToList()).ToArray();
        g.spawntype = new Template?[types.Length];

        // The first cell of each leg plus the very last cell: ThreeLegs yields (1,1), (5,1), (5,5)
        // and (1,5), so a start, two checkpoints and a finish. A single leg has no checkpoint.
        var points = legs.Select(l => l[0]).Append(legs[^1][^1]).ToArray();
        g.spawnpoints = points.Select(p => new Vector3(W(p), 0f)).ToArray();
        for (int i = 0; i < points.Length; i++)
        {
            var type = i == 0 ? CheckPoint.Type.start : i == points.Length - 1 ? CheckPoint.Type.finish : CheckPoint.Type.cp;
            var marker = new GameObject("Marker" + i).AddComponent<CheckPoint>();
            marker.transform.position = new Vector3(W(points[i]), 0f);
            marker.Setup(i, type, false, null);
            g.towers[points[i].x, points[i].y] = marker.gameObject;
            g.mapTileType[points[i].x, points[i].y].typeObj = marker.gameObject;
        }

        // The wave start rebuilds the route from the route points; enemies placed by hand walk the given legs.
        pf.Initpath(false);
        Assert.True(pf.PathGen());
        // Follows PathGen so that the given legs, not the generated route, are what SpawnOne and
        // the walking enemies read.
        pf.waypoints = legs.Select(l => l.Select(W).ToList()).ToArray();

        game = new GameObject("Game").AddComponent<Game>();
        spawner = new GameObject("Spawner").AddComponent<Spawner>();
        foreach (var name in new[] { "WaveendedCP", "WaveendedTP", "WaveendedTower" })
        {
            var n = name;
            Messenger.AddListener<int>(n, w => events.Add((n, w)));
        }
        host.Step(1);
    }

    /// <summary>
    /// Inverts WaveType.GetID by trying each rank, because a WaveType is made from its rank while
    /// tests name attributes by id. An unknown id throws.
    /// </summary>
    public static WaveType WaveTypeById(int id)
    {
        for (int rank = 0; rank < WaveType.MaxTypes; rank++)
            if (WaveType.GetID(rank) == id) return new WaveType(rank);
        throw new ArgumentException("no attribute " + id);
    }

    /// <summary>
    /// Bypasses the spawner's own SpawnEnemy, so no wave has to run. The enemy starts on the first
    /// waypoint, and spawnPos is read before the Add, which makes it the enemy's own index in the
    /// list.
    /// </summary>
    public Enemy SpawnOne(float health = 1000f)
    {
        var go = EngineObject.Instantiate(Enemy.DefaultTemplate, new Vector3(pf.waypoints[0][0], 0f), Quaternion.Identity, spawner.transform);
        var e = go.GetComponent<Enemy>()!;
        e.health = e.healthmax = health;
        e.spawnPos = g.spawned.Count;
        g.spawned.Add(e);
        return e;
    }

    /// <summary>Runs the current wave to its end at 32x; false if it did not end in time.</summary>
    public bool RunWave(int maxFrames = 60_000)
    {
        // Read before the wave starts, since the end is recognised by the counter rising above
        // this value.
        int ended = spawner.wavesEnded;
        game.GameSpeedButton();
        // Set after the button call, so that 32x holds whatever speed the button chose.
        Game.SetTimeScale(32);
        game.gamespeed = 32;
        return host.RunUntil(() => spawner.wavesEnded > ended, maxFrames);
    }

    /// <summary>Steps one fixed step at a time until the condition holds.</summary>
    public bool StepUntil(Func<bool> condition, int maxSteps)
    {
        // The condition is checked only after a step, so one that already holds still costs a
        // step, and a maxSteps of 0 returns false.
        for (int i = 0; i < maxSteps; i++)
        {
            StepFixed(1);
            if (condition()) return true;
        }
        return false;
    }

    public void StepFixed(int steps)
    {
        // One frame of 0.02 s real time at scale 1 is one fixed step.
        float old = host.RealDt;
        host.RealDt = Time.fixedDeltaTime;
        Game.SetTimeScale(1);
        host.Step(steps);
        // Only the frame time is put back; the time scale stays at 1, so a test that wants another
        // scale must set it after this call.
        host.RealDt = old;
    }
}
