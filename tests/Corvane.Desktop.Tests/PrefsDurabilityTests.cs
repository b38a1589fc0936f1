/*
 * Starts the game as a child process with --prefs-soak and checks what its preferences hold on
 * disk after a kill, after SIGTERM and when a second process opens the same directory. Soak owns
 * the child and turns its output lines into a ready signal, a timed list of counts and a final
 * value. The output reader fills that list while the test thread queries it, hence the lock. The
 * stored value is read back only after the child has exited.
 */
using System.Diagnostics;
using Corvane.Engine;
using Xunit.Abstractions;

namespace Corvane.Desktop.Tests;

/// <summary>The preferences store of a real game process, killed or stopped while it keeps changing a setting.</summary>
public sealed class PrefsDurabilityTests : IDisposable
{
    readonly ITestOutputHelper output;
    readonly string dir = Path.Combine(Path.GetTempPath(), "corvane-soak-" + Guid.NewGuid().ToString("N"));

    public PrefsDurabilityTests(ITestOutputHelper output)
    {
        this.output = output;
        Directory.CreateDirectory(dir);
    }

    public void Dispose()
    {
        try { Directory.Delete(dir, true); } catch { }
    }

    static string GameDll => Path.Combine(AppContext.BaseDirectory, "Corvane.Desktop.dll");

    sealed class Soak : IDisposable
    {
        public readonly Process process;
        readonly List<(int n, long at)> lines = new();
        public string? final;
        // Continuations run apart from the output reader, which the test later waits on.
        public readonly TaskCompletionSource ready = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public readonly Stopwatch clock = Stopwatch.StartNew();
        public string errors = "";

        public Soak(string dir)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(GameDll);
            psi.ArgumentList.Add("--prefs-soak");
            psi.ArgumentList.Add(dir);
            process = Process.Start(psi)!;
            process.OutputDataReceived += (_, e) =>
            {
                // A null line marks the end of the stream.
                if (e.Data == null) return;
                var parts = e.Data.Split(' ');
                // A line "n 42" arriving at 1500 ms is kept as (42, 1500). The time is that of
                // arrival, so it is never earlier than the child's write.
                lock (lines)
                {
                    if (parts[0] == "ready") ready.TrySetResult();
                    else if (parts[0] == "n") lines.Add((int.Parse(parts[1]), clock.ElapsedMilliseconds));
                    else if (parts[0] == "final") final = parts[1];
                }
            };
            process.ErrorDataReceived += (_, e) => { if (e.Data != null) errors += e.Data + "\n"; };
            // Reading starts after both handlers are attached, so no line is missed. Both pipes
            // are drained, or the child could block on a full one.
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
        }

        /// <summary>The highest count the child had stored at or before a moment (by this test's clock).</summary>
        public int StoredBy(long ms)
        {
            // With 5 at 900 ms, 6 at 1000 and 7 at 1100, StoredBy(1000) gives 6. It gives 0 when
            // nothing has arrived by then.
            lock (lines) return lines.Where(l => l.at <= ms).Select(l => l.n).DefaultIfEmpty(0).Max();
        }

        public void Dispose()
        {
            try { if (!process.HasExited) process.Kill(); } catch { }
            process.Dispose();
        }
    }

    /// <summary>
    /// A new store reads the directory afresh. A missing key gives -1, which is below the least
    /// StoredBy result of 0, so a lost value fails the check.
    /// </summary>
    static int Stored(string dir) => new PrefsStore(dir).GetInt("soak", -1);

    [Fact]
    public async Task AKillAtAnyMomentLosesAtMostTheLastSecondAndSigtermSavesEverything()
    {
        var delays = new[] { 1300, 2100, 1700 };
        // The rounds share one directory, so each child opens what the killed one before it left.
        foreach (int delay in delays)
        {
            using var soak = new Soak(dir);
            await soak.ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Thread.Sleep(delay);
            long killedAt = soak.clock.ElapsedMilliseconds;
            soak.process.Kill(); // SIGKILL: no handler runs
            soak.process.WaitForExit();
            int onDisk = Stored(dir);
            // The allowance is one second plus 100 ms: a kill at 2000 ms demands every count that
            // had arrived by 900 ms.
            int due = soak.StoredBy(killedAt - 1100);
            output.WriteLine($"killed after {delay} ms: {onDisk} on disk, {due} stored a second before");
            Assert.True(onDisk >= due, $"the disk holds {onDisk}, but {due} was stored more than a second before the kill");
        }

        using (var soak = new Soak(dir))
        {
            await soak.ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
            Thread.Sleep(500);
            // Process.Kill would send SIGKILL here, so the kill command is used to deliver
            // SIGTERM.
            using (var kill = Process.Start("kill", new[] { "-TERM", soak.process.Id.ToString() })) kill.WaitForExit();
            Assert.True(soak.process.WaitForExit(10_000), "SIGTERM did not end the process");
            // The wait with a timeout does not wait for redirected output to be read to its end;
            // this one does, so the final value is in before it is checked.
            soak.process.WaitForExit();
            Assert.Equal(0, soak.process.ExitCode);
            Assert.NotNull(soak.final);
            Assert.Equal(int.Parse(soak.final!), Stored(dir));
        }
    }

    [Fact]
    public async Task ASecondGameOnTheSameProfileSaysItIsInUseAndChangesNothing()
    {
        using var first = new Soak(dir);
        await first.ready.Task.WaitAsync(TimeSpan.FromSeconds(30));
        using var second = new Soak(dir);
        Assert.True(second.process.WaitForExit(30_000));
        // Waits for the rest of the error text, which is searched below.
        second.process.WaitForExit();
        Assert.Equal(ProfileInUse.ExitCode, second.process.ExitCode);
        Assert.Contains("is in use by another Corvane TD", second.errors);
        Assert.False(second.ready.Task.IsCompleted);
    }
}
