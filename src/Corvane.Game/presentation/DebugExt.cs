using System.Globalization;
using Corvane.Engine;

namespace Corvane.Game;

public static class DebugExt
{
    /// <summary>Real time since start-up as "seconds.fraction:", a prefix for log lines; the colour does not change it.</summary>
    public static string Age(Color clr) => AgeText(Time.realtimeSinceStartup);

    /// <summary>The seconds' default decimal text, whole part and fraction joined by "." (a whole number gets ".0"), then ":".</summary>
    public static string AgeText(float seconds)
    {
        var text = seconds.ToString(CultureInfo.InvariantCulture);
        int dot = text.IndexOf('.');
        string whole = dot < 0 ? text : text[..dot];
        string fraction = dot < 0 ? "0" : text[(dot + 1)..];
        return whole + "." + fraction + ":";
    }
}
