/*
 * Plays practice matches against the computer, both in a window through WindowEnv and without one
 * through HeadlessHost. One test runs up to three waves and then checks the picture, the
 * computer's towers and the route. The other builds one seeded map headless at two graphics levels
 * and in the window at a third, and compares text digests of it. PracticeMap starts the match,
 * lets frames pass and returns what MapDigest reads from static singletons, so the world is
 * cleared between the headless runs.
 */
using Corvane.Engine;
using Corvane.Game;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

public sealed class PracticeWindowTests
{
    readonly ITestOutputHelper output;
    public PracticeWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void A_practice_match_against_the_computer_plays_a_few_waves_on_screen()
    {
        WindowEnv.InWindow(output, (host, _) =>
        {
            new GameObject("UseR").AddComponent<UseR>();
            EngineRandom.InitState(3); // the practice start draws its difficulty
            MatchMaking.StartAIPractice(1, 2, seed: 3);
            for (int i = 0; i < 5; i++) host.RunFrame();
            var g = Globals.SP!;
            var ai = AI.SP!;
            Assert.True(AI.On);
            for (int wave = 1; wave <= 3 && !g.gameEnded; wave++)
            {
                // The countdown runs in real time; the test lets it run out at once.
                for (int i = 0; i < 600 && !g.waveon; i++)
                {
                    // Only a count above 1 is cut, and to 1 rather than 0, so the game's own
                    // frames still take the last step that starts the wave.
                    if (NetworkmServer.SP is { countback: > 1 } hub) hub.countback = 1;
                    host.RunFrame();
                }
                Assert.True(g.waveon, "wave " + wave + " did not start");
                Corvane.Game.Game.SetTimeScale(32);
                // The higher time scale packs a wave into fewer frames, and the cap of 6000 keeps
                // a wave that never ends from hanging the test.
                for (int i = 0; i < 6000 && g.waveon && !g.gameEnded; i++) host.RunFrame();
                Corvane.Game.Game.SetTimeScale(1);
                // Back at normal speed, these frames leave the computer time to plan before its
                // wave count is checked.
                for (int i = 0; i < ai.maxDepth + 4; i++) host.RunFrame();
                Assert.True(g.gameEnded || ai.wavesPlanned >= wave);
            }
            host.RunFrame();
            var shot = Path.Combine(WindowEnv.ShotDir("practice"), "practice-after-waves.png");
            host.Screenshot(shot);
            output.WriteLine("screenshot: " + shot);
            var (variance, _) = WindowEnv.Analyse(shot, 640, 360);
            Assert.True(variance > 10, "the picture is flat");
            Assert.Contains(Corvane.Engine.Engine.AllObjects, o => EngineObject.IsAlive(o) && o.GetComponent<Towerinfo>() is { AIOwned: true, type: 0 });
            Assert.Contains(Corvane.Engine.Engine.AllObjects, o => EngineObject.IsAlive(o) && o.GetComponent<Towerinfo>() is { AIOwned: true, type: > 0 });
            Assert.True(Pathfind.SP!.PathGen(), "the route is closed");
        });
    }

    // The map as it is stored and shared, the blocked grid, the draws that follow the terrain's, and the rocks' looks.
    static string MapDigest()
    {
        var g = Globals.SP!;
        var sb = new System.Text.StringBuilder();
        sb.Append(g.seed).Append('/').Append(g.seedDifficulty).Append('/').Append(g.rockSoldStartCost).Append('/')
          .Append(g.backgroundScale).Append('/').Append(g.wavehealth).Append('\n').Append(MapLoadSave.ToJson(MapLoadSave.GetSaveFormat()));
        var n = Pathfind.SP!.nodes;
        foreach (bool b in n) sb.Append(b ? '1' : '0');
        // each rock's look: the skin and the height drawn from the map sequence
        foreach (var c in g.rocksList)
            if (g.towers[c.x, c.y]?.GetComponent<SkinSwitch>() is { } skin && skin.RockModel() != null)
                sb.Append('\n').Append(c.x).Append(',').Append(c.y).Append(':').Append(skin.skinId).Append('/').Append(skin.heightScale.ToString("R"));
            else sb.Append("\nno look at ").Append(c.x).Append(',').Append(c.y);
        // A rock without a skin or model has added a "no look" line, so a missing look changes the
        // digest too.
        return sb.ToString();
    }

    /// <summary>
    /// The caller supplies the way to advance frames, so the same steps run under either host. The
    /// graphics level is stored before UseR is created, so it is in place when that component
    /// starts.
    /// </summary>
    static string PracticeMap(Action<int> frames, int seed, int complexity, int graphics)
    {
        Prefs.SetInt(UseR.KeyGraphics, graphics);
        new GameObject("UseR").AddComponent<UseR>();
        // The difficulty is passed in and not drawn: complexity 1 gives 27 and complexity 4 gives
        // 87.
        MatchMaking.StartAIPractice(complexity, 3, seed: seed, difficulty: 20 * complexity + 7);
        frames(5);
        try { return MapDigest(); }
        finally { AI.On = false; }
    }

    [SkippableTheory]
    [InlineData(3, 1)]
    [InlineData(17, 4)]
    public void A_practice_seed_gives_the_same_map_in_the_window_as_headless_at_any_graphics_level(int seed, int complexity)
    {
        var headless = new Dictionary<int, string>();
        foreach (int level in new[] { 0, 4 })
        {
            var dir = Path.Combine(Path.GetTempPath(), "corvane-practice-map-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(dir);
            var h = new HeadlessHost(throwOnError: true);
            Prefs.UseDirectory(dir);
            headless[level] = PracticeMap(h.Step, seed, complexity, level);
            World.Fresh();
            try { Directory.Delete(dir, true); } catch { }
        }
        Assert.Equal(headless[0], headless[4]);
        // The headless digests are already known to be equal, so comparing the window's level 2
        // with one of them covers both.
        WindowEnv.InWindow(output, (host, _) =>
            Assert.Equal(headless[4], PracticeMap(n => { for (int i = 0; i < n; i++) host.RunFrame(); }, seed, complexity, 2)));
    }
}
