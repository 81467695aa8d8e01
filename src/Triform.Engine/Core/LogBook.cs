namespace Triform.Engine;

/// <summary>
/// The log of a runtime: its lines are kept in memory so tests and the desktop can read them, at
/// most <see cref="Capacity"/>, the oldest dropped past it. They are kept in blocks: a long fight
/// that logs every blow fills a block at a time, with no large array and no copy of the lines it
/// keeps (a list doubling past 16,000 lines took half a megabyte at once, in the fight), and once full
/// the oldest block's array takes the newest lines, so logging then allocates nothing.
/// </summary>
public sealed class LogBook
{
    private const int BlockLines = 1024;
    private readonly List<LogLine[]> _blocks = new();
    private readonly Stack<LogLine[]> _spare = new(); // emptied blocks, for the newest lines
    private int _first, _count; // the oldest line's place in the first block; lines kept
    private readonly object _lock = new();

    /// <summary>Echo lines to the console (the desktop does; tests do not).</summary>
    public bool Echo { get; set; }
    /// <summary>Lines kept at most; the oldest are dropped past it.</summary>
    public int Capacity { get; set; } = 20000;

    public IReadOnlyList<LogLine> Lines
    {
        get
        {
            lock (_lock)
            {
                var lines = new LogLine[_count];
                for (int i = 0; i < _count; i++) lines[i] = At(i);
                return lines;
            }
        }
    }

    public void Write(LogLevel level, string text)
    {
        lock (_lock)
        {
            if (_count >= Math.Max(1, Capacity)) DropOldest();
            int end = _first + _count;
            if (end == _blocks.Count * BlockLines)
            {
                _blocks.Add(_spare.Count > 0 ? _spare.Pop() : new LogLine[BlockLines]);
            }
            _blocks[end / BlockLines][end % BlockLines] = new LogLine(level, text);
            _count++;
        }
        if (Echo)
        {
            var w = level == LogLevel.Info ? Console.Out : Console.Error;
            w.WriteLine(level == LogLevel.Info ? text : $"{level}: {text}");
        }
    }

    /// <summary>A tenth of the capacity goes, or what is left of the oldest block if that is less; an emptied block is kept for the newest lines.</summary>
    private void DropOldest()
    {
        int drop = Math.Min(Math.Min(_count, Capacity / 10 + 1), BlockLines - _first);
        Array.Clear(_blocks[0], _first, drop); // their texts can go
        _first += drop;
        _count -= drop;
        if (_first == BlockLines)
        {
            _spare.Push(_blocks[0]);
            _blocks.RemoveAt(0);
            _first = 0;
        }
    }

    private LogLine At(int i)
    {
        int k = _first + i;
        return _blocks[k / BlockLines][k % BlockLines];
    }

    public bool Contains(string text, LogLevel? level = null)
    {
        lock (_lock)
            for (int i = 0; i < _count; i++)
            {
                var l = At(i);
                if (l.Text == text && (level == null || l.Level == level)) return true;
            }
        return false;
    }

    public int Count(LogLevel level)
    {
        int n = 0;
        lock (_lock)
            for (int i = 0; i < _count; i++)
                if (At(i).Level == level) n++;
        return n;
    }

    /// <summary>Empties the log; its blocks are kept for the lines that follow.</summary>
    public void Clear()
    {
        lock (_lock)
        {
            foreach (var b in _blocks)
            {
                Array.Clear(b);
                _spare.Push(b);
            }
            _blocks.Clear();
            _first = _count = 0;
        }
    }
}
