using System.Collections;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// Keeps the desktop window between 5:4 and 21:9 and mirrors the full-screen state (and the windowed
/// size) into the settings, so the next start opens the window as it was left.
/// </summary>
public class PCAspectRatioEnforcer : Component
{
    public const string MsgNarrow = "Screen Aspect Ratios bellow 5:4 width are not supported!";
    public const string MsgWide = "Screen Aspect Ratios above 21:9 width are not supported!";
    public const string KeyWindowWidth = "SWindowWidth", KeyWindowHeight = "SWindowHeight";

    static readonly WorldLocal<PCAspectRatioEnforcer?> SPLocal = new();
    public static PCAspectRatioEnforcer? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public bool isReseting;
    public bool fullScreen;
    int storedW, storedH;

    protected override void Awake()
    {
        if (SP != null && SP != this && IsAlive(SP)) { Destroy(gameObject); return; }
        SP = this;
        DontDestroyOnLoad(gameObject);
        fullScreen = Screen.fullScreen;
        storedW = Prefs.GetInt(KeyWindowWidth, 0);
        storedH = Prefs.GetInt(KeyWindowHeight, 0);
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>A windowed size outside the supported shapes (5:4 to 21:9) and what it becomes, with its message; null when it is fine.</summary>
    public static (int width, int height, string message)? Correction(int w, int h)
    {
        if (h <= 0) return null;
        float a = w / (float)h;
        if (a < 1.24f) return ((int)MathF.Ceiling(1.25f * h), h, MsgNarrow);
        // Everything wider than 21:9 is corrected, as the message says, not only the extreme widths.
        if (a > 2.35f) return ((int)MathF.Floor(2.34f * h), h, MsgWide);
        return null;
    }

    /// <summary>The full-screen size for the largest listed resolution l and the current one c.</summary>
    public static (int width, int height) FullScreenSize((int w, int h) l, (int w, int h) c)
    {
        // "Narrower" by width over height: a screen listing a narrower shape keeps the current width.
        if (l.w * (long)c.h < c.w * (long)l.h) return (c.w, (int)(c.w * (long)l.h / l.w));
        return (l.w, l.h);
    }

    protected override void LateUpdate()
    {
        bool was = fullScreen;
        if (Screen.fullScreen)
        {
            if (!fullScreen)
            {
                var (w, h) = FullScreenSize(Screen.largestResolution, (Screen.width, Screen.height));
                Screen.SetResolution(w, h, true);
                fullScreen = true;
            }
        }
        else
        {
            if (!isReseting && Correction(Screen.width, Screen.height) != null) StartCoroutine(SetResolution());
            fullScreen = false;
            RememberWindowSize();
        }
        if (was != fullScreen)
        {
            if (UseR.SP != null) UseR.SP.SFullscreen = fullScreen;
            Prefs.SetInt("SFullscreen", fullScreen ? 1 : 0);
        }
    }

    void RememberWindowSize()
    {
        if (isReseting || Correction(Screen.width, Screen.height) != null) return;
        if (Screen.width == storedW && Screen.height == storedH) return;
        storedW = Screen.width;
        storedH = Screen.height;
        Prefs.SetInt(KeyWindowWidth, storedW);
        Prefs.SetInt(KeyWindowHeight, storedH);
    }

    /// <summary>Corrects the window after a frame, then holds off for 0.25 s of real time (a paused game must not hold it).</summary>
    IEnumerator SetResolution()
    {
        isReseting = true;
        yield return null;
        if (!Screen.fullScreen && Correction(Screen.width, Screen.height) is { } c)
        {
            Screen.SetResolution(c.width, c.height, false);
            Warning.SP?.ShowError(c.message, 8f, true, false);
        }
        yield return new WaitForSecondsRealtime(0.25f);
        isReseting = false;
    }
}
