using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>
/// Game-services achievements as the desktop keeps them: there is no game-services account here, so the
/// progress is recorded locally in the preferences store, under "Ach_" + the achievement's identifier
/// (incremental ones as a step count, the others as a percentage). Answers come at once and always succeed.
/// </summary>
public static class Achievements
{
    public const string KeyPrefix = "Ach_";

    /// <summary>Adds <paramref name="steps"/> to an incremental achievement.</summary>
    public static void IncrementAchievement(string id, int steps, Action<bool>? done = null)
    {
        if (string.IsNullOrEmpty(id) || steps <= 0) { done?.Invoke(false); return; }
        long total = (long)Steps(id) + steps;
        Prefs.SetInt(KeyPrefix + id, (int)Math.Min(int.MaxValue, total));
        done?.Invoke(true);
    }

    /// <summary>Reports progress in percent; progress never goes back.</summary>
    public static void ReportProgress(string id, double percent, Action<bool>? done = null)
    {
        if (string.IsNullOrEmpty(id) || !double.IsFinite(percent)) { done?.Invoke(false); return; }
        float p = (float)Math.Clamp(percent, 0, 100);
        if (p > Progress(id)) Prefs.SetFloat(KeyPrefix + id + "_progress", p);
        done?.Invoke(true);
    }

    public static int Steps(string id) => Prefs.GetInt(KeyPrefix + id, 0);

    public static float Progress(string id) => Prefs.GetFloat(KeyPrefix + id + "_progress", 0f);
}
