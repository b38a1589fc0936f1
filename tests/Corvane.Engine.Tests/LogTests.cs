/*
 * Checks that log lines reach subscribers and a file, and that trouble with either does not reach
 * the caller. The log file follows the Prefs directory, so the constructor points it at a new
 * temporary folder and Dispose restores the shared settings. Log and Prefs are process-wide, hence
 * the shared test collection.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

[Collection(ProcessWideCollection.Name)]
public sealed class LogTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvane-log-" + Guid.NewGuid().ToString("N"));

    public LogTests()
    {
        Prefs.UseDirectory(_dir);
        Log.ConsoleOutput = false;
    }

    public void Dispose()
    {
        Log.ConsoleOutput = true;
        Log.FileOutput = true;
        Prefs.UseDirectory(TestFolders.Root);
        // Also covers a folder that was never created, since DirectoryNotFoundException is an
        // IOException.
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    [Fact]
    public void Lines_reach_listeners_and_the_file_which_rotates_when_large()
    {
        var seen = new List<string>();
        Action<LogLevel, string> listener = (level, text) => seen.Add(level + ":" + text);
        Action<LogLevel, string> faulty = (_, _) => throw new InvalidOperationException();
        // Subscribed ahead of the good listener on purpose: a plain event call would stop at the
        // exception and the second handler would hear nothing.
        Log.Captured += faulty;
        Log.Captured += listener;
        try
        {
            Log.Info("first");
            Log.Error("second");
            Assert.Equal(new[] { "Info:first", "Error:second" }, seen);
            Assert.EndsWith("[Error] second", File.ReadAllLines(Log.FilePath).Last());

            // Ten bytes over the limit, so the next write moves this content to ".old" and starts
            // a new file holding just one line.
            File.WriteAllText(Log.FilePath, new string('x', (int)Log.RotateBytes + 10));
            Log.Warning("after rotation");
            Assert.Single(File.ReadAllLines(Log.FilePath));
            Assert.True(new FileInfo(Log.FilePath + ".old").Length > Log.RotateBytes);
        }
        finally
        {
            Log.Captured -= faulty;
            Log.Captured -= listener;
        }
    }

    [Fact]
    public void An_unwritable_log_folder_does_not_throw()
    {
        Directory.CreateDirectory(_dir);
        string blocker = Path.Combine(_dir, "file");
        File.WriteAllText(blocker, "");
        // The directory is set to a path that is really a file, so no log can be created beneath
        // it.
        Prefs.UseDirectory(blocker);
        Log.Error("still fine");
        Log.Info(null!);
    }
}
