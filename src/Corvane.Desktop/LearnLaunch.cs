/*
 * Runs a maze-learning session without a window, from parsing options to printing the evaluation.
 * Run loads the training scene into a headless host, obtains a policy by name, from a file or over
 * a loopback connection, and hands it to the scene's driver. Training, saving and evaluation then
 * follow in that order, each skipped when its options or the kind of policy rule it out. The exit
 * code is 2 for bad options, 1 when no policy could be obtained and 0 otherwise.
 */
using System.Globalization;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop;

/// <summary>
/// The maze-learning agent from the command line, headless: "--learn [--policy random|greedy|learner|FILE]
/// [--episodes N] [--eval N] [--save FILE] [--trainer PORT]". It trains the chosen policy (or lets a trainer
/// on a loopback port drive it), then evaluates it over maps of their own seeds and prints the evaluation line.
/// </summary>
public static class LearnLaunch
{
    public static int Run(string[] args)
    {
        string policyName = "learner", save = "";
        // A port of -1 means no trainer; any port from 0 up takes precedence over the policy name.
        int episodes = 400, eval = 100, port = -1;
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop does not read it as an option.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                int Int(int max)
                {
                    string v = Next();
                    // Next has already advanced i, so args[i - 1] is the option's name: "--eval x"
                    // reports that --eval takes a whole number.
                    return int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n >= 0 && n <= max
                        ? n : throw new ArgumentException($"{args[i - 1]} takes a whole number from 0 to {max}, not '{v}'");
                }
                switch (args[i])
                {
                    case "--learn": break;
                    case "--policy": policyName = Next(); break;
                    case "--episodes": episodes = Int(10_000_000); break;
                    case "--eval": eval = Int(10_000_000); break;
                    case "--save": save = Next(); break;
                    case "--trainer": port = Int(65535); break;
                    default: throw new ArgumentException("unknown option " + args[i]);
                }
            }
        }
        catch (ArgumentException e)
        {
            Console.Error.WriteLine(e.Message);
            return 2;
        }

        var host = new HeadlessHost(1f / 60f, throwOnError: false);
        new GameObject("UseR").AddComponent<UseR>();
        MLTrainingScene.Register();
        SceneManager.LoadScene(MLTrainingScene.Name);
        // One step lets the loaded scene come up before its agent and driver are looked up.
        host.Step();
        var agent = MLAgent.SP ?? EngineObject.FindObjectOfType<MLAgent>()!;
        var driver = agent.GetComponent<MLDriver>()!;
        agent.maxStep = agent.ActionCount;
        MLPolicy policy;
        try
        {
            policy = port >= 0
                ? MLTrainerBridge.Connect("127.0.0.1", port, 2 * agent.ActionCount, agent.ActionCount, 1)
                : MLPolicy.ByName(policyName, 2 * agent.ActionCount, agent.ActionCount, 1);
        }
        catch (Exception e) when (e is IOException or InvalidDataException or ArgumentException)
        {
            Console.Error.WriteLine(e.Message);
            return 1;
        }
        driver.policy = policy;
        // Random and Greedy have nothing to learn, so they go straight to evaluation.
        if (episodes > 0 && policy is not MLPolicy.Random and not MLPolicy.Greedy)
        {
            policy.learning = true;
            var lengths = driver.RunEpisodes(episodes);
            // With fewer than 50 episodes the mean covers them all; DefaultIfEmpty gives 0.0 for
            // none, where Average would throw.
            Console.WriteLine($"trained {lengths.Count} episodes, mean route length of the last 50: {lengths.TakeLast(50).DefaultIfEmpty().Average():0.0}");
        }
        // Only a Linear policy is written; for other kinds --save has no effect.
        if (save.Length > 0 && policy is MLPolicy.Linear lin)
        {
            lin.Save(save);
            Console.WriteLine("policy written to " + Path.GetFullPath(save));
        }
        if (eval > 0 && !policy.closed)
        {
            // Learning is switched off so that the evaluation measures the policy as trained,
            // without changing it.
            policy.learning = false;
            agent.inference = true;
            agent.inferenceEvaluation = true;
            agent.inferenceEvaluationSets = eval;
            // The evaluation counts its own maps from the first evaluation seed on.
            agent.resets = 0;
            // These totals are cleared along with the reset count so that nothing left by the
            // training episodes enters the evaluation's figures.
            agent.inferenceEvaluationMazeLength = agent.inferenceEvaluationMazeWithNoLength = agent.inferenceEvaluationDetermisnCheck = 0;
            agent.HardReset();
            agent.StartCoroutine(agent.RunAgain());
            driver.everyFixedStep = false;
            while (!agent.evaluationDone) host.Step();
            Console.WriteLine(agent.evaluationLog);
        }
        (policy as IDisposable)?.Dispose();
        return 0;
    }
}
