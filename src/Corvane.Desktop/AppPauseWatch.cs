namespace Corvane.Desktop;

/// <summary>
/// The desktop's form of an app going to the background: the window minimised or losing its focus after it
/// had it. A window that never had focus (a display without a window manager) never counts as paused.
/// </summary>
public sealed class AppPauseWatch
{
    bool hadFocus, paused;

    /// <summary>The pause state when it changed this frame, else null.</summary>
    public bool? Next(bool focused, bool minimized)
    {
        hadFocus |= focused;
        bool now = minimized || hadFocus && !focused;
        if (now == paused) return null;
        paused = now;
        return now;
    }
}
