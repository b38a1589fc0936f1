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
            AISelectionUI.StartPractice(1, 2, seed: 3);
            for (int i = 0; i < 5; i++) host.RunFrame();
            var g = Globals.SP!;
            var ai = AI.SP!;
            Assert.True(AI.On);
            for (int wave = 1; wave <= 3 && !g.gameEnded; wave++)
            {
                // The countdown runs in real time; the test lets it run out at once.
                for (int i = 0; i < 600 && !g.waveon; i++)
                {
                    if (NetworkmServer.SP is { countback: > 1 } hub) hub.countback = 1;
                    host.RunFrame();
                }
                Assert.True(g.waveon, "wave " + wave + " did not start");
                Corvane.Game.Game.SetTimeScale(32);
                for (int i = 0; i < 6000 && g.waveon && !g.gameEnded; i++) host.RunFrame();
                Corvane.Game.Game.SetTimeScale(1);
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
}
