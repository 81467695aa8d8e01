using System.Collections;
using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Triform.Engine;

/// <summary>Where an item keeps its position in one <see cref="IndexedList{T}"/> (-1 when not listed).</summary>
public delegate ref int SlotOf<T>(T item);

/// <summary>
/// An unordered list whose items remember their own slot: add, remove and contains are O(1)
/// (removal moves the last item into the hole), walking it allocates nothing. Systems keep their
/// registered components in one (renderers, cameras, bodies, colliders).
/// </summary>
/// <remarks>
/// Each list has its own slot field in the item, so one object can be in several lists (a trail is
/// a renderer too). A copied component may carry a stale slot; the list checks the slot really
/// points back at the item, so a stale value is harmless. Removing the current item inside a
/// <c>foreach</c> is safe: the item moved into its slot is visited next. Removing other items while
/// walking is not supported (walk by index from the end for that).
/// </remarks>
public sealed class IndexedList<T> : IReadOnlyList<T> where T : class
{
    private readonly SlotOf<T> _slot;
    private T[] _items;
    private int _count;

    public IndexedList(SlotOf<T> slot, int capacity = 16)
    {
        _slot = slot ?? throw new ArgumentNullException(nameof(slot));
        _items = new T[Math.Max(capacity, 1)];
    }

    public int Count => _count;

    public T this[int index]
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            if ((uint)index >= (uint)_count) ThrowIndex(index);
            return _items[index];
        }
    }

    // Kept out of the indexer so the indexer stays small enough to inline in the systems' loops.
    [DoesNotReturn, MethodImpl(MethodImplOptions.NoInlining)]
    private static void ThrowIndex(int index) => throw new ArgumentOutOfRangeException(nameof(index), index, "Past the end of the list.");

    /// <summary>The items in slot order, for the tightest loops.</summary>
    public ReadOnlySpan<T> AsSpan() => new(_items, 0, _count);

    public bool Contains(T item)
    {
        if (item is null) return false;
        int i = _slot(item);
        return (uint)i < (uint)_count && ReferenceEquals(_items[i], item);
    }

    /// <summary>Adds the item at the end; false if it is already listed.</summary>
    public bool Add(T item)
    {
        ArgumentNullException.ThrowIfNull(item);
        if (Contains(item)) return false;
        if (_count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[_count] = item;
        _slot(item) = _count++;
        return true;
    }

    /// <summary>Removes the item (the last one takes its slot); false if it was not listed.</summary>
    public bool Remove(T item)
    {
        if (!Contains(item)) return false;
        ref int slot = ref _slot(item);
        int i = slot, last = --_count;
        if (i != last)
        {
            var moved = _items[last];
            _items[i] = moved;
            _slot(moved) = i;
        }
        _items[last] = null;
        slot = -1;
        return true;
    }

    public void Clear()
    {
        for (int i = 0; i < _count; i++) { _slot(_items[i]) = -1; _items[i] = null; }
        _count = 0;
    }

    public T[] ToArray() => AsSpan().ToArray();

    public Enumerator GetEnumerator() => new(this);
    IEnumerator<T> IEnumerable<T>.GetEnumerator() => GetEnumerator();
    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();

    public struct Enumerator : IEnumerator<T>
    {
        private readonly IndexedList<T> _list;
        private int _next;
        private T _current;

        internal Enumerator(IndexedList<T> list) { _list = list; _next = 0; _current = null; }

        public readonly T Current => _current;
        readonly object IEnumerator.Current => _current;

        public bool MoveNext()
        {
            var l = _list;
            // The item handed out last has left its slot: whatever moved in is next.
            if (_current != null && (_next > l._count || !ReferenceEquals(l._items[_next - 1], _current))) _next--;
            if (_next < l._count) { _current = l._items[_next++]; return true; }
            _current = null;
            return false;
        }

        public void Reset() { _next = 0; _current = null; }
        public readonly void Dispose() { }
    }
}
