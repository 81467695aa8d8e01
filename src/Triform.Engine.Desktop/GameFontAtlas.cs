using System.Numerics;
using Raylib_cs;

namespace Triform.Engine.Desktop;

/// <summary>The bundled font on the GPU, with every character it covers, and text measuring that matches its drawing.</summary>
internal sealed unsafe class GameFontAtlas : ITextMeasure, IDisposable
{
    public const int BaseSize = 48;
    private Font _font;
    private bool _own;
    private int[] _cps = new int[256];
    private readonly Dictionary<int, float> _advance = new();

    public Font Font => _font;
    public bool IsBundled => _own;

    public void Load()
    {
        var path = GameFont.FindPath();
        if (path != null)
        {
            var coverage = GameFont.Coverage;
            var cps = new int[coverage.Codepoints.Count];
            int i = 0;
            foreach (var c in coverage.Codepoints) cps[i++] = c;
            _font = Raylib.LoadFontEx(path, BaseSize, cps, cps.Length);
            // A failed load hands back the built-in font silently: check what came back.
            _own = _font.BaseSize == BaseSize && _font.GlyphCount >= cps.Length / 2;
            if (_own) Raylib.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
            else Log.Warning($"The game font at {path} could not be loaded; using the built-in font.");
        }
        else Log.Warning($"The game font {GameFont.FileName} was not found; using the built-in font.");
        if (!_own) _font = Raylib.GetFontDefault();
    }

    private float Scale(float size) => size / Math.Max(1, _font.BaseSize);

    private float Advance(int cp)
    {
        if (_advance.TryGetValue(cp, out var a)) return a;
        int gi = Raylib.GetGlyphIndex(_font, cp);
        var g = _font.Glyphs[gi];
        a = g.AdvanceX != 0 ? g.AdvanceX : _font.Recs[gi].Width;
        _advance[cp] = a;
        return a;
    }

    public static float Spacing(float size) => size / 20f;

    /// <summary>Width of a run of text at a size in pixels.</summary>
    public float Measure(ReadOnlySpan<char> text, float size)
    {
        float w = 0, sp = Spacing(size), s = Scale(size);
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            w += Advance(cp) * s + sp;
            n++;
        }
        return n > 0 ? w - sp : 0;
    }

    /// <summary>The code points of a run of text (a surrogate pair is one); returns how many were written.</summary>
    internal static int Codepoints(ReadOnlySpan<char> text, Span<int> into)
    {
        int n = 0;
        for (int i = 0; i < text.Length; i++)
        {
            int cp = text[i];
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length) { cp = char.ConvertToUtf32(text[i], text[i + 1]); i++; }
            into[n++] = cp;
        }
        return n;
    }

    /// <summary>Draws one line of text with its top-left corner at a window position.</summary>
    public void DrawLine(ReadOnlySpan<char> text, Vector2 topLeft, float size, Raylib_cs.Color color)
    {
        if (_cps.Length < text.Length) _cps = new int[text.Length * 2];
        int n = Codepoints(text, _cps);
        if (n == 0) return;
        fixed (int* p = _cps) Raylib.DrawTextCodepoints(_font, p, n, topLeft, size, Spacing(size), color);
    }

    public void Dispose()
    {
        if (_own) Raylib.UnloadFont(_font);
        _own = false;
    }
}
