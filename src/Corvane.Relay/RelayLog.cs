namespace Corvane.RelayHost;

/// <summary>The relay's console log. Tickets and keys never reach it.</summary>
public static class RelayLog
{
    /// <summary>Off in tests that only want the results.</summary>
    public static volatile bool Quiet;

    public static void Info(string text)
    {
        if (!Quiet) Console.Out.WriteLine($"{DateTime.UtcNow:HH:mm:ss.fff} {text}");
    }
}
