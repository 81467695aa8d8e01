/*
 * Takes the frame's UI commands in list order, so a later one covers an earlier one, and sends
 * each to a drawing method by its kind. Before each command SetClip brings raylib's scissor in
 * line with that command's clip; _scissor and _scissorRect remember what is open, so code that
 * changes the scissor must keep them up to date. An icon shown in part gets a narrower scissor
 * from PushScissor, and PopScissor gives the command's own back. Texts are placed by _layout,
 * measured and drawn with _font, which Init loads.
 */
using System.Numerics;
using Raylib_cs;
using RL = Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>
/// Draws the frame's UI draw list over the 3D picture: filled rectangles, icons drawn in code,
/// radial fills, lines and texts, each in the game's bottom-left pixel space turned to the window's.
/// </summary>
internal sealed unsafe class UiRenderer : IDisposable
{
    private readonly GameFontAtlas _font = new();
    /// <summary>
    /// Scratch corners, refilled for each radial command so that drawing allocates no array.
    /// </summary>
    private readonly Vector2[] _fan = new Vector2[8];
    private readonly UiTextLayout _layout = new();
    private bool _scissor;
    /// <summary>
    /// Has meaning only while _scissor is true. Kept in game pixels, as the command gave it, so
    /// SetClip can compare before converting.
    /// </summary>
    private Rect _scissorRect;

    public GameFontAtlas Font => _font;

    public void Init() => _font.Load();

    public void Draw(UiDrawList list, float height) => Draw(list.Commands, height);

    public void Draw(ReadOnlySpan<UiDrawCommand> cmds, float height)
    {
        _scissor = false;
        for (int i = 0; i < cmds.Length; i++)
        {
            ref readonly var c = ref cmds[i];
            SetClip(c, height);
            switch (c.Kind)
            {
                case UiDrawKind.Rect: DrawRect(c, height); break;
                case UiDrawKind.Radial: DrawRadial(c, height); break;
                case UiDrawKind.Text: DrawText(c, height); break;
                case UiDrawKind.Line:
                    // A line reuses the command's fields: Rect.min and Rect.max are its end points
                    // and FontSize its thickness, at least 1 pixel.
                    Raylib.DrawLineEx(PixelSpace.GameToWindow(c.Rect.min, height), PixelSpace.GameToWindow(c.Rect.max, height), MathF.Max(1, c.FontSize), SceneRenderer.ToRl(c.Color));
                    break;
            }
        }
        // A scissor left open by the last command would also cut whatever is drawn after the UI.
        if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
    }

    private void SetClip(in UiDrawCommand c, float height)
    {
        if (!c.Clipped)
        {
            if (_scissor) { Raylib.EndScissorMode(); _scissor = false; }
            return;
        }
        // Neighbouring commands with the same clip share one scissor, since each switch makes
        // raylib flush its batch.
        if (_scissor && _scissorRect == c.Clip) return;
        if (_scissor) Raylib.EndScissorMode();
        var (x, y, w, h) = PixelSpace.GameRectToWindow(c.Clip.min, c.Clip.size, height);
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        _scissor = true;
        _scissorRect = c.Clip;
    }

    private static Rectangle ToWindow(Rect r, float height)
    {
        var (x, y, w, h) = PixelSpace.GameRectToWindow(r.min, r.size, height);
        return new Rectangle(x, y, w, h);
    }

    private void DrawRect(in UiDrawCommand c, float height)
    {
        if (c.Rect.width <= 0 || c.Rect.height <= 0 || c.Color.a <= 0) return;
        var col = SceneRenderer.ToRl(c.Color);
        var icon = c.Sprite?.icon ?? SpriteIcon.None;
        if (icon == SpriteIcon.None)
        {
            if (c.Rotation != 0)
            {
                var centre = PixelSpace.GameToWindow(c.Rect.center, height);
                // The origin is half the size, so the rectangle turns about its centre. The angle
                // changes sign because window y runs down.
                Raylib.DrawRectanglePro(new Rectangle(centre.X, centre.Y, c.Rect.width, c.Rect.height), new Vector2(c.Rect.width / 2, c.Rect.height / 2), -c.Rotation, col);
            }
            else Raylib.DrawRectangleRec(ToWindow(c.Rect, height), col);
            return;
        }
        // A partly shown icon: draw the whole icon where it would be, cut to the shown part.
        var uvSize = c.UvMax - c.UvMin;
        bool partial = uvSize.X < 0.999f || uvSize.Y < 0.999f || c.UvMin.X > 0.001f || c.UvMin.Y > 0.001f;
        var full = c.Rect;
        if (partial && uvSize.X > 1e-4f && uvSize.Y > 1e-4f)
        {
            // Example across x: a shown part at x 10, 50 wide, with UVs 0.5 to 1 gives fw = 50 /
            // 0.5 = 100 and a left edge of 10 - 0.5 * 100 = -40. The whole icon spans -40 to 60
            // and the scissor leaves 10 to 60.
            float fw = c.Rect.width / uvSize.X, fh = c.Rect.height / uvSize.Y;
            full = new Rect(c.Rect.x - c.UvMin.X * fw, c.Rect.y - c.UvMin.Y * fh, fw, fh);
            PushScissor(c.Rect, c, height);
        }
        IconPainter.Draw(icon, ToWindow(full, height), col);
        if (partial) PopScissor(c, height);
    }

    private void PushScissor(Rect r, in UiDrawCommand c, float height)
    {
        var clip = c.Clipped ? Rect.Intersect(r, c.Clip) : r;
        if (_scissor) Raylib.EndScissorMode();
        var (x, y, w, h) = PixelSpace.GameRectToWindow(clip.min, clip.size, height);
        Raylib.BeginScissorMode((int)MathF.Floor(x), (int)MathF.Floor(y), (int)MathF.Ceiling(w), (int)MathF.Ceiling(h));
        _scissor = true;
        // NaN equals no real clip, so SetClip cannot mistake this temporary cut for a command's
        // own.
        _scissorRect = new Rect(float.NaN, 0, 0, 0);
    }

    private void PopScissor(in UiDrawCommand c, float height)
    {
        Raylib.EndScissorMode();
        _scissor = false;
        // With _scissor now false, SetClip opens the command's clip again, or leaves clipping off
        // if it has none.
        SetClip(c, height);
    }

    private void DrawRadial(in UiDrawCommand c, float height)
    {
        int n = UiDrawList.RadialFillPolygon(c, _fan);
        if (n < 3) return;
        var icon = c.Sprite?.icon ?? SpriteIcon.None;
        var col = SceneRenderer.ToRl(c.Color);
        if (icon is SpriteIcon.None or SpriteIcon.RoundedPanel)
        {
            // The fan in window pixels; turning y over reverses the turn, so reverse the order too.
            for (int i = 1; i + 1 < n; i++)
            {
                // Triangles share corner 0: five corners give (0,1,2), (0,2,3) and (0,3,4).
                var a = PixelSpace.GameToWindow(_fan[0], height);
                var b = PixelSpace.GameToWindow(_fan[i], height);
                var d = PixelSpace.GameToWindow(_fan[i + 1], height);
                DrawTriangleAnyWinding(a, b, d, col);
            }
            return;
        }
        // Icons (a ring or a circle timer): draw the matching sector of the circle.
        var centre = PixelSpace.GameToWindow(c.Rect.center, height);
        float r = MathF.Min(c.Rect.width, c.Rect.height) * 0.5f;
        // Angles change sign with the y flip, and the smaller goes first below: start 90 with
        // sweep 90 becomes -90 and -180, drawn from -180 to -90.
        float start = -c.RadialStart, end = -(c.RadialStart + c.RadialSweep);
        if (icon == SpriteIcon.Ring) Raylib.DrawRing(centre, r * 0.72f, r, MathF.Min(start, end), MathF.Max(start, end), 48, col);
        else Raylib.DrawCircleSector(centre, r, MathF.Min(start, end), MathF.Max(start, end), 48, col);
    }

    internal static void DrawTriangleAnyWinding(Vector2 a, Vector2 b, Vector2 c, RL.Color col)
    {
        // The native call fills one winding only: order the corners so the turn is the one it fills.
        float cross = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        // Example: (0,0), (0,10), (10,0) gives cross = -100 and is drawn as given; swapping the
        // last two gives +100, and they are swapped back.
        if (cross < 0) Raylib.DrawTriangle(a, b, c, col); else Raylib.DrawTriangle(a, c, b, col);
    }

    private void DrawText(in UiDrawCommand c, float height)
    {
        var text = c.Chars.Span;
        if (text.IsEmpty || c.Color.a <= 0 || c.FontSize <= 0) return;
        float size = c.FontSize;
        // Overwrites the lines of the previous text. Start and End index into this same span, so
        // the slices below must be cut from it.
        _layout.Lay(text, c.Rect, size, c.Alignment, c.Wrap, _font);
        var colour = SceneRenderer.ToRl(c.Color);
        for (int i = 0; i < _layout.Count; i++)
        {
            var l = _layout[i];
            var line = text[l.Start..l.End];
            var pos = PixelSpace.GameToWindow(new Vector2(l.X, l.Top), height);
            _font.DrawLine(line, pos, size, colour);
            // Bold is the same line drawn again, shifted right by size / 28 but at least 1 pixel:
            // 2 pixels at size 56, 1 at size 14.
            if (c.Bold) _font.DrawLine(line, pos + new Vector2(MathF.Max(1, size / 28f), 0), size, colour);
        }
    }

    public void Dispose() => _font.Dispose();
}
