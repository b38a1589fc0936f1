using BenchmarkDotNet.Attributes;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Bench;

/// <summary>
/// One editor tool action on the largest map (220 × 220), the route rebuilt after it: a rock put
/// down or taken away again on the route. Goal: under 16 ms, so painting keeps 60 frames a second.
/// Run: dotnet run -c Release --project bench/Corvane.Bench -- --filter '*EditorTool*'
/// or the plain timed run: -- --editor-quick
/// </summary>
[InvocationCount(1)]
[WarmupCount(3)]
[IterationCount(30)]
public class EditorToolBench
{
    HeadlessHost? host;
    MapEditor? ed;
    int k;

    [GlobalSetup]
    public void Setup() => (host, ed) = LargestEditor();

    [IterationSetup]
    public void Flush() => host!.Step(1);

    [Benchmark]
    public void RockOnTheRoute() => Act(ed!, k++);

    static void Act(MapEditor ed, int k)
    {
        // alternately put a rock on a cell of the route and take it away
        // the middle leg runs along the anti-diagonal, from (219, 0) to (0, 219)
        int c = 40 + (k / 2) % 120;
        ed.ToolAt(new Vector2Int(c, MapLoadSave.MaxSide - 1 - c));
    }

    public static (HeadlessHost host, MapEditor ed) LargestEditor()
    {
        var host = new HeadlessHost();
        UseR.SP = null;
        new GameObject("UseR").AddComponent<UseR>();
        UseR.mainmenu = false;
        GameScene.Register();
        EditorScene.Register();
        host.LoadScene(EditorScene.Name);
        host.Step(2);
        var ed = MapEditor.SP!;
        foreach (var f in new[] { ed.mapSizeXInput, ed.mapSizeYInput })
        {
            f.text = MapLoadSave.MaxSide.ToString();
            f.onEndEdit.Invoke(f.text);
        }
        host.Step(2);
        // the finish to the far corner, with two checkpoints on the way: the route crosses the whole map
        int last = MapLoadSave.MaxSide - 1;
        ed.checkpointToggle.isOn = true;
        ed.checkpointDropdown.value = ed.checkpointDropdown.options.Count - 1;
        ed.ToolAt(new Vector2Int(last, last));
        ed.checkpointDropdown.value = 1;
        ed.ToolAt(new Vector2Int(last, 0));
        ed.checkpointDropdown.value = 3;
        ed.ToolAt(new Vector2Int(0, last));
        ed.rockToggle.isOn = true;
        return (host, ed);
    }

    public static void Quick(int runs)
    {
        var (host, ed) = LargestEditor();
        var times = new List<double>();
        int placed = 0;
        for (int r = 0; r < runs; r++)
        {
            host.Step(1);
            var sw = System.Diagnostics.Stopwatch.StartNew();
            Act(ed, r);
            times.Add(sw.Elapsed.TotalMilliseconds);
            int c = 40 + (r / 2) % 120;
            if (Globals.SP!.mapTileType[c, MapLoadSave.MaxSide - 1 - c].type == Tile.Type.rock) placed++;
        }
        Console.WriteLine($"rocks put down {placed} of {runs / 2}, route length {Pathfind.SP!.lastPathTotalLength}");
        times.Sort();
        var g = Globals.SP!;
        Console.WriteLine($"editor tool on {g.mapSize.x} x {g.mapSize.y}: median {times[times.Count / 2]:F2} ms, "
            + $"95th {times[(int)(times.Count * 0.95)]:F2} ms, max {times[^1]:F2} ms (goal 16 ms)");
    }
}
