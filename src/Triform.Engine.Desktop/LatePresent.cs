using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Shows a frame's picture after the next frame's simulation instead of right after its own draws.
/// The software rasteriser fills the picture on its own threads once the draws are handed over; a
/// swap straight after drawing leaves the main thread waiting for it, while here the next tick runs
/// in that time. The picture on screen is therefore one frame behind the simulation.
/// </summary>
internal sealed class LatePresent
{
    /// <summary>A frame has been drawn and handed to the rasteriser but not shown yet.</summary>
    public bool Pending { get; private set; }

    /// <summary>After the frame's draws: hands them to the rasteriser and returns at once.</summary>
    public void Hand()
    {
        Rlgl.DrawRenderBatchActive();
        GpuQueue.Flush();
        Pending = true;
    }

    /// <summary>Before the next frame's draws (after its tick): shows the picture waiting, if any (the swap waits for whatever the rasteriser has left).</summary>
    public void Show()
    {
        if (!Pending) return;
        Pending = false;
        Raylib.EndDrawing();
    }
}
