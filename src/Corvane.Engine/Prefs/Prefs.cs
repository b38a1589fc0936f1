namespace Corvane.Engine;

/// <summary>
/// The current world's preferences store (<see cref="World.Prefs"/>): int, float and string values by key,
/// kept in one JSON file (prefs.json in $XDG_CONFIG_HOME/corvane-td/, else ~/.config/corvane-td/, unless
/// the process or the world names another folder).
/// </summary>
public static class Prefs
{
    public const string FileName = "prefs.json";

    static volatile string? processDirectory;

    /// <summary>
    /// The folder of every world's store that was not given one: the user's config folder unless the
    /// process names another at start-up (profiles, test runs).
    /// </summary>
    [System.Diagnostics.CodeAnalysis.AllowNull]
    public static string DefaultDirectory
    {
        get => processDirectory ?? PrefsStore.UserDirectory();
        set => processDirectory = string.IsNullOrEmpty(value) ? null : Path.GetFullPath(value);
    }

    static PrefsStore S => World.Current.Prefs;

    /// <summary>The folder holding prefs.json (and the log).</summary>
    public static string Directory => S.Directory;
    public static string FilePath => S.FilePath;

    /// <summary>Points the current world's store at another folder (tests, harnesses, extra instances) and drops what is loaded.</summary>
    public static void UseDirectory(string dir) => S.UseDirectory(dir);
    /// <summary>Forgets unsaved changes and reads the file again on next use.</summary>
    public static void Reload() => S.Reload();
    /// <summary>Back to the process's folder with nothing loaded.</summary>
    public static void ResetForTests() => S.ResetForTests();

    public static int GetInt(string key, int defaultValue = 0) => S.GetInt(key, defaultValue);
    public static float GetFloat(string key, float defaultValue = 0f) => S.GetFloat(key, defaultValue);
    public static string GetString(string key, string defaultValue = "") => S.GetString(key, defaultValue);
    public static void SetInt(string key, int value) => S.SetInt(key, value);
    public static void SetFloat(string key, float value) => S.SetFloat(key, value);
    public static void SetString(string key, string value) => S.SetString(key, value);
    public static bool HasKey(string key) => S.HasKey(key);
    public static void DeleteKey(string key) => S.DeleteKey(key);
    public static void DeleteAll() => S.DeleteAll();
    /// <summary>Writes the store if anything changed (atomic; see <see cref="PrefsStore.Save"/>).</summary>
    public static void Save() => S.Save();
}
