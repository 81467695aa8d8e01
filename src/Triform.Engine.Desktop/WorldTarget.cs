using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// The smaller picture the 3D world is drawn into when the frame runs over budget, and its
/// stretch onto the window (bilinear) before the HUD is drawn over it at full size.
/// </summary>
internal sealed class WorldTarget : IDisposable
{
    private RenderTexture2D _rt;
    private int _w, _h;

    public int Width => _w;
    public int Height => _h;

    /// <summary>Starts drawing into a picture of this size (made again when the size changed).</summary>
    public void Begin(int w, int h)
    {
        if (w != _w || h != _h)
        {
            Release();
            _rt = Raylib.LoadRenderTexture(w, h);
            Raylib.SetTextureFilter(_rt.Texture, TextureFilter.Bilinear);
            _w = w; _h = h;
        }
        Raylib.BeginTextureMode(_rt);
    }

    /// <summary>Ends the picture; drawing goes back to the window.</summary>
    public void End() => Raylib.EndTextureMode();

    /// <summary>
    /// Stretches the picture over the whole window, replacing what was there. Sampling it waits until
    /// the rasteriser has finished it, so this comes as late as it can (after the next tick).
    /// </summary>
    public void Stretch(int windowW, int windowH)
    {
        Rlgl.DrawRenderBatchActive();
        // Copied as it is: the world's alpha is no coverage to blend by.
        Rlgl.DisableColorBlend();
        // Render textures come out upside down.
        Raylib.DrawTexturePro(_rt.Texture, new Rectangle(0, 0, _w, -_h), new Rectangle(0, 0, windowW, windowH), default, 0, Raylib_cs.Color.White);
        Rlgl.DrawRenderBatchActive();
        Rlgl.EnableColorBlend();
    }

    private void Release()
    {
        if (_w == 0) return;
        Raylib.UnloadRenderTexture(_rt);
        _w = _h = 0;
    }

    public void Dispose() => Release();
}
