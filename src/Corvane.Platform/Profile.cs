using System.Security.Cryptography;
using System.Text.RegularExpressions;
using Corvane.Engine;

namespace Corvane.Platform;

/// <summary>
/// Who this game instance plays as: its own preferences folder, data folder and device id, so two instances on one
/// machine (or two worlds in one process) are two players. The default profile uses the user's plain folders.
/// </summary>
public sealed class Profile
{
    static readonly Regex NameRule = new("^[A-Za-z0-9-]{1,32}$", RegexOptions.CultureInvariant);
    static readonly WorldLocal<Profile?> CurrentLocal = new();

    /// <summary>The profile named at start-up (--profile NAME, else CORVANE_PROFILE), for the whole process.</summary>
    static volatile Profile? processProfile;

    public string Name { get; }
    public string PrefsFolder { get; }
    public string DataFolder { get; }

    public Profile(string name, string prefsFolder, string dataFolder)
    {
        Name = name;
        PrefsFolder = prefsFolder;
        DataFolder = dataFolder;
    }

    /// <summary>The calling world's profile (the process's one unless a world was given its own).</summary>
    public static Profile Current
    {
        get => CurrentLocal.Value ?? processProfile ?? Default;
        set => CurrentLocal.Value = value;
    }

    static readonly Profile Default = Named("");

    public static bool IsValidName(string name) => name.Length == 0 || NameRule.IsMatch(name);

    /// <summary>The folders of a profile name; the empty name is the default profile.</summary>
    public static Profile Named(string name)
    {
        if (!IsValidName(name)) throw new ArgumentException("A profile name is 1 to 32 letters, digits or '-'.");
        string sub = name.Length == 0 ? "" : Path.Combine("profiles", name);
        return new Profile(name, Path.Combine(Prefs.DefaultDirectory, sub), Path.Combine(DataRoot(), sub));
    }

    static string DataRoot()
    {
        string? xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        string baseDir = !string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "corvane-td");
    }

    /// <summary>
    /// Reads --profile NAME (or CORVANE_PROFILE) and makes it the process's profile; its preferences folder becomes
    /// the default one. A bad name is reported and the default profile is kept.
    /// </summary>
    public static void FromCommandLine(string[] args)
    {
        int at = Array.IndexOf(args, "--profile");
        string? name = at >= 0 && at + 1 < args.Length ? args[at + 1] : Environment.GetEnvironmentVariable("CORVANE_PROFILE");
        if (string.IsNullOrEmpty(name)) return;
        if (!IsValidName(name))
        {
            Console.Error.WriteLine("Profile names are 1 to 32 letters, digits or '-'; using the default profile.");
            return;
        }
        var p = Named(name);
        Prefs.DefaultDirectory = p.PrefsFolder;
        processProfile = p;
    }

    string? deviceId;

    /// <summary>
    /// This profile's device id: 128 random bits, made on first use and kept in the data folder. It proves the
    /// account, so it is never derived from the machine.
    /// </summary>
    public string DeviceId
    {
        get
        {
            if (deviceId != null) return deviceId;
            var file = Path.Combine(DataFolder, "device-id");
            lock (Default)
            {
                try
                {
                    if (File.Exists(file))
                    {
                        var text = File.ReadAllText(file).Trim();
                        if (Regex.IsMatch(text, "^[0-9a-f]{32}$")) return deviceId = text;
                        Log.Error("The device id file was unreadable; a new one is made.");
                    }
                    Directory.CreateDirectory(DataFolder);
                    var id = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                    var tmp = file + ".tmp";
                    File.WriteAllText(tmp, id);
                    File.Move(tmp, file, true);
                    return deviceId = id;
                }
                catch (IOException e)
                {
                    // without a folder to keep it in, the id lasts for this run
                    Log.Error("Could not keep the device id: " + e.Message);
                    return deviceId = Convert.ToHexString(RandomNumberGenerator.GetBytes(16)).ToLowerInvariant();
                }
            }
        }
    }
}
