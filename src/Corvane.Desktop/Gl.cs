using System.Runtime.InteropServices;

namespace Corvane.Desktop;

/// <summary>The few GL calls raylib does not wrap.</summary>
internal static class Gl
{
    public const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    public const uint ColorBufferBit = 0x4000, DepthBufferBit = 0x0100, Nearest = 0x2600;

    [DllImport("libGL.so.1")]
    public static extern void glFinish();

    [DllImport("libc")]
    static extern int mallopt(int param, int value);

    /// <summary>
    /// Lets the C heap keep large freed blocks for the next frame. A software rasteriser allocates and frees
    /// buffers of megabytes many times a frame; given back to the system each time, every byte of them costs
    /// a page fault again.
    /// </summary>
    public static void KeepLargeBlocks()
    {
        if (!OperatingSystem.IsLinux()) return;
        const int TrimThreshold = -1, MmapThreshold = -3;
        try
        {
            mallopt(MmapThreshold, 32 << 20);
            mallopt(TrimThreshold, 256 << 20);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { }
    }

    [DllImport("libGL.so.1")]
    public static extern void glBlitFramebuffer(int sx0, int sy0, int sx1, int sy1, int dx0, int dy0, int dx1, int dy1, uint mask, uint filter);
}
