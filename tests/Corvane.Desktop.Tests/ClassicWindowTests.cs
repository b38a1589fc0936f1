using System.Diagnostics;
using Xunit.Abstractions;
using Proc = Corvane.Desktop.Tests.DuelWindowTests.Proc;

namespace Corvane.Desktop.Tests;

/// <summary>
/// Two game processes with two profiles meet in a classic room through a local backend and relay:
/// the battle page shows the waiting list and the players online, the master's start takes both into
/// the same map, and each one's chat line shows in both windows.
/// </summary>
public sealed class ClassicWindowTests
{
    readonly ITestOutputHelper output;
    public ClassicWindowTests(ITestOutputHelper output) { this.output = output; }

    [SkippableFact]
    public void Two_game_processes_play_a_classic_room_and_chat_through_a_local_relay_and_backend()
    {
        WindowEnv.TryPrepare(output, out _);
        var dir = Path.Combine(Path.GetTempPath(), "corvane-classic-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int backendPort = DuelWindowTests.FreePort(false), relayPort = DuelWindowTests.FreePort(true);
        string backendUrl = "http://127.0.0.1:" + backendPort, relay = "127.0.0.1:" + relayPort;
        using var backend = new Proc(DuelWindowTests.Dll("Corvane.Backend.Server"), dir, "--store", "sqlite:" + Path.Combine(dir, "b.db"), "--port", backendPort.ToString());
        using var server = new Proc(DuelWindowTests.Dll("Corvane.Relay"), dir, "--port", relayPort.ToString(), "--backend", backendUrl);
        var sw = Stopwatch.StartNew();
        while ((backend.Line("listening") == null || server.Line("listening") == null) && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(100);
        Assert.True(backend.Line("listening") != null && server.Line("listening") != null, "servers did not start: " + string.Join(" | ", backend.Lines.Concat(server.Lines)));

        string shots = WindowEnv.ShotDir("classic-window");
        string roomA = Path.Combine(shots, "alice-room.png"), chatA = Path.Combine(shots, "alice-chat.png");
        string roomB = Path.Combine(shots, "bob-room.png"), chatB = Path.Combine(shots, "bob-chat.png");
        foreach (var f in new[] { roomA, chatA, roomB, chatB }) File.Delete(f);
        string desktop = Path.Combine(AppContext.BaseDirectory, "Corvane.Desktop.dll");
        using var a = new Proc(desktop, dir, "--profile", "alice", "--backend", backendUrl, "--classic", relay, "--say", "hello from alice",
            "--shot-in-room", roomA, "--shot-at-chat", chatA);
        Thread.Sleep(3000);
        using var b = new Proc(desktop, dir, "--profile", "bob", "--backend", backendUrl, "--classic", relay, "--say", "bob <b>here</b>",
            "--shot-in-room", roomB, "--shot-at-chat", chatB);
        bool done = a.p.WaitForExit(320_000) & b.p.WaitForExit(30_000);
        output.WriteLine(string.Join("\n", a.Lines.TakeLast(15)) + "\n----\n" + string.Join("\n", b.Lines.TakeLast(15)));
        Assert.True(done, "the classic windows did not reach the chat");

        // one match for both: the room's seed and difficulty, the master's start damage
        DuelWindowTests.AssertOneMatch(a, b);
        // each window shows both lines, the other's markup as text
        foreach (var p in new[] { a, b })
        {
            string? chat = p.Line("Chat shown:");
            Assert.NotNull(chat);
            Assert.Contains(": hello from alice", chat);
            Assert.Contains(": bob \u2039b\u203Ahere\u2039/b\u203A", chat);
            // the score list beside the live score: the own damage and a row named as the other player's chat line
            string? list = p.Line("Score list:");
            Assert.NotNull(list);
            Assert.Contains("Your Damage:", list);
            string otherSaid = p == a ? ": bob " : ": hello from alice";
            string otherLine = chat[(chat.IndexOf("Chat shown:", StringComparison.Ordinal) + 11)..].Split(" | ").Single(l => l.Contains(otherSaid, StringComparison.Ordinal));
            Assert.Contains(otherLine[..otherLine.IndexOf(otherSaid, StringComparison.Ordinal)].Trim() + "\u00A0", list);
        }
        foreach (var shot in new[] { roomA, roomB, chatA, chatB })
        {
            Assert.True(File.Exists(shot), shot + " missing");
            var (variance, _) = WindowEnv.Analyse(shot, 10, 10);
            Assert.True(variance > 50, shot + " is blank");
        }
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
