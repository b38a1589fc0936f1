using System.Globalization;
using System.Text.Json;

namespace Corvane.Engine;

/// <summary>
/// A preferences store (each world has one, read through <see cref="Prefs"/>): int, float and string values by key, kept in one JSON file
/// (prefs.json in $XDG_CONFIG_HOME/corvane-td/, else ~/.config/corvane-td/).
/// Each key holds one value of one type; reading it as another type gives the default.
/// Keys are only ever JSON member names, never parts of a path.
/// The file is read on first use and written by Save (the host calls it on quit).
/// </summary>
public sealed class PrefsStore
{
    public const string FileName = Prefs.FileName;
    private const int FormatVersion = 1;

    private enum Kind { Int, Float, String }

    private readonly struct Entry
    {
        public readonly Kind Kind;
        public readonly int I;
        public readonly float F;
        public readonly string S;

        public Entry(int v) { Kind = Kind.Int; I = v; F = 0; S = ""; }
        public Entry(float v) { Kind = Kind.Float; I = 0; F = v; S = ""; }
        public Entry(string v) { Kind = Kind.String; I = 0; F = 0; S = v; }
    }

    private readonly object Gate = new();
    private Dictionary<string, Entry>? _values;
    private bool _dirty;
    private volatile string? _directoryOverride;

    /// <param name="directory">Its folder; null for the process's (<see cref="Prefs.DefaultDirectory"/>).</param>
    public PrefsStore(string? directory = null)
    {
        if (!string.IsNullOrEmpty(directory)) _directoryOverride = Path.GetFullPath(directory);
    }

    /// <summary>The folder holding prefs.json (and the log).</summary>
    public string Directory => _directoryOverride ?? Prefs.DefaultDirectory;

    /// <summary>The folder this store was pointed at, or null when it follows the process's.</summary>
    public string? ChosenDirectory => _directoryOverride;

    public string FilePath => Path.Combine(Directory, FileName);

    /// <summary>Points the store at another folder (tests, harnesses, extra instances) and drops what is loaded.</summary>
    public void UseDirectory(string dir)
    {
        ArgumentException.ThrowIfNullOrEmpty(dir);
        lock (Gate)
        {
            _directoryOverride = Path.GetFullPath(dir);
            _values = null;
            _dirty = false;
        }
    }

    /// <summary>Forgets unsaved changes and reads the file again on next use.</summary>
    public void Reload()
    {
        lock (Gate)
        {
            _values = null;
            _dirty = false;
        }
    }

    /// <summary>Back to the process's folder with nothing loaded.</summary>
    public void ResetForTests()
    {
        lock (Gate)
        {
            _directoryOverride = null;
            _values = null;
            _dirty = false;
        }
    }

    public int GetInt(string key, int defaultValue = 0)
    {
        lock (Gate)
            return Values().TryGetValue(Key(key), out var e) && e.Kind == Kind.Int ? e.I : defaultValue;
    }

    public float GetFloat(string key, float defaultValue = 0f)
    {
        lock (Gate)
            return Values().TryGetValue(Key(key), out var e) && e.Kind == Kind.Float ? e.F : defaultValue;
    }

    public string GetString(string key, string defaultValue = "")
    {
        lock (Gate)
            return Values().TryGetValue(Key(key), out var e) && e.Kind == Kind.String ? e.S : defaultValue;
    }

    public void SetInt(string key, int value) => Set(key, new Entry(value));
    public void SetFloat(string key, float value) => Set(key, new Entry(value));
    public void SetString(string key, string value) => Set(key, new Entry(value ?? ""));

    public bool HasKey(string key)
    {
        lock (Gate)
            return Values().ContainsKey(Key(key));
    }

    public void DeleteKey(string key)
    {
        lock (Gate)
        {
            if (Values().Remove(Key(key))) _dirty = true;
        }
    }

    public void DeleteAll()
    {
        lock (Gate)
        {
            var v = Values();
            if (v.Count > 0) _dirty = true;
            v.Clear();
        }
    }

    /// <summary>
    /// Writes the store if anything changed. Atomic: the new content goes to a temp file in the same
    /// folder and is flushed to disk; the current file is copied to prefs.json.bak; then the temp file
    /// is renamed over prefs.json, so prefs.json is always either the old or the new complete file.
    /// Failures are logged and the values stay in memory for the next try.
    /// </summary>
    public void Save()
    {
        lock (Gate)
        {
            if (_values == null || !_dirty) return;
            string dir = Directory;
            string main = Path.Combine(dir, FileName);
            string temp = main + ".tmp";
            try
            {
                System.IO.Directory.CreateDirectory(dir);
                WriteDurably(temp, Serialize(_values));
                if (File.Exists(main))
                {
                    string bakTemp = main + ".bak.tmp";
                    WriteDurably(bakTemp, File.ReadAllBytes(main));
                    File.Move(bakTemp, main + ".bak", overwrite: true);
                }
                File.Move(temp, main, overwrite: true);
                _dirty = false;
            }
            catch (Exception ex)
            {
                Log.Error("Could not save preferences to " + main + ": " + ex.Message);
                TryDelete(temp);
            }
        }
    }

    private void Set(string key, Entry entry)
    {
        lock (Gate)
        {
            Values()[Key(key)] = entry;
            _dirty = true;
        }
    }

    private string Key(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        return key;
    }

    private Dictionary<string, Entry> Values() => _values ??= Load();

    internal static string UserDirectory()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".config");
        return Path.Combine(baseDir, "corvane-td");
    }

    // ---- loading ------------------------------------------------------------------------------

    private Dictionary<string, Entry> Load()
    {
        string dir = Directory;
        string main = Path.Combine(dir, FileName);
        string bak = main + ".bak";

        // A temp file left by a save that died before its rename is never trusted.
        TryDelete(main + ".tmp");
        TryDelete(main + ".bak.tmp");

        bool mainWasBad = false;
        if (File.Exists(main))
        {
            if (TryRead(main, out var values, out string error)) return values;
            mainWasBad = true;

            string aside = main + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
            try
            {
                File.Move(main, aside);
                Log.Error("Preferences file " + main + " could not be read (" + error + "); moved to " + aside + ".");
            }
            catch (Exception ex)
            {
                Log.Error("Preferences file " + main + " could not be read (" + error + ") nor moved aside (" + ex.Message + ").");
            }
        }

        // The main file is missing or bad: the backup holds the data of the save before the last
        // one, which beats starting from defaults.
        if (File.Exists(bak))
        {
            if (TryRead(bak, out var values, out string error))
            {
                Log.Warning("Preferences restored from " + bak + ".");
                _dirty = true; // write a fresh main file on the next save
                return values;
            }
            Log.Error("Preferences backup " + bak + " could not be read either (" + error + "); starting with defaults.");
        }
        else if (mainWasBad)
        {
            Log.Error("No preferences backup found; starting with defaults.");
        }

        return new Dictionary<string, Entry>(StringComparer.Ordinal);
    }

    private static bool TryRead(string path, out Dictionary<string, Entry> values, out string error)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        try
        {
            byte[] bytes = File.ReadAllBytes(path);
            using var doc = JsonDocument.Parse(bytes);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || ver.GetInt32() != FormatVersion)
                throw new FormatException("unknown format version");
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException("no values");

            foreach (var p in list.EnumerateObject())
            {
                var v = p.Value;
                if (v.ValueKind != JsonValueKind.Object
                    || !v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
                    || !v.TryGetProperty("value", out var val))
                    throw new FormatException("bad entry \"" + p.Name + "\"");

                values[p.Name] = type.GetString() switch
                {
                    "int" when val.ValueKind == JsonValueKind.Number && val.TryGetInt32(out int i) => new Entry(i),
                    "float" when val.ValueKind == JsonValueKind.Number && val.TryGetSingle(out float f) => new Entry(f),
                    "float" when val.ValueKind == JsonValueKind.String
                        && float.TryParse(val.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float g) => new Entry(g),
                    "string" when val.ValueKind == JsonValueKind.String => new Entry(val.GetString()!),
                    _ => throw new FormatException("bad entry \"" + p.Name + "\""),
                };
            }
            error = "";
            return true;
        }
        catch (Exception ex)
        {
            values.Clear();
            error = ex.Message;
            return false;
        }
    }

    // ---- writing ------------------------------------------------------------------------------

    private static byte[] Serialize(Dictionary<string, Entry> values)
    {
        using var ms = new MemoryStream();
        using (var w = new Utf8JsonWriter(ms, new JsonWriterOptions { Indented = true }))
        {
            w.WriteStartObject();
            w.WriteNumber("version", FormatVersion);
            w.WriteStartObject("values");
            foreach (var (key, e) in values.OrderBy(kv => kv.Key, StringComparer.Ordinal))
            {
                w.WriteStartObject(key);
                switch (e.Kind)
                {
                    case Kind.Int:
                        w.WriteString("type", "int");
                        w.WriteNumber("value", e.I);
                        break;
                    case Kind.Float:
                        w.WriteString("type", "float");
                        if (float.IsFinite(e.F)) w.WriteNumber("value", e.F);
                        else w.WriteString("value", e.F.ToString("R", CultureInfo.InvariantCulture)); // JSON has no NaN
                        break;
                    default:
                        w.WriteString("type", "string");
                        w.WriteString("value", e.S);
                        break;
                }
                w.WriteEndObject();
            }
            w.WriteEndObject();
            w.WriteEndObject();
        }
        return ms.ToArray();
    }

    private static void WriteDurably(string path, byte[] bytes)
    {
        using var fs = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None);
        fs.Write(bytes, 0, bytes.Length);
        fs.Flush(flushToDisk: true);
    }

    private static void TryDelete(string path)
    {
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch
        {
            // left for the next start to clean up
        }
    }
}
