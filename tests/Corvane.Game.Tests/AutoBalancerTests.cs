/*
 * Checks the balance runner in two ways. The static helpers for difficulty, schedule, size bands,
 * refined mean and life lines are called with fixed numbers and need no world. The two long tests
 * add an AutoBalancer to a headless world, give it a short schedule of (seed, difficulty) pairs
 * and step frames until it reports finished, then read its stats, log lines or recorded shots. A
 * run switches on process state such as testingActive, so those tests put it back in a finally
 * block.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The balance-test runner: its schedule, its statistics and a short headless run.</summary>
public class AutoBalancerTests
{
    /// <summary>
    /// The tens digit moves up by one and wraps after 9, while the second argument becomes the
    /// units digit: 37 with draw 0 gives 40, and 95 with draw 9 gives 9. A draw of 10 gives the
    /// same result as 9, so the upper end of the draw cannot spill into the next band.
    /// </summary>
    [Theory]
    [InlineData(37, 40, 49)]
    [InlineData(95, 0, 9)]
    [InlineData(85, 90, 99)] // never 100: the units are drawn again from 0 to 9
    [InlineData(0, 10, 19)]
    public void TheDifficultyStepsOnATensBandAndDrawsTheUnits(int d, int lo, int hi)
    {
        Assert.Equal(lo, AutoBalancer.NextDifficulty(d, 0));
        Assert.Equal(hi, AutoBalancer.NextDifficulty(d, 9));
        Assert.Equal(hi, AutoBalancer.NextDifficulty(d, 10));
    }

    [Fact]
    public void TheScheduleStepsSeedsAndStaysInRangeTheSameWayEveryTime()
    {
        // Arguments are first seed, first difficulty, number of matches and seed step, so the
        // seeds run 5, 8, 11 and so on. The first match keeps difficulty 93 as given; the second
        // already wraps into 0 to 9.
        var a = AutoBalancer.Schedule(5, 93, 40, 3);
        Assert.Equal(a, AutoBalancer.Schedule(5, 93, 40, 3));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => 5 + 3 * i), a.Select(m => m.seed));
        Assert.All(a, m => Assert.InRange(m.difficulty, 0, 99));
        Assert.Equal(93, a[0].difficulty);
        Assert.InRange(a[1].difficulty, 0, 9);
    }

    [Fact]
    public void TheSizeBandsGrowByOneEachAndEndAt635()
    {
        // After the first band of 26 the widths run 7, 8, 9 up to 35, which makes 29 more bands
        // and 26 + 609 = 635. A band starts where the one before it ends.
        var b = AutoBalancer.SizeBands();
        Assert.Equal(30, b.Count);
        Assert.Equal(new[] { (0, 26), (26, 33), (33, 41), (41, 50) }, b.Take(4));
        Assert.Equal((600, 635), b[^1]);
    }

    /// <summary>
    /// For 0, 50, 60, 70 the mean is 45, so the bounds are 22.5 and 57.5 and 50 alone remains. With
    /// three equal values both bounds are 10 and nothing lies strictly between them, hence null
    /// instead of a division by zero.
    /// </summary>
    [Theory]
    // values; refined mean (null: none between (mean + min) / 2 and (mean + max) / 2)
    [InlineData(new double[] { 10, 10, 10 }, null)]
    [InlineData(new double[] { 0, 50, 60, 70 }, 50.0)]
    [InlineData(new double[] { 40, 50, 60 }, 50.0)]
    public void TheRefinedMeanKeepsTheMiddleOfTheSpread(double[] v, double? expected)
        => Assert.Equal(expected, AutoBalancer.RefinedMean(v));

    /// <summary>
    /// Sizes 30 and 31 share the band 26-33. For W0 the values 10.9 and 20.2 give mean 15.55, least
    /// 10.9 and greatest 20.2, written without rounding as 15,10,20. The refined bounds there are
    /// 13.225 and 17.875, which hold neither value, so the second line says none.
    /// </summary>
    [Fact]
    public void TheLifeLinesGroupMapsBySizeBandAndTruncate()
    {
        var maps = new List<List<AutoBalancer.LifeBalanceStat>>
        {
            new() { new(1, 10.9, 30, 2), new(2, 21, 30, 2) },
            new() { new(1, 20.2, 31, 3), new(2, 19, 31, 3) },
            new() { new(1, 5, 700, 3) }, // beyond the last band
        };
        var lines = AutoBalancer.LifeLines(maps, 3);
        Assert.Equal("Life: -2-Size:26-33- W0,15,10,20 W1,20,19,21", lines[0]);
        Assert.Equal("LifeRefined: \n-2-Size:26-33- W0,none W1,none", lines[1]);
    }

    [Fact]
    public void AShortRunMazesEveryKindAlikeAndRecordsEachWave()
    {
        using var env = new CoreTestEnv();
        try
        {
            env.CreateUser();
            var runner = new GameObject("AutoBalancer").AddComponent<AutoBalancer>(a =>
            {
                // Two tower kinds over two schedule entries make four stats, ordered by seed first
                // and kind second, as the check on (seed, towerKind) below spells out.
                a.NumberOfTowers = 2;
                a.schedule = new() { (11, 3), (12, 6) };
            });
            // Errors are gathered only to be printed with the runner's state if the run fails to
            // finish within the frame limit.
            var errors = new List<string>();
            Log.Captured += (lv, m) => { if (lv == LogLevel.Error) errors.Add(m); };
            bool done = env.Host.RunUntil(() => runner.finished, 200_000);
            Assert.True(done, $"alive {EngineObject.IsAlive(runner)} runs {runner.runsDone} tower {runner.towerId} stats {runner.stats.Count} frame {Time.frameCount} globals {Globals.SP != null} waveon {Globals.SP?.waveon} wave {Globals.SP?.wave} lines {string.Join("|", runner.logLines)} errors {string.Join("|", errors.Take(3))}");
            Assert.True(AutoBalancer.testingActive);
            Assert.Equal(0f, AudioListener.volume); // the runner plays silent
            Assert.Equal(2, runner.runsDone);
            Assert.Equal(new[] { (11, 1), (11, 2), (12, 1), (12, 2) }, runner.stats.Select(s => (s.seed, s.towerKind)));
            Assert.All(runner.stats, s => Assert.True(s.blockers > 0 && s.routeLength > 0 && s.fixedSteps > 0));
            // The same seed gives the same maze whatever kind is tested.
            Assert.DoesNotContain(runner.logLines, l => l.Contains("Seed mismatch"));
            // The first two stats share seed 11 and differ in tower kind, so equal blocker counts
            // show that the maze does not depend on the kind.
            Assert.Equal(runner.stats[0].blockers, runner.stats[1].blockers);
            var log = runner.logLines.Single(l => l.Contains("Total Damage"));
            Assert.StartsWith("ERROR Total Damage and weighted damage by Towers and 2 runs: ", log);
            // The weights average to one over the kinds on every weighed map.
            Assert.Equal(2.0, runner.towerDamageWeight.Sum() / 2, 5);
        }
        finally
        {
            AutoBalancer.testingActive = false;
            Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        }
    }

    [Fact]
    public void FilmedFramesFollowTheTowerUnderTestInSlowMotionOnTheRig()
    {
        using var env = new CoreTestEnv();
        try
        {
            env.CreateUser();
            var shots = new List<(string name, float fov, string? holder, float scale)>();
            var runner = new GameObject("AutoBalancer").AddComponent<AutoBalancer>(a =>
            {
                a.NumberOfTowers = 1;
                a.emptyMapScreenshotsWithTowers = true;
                a.schedule = new() { (11, 3) };
                a.outputFolder = Path.Combine(TestFolders.Root, "film-" + Guid.NewGuid().ToString("N"));
                // The writer stands in for saving a picture: it notes camera and time scale at the
                // moment of the shot, since reading them after the run would not tell how a frame
                // was filmed. The null checks let a shot without a camera be recorded with a field
                // of view of 0.
                a.screenshotWriter = path =>
                {
                    var cam = CameraMove.SP?.cam;
                    shots.Add((Path.GetFileNameWithoutExtension(path), cam?.fieldOfView ?? 0f, cam?.transform.parent?.gameObject.name, Time.timeScale));
                    return true;
                };
            });
            Assert.True(env.Host.RunUntil(() => runner.finished, 400_000), "the filmed run did not finish");
            var frames = shots.Where(s => s.name.Contains("_Frame_")).ToList();
            // The names are cut from "Frame_" onwards, so the comparison covers the three-digit
            // numbering from 000, its order and the number of frames, but not the prefix.
            Assert.Equal(Enumerable.Range(0, AutoBalancer.FilmedFrames).Select(i => "Frame_" + i.ToString("000")), frames.Select(s => s.name[(s.name.IndexOf("Frame_"))..]));
            Assert.All(frames, s => Assert.Equal((90f, "TrailerArm", 0.05f), (s.fov, s.holder, s.scale)));
            Assert.Contains(shots, s => s.name.EndsWith("_Empty"));
            Assert.DoesNotContain(shots, s => s.name.EndsWith("_Mazed")); // a filmed map keeps its frames only
        }
        finally
        {
            AutoBalancer.testingActive = false;
            Corvane.Platform.Relay.Current = new Corvane.Platform.OfflineRelay();
        }
    }
}
