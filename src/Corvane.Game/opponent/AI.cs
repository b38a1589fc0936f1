using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>The computer opponent of practice matches, as the match sees it.</summary>
public class AI : Component
{
    public static AI? SP;
    /// <summary>A practice match against the computer is running (relay offline mode).</summary>
    public static bool On;
    public static int CurrentStreak;
    public static int MapComplexity;
    public static int AISkillLevel;

    /// <summary>The "calculating" notice is up.</summary>
    public bool calculating { get; private set; }
    public int wavesPlanned { get; private set; }

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Starts the opponent's wave-end turn: one frame with its notice shown, then its plan.</summary>
    public static void WaveEnd()
    {
        if (SP == null || !SP.isActiveAndEnabled) return;
        SP.StartCoroutine(SP.WaveEndRoutine());
    }

    IEnumerator WaveEndRoutine()
    {
        calculating = true;
        yield return null;
        wavesPlanned++;
        calculating = false;
    }
}
