/*
 * Runs a ranked duel with four child processes: a backend, a relay and two desktop games. The
 * servers start first and are polled through their output until both report that they listen; then
 * the two games start with the same addresses and different profiles. The games play on their own
 * and exit, after which the test compares their logged lines and their screenshots. Proc,
 * FreePort, Dll and AssertOneMatch are internal because the classic room test uses them as well.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>
/// Two game processes with two profiles find each other through a local backend and relay and play
/// into the first wave of a ranked duel, each in its own window on one virtual display.
/// </summary>
public sealed class DuelWindowTests
{
    readonly ITestOutputHelper output;
    public DuelWindowTests(ITestOutputHelper output) { this.output = output; }

    /// <summary>
    /// Five levels up from the test's output folder: from
    /// tests/Corvane.Desktop.Tests/bin/Release/net10.0 through Release, bin, the project and tests
    /// to the root.
    /// </summary>
    internal static string Repo => Path.GetFullPath(Path.Combine(AppContext.BaseDirectory, "..", "..", "..", "..", ".."));
    /// <summary>
    /// Points at the Release output whatever configuration the tests run in, so the server projects
    /// must have been built in Release beforehand.
    /// </summary>
    internal static string Dll(string project) => Path.Combine(Repo, "src", project, "bin", "Release", "net10.0", project + ".dll");

    /// <summary>
    /// Binding to port 0 lets the system choose a free port. The probe socket is closed before the
    /// number is returned, so that the server can bind it. TCP and UDP ports are separate, hence
    /// the flag: the backend's port is probed with TCP and the relay's with UDP.
    /// </summary>
    internal static int FreePort(bool udp)
    {
        if (udp)
        {
            using var u = new UdpClient(new IPEndPoint(IPAddress.Loopback, 0));
            return ((IPEndPoint)u.Client.LocalEndPoint!).Port;
        }
        var t = new TcpListener(IPAddress.Loopback, 0);
        t.Start();
        int p = ((IPEndPoint)t.LocalEndpoint).Port;
        t.Stop();
        return p;
    }

    /// <summary>
    /// A child process whose output and error lines are collected in one list while it runs.
    /// Disposing it kills the process if it is still running, so a failed assertion leaves no
    /// server or game behind.
    /// </summary>
    internal sealed class Proc : IDisposable
    {
        public readonly Process p;
        /// <summary>
        /// Filled by the output callbacks on other threads and read by the test, so access goes
        /// through a lock on the list itself.
        /// </summary>
        readonly List<string> lines = new();
        public Proc(string dll, string dir, params string[] args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(dll);
            foreach (var a in args) psi.ArgumentList.Add(a);
            psi.Environment["CORVANE_SERVER_KEY"] = "window-test-key";
            // Keeps settings and data inside the test's folder instead of the user's home. The
            // children share these folders, so the two games are told apart by their profile
            // argument.
            psi.Environment["XDG_CONFIG_HOME"] = Path.Combine(dir, "config");
            psi.Environment["XDG_DATA_HOME"] = Path.Combine(dir, "data");
            p = Process.Start(psi)!;
            // A null Data marks the end of the stream. Both streams must be read all the time, or
            // a full pipe would block the child.
            p.OutputDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.ErrorDataReceived += (_, e) => { if (e.Data != null) lock (lines) lines.Add(e.Data); };
            p.BeginOutputReadLine();
            p.BeginErrorReadLine();
        }
        /// <summary>
        /// Returns a copy, so callers can search it while new lines arrive.
        /// </summary>
        public string[] Lines { get { lock (lines) return lines.ToArray(); } }
        /// <summary>
        /// The first line that contains the text, or null while it has not been printed, which is
        /// what the polling loops rely on.
        /// </summary>
        public string? Line(string part) => Lines.FirstOrDefault(l => l.Contains(part, StringComparison.Ordinal));
        public void Dispose()
        {
            // The process can end between the check and the kill; the exception for that is
            // ignored. The argument true takes its child processes down too.
            try { if (!p.HasExited) p.Kill(true); } catch (InvalidOperationException) { }
            p.Dispose();
        }
    }

    /// <summary>Both processes logged the same seed, difficulty and map size of a relay match, and the same start damage.</summary>
    internal static void AssertOneMatch(Proc a, Proc b)
    {
        string? seedA = a.Line("Seed:"), seedB = b.Line("Seed:");
        Assert.NotNull(seedA);
        Assert.NotNull(seedB);
        // Compares from "SeedDifficulty" onwards, so what each process printed before it may
        // differ.
        Assert.Equal(seedA![seedA.IndexOf("SeedDifficulty", StringComparison.Ordinal)..], seedB![seedB.IndexOf("SeedDifficulty", StringComparison.Ordinal)..]);
        Assert.Contains("multiPlayer", seedA);
        string? dmgA = a.Line("Start damage"), dmgB = b.Line("Start damage");
        Assert.NotNull(dmgA);
        Assert.NotNull(dmgB);
        Assert.Equal(dmgA![dmgA.IndexOf("Start damage", StringComparison.Ordinal)..], dmgB![dmgB.IndexOf("Start damage", StringComparison.Ordinal)..]);
    }

    [SkippableFact]
    public void Two_game_processes_play_the_first_wave_of_a_duel_through_a_local_relay_and_backend()
    {
        WindowEnv.TryPrepare(output, out _);
        var dir = Path.Combine(Path.GetTempPath(), "corvane-duel-window-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        int backendPort = FreePort(false), relayPort = FreePort(true);
        string backendUrl = "http://127.0.0.1:" + backendPort;
        using var backend = new Proc(Dll("Corvane.Backend.Server"), dir, "--store", "sqlite:" + Path.Combine(dir, "b.db"), "--port", backendPort.ToString());
        using var relay = new Proc(Dll("Corvane.Relay"), dir, "--port", relayPort.ToString(), "--backend", backendUrl);
        var sw = Stopwatch.StartNew();
        while ((backend.Line("listening") == null || relay.Line("listening") == null) && sw.Elapsed.TotalSeconds < 30) Thread.Sleep(100);
        Assert.True(backend.Line("listening") != null && relay.Line("listening") != null, "servers did not start: " + string.Join(" | ", backend.Lines.Concat(relay.Lines)));

        string shotA = Path.Combine(WindowEnv.ShotDir("duel-window"), "host.png"), shotB = Path.Combine(WindowEnv.ShotDir("duel-window"), "joiner.png");
        string panelA = Path.Combine(WindowEnv.ShotDir("duel-window"), "host-panel.png"), panelB = Path.Combine(WindowEnv.ShotDir("duel-window"), "joiner-panel.png");
        // Pictures from an earlier run would otherwise pass the existence check at the end.
        foreach (var f in new[] { shotA, shotB, panelA, panelB }) File.Delete(f);
        string desktop = Path.Combine(AppContext.BaseDirectory, "Corvane.Desktop.dll");
        using var a = new Proc(desktop, dir, "--profile", "alice", "--backend", backendUrl, "--duel", "127.0.0.1:" + relayPort, "--shot-at-wave", shotA, "--shot-at-panel", panelA);
        // Gives the first game a head start, so that it is the host and the second one joins, as
        // the picture names expect.
        Thread.Sleep(3000);
        using var b = new Proc(desktop, dir, "--profile", "bob", "--backend", backendUrl, "--duel", "127.0.0.1:" + relayPort, "--shot-at-wave", shotB, "--shot-at-panel", panelB);
        // The single & runs both waits even if the first times out, so the second process also
        // gets its time before the output is logged.
        bool done = a.p.WaitForExit(260_000) & b.p.WaitForExit(30_000);
        output.WriteLine(string.Join("\n", a.Lines.TakeLast(15)) + "\n----\n" + string.Join("\n", b.Lines.TakeLast(15)));
        Assert.True(done, "the duel windows did not reach the first wave");

        // the same match on both: one seed and map, the master's start damage, each side's Elo booked at the start
        AssertOneMatch(a, b);
        Assert.NotNull(a.Line("UpdatePlayerElo"));
        Assert.NotNull(b.Line("UpdatePlayerElo"));
        // the loading panel shows both players, the own one first, each with the rating it brought
        string? shownA = a.Line("Duel panel:"), shownB = b.Line("Duel panel:");
        Assert.NotNull(shownA);
        Assert.NotNull(shownB);
        // Skips the 11 characters of "Duel panel:" and the space after it. The rest holds the two
        // sides, split by " | ".
        var sidesA = shownA![(shownA.IndexOf("Duel panel:", StringComparison.Ordinal) + 12)..].Split(" | ");
        var sidesB = shownB![(shownB.IndexOf("Duel panel:", StringComparison.Ordinal) + 12)..].Split(" | ");
        // Each game lists itself first, so one list must be the other in reverse.
        Assert.Equal(sidesA.Reverse(), sidesB);
        Assert.All(sidesA, side => Assert.Contains(" 1000 #", side));
        foreach (var shot in new[] { shotA, shotB, panelA, panelB })
        {
            Assert.True(File.Exists(shot), shot + " missing");
            var (variance, _) = WindowEnv.Analyse(shot, 10, 10);
            Assert.True(variance > 50, shot + " is blank");
        }
        // the joiner sees the map turned: the two pictures differ
        Assert.True(WindowEnv.MeanDifference(shotA, shotB) > 5);
        // The servers run until the method ends and may still hold files here, so a failed delete
        // is not an error.
        try { Directory.Delete(dir, true); } catch (IOException) { }
    }
}
