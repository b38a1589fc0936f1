using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;

namespace Corvane.Desktop;

/// <summary>
/// Every mouse-button and key press and release as the window system delivers it. Raylib keeps only each
/// button's state at the end of a frame, so a press and release between two frames (a quick tap on a touchpad)
/// would vanish; here the window library's own button and key handlers are wrapped, so each edge is queued in
/// order before raylib sees it. Raylib bundles that library without exporting it: its handler setters are found
/// in the bundled library's symbol table. Where that fails the host reads raylib's frame state as before.
/// </summary>
internal static unsafe class ButtonEvents
{
    // The window library's action codes.
    const int Release = 0, Press = 1;

    // Native handlers call back into static methods: the queue and the wrapped handlers are process-wide,
    // like the single window they belong to.
    static readonly Queue<RawInputEvent> queue = new();
    static delegate* unmanaged<IntPtr, int, int, int, void> prevMouse;
    static delegate* unmanaged<IntPtr, int, int, int, int, void> prevKey;

    public static bool Installed { get; private set; }

    /// <summary>Wraps the handlers of the current window; call once the window is open.</summary>
    public static bool Install()
    {
        if (Installed) return true;
        try
        {
            if (!OperatingSystem.IsLinux()) return false;
            var lib = NativeLibrary.Load("raylib", typeof(Raylib).Assembly, null);
            var anchor = NativeLibrary.GetExport(lib, "GetWindowHandle");
            var path = LoadedPath("libraylib");
            if (path == null) return false;
            var syms = ElfSymbols.Read(path, "GetWindowHandle", "glfwGetCurrentContext", "glfwSetMouseButtonCallback", "glfwSetKeyCallback");
            if (syms.Count < 4) return false;
            long bias = (long)anchor - (long)syms["GetWindowHandle"];
            var current = (delegate* unmanaged<IntPtr>)(IntPtr)(bias + (long)syms["glfwGetCurrentContext"]);
            var setMouse = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, void>>)(IntPtr)(bias + (long)syms["glfwSetMouseButtonCallback"]);
            var setKey = (delegate* unmanaged<IntPtr, delegate* unmanaged<IntPtr, int, int, int, int, void>, delegate* unmanaged<IntPtr, int, int, int, int, void>>)(IntPtr)(bias + (long)syms["glfwSetKeyCallback"]);
            var window = current();
            if (window == IntPtr.Zero) return false;
            prevMouse = setMouse(window, &OnMouse);
            prevKey = setKey(window, &OnKey);
            queue.Clear();
            Installed = true;
            return true;
        }
        catch (Exception ex) when (ex is DllNotFoundException or EntryPointNotFoundException or IOException or InvalidDataException or UnauthorizedAccessException)
        {
            return false;
        }
    }

    /// <summary>The window is closing: its handlers go with it.</summary>
    public static void Uninstall()
    {
        Installed = false;
        prevMouse = null;
        prevKey = null;
        queue.Clear();
    }

    /// <summary>Moves the edges queued since the last call into <paramref name="into"/>, in the order they came.</summary>
    public static void Drain(List<RawInputEvent> into)
    {
        while (queue.TryDequeue(out var e)) into.Add(e);
    }

    [UnmanagedCallersOnly]
    static void OnMouse(IntPtr window, int button, int action, int mods)
    {
        if (action is Press or Release && button is >= 0 and < 3) queue.Enqueue(RawInputEvent.Mouse((MouseButton)button, action == Press));
        if (prevMouse != null) prevMouse(window, button, action, mods);
    }

    [UnmanagedCallersOnly]
    static void OnKey(IntPtr window, int key, int scancode, int action, int mods)
    {
        if (action is Press or Release) queue.Enqueue(RawInputEvent.KeyEvent((KeyboardKey)key, action == Press));
        if (prevKey != null) prevKey(window, key, scancode, action, mods);
    }

    static string? LoadedPath(string name)
    {
        try
        {
            foreach (var line in File.ReadLines("/proc/self/maps"))
            {
                int at = line.IndexOf('/');
                if (at < 0) continue;
                var p = line[at..];
                if (Path.GetFileName(p).StartsWith(name, StringComparison.Ordinal)) return p;
            }
        }
        catch (IOException) { }
        return null;
    }

    /// <summary>Reads named entries of a 64-bit ELF file's full symbol table.</summary>
    static class ElfSymbols
    {
        public static Dictionary<string, ulong> Read(string path, params string[] names)
        {
            var found = new Dictionary<string, ulong>();
            var want = new HashSet<string>(names);
            var f = File.ReadAllBytes(path);
            if (f.Length < 64 || f[0] != 0x7F || f[1] != (byte)'E' || f[2] != (byte)'L' || f[3] != (byte)'F' || f[4] != 2)
                throw new InvalidDataException("not a 64-bit ELF file");
            ulong shoff = U64(f, 0x28);
            int shentsize = U16(f, 0x3A), shnum = U16(f, 0x3C);
            for (int i = 0; i < shnum; i++)
            {
                long sh = (long)shoff + (long)i * shentsize;
                if (sh + 64 > f.Length || U32(f, sh + 4) != 2) continue; // the full symbol table
                long off = (long)U64(f, sh + 0x18), size = (long)U64(f, sh + 0x20), ent = (long)U64(f, sh + 0x38);
                long strSh = (long)shoff + (long)U32(f, sh + 0x28) * shentsize;
                long strOff = (long)U64(f, strSh + 0x18);
                if (ent < 24 || off + size > f.Length) throw new InvalidDataException("bad symbol table");
                for (long s = off; s + ent <= off + size; s += ent)
                {
                    long nameAt = strOff + U32(f, s);
                    int end = Array.IndexOf(f, (byte)0, (int)nameAt);
                    if (end < 0) break;
                    var name = System.Text.Encoding.ASCII.GetString(f, (int)nameAt, end - (int)nameAt);
                    if (want.Contains(name) && U64(f, s + 8) != 0) found[name] = U64(f, s + 8);
                }
            }
            return found;
        }

        static ushort U16(byte[] b, long at) => Unsafe.ReadUnaligned<ushort>(ref b[at]);
        static uint U32(byte[] b, long at) => Unsafe.ReadUnaligned<uint>(ref b[at]);
        static ulong U64(byte[] b, long at) => Unsafe.ReadUnaligned<ulong>(ref b[at]);
    }
}
