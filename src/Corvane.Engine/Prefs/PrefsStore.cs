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
    private readonly object WriteGate = new();
    private Dictionary<string, Entry>? _values;
    private bool _dirty;
    private string? _lastSaveError;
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
    /// The content is taken under the store's lock and written outside it, so a setter never waits for the
    /// disk. Failures are logged and the values stay in memory for the next try.
    /// </summary>
    public void Save()
    {
        lock (WriteGate)
        {
            byte[] bytes;
            string dir, main;
            lock (Gate)
            {
                if (_values == null || !_dirty) return;
                bytes = Serialize(_values);
                dir = Directory;
                main = Path.Combine(dir, FileName);
                _dirty = false;
                _writing = true;
            }
            string temp = main + ".tmp";
            try
            {
                if (PathKind.Of(main) == PathKind.Kind.Other || PathKind.Of(temp) == PathKind.Kind.Other)
                    throw new IOException("the preferences path is not a regular file");
                System.IO.Directory.CreateDirectory(dir);
                WriteDurably(temp, bytes);
                if (PathKind.Of(main) == PathKind.Kind.Regular)
                {
                    string bakTemp = main + ".bak.tmp";
                    WriteDurably(bakTemp, File.ReadAllBytes(main));
                    File.Move(bakTemp, main + ".bak", overwrite: true);
                }
                File.Move(temp, main, overwrite: true);
                LastSaveUtc = DateTime.UtcNow;
            }
            catch (Exception ex)
            {
                lock (Gate) { _dirty = true; _writing = false; }
                if (_lastSaveError != ex.Message) Log.Error("Could not save preferences to " + main + ": " + ex.Message);
                _lastSaveError = ex.Message;
                TryDelete(temp);
                return;
            }
            _lastSaveError = null;
            lock (Gate) _writing = false;
        }
    }

    /// <summary>When the last save reached the disk (UTC); default before the first.</summary>
    public DateTime LastSaveUtc { get; private set; }

    /// <summary>True while a change waits for the disk (or is being written).</summary>
    public bool IsDirty { get { lock (Gate) return _dirty || _writing; } }
    private bool _writing;

    Timer? _autoSave;

    /// <summary>
    /// Saves changes off the calling thread every <paramref name="interval"/> (one second by default),
    /// so a change reaches the disk within that time even if the game is killed afterwards.
    /// </summary>
    public void StartAutoSave(TimeSpan? interval = null)
    {
        var every = interval ?? TimeSpan.FromSeconds(1);
        lock (Gate)
        {
            _autoSave?.Dispose();
            _autoSave = new Timer(_ => { try { Save(); } catch (Exception ex) { Log.Error("Preferences autosave failed: " + ex.Message); } },
                null, every, every);
        }
    }

    /// <summary>Stops the periodic save and writes what is pending.</summary>
    public void StopAutoSave()
    {
        Timer? t;
        lock (Gate) { t = _autoSave; _autoSave = null; }
        t?.Dispose();
        Save();
    }

    FileStream? _lock;

    /// <summary>
    /// Takes the profile's lock (a file locked for as long as this process runs), so a second game on the
    /// same folder cannot overwrite this one's keys. False when another process holds it.
    /// </summary>
    public bool TryLockProfile()
    {
        lock (Gate)
        {
            if (_lock != null) return true;
            try
            {
                System.IO.Directory.CreateDirectory(Directory);
                string path = Path.Combine(Directory, LockFileName);
                if (PathKind.Of(path) == PathKind.Kind.Other) return false;
                _lock = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
                return true;
            }
            catch (IOException) { return false; }
            catch (UnauthorizedAccessException) { return false; }
        }
    }

    /// <summary>Lets the profile go (the process ends).</summary>
    public void UnlockProfile()
    {
        lock (Gate)
        {
            _lock?.Dispose();
            _lock = null;
        }
    }

    public const string LockFileName = "prefs.lock";
    /// <summary>Files larger than this are not read (1 MiB).</summary>
    public const int MaxFileBytes = 1 << 20;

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
        var kind = PathKind.Of(main);
        if (kind == PathKind.Kind.Other)
        {
            // A FIFO, a device or a folder under the file's name is never opened: it could hang the start.
            Log.Error("Preferences path " + main + " is not a regular file; it is left alone and defaults are used.");
            return new Dictionary<string, Entry>(StringComparer.Ordinal);
        }
        if (kind == PathKind.Kind.Regular)
        {
            if (TryRead(main, out var values, out string error, out int skipped))
            {
                if (skipped > 0) KeepCopyAside(main, skipped + " unreadable entries skipped");
                _dirty = skipped > 0;
                return values;
            }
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
        if (PathKind.Of(bak) == PathKind.Kind.Regular)
        {
            if (TryRead(bak, out var values, out string error, out _))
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

    /// <summary>A copy of a file whose bad entries were skipped, kept beside it for a look.</summary>
    private static void KeepCopyAside(string main, string why)
    {
        string aside = main + ".corrupt-" + DateTime.UtcNow.ToString("yyyyMMddHHmmssfff", CultureInfo.InvariantCulture);
        try
        {
            File.Copy(main, aside, overwrite: false);
            Log.Error("Preferences file " + main + ": " + why + "; the good entries are kept, a copy is in " + aside + ".");
        }
        catch (Exception ex)
        {
            Log.Error("Preferences file " + main + ": " + why + "; the good entries are kept (no copy: " + ex.Message + ").");
        }
    }

    /// <summary>
    /// Reads a store file. The whole file is refused when it is too large, not JSON, cut off or not of the
    /// store's shape; single entries of the wrong type (or floats beyond the float range) are skipped and counted.
    /// </summary>
    private static bool TryRead(string path, out Dictionary<string, Entry> values, out string error, out int skipped)
    {
        values = new Dictionary<string, Entry>(StringComparer.Ordinal);
        skipped = 0;
        try
        {
            byte[] bytes;
            using (var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite))
            {
                if (fs.Length > MaxFileBytes) throw new FormatException("larger than " + MaxFileBytes + " bytes");
                bytes = new byte[fs.Length];
                fs.ReadExactly(bytes);
            }
            ReadOnlyMemory<byte> json = bytes;
            if (bytes.Length >= 3 && bytes[0] == 0xEF && bytes[1] == 0xBB && bytes[2] == 0xBF) json = json[3..];
            using var doc = JsonDocument.Parse(json);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) throw new FormatException("not a JSON object");
            if (!root.TryGetProperty("version", out var ver) || ver.ValueKind != JsonValueKind.Number || !ver.TryGetInt32(out int v) || v != FormatVersion)
                throw new FormatException("unknown format version");
            if (!root.TryGetProperty("values", out var list) || list.ValueKind != JsonValueKind.Object)
                throw new FormatException("no values");

            foreach (var p in list.EnumerateObject())
            {
                if (TryEntry(p.Value, out var e)) values[p.Name] = e;
                else
                {
                    skipped++;
                    values.Remove(p.Name);
                    Log.Warning("Preferences entry \"" + p.Name + "\" is unreadable and skipped.");
                }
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

    private static readonly string[] NonFinite = { "NaN", "Infinity", "-Infinity" };

    private static bool TryEntry(JsonElement v, out Entry entry)
    {
        entry = default;
        if (v.ValueKind != JsonValueKind.Object
            || !v.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !v.TryGetProperty("value", out var val))
            return false;
        switch (type.GetString())
        {
            case "int" when val.ValueKind == JsonValueKind.Number && val.TryGetInt32(out int i):
                entry = new Entry(i);
                return true;
            // A number beyond the float range is refused, never read as infinity.
            case "float" when val.ValueKind == JsonValueKind.Number && val.TryGetSingle(out float f) && float.IsFinite(f):
                entry = new Entry(f);
                return true;
            // Only the store's own names of the values JSON has no number for.
            case "float" when val.ValueKind == JsonValueKind.String && Array.IndexOf(NonFinite, val.GetString()) >= 0:
                entry = new Entry(float.Parse(val.GetString()!, CultureInfo.InvariantCulture));
                return true;
            case "string" when val.ValueKind == JsonValueKind.String:
                entry = new Entry(val.GetString()!);
                return true;
            default:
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
