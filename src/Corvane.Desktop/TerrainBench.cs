using System.Diagnostics;
using System.Numerics;
using Corvane.Engine;
using Corvane.Game;
using Eng = Corvane.Engine.Engine;
using GameCtl = Corvane.Game.Game;

namespace Corvane.Desktop;

/// <summary>
/// A drawn match on a chosen map for looking at the terrain and map visuals: a small or large seeded
/// map or the mirrored duel map, at a chosen graphics level, with the camera over the whole map.
/// <c>Corvane.Desktop --bench-map [seconds]</c> measures the frame time of the largest map at graphics
/// level 5 with a wave running, and the terrain generation time.
/// </summary>
public static class TerrainBench
{
    public enum MapKind { Small, Large, Mirrored }

    /// <summary>The largest generated map side whose area stays within the generator's cap.</summary>
    public const int LargestSide = 108;

    /// <summary>Loads the game scene for <paramref name="kind"/> at graphics level <paramref name="level"/> (host open).</summary>
    public static Globals LoadMatch(DesktopHost host, MapKind kind, int level, int seed = 1234)
    {
        Messenger.Cleanup();
        var user = UseR.SP ?? new GameObject("UseR").AddComponent<UseR>();
        user.SGraphics = user.SGraphicsUnchanged = level;
        user.Spathlines = true;
        user.Spatharrows = true;
        UseR.mainmenu = false;
        UseR.Seed = seed;
        UseR.seeddifficulty = 60;
        UseR.GameModeClassicMultiplayer = false;
        BattleLine.yourId = 0;
        if (kind == MapKind.Mirrored)
        {
            UseR.gameMode = UseR.GameModes.multiPlayer;
            UseR.ChallangeMod = UseR.ChallangeModes.none;
            ChallangeMapGen.overRideSize = new Vector2Int(-1, -1);
            AI.On = true;
        }
        else
        {
            UseR.gameMode = UseR.GameModes.leaderBoard;
            AI.On = false;
            // a challenge being set up takes its size from the override
            UseR.ChallangeMod = UseR.ChallangeModes.challangeSetup;
            int side = kind == MapKind.Small ? 12 : LargestSide;
            ChallangeMapGen.overRideSize = new Vector2Int(side, side);
        }
        GameScene.Register();
        SceneManager.LoadScene(UseR.gameSceneName);
        host.RunFrame();
        var g = Globals.SP ?? throw new InvalidOperationException("the game scene made no world state");
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        ChallangeMapGen.overRideSize = new Vector2Int(-1, -1);
        // the challenge settings panel of that road is not what we look at
        foreach (var panel in EngineObject.FindObjectsOfType<ChallangeMapGen>()) panel.gameObject.SetActive(false);
        FrameMap(g);
        return g;
    }

    /// <summary>Puts the main camera over the whole map, slightly tilted.</summary>
    public static void FrameMap(Globals g)
    {
        var cam = Camera.main;
        if (cam == null) return;
        // The match's own camera would zoom in over real time and move the picture under us.
        if (CameraMove.SP != null)
        {
            CameraMove.SP.StopAllCoroutines();
            CameraMove.SP.enabled = false;
        }
        var c = TerrainGen.MapCentre(g);
        float w = g.mapWorldSize.x + 6f, h = g.mapWorldSize.y + 6f;
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        float half = MathF.Max(h * 0.5f, w * 0.5f / aspect);
        float dist = half / MathF.Tan(cam.fieldOfView * 0.5f * Mathx.Deg2Rad) * 1.05f;
        var target = new Vector3(c.X, c.Y, 0f);
        cam.transform.position = target + new Vector3(0f, -dist * 0.28f, -dist);
        cam.farClipPlane = MathF.Max(cam.farClipPlane, dist * 3f);
        cam.LookAt(target, Vector3.UnitY);
    }

    public static int Run(string[] args)
    {
        float seconds = FrameBench.SecondsAfter(args, "--bench-map");
        if (!VirtualDisplay.Ensure(out var reason)) { Console.WriteLine($"bench skipped: {reason}"); return 2; }

        Eng.Reset();
        using var host = new DesktopHost(new DesktopHostOptions { TargetFps = 0, VSync = false, Audio = false, Resizable = false, PollDevices = false, Title = "Corvane TD map bench" });
        host.Open();
        var g = LoadMatch(host, MapKind.Large, 5);

        // terrain generation of this map, timed again after the first (cold) run
        var gen = new List<double> { TerrainGen.SP!.lastInitMs };
        for (int i = 0; i < 5; i++) { TerrainGen.SP.Init(); gen.Add(TerrainGen.SP.lastInitMs); }
        for (int i = 0; i < 30; i++) host.RunFrame();

        GameCtl.SP!.GameSpeedButton(); // the wave starts
        for (int i = 0; i < 60; i++) host.RunFrame();
        var times = new List<double>();
        var draws = new List<int>();
        int maxEnemies = 0;
        var clock = Stopwatch.StartNew();
        var frame = new Stopwatch();
        while (clock.Elapsed.TotalSeconds < seconds)
        {
            frame.Restart();
            if (!host.RunFrame()) break;
            times.Add(frame.Elapsed.TotalMilliseconds);
            draws.Add(host.LastDrawCalls);
            maxEnemies = Math.Max(maxEnemies, g.spawned.Count);
            // keep a wave on the map for the whole run
            if (!g.waveon && GameCtl.SP != null) GameCtl.SP.GameSpeedButton();
        }
        var arrows = Pathfind.SP?.arrowwave.Count ?? 0;
        var grass = EngineObject.FindObjectOfType<MapVisualEffect>()?.blades ?? 0;
        host.Close();

        times.Sort();
        draws.Sort();
        var genSorted = gen.Skip(1).OrderBy(x => x).ToList();
        double median = times[times.Count / 2], p95 = times[(int)(times.Count * 0.95)];
        Console.WriteLine($"map bench: {g.mapSize.x}x{g.mapSize.y} map, graphics level 5, {g.rocksList.Count} rocks, up to {maxEnemies} enemies, {arrows} route arrows, {grass} grass blades, {TerrainGen.SP?.borderObjects.Count ?? 0} border objects at {Screen.width}x{Screen.height}, {times.Count} frames in {seconds:F0} s");
        Console.WriteLine($"median frame {median:F2} ms ({1000.0 / median:F1} fps), 95th percentile {p95:F2} ms, draw calls {draws[draws.Count / 2]} per frame");
        Console.WriteLine($"terrain generation: first {gen[0]:F1} ms, then median {genSorted[genSorted.Count / 2]:F1} ms (max {genSorted[^1]:F1} ms)");
        bool ok = 1000.0 / median >= 30.0 && genSorted[genSorted.Count / 2] < 300.0;
        Console.WriteLine(ok ? "goal met (>= 30 fps median, terrain < 300 ms)" : "goal NOT met (>= 30 fps median, terrain < 300 ms)");
        return ok ? 0 : 1;
    }
}
