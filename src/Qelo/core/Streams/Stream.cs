using System.Collections.Concurrent;

namespace Qelo.Streams;

/// <summary>
/// A keyed channel of items of one type. Subscribers attach as pump-run actions, own-task actions,
/// concurrent queues or awaitable queues; each subscriber queue holds at most the stream's bound.
/// Publishing takes no lock: every change to the subscriber lists stores a new list.
/// </summary>
public class Stream<T> : IProcessable, IPublisher<T>
{
    readonly Logger _log;
    readonly string _key;
    readonly Lock _lock = new();
    readonly int _maxQueueSize;
    int _warnOnce;
    int _subscriberCount;
    Action<T>[]? _actions;
    ConcurrentQueue<T>? _delegateQueue;
    List<ConcurrentQueue<T>> _standardQueues;
    List<AwaitableQueue<T>> _awaitableQueues;

    public Stream(string key, int maxQueueSize, int defaultCapacity)
    {
        ArgumentNullException.ThrowIfNull(key);
        _key = key;
        _log = new Logger("Stream." + key, "qelo", "");
        _maxQueueSize = maxQueueSize;
        _standardQueues = new List<ConcurrentQueue<T>>(defaultCapacity);
        _awaitableQueues = new List<AwaitableQueue<T>>(defaultCapacity);
    }

    public string Key => _key;

    public Logger Logger => _log;

    public virtual bool HasDelegateQueue => Volatile.Read(ref _delegateQueue) is not null;

    public virtual int SubscriberCount => Volatile.Read(ref _subscriberCount);

    public bool DeadEnd => SubscriberCount == 0;

    /// <summary>The items waiting for the pump when actions are attached, else those in the subscriber queues.</summary>
    public virtual int MessageCount
    {
        get
        {
            if (Volatile.Read(ref _delegateQueue) is { } delegateQueue) return delegateQueue.Count;
            int count = 0;
            foreach (ConcurrentQueue<T> queue in Volatile.Read(ref _standardQueues)) count += queue.Count;
            foreach (AwaitableQueue<T> queue in Volatile.Read(ref _awaitableQueues)) count += queue.Count;
            return count;
        }
    }

    /// <summary>The stream itself while nobody listens to it, else null.</summary>
    public Stream<T>? CheckUsage() => DeadEnd ? this : null;

    /// <summary>Attaches an action that the router's pump calls with each item.</summary>
    public AttachedAction<T> Subscribe(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        lock (_lock)
        {
            Volatile.Write(ref _delegateQueue, _delegateQueue ?? new ConcurrentQueue<T>());
            Volatile.Write(ref _actions, [.. _actions ?? [], action]);
            _subscriberCount++;
        }
        return new AttachedAction<T>(this, action);
    }

    /// <summary>Attaches an action that runs on a background task of its own.</summary>
    public AttachedActionV2<T> SubscribeV2(Action<T> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        return new AttachedActionV2<T>(this, action, Open(ref _awaitableQueues, new AwaitableQueue<T>()));
    }

    public AttachedConcurrentQueue<T> GetConcurrentQueue() => new(this, Open(ref _standardQueues, new ConcurrentQueue<T>()));

    public AttachedAwaitableQueue<T> GetAwaitableQueue() => new(this, Open(ref _awaitableQueues, new AwaitableQueue<T>()));

    /// <summary>Detaches the latest attachment of an equal action; the pump's waiting items go with the last one.</summary>
    public void Unsubscribe(Action<T>? action)
    {
        if (action is null) return;
        lock (_lock)
        {
            if (_actions is not { } actions) return;
            int at = Array.LastIndexOf(actions, action);
            if (at < 0) return;
            Action<T>[] rest = [.. actions[..at], .. actions[(at + 1)..]];
            Volatile.Write(ref _actions, rest.Length > 0 ? rest : null);
            if (rest.Length == 0) Volatile.Write(ref _delegateQueue, null);
            _subscriberCount--;
        }
    }

    public void Unsubscribe(ConcurrentQueue<T>? queue) => Close(ref _standardQueues, queue);

    public void Unsubscribe(AwaitableQueue<T>? queue) => Close(ref _awaitableQueues, queue);

    public virtual void Publish(T data)
    {
        if (DeadEnd) return;
        Volatile.Read(ref _delegateQueue)?.Enqueue(data);
        foreach (ConcurrentQueue<T> queue in Volatile.Read(ref _standardQueues))
        {
            if (queue.Count < _maxQueueSize) queue.Enqueue(data);
            else Overflow();
        }
        foreach (AwaitableQueue<T> queue in Volatile.Read(ref _awaitableQueues))
        {
            if (queue.Count < _maxQueueSize) queue.Enqueue(data);
            else Overflow();
        }
    }

    /// <summary>
    /// Takes one waiting item and calls every pump-run action with it, in subscription order. An
    /// action's exception leaves here, and the item stays taken.
    /// </summary>
    public virtual bool TryRunDelegatesOnce()
    {
        if (Volatile.Read(ref _delegateQueue) is not { } queue || !queue.TryDequeue(out T? item)) return false;
        if (Volatile.Read(ref _actions) is { } actions)
            foreach (Action<T> action in actions) action(item);
        return true;
    }

    // A stream says once in its life that a subscriber fell behind; the rest is dropped quietly.
    void Overflow()
    {
        if (Interlocked.Exchange(ref _warnOnce, 1) == 0) _log.W?.Log("warn queue overflow");
    }

    TQueue Open<TQueue>(ref List<TQueue> list, TQueue queue)
    {
        lock (_lock)
        {
            Volatile.Write(ref list, [.. list, queue]);
            _subscriberCount++;
        }
        return queue;
    }

    void Close<TQueue>(ref List<TQueue> list, TQueue? queue) where TQueue : class
    {
        if (queue is null) return;
        lock (_lock)
        {
            int at = list.FindIndex(q => ReferenceEquals(q, queue));
            if (at < 0) return;
            List<TQueue> rest = [.. list];
            rest.RemoveAt(at);
            Volatile.Write(ref list, rest);
            _subscriberCount--;
        }
    }
}
