using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The in-process driver of the learning toolkit: it steps the agent with a policy, one decision at a
/// time, gives the policy each reward and begins the next episode (academy reset, then agent reset) when
/// one ends or reaches the episode limit. In the scene it answers the agent's decision requests on fixed steps.
/// </summary>
public class MLDriver : Component
{
    public MLAgentBase? agent;
    public MLAcademy? academy;
    public MLPolicy? policy;
    /// <summary>Decide on every fixed step, not only when the agent asks.</summary>
    public bool everyFixedStep;

    public int episodes { get; private set; }
    public int decisions { get; private set; }
    /// <summary>The route length each finished episode reached (the environment's last accepted length).</summary>
    public readonly List<int> episodeLengths = new();
    readonly List<float> obs = new();
    bool begun;

    protected override void FixedUpdate()
    {
        if (agent == null || policy == null) return;
        if (everyFixedStep || agent.decisionRequested) Step();
    }

    /// <summary>One decision: observe, act, reward; then, when the episode is over, the next one.</summary>
    public void Step()
    {
        if (agent == null || policy == null || policy.closed) return;
        agent.EnsureInitialized();
        if (!begun) Begin();
        agent.TakeDecisionRequest();
        obs.Clear();
        agent.CollectObservations(obs);
        float a = policy.Act(obs, agent.ActionCount);
        if (policy.closed) return;
        if (policy.resetRequested)
        {
            policy.resetRequested = false;
            Begin();
            return;
        }
        agent.stepCount++;
        decisions++;
        agent.OnActionReceived(a);
        policy.Reward(agent.TakeReward());
        bool limit = agent.maxStep > 0 && agent.stepCount >= agent.maxStep;
        if (agent.episodeDone || limit)
        {
            policy.EndEpisode(limit && !agent.episodeDone);
            episodes++;
            episodeLengths.Add(MLEnviroment.SP?.lastPathLength ?? 0);
            Begin();
        }
    }

    void Begin()
    {
        begun = true;
        academy?.AcademyReset();
        agent!.BeginEpisode();
    }

    /// <summary>Runs whole episodes synchronously (training and tests); returns the route lengths they reached.</summary>
    public List<int> RunEpisodes(int count, int maxDecisions = 1_000_000)
    {
        int start = episodes, startLengths = episodeLengths.Count;
        for (int i = 0; i < maxDecisions && episodes - start < count && policy is { closed: false }; i++) Step();
        return episodeLengths.GetRange(startLengths, episodeLengths.Count - startLengths);
    }
}
