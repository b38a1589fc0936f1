using System.Globalization;
using System.Numerics;
using Corvane.Engine;

namespace Corvane.Game;

/// <summary>
/// The capture rig: renders its camera into a new square picture (one per spawn type's enemy), with
/// pure red keyed out to transparent. The run's persistent copy also saves a screenshot of the window
/// when the screenshot key is pressed, into the user's pictures folder (or the game's data folder).
/// </summary>
public class CameraCapture : Component
{
    static readonly WorldLocal<CameraCapture?> SPLocal = new();
    public static CameraCapture? SP { get => SPLocal.Value; set => SPLocal.Value = value; }
    public Camera? cam;
    /// <summary>The key that saves a screenshot; only the run's persistent copy listens.</summary>
    public KeyCode screenshotKey = KeyCode.F12;
    public bool saveScreenshots;
    /// <summary>Where the last screenshot went, or null.</summary>
    public string? lastScreenshot { get; private set; }

    protected override void Awake()
    {
        if (saveScreenshots) DontDestroyOnLoad(gameObject);
        else SP = this;
    }

    protected override void OnDestroy()
    {
        if (SP == this) SP = null;
    }

    /// <summary>Picture side for a graphics level: 128 at 0 and 1, 256 at 2 to 4, 512 at 5.</summary>
    public static int SizeFor(int graphics) => graphics <= 1 ? 128 : graphics >= 5 ? 512 : 256;

    /// <summary>Pure red (any alpha) becomes transparent black; everything else stays.</summary>
    public static void KeyOutRed(Span<Color32> pixels)
    {
        for (int i = 0; i < pixels.Length; i++)
            if (pixels[i].r == 255 && pixels[i].g == 0 && pixels[i].b == 0) pixels[i] = new Color32(0, 0, 0, 0);
    }

    /// <summary>The rig's camera drawn once into a square picture (centre pivot), red keyed out.</summary>
    public static Sprite Capture()
    {
        int s = SizeFor(UseR.SP?.SGraphicsUnchanged ?? 4);
        var tex = new Texture2D(s, s) { name = "Capture" };
        var c = SP?.cam;
        if (c != null && c.RenderTo(tex))
        {
            KeyOutRed(tex.PixelsForWriting);
            tex.Apply();
        }
        return new Sprite(tex, (0, 0, s, s), new Vector2(0.5f, 0.5f));
    }

    protected override void Update()
    {
        if (!saveScreenshots || !Input.GetKeyDown(screenshotKey) || ShortCuts.textEditing) return;
        var dir = ScreenshotFolder();
        var path = Path.Combine(dir, ScreenshotName(DateTime.Now));
        try { Directory.CreateDirectory(dir); }
        catch (Exception ex) { Log.Error("Screenshot folder " + dir + " could not be made: " + ex.Message); return; }
        if (ScreenCapture.CaptureScreenshot(path))
        {
            lastScreenshot = path;
            Warning.SP?.ShowError("Screenshot saved: " + path, 4f, false, false);
        }
    }

    /// <summary>A screenshot's file name by its local date and time.</summary>
    public static string ScreenshotName(DateTime at) => "Corvane TD " + at.ToString("yyyy-MM-dd HH-mm-ss", CultureInfo.InvariantCulture) + ".png";

    /// <summary>The user's pictures folder (XDG_PICTURES_DIR, else ~/Pictures when it exists), else the game's data folder.</summary>
    public static string ScreenshotFolder()
    {
        var xdg = Environment.GetEnvironmentVariable("XDG_PICTURES_DIR");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg) && Directory.Exists(xdg)) return xdg;
        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        var pictures = Path.Combine(home, "Pictures");
        if (home.Length > 0 && Directory.Exists(pictures)) return pictures;
        return Path.Combine(Corvane.Platform.Profile.Current.DataFolder, "screenshots");
    }
}
