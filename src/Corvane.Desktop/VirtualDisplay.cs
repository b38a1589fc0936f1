using System.Diagnostics;
using System.Runtime.InteropServices;

namespace Corvane.Desktop;

/// <summary>
/// Finds a display for a window run: the one in DISPLAY, else a private Xvfb started as a child process.
/// Sets the variables in the native environment too, since the GL and X libraries read them there.
/// </summary>
public static class VirtualDisplay
{
    static Process? xvfb;
    static readonly object gate = new();

    [DllImport("libc", SetLastError = true)]
    static extern int setenv(string name, string value, int overwrite);

    public static void SetEnv(string name, string value)
    {
        Environment.SetEnvironmentVariable(name, value);
        if (OperatingSystem.IsLinux()) setenv(name, value, 1);
    }

    /// <summary>The one line the game prints when it finds no display to open its window on.</summary>
    public const string NoDisplayMessage =
        "No display found: the game needs a graphical desktop (an X server). Without one, run it under a virtual display: xvfb-run -s \"-screen 0 1280x720x24\" bash run.sh";

    /// <summary>
    /// Whether the environment names a display the window can open on: a Wayland socket, or an X display
    /// (a local one must have its socket). Asked before the window library starts, which crashes without one.
    /// </summary>
    public static bool DisplayPresent(Func<string, string?> env, Func<string, bool> socketExists)
    {
        if (!string.IsNullOrEmpty(env("WAYLAND_DISPLAY"))) return true;
        var d = env("DISPLAY");
        if (string.IsNullOrEmpty(d)) return false;
        // ":N" or ":N.S" is a local server with a socket in /tmp/.X11-unix; "host:N" is reached over the network.
        if (d[0] != ':') return true;
        var num = d[1..].Split('.')[0];
        return !int.TryParse(num, out int n) || socketExists($"/tmp/.X11-unix/X{n}");
    }

    public static bool DisplayPresent() => !OperatingSystem.IsLinux() || DisplayPresent(Environment.GetEnvironmentVariable, static p => File.Exists(p));

    /// <summary>True when a display is usable; otherwise <paramref name="reason"/> says why not.</summary>
    public static bool Ensure(out string reason, int width = 1280, int height = 720)
    {
        lock (gate)
        {
            reason = "";
            var current = Environment.GetEnvironmentVariable("DISPLAY");
            if (!string.IsNullOrEmpty(current)) return true;
            if (xvfb is { HasExited: false }) return true;
            if (!OperatingSystem.IsLinux()) { reason = "no DISPLAY and not on Linux"; return false; }
            var exe = FindOnPath("Xvfb");
            if (exe == null) { reason = "no DISPLAY and no Xvfb on PATH"; return false; }
            // Xvfb picks a free display itself and writes its number to stdout. Without -noreset it resets when
            // its last client leaves, and a window opened during that reset fails to find the display.
            var psi = new ProcessStartInfo(exe, $"-displayfd 1 -screen 0 {width}x{height}x24 -nolisten tcp -noreset")
            {
                UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true,
            };
            Process p;
            try { p = Process.Start(psi)!; }
            catch (Exception ex) { reason = $"could not start Xvfb: {ex.Message}"; return false; }
            p.ErrorDataReceived += static (_, _) => { };
            p.BeginErrorReadLine();
            var line = p.StandardOutput.ReadLineAsync();
            if (!line.Wait(10000) || !int.TryParse(line.Result?.Trim(), out int n) || p.HasExited)
            {
                Terminate(p);
                reason = "Xvfb did not report a display";
                return false;
            }
            xvfb = p;
            AppDomain.CurrentDomain.ProcessExit += static (_, _) => Stop();
            SetEnv("DISPLAY", $":{n}");
            // No GPU on a virtual display: Mesa's software rasteriser.
            SetEnv("LIBGL_ALWAYS_SOFTWARE", "1");
            return true;
        }
    }

    public static void Stop()
    {
        lock (gate)
        {
            if (xvfb != null) Terminate(xvfb);
            xvfb = null;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int kill(int pid, int sig);

    // SIGTERM first, so Xvfb removes its lock file and socket.
    static void Terminate(Process p)
    {
        try
        {
            if (p.HasExited) return;
            kill(p.Id, 15);
            if (!p.WaitForExit(3000)) { p.Kill(); p.WaitForExit(2000); }
        }
        catch { }
    }

    static string? FindOnPath(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? "/usr/bin:/bin").Split(':'))
        {
            if (dir.Length == 0) continue;
            var p = Path.Combine(dir, name);
            if (File.Exists(p)) return p;
        }
        return null;
    }
}
