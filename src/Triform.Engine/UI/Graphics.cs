using System.Numerics;

namespace Triform.Engine;

/// <summary>Something that changes a graphic's colour while it is pressed or disabled (a button).</summary>
internal interface ITintSource
{
    Color CurrentTint { get; }
}

/// <summary>What the layout pass hands a graphic that is about to be drawn.</summary>
internal readonly struct DrawContext
{
    public readonly Rect Rect;
    public readonly float Alpha, Scale, Rotation;
    public readonly Vector2 Pivot;
    public DrawContext(Rect rect, float alpha, float scale, float rotation, Vector2 pivot) { Rect = rect; Alpha = alpha; Scale = scale; Rotation = rotation; Pivot = pivot; }
}

/// <summary>A visible UI element: a colour and whether it takes pointer hits.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>False lets pointers through to what lies below (HUD roots, crosshairs, labels).</summary>
    public bool raycastTarget = true;
    internal ITintSource _tintSource;

    public RectTransform rectTransform => RectTransform.Of(gameObject);

    public override void Awake() => RectTransform.Of(gameObject);

    /// <summary>The colour drawn: own colour times a button's tint, times the groups' alpha.</summary>
    internal Color FinalColor(float groupAlpha)
    {
        var c = color;
        if (_tintSource != null) c *= _tintSource.CurrentTint;
        c.a *= groupAlpha;
        return c;
    }

    internal abstract void Populate(UiDrawList list, in DrawContext ctx);

    protected internal override void OnCloned() => _tintSource = null;
}

public enum ImageType { Simple, Sliced, Filled }
public enum FillMethod { Horizontal, Vertical, Radial360 }
public enum OriginHorizontal { Left, Right }
public enum OriginVertical { Bottom, Top }
public enum Origin360 { Bottom, Right, Top, Left }

/// <summary>A sprite or plain colour in a rectangle; filled images show a part of it.</summary>
public sealed class Image : Graphic
{
    public Sprite sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>Where filling starts: <see cref="OriginHorizontal"/>, <see cref="OriginVertical"/> or <see cref="Origin360"/> as a number.</summary>
    public int fillOrigin;
    public bool fillClockwise = true;
    public bool preserveAspect;
    private float _fillAmount = 1f;

    /// <summary>How much of a filled image shows, kept within 0 to 1.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    public Sprite overrideSprite { get => sprite; set => sprite = value; }

    /// <summary>Sizes the rectangle to the sprite's natural size.</summary>
    public void SetNativeSize()
    {
        if (sprite != null) rectTransform.sizeDelta = sprite.size;
    }

    internal override void Populate(UiDrawList list, in DrawContext ctx)
    {
        var col = FinalColor(ctx.Alpha);
        if (col.a <= 0f) return;
        var r = ctx.Rect;
        if (preserveAspect && sprite != null && sprite.size.X > 0 && sprite.size.Y > 0)
        {
            float aspect = sprite.size.X / sprite.size.Y;
            if (r.width / MathF.Max(1e-6f, r.height) > aspect) { float w = r.height * aspect; r = new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height); }
            else { float h = r.width / aspect; r = new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h); }
        }
        if (type != ImageType.Filled) { Emit(list, UiDrawKind.Rect, r, col, Vector2.Zero, Vector2.One, in ctx); return; }

        float f = _fillAmount;
        if (f <= 0f) return;
        switch (fillMethod)
        {
            case FillMethod.Horizontal:
            {
                float w = r.width * f;
                bool fromRight = fillOrigin == (int)OriginHorizontal.Right;
                var part = new Rect(fromRight ? r.xMax - w : r.x, r.y, w, r.height);
                Emit(list, UiDrawKind.Rect, part, col, new Vector2(fromRight ? 1 - f : 0, 0), new Vector2(fromRight ? 1 : f, 1), in ctx);
                break;
            }
            case FillMethod.Vertical:
            {
                float h = r.height * f;
                bool fromTop = fillOrigin == (int)OriginVertical.Top;
                var part = new Rect(r.x, fromTop ? r.yMax - h : r.y, r.width, h);
                Emit(list, UiDrawKind.Rect, part, col, new Vector2(0, fromTop ? 1 - f : 0), new Vector2(1, fromTop ? 1 : f), in ctx);
                break;
            }
            default:
            {
                ref var c = ref Emit(list, UiDrawKind.Radial, r, col, Vector2.Zero, Vector2.One, in ctx);
                c.RadialStart = RadialStartAngle(fillOrigin);
                c.RadialSweep = (fillClockwise ? -360f : 360f) * f;
                break;
            }
        }
    }

    /// <summary>Angle (degrees, counter-clockwise from +x) where a radial fill starts.</summary>
    internal static float RadialStartAngle(int origin) => ((Origin360)(origin & 3)) switch
    {
        Origin360.Bottom => 270f,
        Origin360.Right => 0f,
        Origin360.Top => 90f,
        _ => 180f,
    };

    private ref UiDrawCommand Emit(UiDrawList list, UiDrawKind kind, Rect r, Color col, Vector2 uvMin, Vector2 uvMax, in DrawContext ctx)
    {
        ref var c = ref list.Add(kind, r, col, this);
        c.Sprite = sprite;
        c.UvMin = uvMin;
        c.UvMax = uvMax;
        c.Rotation = ctx.Rotation;
        c.Pivot = ctx.Pivot;
        return ref c;
    }
}

/// <summary>
/// A text label: any Unicode text, Chinese included. Counters that change during play set their
/// characters (<see cref="SetNumber"/>, <see cref="SetChars"/>) into a buffer the label keeps, so a
/// new number makes no new string; <see cref="text"/> makes the string only when it is read.
/// </summary>
public sealed class Text : Graphic
{
    private string _string = "";
    // Characters set as characters; _string is their string once read (null until then).
    private char[] _chars = Array.Empty<char>();
    private int _length;
    private bool _holdsChars;

    /// <summary>Size in canvas units (scaled with the canvas).</summary>
    public float fontSize = 14;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public FontStyle fontStyle = FontStyle.Normal;
    /// <summary>Wrap at the rectangle's width; off lets lines run past it.</summary>
    public bool wrap = true;

    public Text() { color = new Color(0.2f, 0.2f, 0.2f); }

    /// <summary>The label's text; after a <see cref="SetChars"/> or <see cref="SetNumber"/> its string is made here, once.</summary>
    public string text
    {
        get
        {
            if (_holdsChars && _string == null) _string = new string(_chars, 0, _length);
            return _string;
        }
        set
        {
            _string = value;
            _holdsChars = false;
        }
    }

    /// <summary>The characters drawn, without making a string.</summary>
    public ReadOnlySpan<char> chars => _holdsChars ? new ReadOnlySpan<char>(_chars, 0, _length) : _string.AsSpan();

    /// <summary>Shows these characters; the same characters again change nothing (a string already made is kept).</summary>
    public void SetChars(ReadOnlySpan<char> value)
    {
        if (value.SequenceEqual(chars) && (_holdsChars || _string != null)) return;
        if (_chars.Length < value.Length) _chars = new char[Math.Max(16, value.Length * 2)];
        value.CopyTo(_chars);
        _length = value.Length;
        _holdsChars = true;
        _string = null;
    }

    /// <summary>Shows a whole number as the invariant culture writes it ("-1250").</summary>
    public void SetNumber(long value)
    {
        Span<char> digits = stackalloc char[20];
        value.TryFormat(digits, out int n, default, System.Globalization.CultureInfo.InvariantCulture);
        SetChars(digits[..n]);
    }

    public bool bold
    {
        get => fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic;
        set => fontStyle = value ? FontStyle.Bold : FontStyle.Normal;
    }

    internal override void Populate(UiDrawList list, in DrawContext ctx)
    {
        var drawn = _holdsChars ? new ReadOnlyMemory<char>(_chars, 0, _length) : _string.AsMemory();
        if (drawn.IsEmpty) return;
        var col = FinalColor(ctx.Alpha);
        if (col.a <= 0f) return;
        ref var c = ref list.Add(UiDrawKind.Text, ctx.Rect, col, this);
        c.Chars = drawn;
        c.FontSize = fontSize * ctx.Scale;
        c.Alignment = alignment;
        c.Bold = bold;
        c.Wrap = wrap;
        c.Rotation = ctx.Rotation;
        c.Pivot = ctx.Pivot;
    }
}
