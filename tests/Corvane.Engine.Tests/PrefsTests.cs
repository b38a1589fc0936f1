/*
 * Checks that preferences survive saving, crashes, corrupt files and hostile paths, using real
 * files in a temporary folder. xUnit builds a new instance per test case, so the constructor gives
 * each case an empty folder, points the static Prefs at it and starts recording log entries;
 * Dispose undoes this. Prefs and Log are process-wide, hence the shared collection, which keeps
 * its classes from running in parallel. Tests change values, damage files on disk, then reload and
 * compare; some build PrefsStore objects directly to get a second, independent view of the folder.
 */
using Corvane.Engine;

namespace Corvane.Engine.Tests;

[Collection(ProcessWideCollection.Name)]
public sealed class PrefsTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "corvane-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly List<(LogLevel Level, string Text)> _log = new();

    /// <summary>
    /// The folder must exist before Prefs is pointed at it. The log subscription lets tests assert
    /// on reported errors, as failed loads and saves are logged instead of thrown.
    /// </summary>
    public PrefsTests()
    {
        Directory.CreateDirectory(_dir);
        Prefs.UseDirectory(_dir);
        Log.ConsoleOutput = false;
        Log.Captured += OnLog;
    }

    /// <summary>
    /// Unsubscribes first, since a static event would keep this instance alive and feed it other
    /// tests' entries. Prefs moves to the shared root before the folder goes, so a later save has
    /// no deleted folder as its target. A failed delete leaves litter in the temp folder but does
    /// not fail the test.
    /// </summary>
    public void Dispose()
    {
        Log.Captured -= OnLog;
        Log.ConsoleOutput = true;
        Prefs.UseDirectory(TestFolders.Root);
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private void OnLog(LogLevel level, string text) => _log.Add((level, text));

    private string MainFile => Path.Combine(_dir, Prefs.FileName);

    /// <summary>
    /// Reloading after the save makes the following asserts depend on what reached the disk, not on
    /// values still in memory.
    /// </summary>
    private static void SaveAndReload()
    {
        Prefs.Save();
        Prefs.Reload();
    }

    [Fact]
    public void Values_survive_a_fresh_load_with_their_types()
    {
        Prefs.SetInt("Sx2", 1);
        Prefs.SetInt("min", int.MinValue);
        Prefs.SetFloat("vol", 0.1f);
        // JSON has no number literal for NaN, so this value fails if floats are written as plain
        // JSON numbers.
        Prefs.SetFloat("nan", float.NaN);
        Prefs.SetString("name", "Åsa \"quoted\" \n <b>x</b> ✓");
        Prefs.SetString("../../escape/key", "keys are never paths");
        Prefs.SetString("gone", "x");
        SaveAndReload();

        Assert.Equal(1, Prefs.GetInt("Sx2"));
        Assert.Equal(int.MinValue, Prefs.GetInt("min"));
        Assert.Equal(0.1f, Prefs.GetFloat("vol"));
        Assert.True(float.IsNaN(Prefs.GetFloat("nan")));
        Assert.Equal("Åsa \"quoted\" \n <b>x</b> ✓", Prefs.GetString("name"));
        Assert.Equal("keys are never paths", Prefs.GetString("../../escape/key"));
        // Shows that the path-like key created no file. This has to run before the second save,
        // which would add prefs.json.bak to the listing; the log file can share the folder and is
        // filtered out.
        Assert.Equal(new[] { "prefs.json" },
            Directory.GetFileSystemEntries(_dir).Select(Path.GetFileName).Where(f => f != Log.FileName));

        Prefs.DeleteKey("gone");
        Assert.False(Prefs.HasKey("gone"));
        SaveAndReload();
        Assert.False(Prefs.HasKey("gone"));
        Assert.True(Prefs.HasKey("Sx2"));
        Assert.Equal(7, Prefs.GetInt("missing", 7));

        Prefs.DeleteAll();
        SaveAndReload();
        Assert.False(Prefs.HasKey("Sx2"));
        Assert.Equal("", Prefs.GetString("name"));
    }

    [Fact]
    public void Reading_a_key_as_another_type_gives_the_default()
    {
        // No conversion takes place between types: the stored int 5 read as a float gives 1.5, not
        // 5. Setting the string "5" then replaces type and value together, so the int read falls
        // back to -1, while HasKey ignores the type.
        Prefs.SetInt("k", 5);
        Assert.Equal(1.5f, Prefs.GetFloat("k", 1.5f));
        Assert.Equal("d", Prefs.GetString("k", "d"));
        Prefs.SetString("k", "5");
        Assert.Equal(-1, Prefs.GetInt("k", -1));
        Assert.True(Prefs.HasKey("k"));
        SaveAndReload();
        Assert.Equal(-1, Prefs.GetInt("k", -1));
        Assert.Equal("5", Prefs.GetString("k"));
    }

    public enum Crash { LeftOverTempFile, TruncatedMainFile, MainGoneBeforeRename }

    /// <summary>
    /// The expected number tells which file was loaded: 2 means the main file was intact, 1 means
    /// the loader fell back to the backup.
    /// </summary>
    [Theory]
    [InlineData(Crash.LeftOverTempFile, 2)]
    [InlineData(Crash.TruncatedMainFile, 1)]
    [InlineData(Crash.MainGoneBeforeRename, 1)]
    public void A_save_that_died_midway_still_loads_the_last_good_data(Crash crash, int expected)
    {
        Prefs.SetInt("run", 1);
        Prefs.Save();
        Prefs.SetInt("run", 2);
        Prefs.Save(); // prefs.json holds run 2, prefs.json.bak run 1

        switch (crash)
        {
            case Crash.LeftOverTempFile:
                File.WriteAllText(MainFile + ".tmp", "{\"version\":1,\"values\":{\"run\":{\"type\":\"int\",\"va");
                break;
            case Crash.TruncatedMainFile:
                byte[] bytes = File.ReadAllBytes(MainFile);
                // Half of the bytes cannot be a complete JSON document, so the main file is
                // present but unreadable.
                File.WriteAllBytes(MainFile, bytes[..(bytes.Length / 2)]);
                break;
            case Crash.MainGoneBeforeRename:
                // With the main file gone and the temp file cut short, the backup is the one
                // complete copy left.
                File.Delete(MainFile);
                File.WriteAllText(MainFile + ".tmp", "{\"version\":1,\"valu");
                break;
        }

        Prefs.Reload();
        Assert.Equal(expected, Prefs.GetInt("run"));
        // Loading also clears away the stale temp file, whichever file the values came from.
        Assert.False(File.Exists(MainFile + ".tmp"));

        // The store keeps working: the next save writes a sound main file again.
        Prefs.SetInt("run", 3);
        SaveAndReload();
        Assert.Equal(3, Prefs.GetInt("run"));
    }

    /// <summary>
    /// The inputs fail at different levels: no JSON, a wrong root type, two missing closing braces,
    /// a wrong type for values, an unknown version and an empty file. Nothing was saved before, so
    /// there is no backup and reads give their defaults. In the third input "a" is readable as 1,
    /// yet 10 is expected: a document that does not parse is not salvaged in part.
    /// </summary>
    [Theory]
    [InlineData("not json at all")]
    [InlineData("[1, 2, 3]")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":1}")]
    [InlineData("{\"version\":1,\"values\":[1]}")]
    [InlineData("{\"version\":99,\"values\":{}}")]
    [InlineData("")]
    public void A_corrupt_file_is_moved_aside_logged_and_defaults_are_used(string content)
    {
        File.WriteAllText(MainFile, content);
        Prefs.Reload();

        Assert.Equal(10, Prefs.GetInt("a", 10));
        Assert.False(File.Exists(MainFile));
        string aside = Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
        // The damaged content is kept unchanged, so a user's data can still be recovered by hand.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("could not be read"));

        Prefs.SetInt("a", 4);
        SaveAndReload();
        Assert.Equal(4, Prefs.GetInt("a"));
        // Later saves must leave the set-aside copy alone.
        Assert.True(File.Exists(aside));
    }

    /// <summary>
    /// The document parses here and at most one entry is bad: a string for an int, 99999999999
    /// above int.MaxValue, 1e39 above the float maximum of about 3.4e38 (as number and as text), or
    /// an array in place of an entry. Such an entry is dropped alone and "b" stays readable.
    /// </summary>
    [Theory]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":\"seven\"},\"b\":{\"type\":\"int\",\"value\":2}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"int\",\"value\":99999999999},\"b\":{\"type\":\"int\",\"value\":2}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":1e39},\"b\":{\"type\":\"int\",\"value\":2}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":{\"type\":\"float\",\"value\":\"1e39\"},\"b\":{\"type\":\"int\",\"value\":2}}}")]
    [InlineData("{\"version\":1,\"values\":{\"a\":[],\"b\":{\"type\":\"int\",\"value\":2}}}")]
    [InlineData("\uFEFF{\"version\":1,\"values\":{\"b\":{\"type\":\"int\",\"value\":2}}}")]
    public void A_bad_entry_or_a_byte_order_mark_keeps_the_good_entries(string content)
    {
        // This encoding writes no byte order mark of its own, so the mark is on disk just for the
        // input that begins with one.
        File.WriteAllText(MainFile, content, new System.Text.UTF8Encoding(false));
        Prefs.Reload();

        Assert.Equal(2, Prefs.GetInt("b"));
        Assert.Equal(10, Prefs.GetInt("a", 10));
        Assert.Equal(-1f, Prefs.GetFloat("a", -1f));
        // Unlike a file that does not parse, this one stays in place; a bad entry leaves an
        // additional corrupt- copy beside it, a mere byte order mark leaves none.
        Assert.True(File.Exists(MainFile));
        // The char overload compares ordinally. A culture-sensitive string comparison can ignore
        // U+FEFF and match any text.
        bool bad = !content.StartsWith('\uFEFF');
        Assert.Equal(bad ? 1 : 0, Directory.GetFiles(_dir, "prefs.json.corrupt-*").Length);
        // The next save writes a clean file with the good entries.
        Prefs.Save();
        Prefs.Reload();
        Assert.Equal(2, Prefs.GetInt("b"));
        Assert.False(Prefs.HasKey("a"));
    }

    [Fact]
    public void A_file_over_one_mebibyte_is_moved_aside_and_the_backup_is_used()
    {
        Prefs.SetInt("kept", 7);
        Prefs.Save();
        Prefs.SetInt("kept", 8);
        Prefs.Save(); // the 7 is now in the backup
        // Well-formed JSON, so size is the sole ground for rejecting it: the string alone fills
        // MaxFileBytes and the surrounding JSON pushes the file past the limit.
        File.WriteAllText(MainFile, "{\"version\":1,\"values\":{\"x\":{\"type\":\"string\",\"value\":\"" + new string('x', PrefsStore.MaxFileBytes) + "\"}}}");
        Prefs.Reload();
        Assert.Equal(7, Prefs.GetInt("kept"));
        Assert.False(Prefs.HasKey("x"));
        Assert.Single(Directory.GetFiles(_dir, "prefs.json.corrupt-*"));
    }

    /// <summary>
    /// Opening a FIFO for reading blocks until a writer appears, so the store has to check the kind
    /// of path before it opens it. Loads must give defaults and saves must return without replacing
    /// the object. The loop reuses one folder, so each round removes what it made.
    /// </summary>
    [Fact]
    public void A_fifo_or_a_folder_under_the_file_name_is_never_opened()
    {
        foreach (var make in new Action[] { () => Directory.CreateDirectory(MainFile), () => MakeFifo(MainFile) })
        {
            make();
            // On a worker (whose world is not this test's), so that a hang fails the test instead of stalling it.
            var store = new PrefsStore(_dir);
            int value = 0;
            Assert.True(WithinSeconds(5, () => value = store.GetInt("a", 5)), "reading the preferences hung");
            Assert.Equal(5, value);
            store.SetInt("a", 6);
            Assert.True(WithinSeconds(5, store.Save), "saving the preferences hung");
            // The save neither replaced the folder or FIFO nor wrote a regular file over it.
            Assert.Equal(PathKind.Kind.Other, PathKind.Of(MainFile));
            // Safe now on this thread, whose log the test hears.
            Prefs.Reload();
            Assert.Equal(5, Prefs.GetInt("a", 5));
            Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("not a regular file"));
            if (Directory.Exists(MainFile)) Directory.Delete(MainFile); else File.Delete(MainFile);
        }
    }

    /// <summary>
    /// Returns false on timeout without stopping the action; being a background thread, a stuck one
    /// does not keep the test process alive.
    /// </summary>
    static bool WithinSeconds(int seconds, Action a)
    {
        var t = new Thread(() => a()) { IsBackground = true };
        t.Start();
        return t.Join(TimeSpan.FromSeconds(seconds));
    }

    /// <summary>
    /// Needs the mkfifo command on the machine; a non-zero exit code fails the test here, before
    /// the store is tried on a missing path.
    /// </summary>
    static void MakeFifo(string path)
    {
        using var p = System.Diagnostics.Process.Start("mkfifo", path);
        p.WaitForExit();
        Assert.Equal(0, p.ExitCode);
    }

    [Fact]
    public void Changes_reach_the_disk_within_a_second_without_a_save_call()
    {
        var store = new PrefsStore(_dir);
        store.StartAutoSave(TimeSpan.FromMilliseconds(200));
        try
        {
            store.SetInt("auto", 41);
            // Auto-save fires every 200 ms, so one second leaves room for several attempts. The
            // loop ends early once the store is clean, and the assert after it tells success from
            // a timeout.
            var until = DateTime.UtcNow.AddSeconds(1);
            while (store.IsDirty && DateTime.UtcNow < until) Thread.Sleep(20);
            Assert.False(store.IsDirty);
            // A new store has no memory of the value, so 41 must come from the file.
            Assert.Equal(41, new PrefsStore(_dir).GetInt("auto"));
        }
        finally { store.StopAutoSave(); }
    }

    /// <summary>
    /// Both stores live in one process, so the lock must exclude a second holder there too, not
    /// just another process.
    /// </summary>
    [Fact]
    public void A_second_holder_of_the_profile_lock_is_refused_until_the_first_lets_go()
    {
        var a = new PrefsStore(_dir);
        var b = new PrefsStore(_dir);
        Assert.True(a.TryLockProfile());
        Assert.False(b.TryLockProfile());
        a.UnlockProfile();
        Assert.True(b.TryLockProfile());
        b.UnlockProfile();
    }

    [Fact]
    public void A_failing_save_is_logged_and_keeps_the_values()
    {
        // A regular file used as the folder makes the save fail for any user, whereas a
        // permission-based setup would not stop root.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        Prefs.UseDirectory(blocker);
        Prefs.SetString("s", "kept");
        Prefs.Save();
        Assert.Equal("kept", Prefs.GetString("s"));
        Assert.Contains(_log, l => l.Level == LogLevel.Error && l.Text.Contains("Could not save preferences"));
    }

    [Fact]
    public void The_default_folder_follows_xdg_config_home()
    {
        string? old = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        try
        {
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", _dir);
            // Without a preset default, the reset has to work the folder out from the environment
            // variable again.
            Prefs.DefaultDirectory = null;
            Prefs.ResetForTests();
            Assert.Equal(Path.Combine(_dir, "corvane-td"), Prefs.Directory);
            Assert.Equal(Path.Combine(_dir, "corvane-td", "corvane.log"), Log.FilePath);
        }
        finally
        {
            // A null old value removes the variable again. Prefs then returns to this test's
            // folder, the state Dispose expects.
            Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", old);
            Prefs.DefaultDirectory = TestFolders.Root;
            Prefs.UseDirectory(_dir);
        }
    }
}
