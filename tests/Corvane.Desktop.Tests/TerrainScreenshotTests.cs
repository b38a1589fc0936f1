/*
 * Loads the small, large and mirrored maps at graphics levels 0 and 5 in a host window, and judges
 * the six resulting pictures by their pixels. The first loop loads a match, runs it, saves a
 * screenshot and checks that picture alone. The paths gathered in the dictionary are compared in
 * pairs only after the window is closed, since the comparison reads the saved files. WindowEnv
 * supplies the display, host and picture measures, TerrainBench the matches.
 */
using Corvane.Engine;
using Corvane.Game;
using Xunit.Abstractions;
using Eng = Corvane.Engine.Engine;

namespace Corvane.Desktop.Tests;

public sealed class TerrainScreenshotTests
{
    readonly ITestOutputHelper output;
    public TerrainScreenshotTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>Where the pictures are kept for a look by eye after the run.</summary>
    public static string ShotDir => WindowEnv.ShotDir("terrain-shots");

    [SkippableFact]
    public void SmallLargeAndMirroredMapsAreDrawnAndDifferByGraphicsLevel()
    {
        if (!WindowEnv.TryPrepare(output, out _)) return;
        Eng.Reset();
        Eng.ThrowOnCallbackError = true;
        var host = WindowEnv.NewHost();
        Directory.CreateDirectory(ShotDir);
        var shots = new Dictionary<(TerrainBench.MapKind, int), string>();
        try
        {
            host.Open();
            foreach (var kind in new[] { TerrainBench.MapKind.Small, TerrainBench.MapKind.Large, TerrainBench.MapKind.Mirrored })
                foreach (int level in new[] { 0, 5 })
                {
                    var g = TerrainBench.LoadMatch(host, kind, level);
                    // At the host's fixed step of 1/60 s, twenty frames give the match a third of
                    // a second before its picture is taken.
                    for (int i = 0; i < 20; i++) Assert.True(host.RunFrame());
                    Assert.Equal(level == 0 ? 0 : 5, UseR.SP!.SGraphicsUnchanged);
                    if (kind == TerrainBench.MapKind.Mirrored) Assert.True(Globals.OnMirroredDuelMap);
                    var path = Path.Combine(ShotDir, $"{kind.ToString().ToLowerInvariant()}-level{level}.png");
                    host.Screenshot(path);
                    output.WriteLine($"{path}: {g.mapSize.x}x{g.mapSize.y} map");
                    shots[(kind, level)] = path;

                    // A picture of one flat colour has a grey variance of 0, so the limit of 40
                    // rejects an empty frame at either level.
                    var (variance, centre) = WindowEnv.Analyse(path, 640, 360);
                    Assert.True(variance > 40, $"{path} looks blank (grey variance {variance:F1})");
                    // the middle of the screen is map: green ground, or a rock or route on it, not the clear colour
                    Assert.False(centre.R == 0 && centre.G == 0 && centre.B == 0, $"{path} is black in the middle");
                }
        }
        finally
        {
            // The game mode and the AI switch are static and outlive the host, so they are set
            // here even when an assertion fails.
            host.Close();
            UseR.gameMode = UseR.GameModes.leaderBoard;
            AI.On = false;
        }

        foreach (var kind in new[] { TerrainBench.MapKind.Small, TerrainBench.MapKind.Large, TerrainBench.MapKind.Mirrored })
        {
            double diff = WindowEnv.MeanDifference(shots[(kind, 0)], shots[(kind, 5)]);
            output.WriteLine($"{kind}: level 0 against 5 differs by {diff:F1} per channel");
            Assert.True(diff > 3.0, $"{kind}: levels 0 and 5 look the same ({diff:F2})");
        }
        // the small and the large map are different pictures too
        Assert.True(WindowEnv.MeanDifference(shots[(TerrainBench.MapKind.Small, 5)], shots[(TerrainBench.MapKind.Large, 5)]) > 3.0);
    }
}
