using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>Hit-stop and vibration.</summary>
public class VisualEffects : Component
{
    static readonly WorldLocal<VisualEffects?> sp = new();
    public static VisualEffects? SP { get => sp.Value; set => sp.Value = value; }

    public bool freezed;
    public Routine? shake;

    protected override void Awake() => SP = this;

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Slows the game to 1/<paramref name="slowAmountDivide"/> for 0.1 s of real time; only from normal speed.</summary>
    public IEnumerator FreezeFrame(float slowAmountDivide)
    {
        if (Time.timeScale != 1f || freezed) yield break;
        freezed = true;
        float before = Time.timeScale;
        float slow = before / slowAmountDivide;
        Game.SetTimeScale(slow);
        yield return new WaitForSecondsRealtime(0.1f);
        // A speed the player chose meanwhile wins over the restore.
        if (Time.timeScale == slow) Game.SetTimeScale(before);
        freezed = false;
    }

    /// <summary>A short vibration; the desktop has no vibration motor, so nothing happens and the answer is false.</summary>
    public static bool HapticFeedback() => false;
}
