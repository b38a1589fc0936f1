namespace Corvane.Game;

/// <summary>The phone's status bar; the desktop has none, so showing it only records the wish.</summary>
public static class StatusBarChanger
{
    public static bool shown { get; private set; }

    public static void Show() => shown = true;
}
