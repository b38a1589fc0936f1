using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>Facts about the device and display that the host fills in at start-up.</summary>
public static class DeviceInfo
{
    /// <summary>Graphics memory in MB; 0 or less when the device does not tell.</summary>
    static readonly WorldLocal<int> graphicsMemorySizeLocal = new(() => 2048);
    public static int graphicsMemorySize { get => graphicsMemorySizeLocal.Value; set => graphicsMemorySizeLocal.Value = value; }
    /// <summary>The device is held upright or upside down (never on the desktop).</summary>
    static readonly WorldLocal<bool> portraitOrientationLocal = new();
    public static bool portraitOrientation { get => portraitOrientationLocal.Value; set => portraitOrientationLocal.Value = value; }
    /// <summary>Refreshes per presented frame: 0 off, 1 every refresh, 2 every second one.</summary>
    static readonly WorldLocal<int> vSyncCountLocal = new();
    public static int vSyncCount { get => vSyncCountLocal.Value; set => vSyncCountLocal.Value = value; }
    /// <summary>Frame-rate target; -1 is the platform default.</summary>
    static readonly WorldLocal<int> targetFrameRateLocal = new(() => -1);
    public static int targetFrameRate { get => targetFrameRateLocal.Value; set => targetFrameRateLocal.Value = value; }
    /// <summary>The screen's refresh rate in Hz (the host tells; 60 when it cannot).</summary>
    static readonly WorldLocal<int> refreshRateLocal = new(() => 60);
    public static int refreshRate { get => refreshRateLocal.Value; set => refreshRateLocal.Value = value; }
    /// <summary>The frame-rate counter is drawn.</summary>
    static readonly WorldLocal<bool> showFpsLocal = new();
    public static bool showFps { get => showFpsLocal.Value; set => showFpsLocal.Value = value; }
    /// <summary>Render quality level 0..4 in force; the host applies a change.</summary>
    static readonly WorldLocal<int> qualityLevelLocal = new();
    public static int qualityLevel { get => qualityLevelLocal.Value; set => qualityLevelLocal.Value = value; }
    /// <summary>How many times the quality level was changed (expensive on the host).</summary>
    static readonly WorldLocal<int> qualityChangesLocal = new();
    public static int qualityChanges { get => qualityChangesLocal.Value; private set => qualityChangesLocal.Value = value; }

    public static void SetQualityLevel(int level)
    {
        if (level == qualityLevel) return;
        qualityLevel = level;
        qualityChanges++;
    }
}
