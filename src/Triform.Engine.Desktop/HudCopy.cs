namespace Triform.Engine.Desktop;

/// <summary>
/// A frame's HUD commands kept to be drawn after the next frame's tick: by then the list is rebuilt,
/// and a label's characters, which live in its own buffer, are rewritten too, so they are copied.
/// </summary>
internal sealed class HudCopy
{
    private UiDrawCommand[] _items = new UiDrawCommand[128];
    private char[] _chars = new char[1024];
    private int _count;

    public ReadOnlySpan<UiDrawCommand> Commands => new(_items, 0, _count);

    public void Take(ReadOnlySpan<UiDrawCommand> from)
    {
        if (_items.Length < from.Length) Array.Resize(ref _items, Math.Max(from.Length, _items.Length * 2));
        int chars = 0;
        foreach (ref readonly var c in from) chars += c.Chars.Length;
        if (_chars.Length < chars) _chars = new char[Math.Max(chars, _chars.Length * 2)];
        int at = 0;
        for (int i = 0; i < from.Length; i++)
        {
            _items[i] = from[i];
            var text = from[i].Chars.Span;
            if (text.IsEmpty) continue;
            text.CopyTo(_chars.AsSpan(at));
            _items[i].Chars = new ReadOnlyMemory<char>(_chars, at, text.Length);
            at += text.Length;
        }
        // The places left over let go of what they held (a scene that unloads is not kept alive here).
        if (_count > from.Length) Array.Clear(_items, from.Length, _count - from.Length);
        _count = from.Length;
    }
}
