using System.Globalization;
using Corvane.Engine;
using Corvane.Game;

namespace Corvane.Desktop;

/// <summary>
/// <c>Corvane.Desktop --record-icons [--out FOLDER] [--waves N] [--towers N] [--wait SECONDS]</c>: records the
/// wave and tower icons in a window of its own and writes them (by default into the game's icon folder of
/// the source tree, which the next build carries). Exit code 0 when every model was written.
/// </summary>
public static class IconRecordLaunch
{
    public static int Run(string[] args, DesktopHostOptions? options = null)
    {
        string outDir = Value(args, "--out") ?? IconRecorder.DefaultSaveLocation;
        int waves = Int(args, "--waves", -1), towers = Int(args, "--towers", -1);
        float wait = Value(args, "--wait") is { } w && float.TryParse(w, NumberStyles.Float, CultureInfo.InvariantCulture, out var f) ? f : 16f;
        var prefs = Path.Combine(Path.GetTempPath(), "corvane-icons-" + Guid.NewGuid().ToString("N"));
        World.Fresh(prefs);
        using var host = new DesktopHost(options ?? new DesktopHostOptions { Audio = false, Resizable = false, Title = "Corvane TD icon recorder" });
        try
        {
            host.Open();
            var rec = IconRecorderScene.Build(outDir, waves, towers, wait);
            while (!rec.finished && host.RunFrame()) { }
            Console.WriteLine($"icon recorder: {rec.written.Count} files written under {Path.GetFullPath(outDir)}{(rec.finished ? "" : " (stopped early)")}");
            return rec.finished ? 0 : 1;
        }
        catch (IOException ex) { Console.Error.WriteLine("icon recorder: " + ex.Message); return 1; }
        catch (UnauthorizedAccessException ex) { Console.Error.WriteLine("icon recorder: " + ex.Message); return 1; }
        finally
        {
            host.Close();
            try { Directory.Delete(prefs, true); } catch { }
        }
    }

    static string? Value(string[] args, string name)
    {
        int i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    static int Int(string[] args, string name, int fallback)
        => Value(args, name) is { } v && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : fallback;
}
