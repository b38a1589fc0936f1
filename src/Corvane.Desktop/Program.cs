using System.Runtime.InteropServices;
using Corvane.Desktop;
using Corvane.Engine;
using Corvane.Game;

// The learning agent runs headless: no window, no display needed.
if (args.Contains("--learn"))
    return LearnLaunch.Run(args);
if (args.Contains("--prefs-soak"))
    return PrefsSoak.Run(args);
// The window benchmarks start a virtual display of their own when there is none.
if (args.Contains("--bench"))
    return FrameBench.Run(args);
if (args.Contains("--bench-wave"))
    return WaveBench.Run(args);
if (args.Contains("--bench-menu"))
    return MenuBench.Run(args);
if (args.Contains("--bench-map"))
    return TerrainBench.Run(args);
if (args.Contains("--bench-start"))
    return StartBench.Run(args);
if (!VirtualDisplay.DisplayPresent())
{
    Console.Error.WriteLine(VirtualDisplay.NoDisplayMessage);
    return 2;
}
if (args.Contains("--record-icons"))
    return IconRecordLaunch.Run(args);
if (args.Contains("--balance"))
    return BalanceLaunch.Run(args);

Corvane.Platform.Profile.FromCommandLine(args);
Corvane.Platform.Backend.FromCommandLine(args);
var prefs = World.Fresh().Prefs;
// One game per profile: a second one would overwrite the first one's settings.
if (!prefs.TryLockProfile())
{
    Console.Error.WriteLine(ProfileInUse.Message(prefs.Directory));
    return ProfileInUse.ExitCode;
}
prefs.StartAutoSave();
using var host = new DesktopHost(WindowSettings.Options());
// A polite kill (or Ctrl+C) closes the window the normal way, which saves first.
using var onTerm = PosixSignalHandler(PosixSignal.SIGTERM);
using var onInt = PosixSignalHandler(PosixSignal.SIGINT);
host.Open();
if (args.Contains("--demo"))
{
    DemoScene.Register();
    SceneManager.LoadScene(DemoScene.Name);
}
else if (args.Contains("--practice")) MatchLaunch.StartPractice(args);
else
{
    // A relay named on the command line is the relay of the whole run (the menu's cards, the players online).
    foreach (var flag in new[] { "--duel", "--classic" })
        if (Array.IndexOf(args, flag) is int f and >= 0 && f + 1 < args.Length && Corvane.Platform.Relay.ParseAddress(args[f + 1]) != null)
            Environment.SetEnvironmentVariable("CORVANE_RELAY", args[f + 1]);
    BootScene.Start();
    ClassicLaunch.FromCommandLine(args);
}
// "--duel HOST:PORT": a ranked duel search on that relay once the login is done; the relay is also the Duel card's.
int duelAt = Array.IndexOf(args, "--duel");
if (duelAt >= 0 && duelAt + 1 < args.Length && Corvane.Platform.Relay.ParseAddress(args[duelAt + 1]) is var (relayHost, relayPort))
{
    Environment.SetEnvironmentVariable("CORVANE_RELAY", args[duelAt + 1]);
    MatchMaking.StartRankedSearch(relayHost, relayPort);
}
int shotAt = Array.IndexOf(args, "--screenshot");
int waveShotAt = Array.IndexOf(args, "--shot-at-wave");
int roomShotAt = Array.IndexOf(args, "--shot-in-room"), chatShotAt = Array.IndexOf(args, "--shot-at-chat");
if (chatShotAt >= 0 && chatShotAt + 1 < args.Length)
{
    // Pictures of a classic room: the waiting list once two players are in it, then the match once the chat holds two lines; five minutes at most.
    var clock = System.Diagnostics.Stopwatch.StartNew();
    bool roomShot = roomShotAt < 0 || roomShotAt + 1 >= args.Length;
    while (host.RunFrame() && clock.Elapsed.TotalMinutes < 5)
    {
        if (!roomShot && MatchMaking.Search is { classicRows.Count: >= 2 } && Menu.SP != null)
        {
            host.Run(20);
            host.Screenshot(args[roomShotAt + 1]);
            roomShot = true;
        }
        if (DuelMsg.SP is not { Lines.Count: >= 2 } chat) continue;
        Log.Info("Chat shown: " + string.Join(" | ", chat.Lines));
        if (InGameScoreList.SP is { } list) Log.Info("Score list: " + string.Join(" | ", list.classicPlayerText.Select(t => t.text)));
        host.Run(30);
        host.Screenshot(args[chatShotAt + 1]);
        break;
    }
}
else if (waveShotAt >= 0 && waveShotAt + 1 < args.Length)
{
    // A picture once the first wave runs (each window of a duel in the window test), then quit; four minutes at most (a busy machine boots two windows slowly).
    // "--shot-at-panel FILE" also takes the duel's loading panel while it shows both players.
    int panelShotAt = Array.IndexOf(args, "--shot-at-panel");
    bool panelShot = panelShotAt < 0 || panelShotAt + 1 >= args.Length;
    var clock = System.Diagnostics.Stopwatch.StartNew();
    while (host.RunFrame() && clock.Elapsed.TotalMinutes < 4)
    {
        if (!panelShot && SceneLoad.HoldsDuelPanel && SceneLoad.SP!.duelScreen!.GetComponent<DuelPanel>() is { } panel)
        {
            host.Run(10);
            host.Screenshot(args[panelShotAt + 1]);
            Log.Info("Duel panel: " + string.Join(" | ", Enumerable.Range(0, 2).Select(i => panel.pName[i]?.text + " " + panel.pElo[i]?.text + " " + panel.pEloRank[i]?.text)));
            panelShot = true;
        }
        if (Globals.SP is not { waveon: true }) continue;
        host.Run(30);
        host.Screenshot(args[waveShotAt + 1]);
        break;
    }
}
else if (shotAt >= 0 && shotAt + 1 < args.Length)
{
    // A picture of the first frames, for checking the drawing by eye.
    host.Run(30);
    host.Screenshot(args[shotAt + 1]);
}
else host.Run();
host.Close();
prefs.StopAutoSave();
prefs.UnlockProfile();
return 0;

PosixSignalRegistration PosixSignalHandler(PosixSignal signal) => PosixSignalRegistration.Create(signal, ctx =>
{
    ctx.Cancel = true;
    prefs.Save();
    host.RequestClose();
});
