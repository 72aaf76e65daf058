using System.Collections;

namespace Brakmar.Engine;

/// <summary>
/// The newest <see cref="Capacity"/> items in the order they were added; once full, an add overwrites the oldest
/// in place, so a long session's history costs nothing per add.
/// </summary>
public sealed class RingBuffer<T> : IReadOnlyList<T>
{
    private T[] _items;
    private int _start;

    public RingBuffer(int capacity) => _items = new T[Math.Max(1, capacity)];

    public int Count { get; private set; }

    /// <summary>Shrinking keeps the newest items.</summary>
    public int Capacity
    {
        get => _items.Length;
        set
        {
            ArgumentOutOfRangeException.ThrowIfLessThan(value, 1);
            if (value == _items.Length) return;
            var kept = new T[value];
            int n = Math.Min(Count, value);
            for (int i = 0; i < n; i++) kept[i] = this[Count - n + i];
            _items = kept;
            _start = 0;
            Count = n;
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
        if (Count < _items.Length)
        {
            _items[(_start + Count) % _items.Length] = item;
            Count++;
            return;
        }
        _items[_start] = item;
        _start = (_start + 1) % _items.Length;
    }

    public void Clear()
    {
        Array.Clear(_items);
        _start = 0;
        Count = 0;
    }

    public IEnumerator<T> GetEnumerator()
    {
        for (int i = 0; i < Count; i++) yield return this[i];
    }

    IEnumerator IEnumerable.GetEnumerator() => GetEnumerator();
}
