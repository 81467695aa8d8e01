// The UI draw list: what the interface looks like this frame, for a back end to draw as is.
//
//   UiDrawList list = UiSystem.Of(runtime).DrawList;   // rebuilt every frame after LateUpdate
//   list.ScreenWidth, list.ScreenHeight                 // the screen size it was laid out for
//   for (int i = 0; i < list.Count; i++) { ref readonly UiDrawCommand c = ref list[i]; ... }
//
// Commands are in draw order (first drawn first; later ones cover earlier ones). Every position is
// in screen pixels with the origin at the bottom-left and y up; a back end with y down flips with
// y' = ScreenHeight - y. Colours are final: tint, canvas-group alpha and fades are already applied.
//
//   Kind Rect    fill c.Rect with c.Color; when c.Sprite is set draw its icon in c.Rect instead,
//                showing only the part c.UvMin..c.UvMax of it (0..1, bottom-left origin; a
//                horizontally half-filled bar has UvMax.X = 0.5 and a rect of half the width).
//   Kind Radial  a radially filled image: c.Rect is the whole image; the visible part is the wedge
//                from angle c.RadialStart sweeping c.RadialSweep degrees (counter-clockwise from +x,
//                negative sweep = clockwise) around the rect's centre, cut to the rect.
//                RadialFillPolygon turns it into a triangle fan.
//   Kind Text    c.Chars laid out inside c.Rect by c.Alignment at c.FontSize pixels, c.Bold, c.Color;
//                lines break at '\n' and wrap at the rect's width when c.Wrap is set. A label that
//                sets characters (counters) lends its own buffer, so draw from c.Chars: c.Text makes
//                a string of them (for tools and tests).
//   Kind Line    a line from c.Rect.min to c.Rect.max, c.FontSize pixels thick (overlay drawing).
//
//   c.Clipped/c.Clip   when set, draw only inside c.Clip (scissor rectangle).
//   c.Rotation         degrees counter-clockwise about c.Pivot (0 for nearly everything).
//   c.Source           the component that produced the command (for tools and tests).
using System.Numerics;

namespace Triform.Engine;

/// <summary>An axis-aligned rectangle; in screen pixels with the origin bottom-left where the UI uses it.</summary>
public struct Rect : IEquatable<Rect>
{
    public float x, y, width, height;

    public Rect(float x, float y, float width, float height) { this.x = x; this.y = y; this.width = width; this.height = height; }
    public Rect(Vector2 position, Vector2 size) : this(position.X, position.Y, size.X, size.Y) { }

    public static Rect MinMaxRect(float xmin, float ymin, float xmax, float ymax) => new(xmin, ymin, xmax - xmin, ymax - ymin);

    public float xMin => x;
    public float yMin => y;
    public float xMax => x + width;
    public float yMax => y + height;
    public Vector2 min => new(x, y);
    public Vector2 max => new(x + width, y + height);
    public Vector2 size => new(width, height);
    public Vector2 position => new(x, y);
    public Vector2 center => new(x + width * 0.5f, y + height * 0.5f);

    /// <summary>Inside or on the edge.</summary>
    public bool Contains(Vector2 p) => p.X >= x && p.X <= x + width && p.Y >= y && p.Y <= y + height;

    public bool Overlaps(Rect o) => o.xMax > x && o.x < xMax && o.yMax > y && o.y < yMax;

    /// <summary>The common part of two rectangles (empty when they do not meet).</summary>
    public static Rect Intersect(Rect a, Rect b)
    {
        float x0 = MathF.Max(a.x, b.x), y0 = MathF.Max(a.y, b.y);
        float x1 = MathF.Min(a.xMax, b.xMax), y1 = MathF.Min(a.yMax, b.yMax);
        return new Rect(x0, y0, MathF.Max(0, x1 - x0), MathF.Max(0, y1 - y0));
    }

    public bool Equals(Rect o) => x == o.x && y == o.y && width == o.width && height == o.height;
    public override bool Equals(object obj) => obj is Rect r && Equals(r);
    public override int GetHashCode() => HashCode.Combine(x, y, width, height);
    public static bool operator ==(Rect a, Rect b) => a.Equals(b);
    public static bool operator !=(Rect a, Rect b) => !a.Equals(b);
    public override string ToString() => FormattableString.Invariant($"(x:{x:0.##}, y:{y:0.##}, w:{width:0.##}, h:{height:0.##})");
}

public enum UiDrawKind : byte { Rect, Radial, Text, Line }

/// <summary>One thing to draw. See the top of this file for what each field means per kind.</summary>
public struct UiDrawCommand
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;
    public Sprite Sprite;
    public Vector2 UvMin, UvMax;
    public float RadialStart, RadialSweep;
    /// <summary>The characters of a text; a string's or a label's own buffer, valid until the next frame.</summary>
    public ReadOnlyMemory<char> Chars;
    /// <summary>The characters as a string: a text set as a string is that string, a label's characters make a new one.</summary>
    public string Text
    {
        readonly get => Chars.IsEmpty ? null : Chars.ToString();
        set => Chars = value.AsMemory();
    }
    public float FontSize;
    public TextAnchor Alignment;
    public bool Bold, Wrap;
    public bool Clipped;
    public Rect Clip;
    public float Rotation;
    public Vector2 Pivot;
    public Component Source;
}

/// <summary>The frame's UI drawing in draw order. Reused every frame: commands are valid until the next frame.</summary>
public sealed class UiDrawList : IOverlayCanvas
{
    private UiDrawCommand[] _items = new UiDrawCommand[128];
    private bool _clipOn;
    private Rect _clip;

    public int Count { get; private set; }
    public float ScreenWidth { get; internal set; } = 1280;
    public float ScreenHeight { get; internal set; } = 720;

    public ref readonly UiDrawCommand this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return ref _items[index];
        }
    }

    public ReadOnlySpan<UiDrawCommand> Commands => new(_items, 0, Count);

    public void Clear() { Count = 0; _clipOn = false; }

    /// <summary>Clears and lets go of every command's references (a scene that unloads is not kept alive by the last frame's list).</summary>
    internal void Release() { Array.Clear(_items); Clear(); }

    /// <summary>Commands added from now on are cut to the rectangle (null-like: pass false to stop).</summary>
    internal void SetClip(bool on, Rect clip) { _clipOn = on; _clip = clip; }

    public ref UiDrawCommand Add(UiDrawKind kind, Rect rect, Color color, Component source)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var c = ref _items[Count++];
        c = default;
        c.Kind = kind;
        c.Rect = rect;
        c.Color = color;
        c.UvMax = Vector2.One;
        c.Clipped = _clipOn;
        c.Clip = _clip;
        c.Source = source;
        c.Pivot = rect.center;
        return ref c;
    }

    // ---- overlay drawing (components drawing a crosshair or markers while the interface is drawn) ----
    float IOverlayCanvas.Width => ScreenWidth;
    float IOverlayCanvas.Height => ScreenHeight;

    void IOverlayCanvas.DrawRect(Vector2 min, Vector2 size, Color color) => Add(UiDrawKind.Rect, new Rect(min, size), color, null);

    void IOverlayCanvas.DrawText(string text, Vector2 position, float size, Color color)
    {
        ref var c = ref Add(UiDrawKind.Text, new Rect(position.X, position.Y, 0, 0), color, null);
        c.Text = text;
        c.FontSize = size;
        c.Alignment = TextAnchor.LowerLeft;
    }

    /// <summary>A line for overlays (thickness in pixels).</summary>
    public void DrawLine(Vector2 from, Vector2 to, float thickness, Color color)
    {
        ref var c = ref Add(UiDrawKind.Line, Rect.MinMaxRect(from.X, from.Y, to.X, to.Y), color, null);
        c.FontSize = thickness;
    }

    /// <summary>
    /// Outline of a radial fill as a triangle fan: points[0] is the rect's centre, then the boundary
    /// from the start angle to the end. Returns how many points were written (0 when nothing shows).
    /// 7 points always suffice.
    /// </summary>
    public static int RadialFillPolygon(in UiDrawCommand c, Span<Vector2> points)
    {
        float sweep = MathF.Min(MathF.Abs(c.RadialSweep), 360f);
        if (c.Kind != UiDrawKind.Radial || sweep < 1e-4f || points.Length < 7) return 0;
        var ctr = c.Rect.center;
        float hw = c.Rect.width * 0.5f, hh = c.Rect.height * 0.5f;
        float dir = c.RadialSweep < 0 ? -1f : 1f, start = c.RadialStart;
        // The rect's corners seen from the centre; each one the wedge passes becomes a fan point.
        float ca = MathF.Atan2(hh, hw) * (180f / MathF.PI);
        Span<float> along = stackalloc float[4];
        along[0] = Travel(ca); along[1] = Travel(180 - ca); along[2] = Travel(180 + ca); along[3] = Travel(360 - ca);
        for (int i = 1; i < 4; i++)
            for (int j = i; j > 0 && along[j] < along[j - 1]; j--) (along[j], along[j - 1]) = (along[j - 1], along[j]);
        int n = 0;
        points[n++] = ctr;
        points[n++] = EdgePoint(ctr, hw, hh, start);
        for (int i = 0; i < 4; i++)
            if (along[i] > 1e-4f && along[i] < sweep - 1e-4f) points[n++] = EdgePoint(ctr, hw, hh, start + dir * along[i]);
        points[n++] = EdgePoint(ctr, hw, hh, start + dir * sweep);
        return n;

        float Travel(float corner)
        {
            float d = dir > 0 ? corner - start : start - corner;
            d %= 360f;
            return d < 0 ? d + 360f : d;
        }
    }

    private static Vector2 EdgePoint(Vector2 ctr, float hw, float hh, float deg)
    {
        float a = deg * (MathF.PI / 180f);
        float dx = MathF.Cos(a), dy = MathF.Sin(a);
        float sx = MathF.Abs(dx) < 1e-6f ? float.MaxValue : hw / MathF.Abs(dx);
        float sy = MathF.Abs(dy) < 1e-6f ? float.MaxValue : hh / MathF.Abs(dy);
        float s = MathF.Min(sx, sy);
        return new Vector2(ctr.X + dx * s, ctr.Y + dy * s);
    }
}
