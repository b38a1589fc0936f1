using System.Diagnostics;
using System.Runtime.InteropServices;
using Corvane.Engine;

namespace Corvane.Desktop;

/// <summary>
/// "--prefs-soak FOLDER": a windowless run that changes one key of the store in that folder every few
/// milliseconds, the way the game's settings do, and says what it stored ("n COUNT MS" lines on stdout).
/// The durability tests kill it at any moment and check what reached the disk.
/// </summary>
public static class PrefsSoak
{
    public static int Run(string[] args)
    {
        int at = Array.IndexOf(args, "--prefs-soak");
        if (at + 1 >= args.Length) { Console.Error.WriteLine("--prefs-soak needs a folder"); return 2; }
        var store = World.Fresh(args[at + 1]).Prefs;
        if (!store.TryLockProfile())
        {
            Console.Error.WriteLine(ProfileInUse.Message(store.Directory));
            return ProfileInUse.ExitCode;
        }
        store.StartAutoSave();
        using var stop = new CancellationTokenSource();
        using var term = PosixSignalRegistration.Create(PosixSignal.SIGTERM, ctx => { ctx.Cancel = true; stop.Cancel(); });
        var clock = Stopwatch.StartNew();
        int n = store.GetInt("soak", 0);
        Console.WriteLine("ready " + n);
        Console.Out.Flush();
        while (!stop.IsCancellationRequested)
        {
            store.SetInt("soak", ++n);
            if (n % 10 == 0)
            {
                Console.WriteLine("n " + n + " " + clock.ElapsedMilliseconds);
                Console.Out.Flush();
            }
            Thread.Sleep(2);
        }
        store.StopAutoSave();
        store.UnlockProfile();
        Console.WriteLine("final " + n);
        return 0;
    }
}

/// <summary>What a second game on a profile in use says.</summary>
public static class ProfileInUse
{
    public const int ExitCode = 3;

    public static string Message(string folder)
        => "This profile (" + folder + ") is in use by another Corvane TD; close that one first, or start this one with its own profile.";
}
