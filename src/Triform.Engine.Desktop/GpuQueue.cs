using System.Runtime.InteropServices;

namespace Triform.Engine.Desktop;

/// <summary>
/// The GL command queue's two waits: handing what was drawn so far to the rasteriser without waiting
/// (the software rasteriser's threads then work while the main thread goes on), and waiting until it
/// is all finished (so a frame's measured time includes the rasteriser, which otherwise finishes
/// inside the buffer swap, together with the wait for the frame cap).
/// </summary>
internal static class GpuQueue
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    [DllImport("libGL.so.1", EntryPoint = "glFlush")]
    private static extern void GlFlush();

    private static bool s_missing;

    public static void Finish()
    {
        if (s_missing) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_missing = true; }
    }

    public static void Flush()
    {
        if (s_missing) return;
        try { GlFlush(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_missing = true; }
    }
}
