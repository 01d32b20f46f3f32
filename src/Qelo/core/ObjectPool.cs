using System.Collections.Concurrent;

namespace Qelo;

/// <summary>
/// A bounded, thread-safe pool: objects are made on demand, never more than the limit, and
/// reused once given back. Borrowers return exactly what they borrowed, once.
/// </summary>
public sealed class ObjectPool<T> where T : class
{
    readonly Func<T> _factory;
    readonly Action<T>? _reset;
    readonly int _maxSize;
    readonly ConcurrentBag<T> _objs = new();
    int _count;

    public ObjectPool(Func<T> factory, int maxSize, Action<T>? reset = null)
    {
        ArgumentNullException.ThrowIfNull(factory);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSize, 1);
        _factory = factory;
        _maxSize = maxSize;
        _reset = reset;
    }

    /// <summary>An idle object, or a new one while the limit allows; false at the limit.</summary>
    public bool TryBorrow(out T obj)
    {
        if (_objs.TryTake(out obj!)) return true;
        if (Interlocked.Increment(ref _count) > _maxSize)
        {
            Interlocked.Decrement(ref _count);
            obj = null!;
            return false;
        }
        try
        {
            obj = _factory();
            return true;
        }
        catch
        {
            // Nothing was made, so the slot is free again.
            Interlocked.Decrement(ref _count);
            throw;
        }
    }

    public void Return(T obj)
    {
        _reset?.Invoke(obj);
        _objs.Add(obj);
    }
}
