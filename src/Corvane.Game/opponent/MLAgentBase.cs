using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The learning toolkit's agent roles: initialisation, observations, one action per decision, episode
/// begin and end, and the reward gathered since the last decision. A driver (in process, or a trainer over
/// a socket) calls them; the agent itself only answers.
/// </summary>
public abstract class MLAgentBase : Component
{
    /// <summary>Reward gathered since the driver last took it.</summary>
    public float reward { get; private set; }
    /// <summary>Reward of the running episode.</summary>
    public float episodeReward { get; private set; }
    /// <summary>The episode has ended; the driver begins the next one.</summary>
    public bool episodeDone { get; private set; }
    /// <summary>Decisions in the running episode.</summary>
    public int stepCount { get; internal set; }
    /// <summary>The toolkit's own episode limit in decisions; 0 for none.</summary>
    public int maxStep;
    /// <summary>A decision was asked for (the inference driver's request).</summary>
    public bool decisionRequested { get; private set; }
    public bool initialized { get; private set; }

    public virtual void Initialize() { }
    public abstract void CollectObservations(List<float> sensor);
    public abstract void OnActionReceived(float action);
    public virtual void OnEpisodeBegin() { }
    /// <summary>The number of actions the agent understands (cells of the map).</summary>
    public abstract int ActionCount { get; }

    public void AddReward(float r)
    {
        reward += r;
        episodeReward += r;
    }

    public void EndEpisode() => episodeDone = true;
    public void RequestDecision() => decisionRequested = true;

    /// <summary>Hands the reward since the last call to the driver.</summary>
    public float TakeReward()
    {
        float r = reward;
        reward = 0f;
        return r;
    }

    internal void EnsureInitialized()
    {
        if (initialized) return;
        initialized = true;
        Initialize();
    }

    internal void TakeDecisionRequest() => decisionRequested = false;

    /// <summary>Starts the next episode: counters cleared, then the agent's own reset.</summary>
    internal void BeginEpisode()
    {
        episodeDone = false;
        episodeReward = 0f;
        reward = 0f;
        stepCount = 0;
        OnEpisodeBegin();
    }
}
