using System.Globalization;

namespace Triform.Engine;

/// <summary>
/// A line of text written figure by figure into a span, in the invariant culture, for labels that
/// change every frame or second. An interpolated TryWrite boxes each figure until the runtime has
/// optimised its formatting code, which on a busy machine can be seconds into a level; these writes
/// make nothing at any stage.
/// </summary>
public ref struct CharLine
{
    private readonly Span<char> _into;
    private int _length;

    public CharLine(Span<char> into) { _into = into; Fits = true; }

    /// <summary>False once something did not fit: what is written stops before it.</summary>
    public bool Fits { get; private set; }
    public readonly int Length => _length;
    public readonly ReadOnlySpan<char> Chars => _into[.._length];

    public void Add(ReadOnlySpan<char> text)
    {
        if (!Fits || !text.TryCopyTo(_into[_length..])) { Fits = false; return; }
        _length += text.Length;
    }

    public void Add(char c)
    {
        if (!Fits || _length >= _into.Length) { Fits = false; return; }
        _into[_length++] = c;
    }

    public void Add(long value, ReadOnlySpan<char> format = default)
    {
        if (!Fits || !value.TryFormat(_into[_length..], out int w, format, CultureInfo.InvariantCulture)) { Fits = false; return; }
        _length += w;
    }

    public void Add(double value, ReadOnlySpan<char> format)
    {
        if (!Fits || !value.TryFormat(_into[_length..], out int w, format, CultureInfo.InvariantCulture)) { Fits = false; return; }
        _length += w;
    }
}
