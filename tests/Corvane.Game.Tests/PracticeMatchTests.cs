using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>A whole practice duel against the computer on a generated duel map, headless.</summary>
public class PracticeMatchTests
{
    [Theory]
    [InlineData(3)]
    [InlineData(4)]
    [InlineData(5)]
    public void TheComputerKeepsAnOpenMazeOnItsHalfAtEveryWaveAndBeatsAnEmptyHalf(int seed)
    {
        using var env = new CoreTestEnv();
        try
        {
            env.CreateUser();
            Prefs.SetInt(AISelectionUI.CurrentKey(1, 2), 4);
            EngineRandom.InitState(seed); // the practice start draws the difficulty
            MatchMaking.StartAIPractice(1, 2, seed: seed);
            env.Host.Step();
            var g = Globals.SP!;
            var pf = Pathfind.SP!;
            var ai = AI.SP!;
            Assert.Equal(4, AI.CurrentStreak);
            Assert.Equal(0, Prefs.GetInt(AISelectionUI.CurrentKey(1, 2), -1)); // a lost or left match ends the streak
            Assert.InRange(UseR.seeddifficulty, 21, 38);
            int half = g.mMapSize.x, j = g.jointareasize;

            for (int wave = 1; wave <= 30 && !g.gameEnded; wave++)
            {
                Assert.True(env.Host.RunUntil(() =>
                {
                    if (!g.waveon && NetworkmServer.SP != null && NetworkmServer.SP.countback > 1) NetworkmServer.SP.countback = 1;
                    return g.waveon;
                }, 2000), "wave " + wave + " did not start");
                Game.SetTimeScale(32);
                Assert.True(env.Host.RunUntil(() => !g.waveon || g.gameEnded, 200_000), "wave " + wave + " did not end");
                Game.SetTimeScale(1);
                if (g.gameEnded) break;
                // The plan a frame later, then one blocker per frame.
                Assert.True(env.Host.RunUntil(() => ai.wavesPlanned >= wave, 50));
                env.Host.Step(ai.maxDepth + 3);

                Assert.True(pf.PathGen(), "the route is closed after wave " + wave);
                foreach (var t in ComputerTowers())
                    Assert.True(t.mainTile.x < half + j, $"a computer tower at {t.mainTile} is beyond its side");
            }

            Assert.Contains(ComputerTowers(), t => t.type == 0);
            // The battle line ends the match once one side leads by its win share: the computer's.
            Assert.True(g.gameEnded, "no side won in 30 waves");
            var line = BattleLine.SP!.playerDamage;
            Assert.True(line[1] > line[0], $"player {line[0]} computer {line[1]}");
        }
        finally
        {
            AI.On = false;
            Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        }
    }

    static List<Towerinfo> ComputerTowers() => Corvane.Engine.Engine.AllObjects
        .Where(EngineObject.IsAlive).Select(o => o.GetComponent<Towerinfo>()).Where(t => t != null && t.AIOwned).ToList()!;
}
