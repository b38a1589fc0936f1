using Corvane.Engine;
using Corvane.Engine.UI;

namespace Corvane.Game;

/// <summary>
/// The icons the icon recorder wrote into the game's content (carried inside the assembly): one picture per enemy
/// kind and per build-bar tower. Absent or unreadable files leave the drawn placeholders in place.
/// </summary>
public static class RecordedIcons
{
    /// <summary>Where the pictures sit among the assembly's resources: "icons/" + the recorder's folders.</summary>
    public const string ResourcePrefix = "icons/";

    static readonly WorldLocal<Dictionary<string, UISprite?>> cacheLocal = new(() => new());

    /// <summary>The recorded picture of an enemy kind (by its rank), or null.</summary>
    public static UISprite? Wave(int rank)
    {
        int index = rank - IconRecorderScene.FirstWaveRank;
        return index < 0 ? null : Load(IconRecorder.WaveFolder + "/" + IconRecorder.IconsFolder + "/" + index.ToString("000") + "_000.exr");
    }

    /// <summary>The recorded picture of a spawn type: its first enemy kind's, or null.</summary>
    public static UISprite? Wave(IReadOnlyList<WaveType>? kinds)
    {
        if (kinds == null || kinds.Count == 0) return null;
        foreach (var (rank, stats) in WaveType.waveTypes)
            if (ReferenceEquals(stats, kinds[0].stats)) return Wave(rank);
        return null;
    }

    /// <summary>The recorded frames of a tower type id in the build bar (its attack, or one still picture), or null.</summary>
    public static UISprite[]? Tower(int typeId)
    {
        int index = Array.IndexOf(IconRecorderScene.TowerIds, typeId);
        if (index < 0) return null;
        var frames = new List<UISprite>();
        for (int f = 0; f < 1000 && Load(IconRecorder.TowerFolder + "/" + IconRecorder.IconsFolder + "/" + index.ToString("000") + "_" + f.ToString("000") + ".exr") is { } s; f++)
            frames.Add(s);
        return frames.Count > 0 ? frames.ToArray() : null;
    }

    static UISprite? Load(string file)
    {
        var cache = cacheLocal.Value;
        if (cache.TryGetValue(file, out var s)) return s;
        s = null;
        using var stream = typeof(RecordedIcons).Assembly.GetManifestResourceStream(ResourcePrefix + file);
        if (stream != null)
        {
            try
            {
                var bytes = new byte[stream.Length];
                stream.ReadExactly(bytes);
                s = new UISprite(ToTexture(ExrImage.Read(bytes)), "recorded " + file);
            }
            catch (InvalidDataException ex) { Log.Error("Icon " + file + " is not readable: " + ex.Message); }
        }
        cache[file] = s;
        return s;
    }

    /// <summary>The picture in the interface's 8-bit form (both keep the top row first).</summary>
    public static UITexture ToTexture(ExrImage img)
    {
        var tex = new UITexture(img.width, img.height);
        for (int i = 0; i < img.rgba.Length; i++) tex.pixels[i] = (byte)Math.Clamp((int)MathF.Round(img.rgba[i] * 255f), 0, 255);
        tex.Apply();
        return tex;
    }
}
