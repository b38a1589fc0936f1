using System.Globalization;

namespace Corvane.Engine;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>
/// Game log: each line goes to the console and to corvane.log beside the preferences file
/// (rotated to corvane.log.old past about 5 MB). Logging never throws; a broken log must not take
/// the game down with it.
/// </summary>
public static class Log
{
    public const string FileName = "corvane.log";
    public const long RotateBytes = 5L * 1024 * 1024;

    private static readonly object Gate = new();

    static readonly WorldLocal<Action<LogLevel, string>?> captured = new();

    /// <summary>Raised for every line (level, message) logged in the current world, before it is written; tests assert on it.</summary>
    public static event Action<LogLevel, string>? Captured { add => captured.Value += value; remove => captured.Value -= value; }

    internal static void CarryListeners(World from, World to) => captured.Set(to, captured.In(from));

    /// <summary>Whether lines are written to the log file. Test runs may switch it off.</summary>
    public static bool FileOutput { get; set; } = true;

    /// <summary>Whether lines are written to the console.</summary>
    public static bool ConsoleOutput { get; set; } = true;

    /// <summary>Full path of the log file (in the current world's preferences folder).</summary>
    public static string FilePath => Path.Combine(World.CurrentOrNull?.Prefs.Directory ?? Prefs.DefaultDirectory, FileName);

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        message ??= "";
        // Log lines are plain text: the rich-text markup of texts made for the screen is dropped.
        if (message.Contains('<')) message = UI.RichText.Strip(message);
        // A thread without a world (a server's worker) logs without making one.
        var world = World.CurrentOrNull;
        if (world != null && captured.In(world) is { } listeners)
        {
            foreach (var d in listeners.GetInvocationList())
            {
                try
                {
                    ((Action<LogLevel, string>)d)(level, message);
                }
                catch
                {
                    // a faulty listener must not stop the others or the line itself
                }
            }
        }

        string line;
        try
        {
            line = DateTime.Now.ToString("yyyy-MM-dd HH:mm:ss.fff", CultureInfo.InvariantCulture)
                   + " [" + level + "] " + message;
        }
        catch
        {
            line = "[" + level + "] " + message;
        }

        lock (Gate)
        {
            if (ConsoleOutput)
            {
                try
                {
                    if (level == LogLevel.Error) Console.Error.WriteLine(line);
                    else Console.Out.WriteLine(line);
                }
                catch
                {
                    // console gone (closed pipe): keep running
                }
            }

            if (FileOutput)
            {
                try
                {
                    string path = FilePath;
                    System.IO.Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    var info = new FileInfo(path);
                    if (info.Exists && info.Length > RotateBytes)
                        File.Move(path, path + ".old", overwrite: true);
                    File.AppendAllText(path, line + Environment.NewLine);
                }
                catch
                {
                    // unwritable folder or full disk: the console still has the line
                }
            }
        }
    }
}
