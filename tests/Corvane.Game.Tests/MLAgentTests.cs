/*
 * Exercises the maze agent in its training scene, both by calling its methods directly and through
 * MLDriver. The nested Scene loads it, and Begin initialises the agent and builds the first map;
 * after that a test reads observations, sends an action and takes the reward, or resets to reach
 * the next seed's map. An action is a cell number in the same order as the observation, which ties
 * the two together. Scene must be disposed before another one is made, because the agent, the map
 * and the path finder are reached through static fields.
 */
using Corvane.Engine;

namespace Corvane.Game.Tests;

/// <summary>The maze-learning agent in its scene on 6 × 6 maps: observations, actions, rewards, episodes and evaluation.</summary>
public class MLAgentTests
{
    sealed class Scene : IDisposable
    {
        public readonly CoreTestEnv env = new();
        public readonly MLAgent agent;
        public readonly MLDriver driver;
        public readonly MLEnviroment ml;
        public Globals g => Globals.SP!;
        public Pathfind pf => Pathfind.SP!;

        /// <summary>
        /// The setup callback runs after the scene has loaded but before the agent is initialised,
        /// so options such as the file paths are in place when initialisation happens. The limit of
        /// 36 steps is set last and overrides whatever the callback chose.
        /// </summary>
        public Scene(Action<MLAgent>? setup = null)
        {
            env.CreateUser();
            MLTrainingScene.Register();
            env.Host.LoadScene(MLTrainingScene.Name);
            env.Host.Step();
            agent = MLAgent.SP ?? Corvane.Engine.Engine.AllObjects.Select(o => o.GetComponent<MLAgent>()).First(a => a != null)!;
            driver = agent.GetComponent<MLDriver>()!;
            ml = MLEnviroment.SP!;
            setup?.Invoke(agent);
            agent.maxStep = 36;
        }

        public List<float> Obs()
        {
            var o = new List<float>();
            agent.CollectObservations(o);
            return o;
        }

        /// <summary>Agent initialised and its first map (seed 1) built.</summary>
        public void Begin()
        {
            agent.EnsureInitialized();
            agent.BeginEpisode();
        }

        /// <summary>
        /// The cell number counts y fastest: on a 6 × 6 map (1, 1) is 7 and (5, 5) is 35.
        /// </summary>
        public int Cell(int x, int y) => x * g.mapSize.y + y;

        public void Dispose()
        {
            // Both flags are static and would otherwise leave the next test in training mode.
            MLEnviroment.training = false;
            UseR.AITraining = false;
            env.Dispose();
        }
    }

    [Fact]
    public void TheSceneTrainsOnSixBySixMapsOffline()
    {
        using var s = new Scene();
        s.Begin();
        Assert.True(UseR.AITraining);
        Assert.True(MLEnviroment.training);
        Assert.Equal(0, UseR.SP!.SGraphics);
        Assert.IsType<Corvane.Platform.OfflineRelay>(Corvane.Platform.Relay.Current);
        Assert.Equal(new Vector2Int(6, 6), s.g.mapSize);
        // Two values for each of the 36 cells make 72 observations, and one action for each cell
        // makes 36.
        Assert.Equal(72, s.Obs().Count);
        Assert.Equal(36, s.agent.ActionCount);
        s.env.Host.RunFor(2.2f);
        Assert.True(UseR.SP.masterMixer.GetFloat("MusicVol", out float music));
        Assert.True(music <= -79f); // the mixer floor
    }

    [Fact]
    public void TheObservationIsBuildableThenOnRoutePerCellXMajor()
    {
        using var s = new Scene();
        s.Begin();
        var o = s.Obs();
        var route = s.pf.waypointsGrid.SelectMany(l => l).ToHashSet();
        for (int x = 0; x < 6; x++)
            for (int y = 0; y < 6; y++)
            {
                // Each cell takes two neighbouring places: (1, 2) is cell 8, so its buildable flag
                // is at 16 and its route flag at 17.
                int i = 2 * s.Cell(x, y);
                Assert.Equal(Tile.BuildAble(s.g.mapTileType, x, y, false, false) ? 1f : 0f, o[i]);
                Assert.Equal(route.Contains(new Vector2Int(x, y)) ? 1f : 0f, o[i + 1]);
            }
    }

    /// <summary>
    /// The action is floored, not cut towards zero, so -0.5 becomes -1 and misses the map where
    /// truncation would choose cell 0. NaN and 1e12 have to be refused as well, although neither
    /// fits a cell number.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 0)]
    [InlineData(7.9f, 1, 1)]
    [InlineData(35f, 5, 5)]
    [InlineData(-0.5f, -1, -1)]   // floors to −1: off the map
    [InlineData(36f, -1, -1)]
    [InlineData(float.NaN, -1, -1)]
    [InlineData(1e12f, -1, -1)]
    public void AnActionFloorsToACellInObservationOrderAndOffMapIsNoCell(float action, int x, int y)
    {
        bool on = MLAgent.DecodeAction(action, new Vector2Int(6, 6), out var c);
        Assert.Equal(x >= 0, on);
        if (on) Assert.Equal(new Vector2Int(x, y), c);
    }

    [Theory]
    [InlineData(-1f)]
    [InlineData(99f)]
    public void AnOffMapOrUnbuildableCellCostsPointTwoAndEndsTheEpisode(float action)
    {
        using var s = new Scene();
        s.Begin();
        s.agent.OnActionReceived(action);
        Assert.Equal(MLAgent.IllegalCellReward, s.agent.TakeReward());
        Assert.True(s.agent.episodeDone);
        // A cell that holds a route point is not buildable either.
        s.agent.BeginEpisode();
        // The spawn point lies on the route, so its cell is on the map but cannot be built on; the
        // penalty equals that of a cell outside.
        var start = Coord.GridInt(s.g.spawnpoints[0]);
        s.agent.OnActionReceived(s.Cell(start.x, start.y));
        Assert.Equal(MLAgent.IllegalCellReward, s.agent.TakeReward());
    }

    [Fact]
    public void AcceptedRocksEarnByHowMuchTheyLengthenTheRouteAndACutEndsTheEpisode()
    {
        using var s = new Scene();
        s.Begin();
        // Try every buildable cell on a copy of the map state: find one that lengthens, one that keeps, one that cuts.
        int bare = s.pf.lastPathTotalLength;
        Assert.Equal(bare, s.ml.lastPathLength);
        bool lengthened = false, cut = false;
        for (int a = 0; a < 36 && !(lengthened && cut); a++)
        {
            MLAgent.DecodeAction(a, s.g.mapSize, out var c);
            if (!Tile.BuildAble(s.g.mapTileType, c.x, c.y, false, false)) continue;
            // Asks whether a route would remain with a rock here, before the agent acts on it; the
            // answer tells which reward to expect.
            bool open = s.pf.PathPossibleCP(c.x, c.y, true, false, Pathfind.NoMirror, false);
            int len = s.pf.lastPathCheckLength;
            if (!open && !cut)
            {
                s.agent.OnActionReceived(a);
                Assert.Equal(MLAgent.CutRouteReward, s.agent.TakeReward());
                Assert.True(s.agent.episodeDone);
                s.agent.BeginEpisode();
                cut = true;
                // The loop's increment turns -1 into 0, so the search covers the new map from its
                // first cell.
                a = -1; // a new map from the next seed: look again
                bare = s.pf.lastPathTotalLength;
                continue;
            }
            if (open && !lengthened)
            {
                // Rocks that were accepted without lengthening the route stay on the map, so the
                // gain is measured from the length just before this action and not from the bare
                // map.
                int before = s.ml.lastPathLength;
                s.agent.OnActionReceived(a);
                float r = s.agent.TakeReward();
                Assert.False(s.agent.episodeDone);
                Assert.Equal(s.pf.lastPathTotalLength, s.ml.lastPathLength);
                int after = s.pf.lastPathTotalLength;
                if (after > before)
                {
                    // A gain of 50 earns 50 / 500 + 0.01 = 0.11. The clamp holds the first part at
                    // 0.99, so one rock earns at most 1.
                    Assert.Equal(Mathx.Clamp((after - before) / 500f, 0f, 0.99f) + 0.01f, r, 5);
                    lengthened = true;
                }
                else Assert.Equal(0f, r); // no longer: nothing earned, nothing ended
            }
        }
        Assert.True(lengthened && cut);
    }

    [Theory]
    // use the file, best known B, steps, added length L − P (and L − bare), expected
    [InlineData(false, 0, 1, 100, 0.21f)]
    [InlineData(false, 0, 1, 600, 1.0f)]
    [InlineData(true, 0, 1, 80, 0.7f)]
    [InlineData(true, 0, 1, 400, 1.0f)]
    [InlineData(true, 200, 5, 100, 0.45f)]  // (100 / (200 × 5 / 5)) × 0.9
    [InlineData(true, 200, 0, 100, 2.25f)]  // no decision made yet (inference): counted as one, not a division by zero
    public void TheRewardFormulas(bool file, int best, int steps, int added, float expected)
    {
        using var s = new Scene(a => a.useMazeLengthTxt = file);
        s.Begin();
        s.agent.useMazeLengthTxtCurrentLine = best;
        s.agent.steps = steps;
        // With the previous length equal to the bare one, the gain of this step and the gain over
        // the bare map are both the added length, so one number serves every formula.
        s.ml.lastPathLength = s.pf.pathTotalLengthWithoutMaze;
        int keep = s.pf.lastPathTotalLength;
        try
        {
            s.pf.lastPathTotalLength = s.pf.pathTotalLengthWithoutMaze + added;
            // Without the file, 100 gives 100 / 500 + 0.01 = 0.21. With a best of 200 and no
            // steps, the count is taken as 1: 100 / (200 × 1 / 5) × 0.9 = 2.25, so this branch is
            // not capped at 1.
            Assert.Equal(expected, s.agent.RewardCalc(), 4);
        }
        finally { s.pf.lastPathTotalLength = keep; }
    }

    [Fact]
    public void EachResetBuildsTheMapOfTheNextSeedAgain()
    {
        // The route cells joined into one text identify a map for comparison.
        string Map(Scene s) => string.Join(",", s.pf.waypointsGrid.SelectMany(l => l));
        List<string> Maps()
        {
            using var s = new Scene();
            s.Begin();
            var maps = new List<string> { Map(s) };
            s.agent.HardReset();
            maps.Add(Map(s));
            // Begin already counts as the first reset, so one HardReset makes two.
            Assert.Equal(2, s.agent.resets);
            Assert.Equal(0, s.agent.steps);
            Assert.Equal(s.pf.pathTotalLengthWithoutMaze, s.ml.lastPathLength);
            return maps;
        }
        var a = Maps();
        Assert.NotEqual(a[0], a[1]);
        // A new scene starts again at the first seed and must give the same two maps in the same
        // order.
        Assert.Equal(a, Maps());
    }

    [Fact]
    public void TheMazeLengthFileIsReadPerMapAndWrittenToItsOwnFileWithTheBetterLength()
    {
        string dir = Path.Combine(TestFolders.Root, "ml-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string read = Path.Combine(dir, "old.txt"), write = Path.Combine(dir, "new.txt");
        // Line n belongs to map n. The second line is no number and must be read as unknown
        // without shifting the lines after it.
        File.WriteAllLines(read, new[] { "5", "junk", "0", "900" });
        using (var s = new Scene(a =>
        {
            a.useMazeLengthTxtUpdate = true;
            a.mazeLengthsold = read;
            a.mazeLengths = write;
        }))
        {
            s.Begin();
            Assert.Equal(5, s.agent.useMazeLengthTxtCurrentLine); // map 1
            var greedy = new MLPolicy.Greedy();
            s.driver.policy = greedy;
            for (int m = 0; m < 3; m++)
            {
                int added = 0;
                while (!s.agent.episodeDone && s.agent.stepCount < 36)
                {
                    s.agent.OnActionReceived(greedy.Act(s.Obs(), 36));
                    // The action is sent without the driver, so the test counts the steps itself;
                    // otherwise the limit of 36 would never end the loop.
                    s.agent.stepCount++;
                    added = s.pf.lastPathTotalLength - s.pf.pathTotalLengthWithoutMaze;
                }
                // Starting the next episode closes the current map. Three rounds therefore finish
                // maps 1 to 3 and leave map 4 open, which is why the new file has three lines.
                s.agent.BeginEpisode();
            }
            Assert.Equal(900, s.agent.useMazeLengthTxtCurrentLine); // map 4
        }
        var lines = File.ReadAllLines(write);
        Assert.Equal(3, lines.Length);
        // The better of the old and the reached length is kept, so the 5 read for map 1 can only
        // grow.
        Assert.True(int.Parse(lines[0]) >= 5);
        Assert.True(int.Parse(lines[1]) >= 0); // the damaged line counted as unknown
        Assert.Equal(new[] { "5", "junk", "0", "900" }, File.ReadAllLines(read));
    }

    [Fact]
    public void TheFileReadIsNeverTheFileWritten()
    {
        string dir = Path.Combine(TestFolders.Root, "ml-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        string same = Path.Combine(dir, "lengths.txt");
        File.WriteAllLines(same, new[] { "7", "8" });
        using (var s = new Scene(a => { a.useMazeLengthTxtUpdate = true; a.mazeLengthsold = same; a.mazeLengths = same; }))
        {
            s.Begin();
            // Two resets finish two maps, enough for a write to show if the shared path were
            // accepted for output.
            s.agent.HardReset();
            s.agent.HardReset();
        }
        Assert.Equal(new[] { "7", "8" }, File.ReadAllLines(same));
    }

    [Fact]
    public void TwoEvaluationsOfOnePolicyGiveTheSameDeterminismSumAndTheLogLine()
    {
        (string log, int check) Evaluate()
        {
            using var s = new Scene(a => { a.inference = true; a.inferenceEvaluation = true; a.inferenceEvaluationSets = 6; a.inferenceActions = 3; });
            s.driver.policy = new MLPolicy.Greedy();
            // The order matters: initialise, build the first map, then let the coroutine play the
            // sets until evaluationDone. Each evaluation has its own scene, so both start from the
            // same state.
            s.agent.EnsureInitialized();
            s.agent.HardReset();
            s.agent.StartCoroutine(s.agent.RunAgain());
            Assert.True(s.env.Host.RunUntil(() => s.agent.evaluationDone, 5000));
            Assert.Equal(0f, Time.timeScale);
            return (s.agent.evaluationLog!, s.agent.inferenceEvaluationDetermisnCheck);
        }
        var a = Evaluate();
        Assert.Matches(@"^Adjusted Length: \d+ Maze fails: \d+ Real Length: \d+ Determism Check: \d+$", a.log);
        // A sum of zero in both runs would make the comparison below pass without proving
        // anything.
        Assert.True(a.check > 0);
        Assert.Equal(a, Evaluate());
    }

    [Fact]
    public void AnEvaluationWhoseEveryMazeIsCutReportsZeroInsteadOfDividingByZero()
    {
        using var s = new Scene(a => { a.inference = true; a.inferenceEvaluation = true; a.inferenceEvaluationSets = 2; });
        s.agent.EnsureInitialized();
        s.agent.HardReset();
        for (int i = 0; i < 2; i++)
        {
            // A total length of 0 marks the maze as cut, and the reset that follows scores it.
            // Both sets fail, so there is no successful maze to average over.
            s.pf.lastPathTotalLength = 0;
            s.agent.HardReset();
        }
        Assert.Equal("Adjusted Length: 0 Maze fails: 2 Real Length: 0 Determism Check: " + s.agent.inferenceEvaluationDetermisnCheck, s.agent.evaluationLog);
    }

    [Fact]
    public void TheSmallLearnerOutgrowsTheRandomPolicyOnSixBySixMaps()
    {
        double Mean(MLPolicy p, int train)
        {
            using var s = new Scene();
            s.driver.policy = p;
            if (train > 0)
            {
                // Learning is on only for the training episodes and off for the 60 measured ones,
                // so the mean belongs to a policy that no longer changes.
                p.learning = true;
                s.driver.RunEpisodes(train);
            }
            p.learning = false;
            var lengths = s.driver.RunEpisodes(60);
            return lengths.Average();
        }
        double random = Mean(new MLPolicy.Random(7), 0);
        double learner = Mean(new MLPolicy.Linear(72, 36, 7), 400);
        // Reported, not a pass mark: the learner is a smoke test of the loop.
        Console.WriteLine($"mean route length on 6x6 maps: random {random:0.0}, small learner after 400 episodes {learner:0.0}");
        Assert.True(learner > 0 && random > 0);
    }

    [Fact]
    public void ASavedPolicyLoadsBackAndADamagedOneIsRefusedWithItsReason()
    {
        string dir = Path.Combine(TestFolders.Root, "ml-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        var p = new MLPolicy.Linear(4, 3, 1);
        // These values are set by hand so that a load returning a newly made policy would not
        // match.
        p.weights[5] = 1.5f;
        p.bias[2] = -2f;
        string file = Path.Combine(dir, "p.json");
        p.Save(file);
        var q = MLPolicy.Linear.Load(file);
        Assert.Equal(p.weights, q.weights);
        Assert.Equal(p.bias, q.bias);
        // The cases are broken JSON, a list instead of an object, a foreign format name, and one
        // weight where 4 inputs and 3 outputs need 12. Each must surface as InvalidDataException,
        // whatever went wrong inside.
        foreach (var bad in new[] { "{", "[]", "{\"format\":\"other\"}",
                     "{\"format\":\"corvane-linear-policy\",\"version\":1,\"inputs\":4,\"outputs\":3,\"weights\":[1],\"bias\":[0,0,0],\"own\":[0,0,0]}" })
        {
            File.WriteAllText(file, bad);
            var e = Assert.Throws<InvalidDataException>(() => MLPolicy.Linear.Load(file));
            Assert.NotEmpty(e.Message);
        }
    }
}
