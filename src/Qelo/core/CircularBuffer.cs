namespace Server;

/// <summary>
/// A fixed-capacity ring kept in arrival order, oldest first; adding to a full ring drops the
/// oldest item. Not thread-safe: the owner serialises access.
/// </summary>
public sealed class CircularBuffer<T>
{
    readonly int _maxSize;
    int _head;
    int _size;
    readonly T[] _data;

    public CircularBuffer(int maxSize)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        _maxSize = maxSize;
        _data = new T[maxSize];
    }

    public int Count => _size;

    /// <summary>The item at a logical index (0 is the oldest); not checked against the count.</summary>
    public T Get(int index) => _data[(_head + index) % _maxSize];

    public void Set(int index, T value) => _data[(_head + index) % _maxSize] = value;

    /// <summary>Drops the oldest item.</summary>
    public void HeadForward()
    {
        _head = (_head + 1) % _maxSize;
        _size = Math.Max(0, _size - 1);
    }

    public void Enqueue(T item)
    {
        if (_size == _maxSize) HeadForward();
        Set(_size, item);
        _size++;
    }

    /// <summary>Removes and returns the oldest item; the default value when empty.</summary>
    public T? Dequeue()
    {
        if (_size == 0) return default;
        T item = _data[_head];
        HeadForward();
        return item;
    }

    public T? Oldest() => _size == 0 ? default : _data[_head];

    /// <summary>Removes the oldest item equal to <paramref name="item"/>; nothing when absent.</summary>
    public void Remove(T item)
    {
        if (_size == 0) return;
        var equality = EqualityComparer<T>.Default;
        if (equality.Equals(Get(0), item))
        {
            HeadForward();
            return;
        }
        for (int k = 1; k < _size; k++)
        {
            if (!equality.Equals(Get(k), item)) continue;
            for (int j = k; j < _size - 1; j++) Set(j, Get(j + 1));
            _size--;
            return;
        }
    }
}
