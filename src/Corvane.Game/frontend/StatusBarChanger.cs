namespace Corvane.Game;

/// <summary>
/// The phone's status bar. The desktop has none: showing it is refused and it stays off, so no panel
/// ever gives up room for it.
/// </summary>
public static class StatusBarChanger
{
    public const int WINDOW_FLAG_FULLSCREEN = 1024, WINDOW_FLAG_FORCE_NOT_FULLSCREEN = 2048, WINDOW_FLAG_LAYOUT_IN_SCREEN = 256;

    /// <summary>The status bar shows; always false on the desktop.</summary>
    public static bool active => false;

    public static void Show() { }
    public static void Hide() { }
}
