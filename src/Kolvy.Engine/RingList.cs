/*
 * Keeps a bounded history in a circular array, where item i sits at (_start + i) modulo the array
 * length. Add doubles the array until it reaches the capacity, then overwrites the oldest slot.
 * Lowering Capacity drops the oldest items before Resize shrinks the array.
 */
using System.Collections;

namespace Kolvy.Engine;

/// <summary>The last <see cref="Capacity"/> items added, oldest first; adding past it drops the oldest.</summary>
internal sealed class RingList<T> : IReadOnlyList<T>
{
    private T[] _items = new T[16];
    private int _start;
    private int _capacity = 10_000;

    public int Count { get; private set; }

    public int Capacity
    {
        get => _capacity;
        set
        {
            var keep = Math.Max(0, value);
            if (Count > keep)
            {
                var drop = Count - keep;
                for (var i = 0; i < drop; i++) _items[(_start + i) % _items.Length] = default!;
                _start = (_start + drop) % _items.Length;
                Count = keep;
            }
            _capacity = keep;
            // At least one slot stays even at capacity 0, since the index arithmetic takes a
            // remainder by the array length.
            if (_items.Length > keep) Resize(Math.Max(keep, 1));
        }
    }

    public T this[int index]
    {
        get
        {
            if ((uint)index >= (uint)Count) throw new ArgumentOutOfRangeException(nameof(index));
            return _items[(_start + index) % _items.Length];
        }
    }

    public void Add(T item)
    {
        if (_capacity == 0) return;
        if (Count == _capacity)
        {
            if (_items.Length != _capacity) Resize(_capacity);
            // When full, the oldest slot is also the next to write: with capacity 3 and _start 1,
            // slot 1 is replaced and _start becomes 2.
            _items[_start] = item;
            _start = (_start + 1) % _items.Length;
            return;
        }
        if (Count == _items.Length) Resize(Math.Min(_capacity, _items.Length * 2));
        _items[(_start + Count) % _items.Length] = item;
        Count++;
    }

    private void Resize(int length)
    {
        // Needs length >= Count. The copy reads through the indexer, so _items and _start may
        // change only afterwards.
        var items = new T[length];
        for (var i = 0; i < Count; i++) items[i] = this[i];
        _items = items;
        _start = 0;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        Count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (var i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
