using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Shows a frame's picture after the next frame's simulation instead of right after its own draws.
/// The software rasteriser fills the picture on its own threads once the draws are handed over; a
/// swap straight after drawing leaves the main thread waiting for it, while here the next tick runs
/// in that time. A world drawn smaller waits in its picture until then too (stretching it would wait
/// for the rasteriser), with a copy of its HUD to draw over it. The picture on screen is therefore
/// one frame behind the simulation.
/// </summary>
internal sealed class LatePresent
{
    private readonly SceneRenderer _scene;
    private readonly UiRenderer _ui;
    private readonly HudCopy _hud = new();
    private bool _hudLeft;
    private int _width, _height;

    public LatePresent(SceneRenderer scene, UiRenderer ui)
    {
        _scene = scene;
        _ui = ui;
    }

    /// <summary>A smaller world stretched straight after its draws, its HUD drawn then (for comparison: it waits for the rasteriser there).</summary>
    public bool StretchAtOnce { get; set; }

    /// <summary>A frame has been drawn and handed to the rasteriser but not shown yet.</summary>
    public bool Pending { get; private set; }

    /// <summary>The whole frame: its world, its HUD, handed to the rasteriser.</summary>
    public void Draw(RenderSystem rs, UiDrawList hud, int width, int height, int frame)
    {
        DrawWorld(rs, width, height, frame);
        DrawHud(hud, height);
        Hand();
    }

    public void DrawWorld(RenderSystem rs, int width, int height, int frame)
    {
        Raylib.BeginDrawing();
        _scene.Draw(rs, width, height, frame);
        _width = width;
        _height = height;
    }

    /// <summary>Over a full-size world now; over a smaller one later, from a copy.</summary>
    public void DrawHud(UiDrawList hud, int height)
    {
        if (StretchAtOnce) _scene.StretchWorld(_width, _height);
        if (!_scene.WorldLeftInPicture) { _ui.Draw(hud, height); return; }
        _hud.Take(hud.Commands);
        _hudLeft = true;
    }

    /// <summary>After the frame's draws: hands them to the rasteriser and returns at once.</summary>
    public void Hand()
    {
        Rlgl.DrawRenderBatchActive();
        GpuQueue.Flush();
        Pending = true;
    }

    /// <summary>Finishes the picture waiting in the window (a smaller world stretched, its HUD over it): what a screenshot takes.</summary>
    public void Complete()
    {
        if (!_scene.WorldLeftInPicture) return;
        _scene.StretchWorld(_width, _height);
        if (_hudLeft) _ui.Draw(_hud.Commands, _height);
        _hudLeft = false;
    }

    /// <summary>Before the next frame's draws (after its tick): shows the picture waiting, if any (the swap waits for whatever the rasteriser has left).</summary>
    public void Show()
    {
        if (!Pending) return;
        Complete();
        Pending = false;
        Raylib.EndDrawing();
    }
}
