using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// Reading and placing the largest stored map: the longest map string under the save limit among
/// a few large generated maps, decoded, checked and applied into a game scene's world state.
/// Goal: under 50 ms.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*MapString*'
/// or the plain timed run: -- --mapstring-quick
/// </summary>
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(15)]
public class MapStringBench
{
    static readonly (int seed, int d, bool small)[] Candidates =
        { (106, 140, true), (106, 110, true), (105, 120, false), (31, 150, false), (32, 150, true) };

    string map = "";
    HeadlessHost? host;

    [GlobalSetup]
    public void Setup() => (map, host) = LargestStoredMap();

    [IterationSetup]
    public void Flush() => host!.Step(1);

    [Benchmark]
    public void ReadAndPlace() => MapLoadSave.LoadFromString(map);

    /// <summary>Generates the candidates and keeps the longest string that may be stored, in a scene ready to read it.</summary>
    public static (string map, HeadlessHost host) LargestStoredMap()
    {
        string best = "";
        HeadlessHost? host = null;
        foreach (var (seed, d, small) in Candidates)
        {
            host = NewScene();
            UseR.Seed = seed;
            UseR.seeddifficulty = d;
            new GameObject("Globals").AddComponent<Globals>(g => g.smallBlocksEnabled = small);
            string s = MapLoadSave.SaveToString();
            if (s.Length > best.Length) best = s;
        }
        host = NewScene();
        UseR.gameMode = UseR.GameModes.singlePlayer;
        Globals.mapLoad = best;
        new GameObject("Globals").AddComponent<Globals>();
        Globals.mapLoad = "";
        return (best, host);
    }

    static HeadlessHost NewScene()
    {
        var host = new HeadlessHost();
        UseR.gameMode = UseR.GameModes.leaderBoard;
        UseR.ChallangeMod = UseR.ChallangeModes.none;
        UseR.GameModeClassicMultiplayer = false;
        UseR.SP = null;
        new GameObject("UseR").AddComponent<UseR>();
        new GameObject("Curves").AddComponent<ProbabilityCurves>();
        new GameObject("Pathfind").AddComponent<Pathfind>();
        return host;
    }

    public static void Quick(int runs)
    {
        var (map, host) = LargestStoredMap();
        var sf = MapLoadSave.Load(map);
        var times = new List<double>();
        for (int r = 0; r < runs; r++)
        {
            host.Step(1);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            MapLoadSave.LoadFromString(map);
            times.Add(sw.Elapsed.TotalMilliseconds);
        }
        times.Sort();
        Console.WriteLine($"map string {map.Length} chars, {sf.mapX} x {sf.mapY}, {sf.type.Count} objects, {sf.fx.Count} fields: "
            + $"read and place median {times[times.Count / 2]:F1} ms, max {times[^1]:F1} ms");
    }
}
