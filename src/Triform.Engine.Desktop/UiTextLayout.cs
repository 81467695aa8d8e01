namespace Triform.Engine.Desktop;

/// <summary>How wide a run of characters is drawn at a size in pixels.</summary>
internal interface ITextMeasure
{
    float Measure(ReadOnlySpan<char> text, float size);
}

/// <summary>
/// Where the lines of a UI text go: broken at '\n', wrapped at spaces (or anywhere for text
/// without spaces, such as Chinese) when a width is given, then placed by the alignment in game
/// pixels (y up). Kept apart from the drawing so a string and a label's characters lay out alike.
/// </summary>
internal sealed class UiTextLayout
{
    /// <summary>One line: text[Start..End), its left edge and the top of its glyphs in game pixels.</summary>
    public readonly record struct Line(int Start, int End, float X, float Top);

    private Line[] _lines = new Line[8];

    public int Count { get; private set; }
    public Line this[int i] => _lines[i];

    public void Lay(ReadOnlySpan<char> text, Rect r, float size, TextAnchor alignment, bool wrap, ITextMeasure font)
    {
        Count = 0;
        float maxWidth = wrap ? r.width : float.MaxValue;
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i < text.Length && text[i] != '\n') continue;
            Wrap(text, lineStart, i, size, maxWidth, font);
            lineStart = i + 1;
        }

        float lineH = size * 1.2f;
        float blockH = Count * lineH;
        int row = (int)alignment / 3, col = (int)alignment % 3; // upper, middle, lower; left, centre, right
        // Game space has y up: the block's top edge in game pixels.
        float top = row == 0 ? r.yMax : row == 1 ? r.y + (r.height + blockH) * 0.5f : r.y + blockH;
        if (r.height <= 0 && row == 2) top = r.y + blockH;
        for (int i = 0; i < Count; i++)
        {
            var l = _lines[i];
            float w = font.Measure(text[l.Start..l.End], size);
            float x = col == 0 ? r.x : col == 1 ? r.x + (r.width - w) * 0.5f : r.xMax - w;
            _lines[i] = l with { X = x, Top = top - i * lineH - (lineH - size) * 0.5f };
        }
    }

    private void Wrap(ReadOnlySpan<char> text, int start, int end, float size, float maxWidth, ITextMeasure font)
    {
        while (start < end && font.Measure(text[start..end], size) > maxWidth)
        {
            int cut = start + 1;
            int lastSpace = -1;
            while (cut < end && font.Measure(text[start..(cut + 1)], size) <= maxWidth)
            {
                if (text[cut] == ' ') lastSpace = cut;
                cut++;
            }
            int stop = lastSpace > start ? lastSpace : cut;
            Add(start, stop);
            start = stop;
            while (start < end && text[start] == ' ') start++;
        }
        Add(start, end);
    }

    private void Add(int start, int end)
    {
        if (Count == _lines.Length) Array.Resize(ref _lines, Count * 2);
        _lines[Count++] = new Line(start, end, 0, 0);
    }
}
