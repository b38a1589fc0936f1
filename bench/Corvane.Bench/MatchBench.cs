using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Game;
using EngineLoop = Corvane.Engine.Engine;

namespace Corvane.Bench;

/// <summary>
/// A dense headless match on the largest map (110 × 110): 100 towers of every firing kind along the
/// start of the route, 200 enemies alive walking it (too tough to die, so the count holds), shots in
/// flight, at 32× speed. Goal: at least 16,000 fixed steps per second on one core (ten times what 32×
/// needs) and a peak working set under 150 MB.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --match-quick
/// </summary>
public static class MatchBench
{
    static int Towers = int.TryParse(Environment.GetEnvironmentVariable("MB_TOWERS"), out var t) ? t : 100;
    static int Enemies = int.TryParse(Environment.GetEnvironmentVariable("MB_ENEMIES"), out var e) ? e : 200;

    /// <summary>Keeps the wave at its size: one new enemy at the start every few steps while below the count,
    /// through the spawner as a wave spawns them (so enemies that are over walk again).</summary>
    sealed class Feeder : Component
    {
        public int every = 8;
        public Spawner spawner = null!;
        readonly List<WaveType> noAttributes = new();
        /// <summary>Bytes this thread allocated making the new enemies (the match's own spawns do the same).</summary>
        public long spawnBytes;
        int step;
        protected override void FixedUpdate()
        {
            var g = Globals.SP!;
            if (++step % every != 0 || g.spawned.Count >= Enemies) return;
            long before = GC.GetAllocatedBytesForCurrentThread();
            Spawn(g);
            spawnBytes += GC.GetAllocatedBytesForCurrentThread() - before;
        }

        void Spawn(Globals g)
        {
            var legs = Pathfind.SP!.waypoints;
            Vector2 start = legs[0][0], next = legs[0].Count > 1 ? legs[0][1] : start;
            float angle = MathF.Atan2(next.Y - start.Y, next.X - start.X) * Mathx.Rad2Deg;
            spawner.SpawnEnemy(Corvane.Game.Enemy.DefaultTemplate, start, angle, 1e12f, noAttributes);
        }
    }

    /// <summary>Wraps the world's trigger step in a stopwatch (the engine keeps the hook internal).</summary>
    static void TimeTriggerStep(World world, Stopwatch clock)
    {
        var engine = typeof(World).GetField("engine", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(world)!;
        var physics = typeof(World).GetField("physics", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!.GetValue(world)!;
        var step = (Action)Delegate.CreateDelegate(typeof(Action), physics, physics.GetType().GetMethod("Step", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Instance)!);
        engine.GetType().GetField("physicsStep")!.SetValue(engine, (Action)(() => { clock.Start(); step(); clock.Stop(); }));
    }

    /// <summary>Builds the dense match in the calling thread's fresh world and lets it fill up; returns the placed towers.</summary>
    static (Globals g, int placed, Feeder feeder) DenseMatch()
    {
        var g = MapGenBench.Prepare(false, 85, false, 1);
        TowerTemplates.Register();
        g.MapGen();
        new GameObject("Pool").AddComponent<Pool>();
        LivesAndCash.Lives = 1_000_000;
        g.waveon = true;
        EngineLoop.Frame(dt);

        // Towers beside the first stretch of the route, every kind in turn.
        var route = Pathfind.SP!.waypointsGrid.SelectMany(l => l).ToList();
        var onRoute = route.ToHashSet();
        int placed = 0;
        for (int i = 0; i < route.Count && placed < Towers; i++)
            foreach (var d in new[] { new Vector2Int(0, 1), new Vector2Int(0, -1), new Vector2Int(1, 0), new Vector2Int(-1, 0) })
            {
                if (placed >= Towers) break;
                var c = route[i] + d;
                if (c.x < 0 || c.y < 0 || c.x >= g.mapSize.x || c.y >= g.mapSize.y || onRoute.Contains(c)) continue;
                if (g.towers[c.x, c.y] != null || g.mapTileType[c.x, c.y].type != Tile.Type.nothing) continue;
                int type = placed % 10 + 1;
                var go = EngineObject.Instantiate(Template.Find("Tower" + type)!, Coord.World(c.x, c.y, 0f, true, false), Quaternion.Identity);
                g.towers[c.x, c.y] = go;
                placed++;
            }
        EngineLoop.Frame(dt);
        var spawner = new GameObject("Spawner").AddComponent<Spawner>();
        var feeder = new GameObject("Feeder").AddComponent<Feeder>(f => f.spawner = spawner);

        Time.timeScale = 32f;
        var warm = Stopwatch.StartNew();
        while (g.spawned.Count < Enemies && warm.Elapsed.TotalSeconds < 120) EngineLoop.Frame(dt);
        // Let the wave spread and the shots start; a long warm-up (MB_WARM) also lets the enemies and shots kept
        // for reuse reach their number.
        int warmFrames = int.TryParse(Environment.GetEnvironmentVariable("MB_WARM"), out var w) ? w : 200;
        for (int i = 0; i < warmFrames; i++) EngineLoop.Frame(dt);

        return (g, placed, feeder);
    }

    const float dt = 1f / 60f;

    // The whole process (the collector and the compiler threads count too, but are small once warm).
    static TimeSpan ThreadCpu()
    {
        using var proc = Process.GetCurrentProcess();
        return proc.TotalProcessorTime;
    }

    // The matches' settings and log go to a folder of this run's own, removed when the run ends.
    static void UseScratchProfile()
    {
        string dir = Path.Combine(Path.GetTempPath(), "corvane-bench-" + Environment.ProcessId);
        Prefs.DefaultDirectory = dir;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => { try { Directory.Delete(dir, true); } catch (IOException) { } catch (UnauthorizedAccessException) { } };
    }

    public static void Quick(int measuredSteps = 40_000)
    {
        UseScratchProfile();
        var (g, placed, feeder) = DenseMatch();

        // The trigger step on its own clock, to split the cost.
        var physics = new Stopwatch();
        TimeTriggerStep(World.Current, physics);
        long gcBefore = GC.CollectionCount(0);
        int shotsBefore = EngineObject.FindObjectsOfType<TowerWeapon>().Sum(w => w.shotsFired);
        double t0 = Time.fixedTime;
        int minAlive = int.MaxValue, maxShots = 0;
        // On a shared machine the processor time of this thread says more than the wall clock.
        var cpu0 = ThreadCpu();
        long bytes0 = GC.GetAllocatedBytesForCurrentThread(), spawn0 = feeder.spawnBytes;
        // MB_ALLOC=1: what the steps in which no enemy came or went allocate, by type (sampled about every 100 KB).
        var sampler = Environment.GetEnvironmentVariable("MB_ALLOC") == "1" ? new AllocSampler() : null;
        if (sampler != null) sampler.on = true;
        // Steps in which no enemy came or went, nor in the step before (a new one starts in the next step):
        // what the step itself allocates.
        long quietBytes = 0, quietSteps = 0, lastBytes = GC.GetAllocatedBytesForCurrentThread();
        int lastCount = g.spawned.Count;
        long lastSpawn = feeder.spawnBytes;
        bool lastQuiet = false;
        // MB_HASH_EVERY=1: the match hash after every step, folded into one, to compare two builds step by step.
        bool hashEvery = Environment.GetEnvironmentVariable("MB_HASH_EVERY") == "1";
        ulong folded = 14695981039346656037UL;
        Action<long> perStep = _ =>
        {
            if (hashEvery) folded = (folded ^ MatchHash.Compute()) * 1099511628211UL;
            long now = GC.GetAllocatedBytesForCurrentThread();
            bool quiet = g.spawned.Count == lastCount && feeder.spawnBytes == lastSpawn;
            sampler?.EndStep(quiet && lastQuiet);
            if (quiet && lastQuiet)
            {
                quietBytes += now - lastBytes;
                quietSteps++;
            }
            lastQuiet = quiet;
            lastCount = g.spawned.Count;
            lastSpawn = feeder.spawnBytes;
            lastBytes = GC.GetAllocatedBytesForCurrentThread();
        };
        EngineLoop.FixedStepEnded += perStep;
        var sw = Stopwatch.StartNew();
        int frames = 0;
        while ((Time.fixedTime - t0) / Time.fixedDeltaTime < measuredSteps)
        {
            EngineLoop.Frame(dt);
            if (++frames % 500 == 0)
            {
                minAlive = Math.Min(minAlive, g.spawned.Count);
                maxShots = Math.Max(maxShots, EngineObject.FindObjectsOfType<Projectile_Tracking>().Count
                    + EngineObject.FindObjectsOfType<Projectile_NoTracking>().Count
                    + EngineObject.FindObjectsOfType<Projectile_Instant>().Count
                    + EngineObject.FindObjectsOfType<Projectile_Flame>().Count);
            }
        }
        sw.Stop();
        EngineLoop.FixedStepEnded -= perStep;
        if (sampler != null) sampler.on = false;
        var cpu = ThreadCpu() - cpu0;
        long allocated = GC.GetAllocatedBytesForCurrentThread() - bytes0, spawning = feeder.spawnBytes - spawn0;
        double steps = (Time.fixedTime - t0) / Time.fixedDeltaTime;
        int shots = EngineObject.FindObjectsOfType<TowerWeapon>().Sum(w => w.shotsFired) - shotsBefore;
        using var proc = Process.GetCurrentProcess();
        proc.Refresh();
        Console.WriteLine($"map {g.mapSize.x} x {g.mapSize.y}, towers {placed}, enemies alive at least {minAlive}, shots in flight up to {maxShots}");
        Console.WriteLine($"{steps:F0} fixed steps in {sw.Elapsed.TotalSeconds:F2} s: {steps / sw.Elapsed.TotalSeconds:F0} steps/s ({sw.Elapsed.TotalMilliseconds * 1000 / steps:F1} µs per step), {shots} shots, {GC.CollectionCount(0) - gcBefore} gen-0 collections");
        Console.WriteLine($"match hash {MatchHash.Compute():X16} (the same before and after a change that only speeds up)");
        if (hashEvery) Console.WriteLine($"hashes of every step folded {folded:X16}");
        Console.WriteLine($"allocated {allocated / steps:F0} B per step, {(shots > 0 ? allocated / (double)shots : 0):F0} B per shot; of the step's, {spawning / steps:F0} B per step in making the enemies that replace those at the end");
        Console.WriteLine($"allocated {(quietSteps > 0 ? quietBytes / (double)quietSteps : 0):F1} B per step in the {quietSteps} steps in which no enemy came or went");
        Console.WriteLine($"processor time {cpu.TotalMilliseconds * 1000 / steps:F1} µs per step ({steps / cpu.TotalSeconds:F0} steps per processor second)");
        Console.WriteLine($"of which trigger physics {physics.Elapsed.TotalMilliseconds * 1000 / steps:F1} µs per step");
        sampler?.Print(steps);
        Console.WriteLine($"peak working set {proc.PeakWorkingSet64 / (1024.0 * 1024.0):F1} MB, managed heap now {GC.GetTotalMemory(false) / (1024.0 * 1024.0):F1} MB");
    }

    /// <summary>
    /// The same dense match in 1 and in <paramref name="worlds"/> worlds at once, one thread each: fixed steps
    /// per second over all of them. Goal: 8 worlds at least 6 times one on an 8-core machine.
    /// Run: dotnet run -c Release --project bench/Corvane.Bench -- --worlds 8
    /// </summary>
    public static void Worlds(int worlds, int measuredSteps = 20_000)
    {
        UseScratchProfile();
        double one = Throughput(1, measuredSteps);
        double many = Throughput(worlds, measuredSteps);
        Console.WriteLine($"1 world: {one:F0} steps/s; {worlds} worlds: {many:F0} steps/s together, {many / one:F2}x one");
    }

    static double Throughput(int worlds, int measuredSteps)
    {
        using var ready = new Barrier(worlds + 1);
        var threads = new Thread[worlds];
        var elapsed = new double[worlds];
        for (int i = 0; i < worlds; i++)
        {
            int k = i;
            threads[i] = new Thread(() =>
            {
                DenseMatch();
                ready.SignalAndWait();
                var sw = Stopwatch.StartNew();
                long start = Time.fixedStepCount;
                while (Time.fixedStepCount - start < measuredSteps) EngineLoop.Frame(dt);
                elapsed[k] = sw.Elapsed.TotalSeconds;
            }, 64 * 1024 * 1024);
            threads[i].Start();
        }
        ready.SignalAndWait();
        foreach (var t in threads) t.Join();
        return worlds * (double)measuredSteps / elapsed.Max();
    }
}
