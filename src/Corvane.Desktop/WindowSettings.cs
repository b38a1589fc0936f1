using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop;

/// <summary>The window as the player left it: full screen (the default of a first run) or the last windowed size.</summary>
public static class WindowSettings
{
    public static DesktopHostOptions Options()
    {
        var o = new DesktopHostOptions { Fullscreen = Prefs.GetInt("SFullscreen", 1) == 1 };
        int w = Prefs.GetInt(PCAspectRatioEnforcer.KeyWindowWidth, 0), h = Prefs.GetInt(PCAspectRatioEnforcer.KeyWindowHeight, 0);
        if (w >= 320 && h >= 240 && w <= 16384 && h <= 16384 && PCAspectRatioEnforcer.Correction(w, h) == null)
        {
            o.Width = w;
            o.Height = h;
        }
        return o;
    }
}
