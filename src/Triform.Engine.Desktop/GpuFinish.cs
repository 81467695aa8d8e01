using System.Runtime.InteropServices;

namespace Triform.Engine.Desktop;

/// <summary>
/// Waits until the GPU has finished what was drawn so far, so a frame's measured time includes the
/// rasteriser (which otherwise finishes inside the buffer swap, together with the wait for the frame cap).
/// </summary>
internal static class GpuFinish
{
    [DllImport("libGL.so.1", EntryPoint = "glFinish")]
    private static extern void GlFinish();

    private static bool s_missing;

    public static void Wait()
    {
        if (s_missing) return;
        try { GlFinish(); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { s_missing = true; }
    }
}
