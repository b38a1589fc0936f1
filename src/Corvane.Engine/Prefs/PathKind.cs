using System.Runtime.InteropServices;

namespace Corvane.Engine;

/// <summary>
/// What a path names, without opening it: nothing, a regular file, or something else (a folder, a FIFO,
/// a device, a socket), which the preferences store never opens, since opening a FIFO blocks for good.
/// </summary>
public static class PathKind
{
    public enum Kind { Missing, Regular, Other }

    const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", EntryPoint = "stat", SetLastError = true)]
    static extern int stat(string path, byte[] buf);

    [DllImport("libc", EntryPoint = "__xstat", SetLastError = true)]
    static extern int xstat(int ver, string path, byte[] buf);

    /// <summary>Offset of st_mode in the C library's struct stat, by architecture (Linux).</summary>
    static int ModeOffset => RuntimeInformation.ProcessArchitecture switch
    {
        Architecture.X64 => 24,
        Architecture.Arm64 => 16,
        _ => -1,
    };

    public static Kind Of(string path)
    {
        if (System.IO.Directory.Exists(path)) return Kind.Other;
        if (!OperatingSystem.IsLinux() || ModeOffset < 0) return File.Exists(path) ? Kind.Regular : Kind.Missing;
        var buf = new byte[256];
        int rc;
        try { rc = stat(path, buf); }
        catch (EntryPointNotFoundException) { rc = xstat(1, path, buf); }
        if (rc != 0) return File.Exists(path) ? Kind.Other : Kind.Missing;
        int mode = BitConverter.ToInt32(buf, ModeOffset);
        return (mode & S_IFMT) == S_IFREG ? Kind.Regular : Kind.Other;
    }
}
