namespace Corvane.Platform;

/// <summary>Facts about the device and display that the host fills in at start-up.</summary>
public static class DeviceInfo
{
    /// <summary>Graphics memory in MB; 0 or less when the device does not tell.</summary>
    public static int graphicsMemorySize { get; set; } = 2048;
    /// <summary>The device is held upright or upside down (never on the desktop).</summary>
    public static bool portraitOrientation { get; set; }
    /// <summary>Refreshes per presented frame: 0 off, 1 every refresh, 2 every second one.</summary>
    public static int vSyncCount { get; set; }
    /// <summary>Frame-rate target; -1 is the platform default.</summary>
    public static int targetFrameRate { get; set; } = -1;
    /// <summary>Render quality level 0..4 in force; the host applies a change.</summary>
    public static int qualityLevel { get; set; }
    /// <summary>How many times the quality level was changed (expensive on the host).</summary>
    public static int qualityChanges { get; private set; }

    public static void SetQualityLevel(int level)
    {
        if (level == qualityLevel) return;
        qualityLevel = level;
        qualityChanges++;
    }

    public static void Reset()
    {
        graphicsMemorySize = 2048;
        portraitOrientation = false;
        vSyncCount = 0;
        targetFrameRate = -1;
        qualityLevel = 0;
        qualityChanges = 0;
    }
}
