using System.Globalization;
using Corvane.Engine;

namespace Corvane.Game;

public static class DebugExt
{
    /// <summary>Real time since start-up as "seconds.fraction:", a prefix for log lines.</summary>
    public static string Age(Color color)
    {
        float t = Time.realtimeSinceStartup;
        int whole = (int)t;
        string frac = (t - whole).ToString("0.000", CultureInfo.InvariantCulture).Substring(2);
        return whole + "." + frac + ":";
    }
}
