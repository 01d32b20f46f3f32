using System.Collections.Concurrent;

namespace Qelo.Streams;

/// <summary>
/// Keeps the streams by key and runs one background pump that hands their waiting items to their
/// pump-run actions, one item per pass; when a pass finds nothing it sleeps, longer each time.
/// </summary>
public sealed class Router : IDisposable
{
    const int BackoffMin = 4;
    const int BackoffMax = 256;
    const int DefaultCapacity = 32;

    static readonly Lazy<Router> _shared = new(() => new Router("Shared"));

    readonly ConcurrentDictionary<string, IProcessable> _streams = new();
    readonly Logger _log;
    readonly Task _processingTask;
    readonly ConcurrentQueue<Action<Exception>> _exceptionHandlers = new();
    readonly CancellationTokenSource _tokenSource = new();
    readonly TimeProvider _time;
    readonly Lock _passLock = new();
    // The registry as the pump walks it, taken again after every change, so a pass allocates nothing.
    KeyValuePair<string, IProcessable>[] _pass = [];
    int _disposed;

    public Router(string name) : this(name, TimeProvider.System)
    {
    }

    /// <param name="time">the clock of the pump's idle sleeps</param>
    internal Router(string name, TimeProvider time)
    {
        _log = new Logger("Qelo.Router." + name, "qelo", "");
        _time = time;
        CancellationToken token = _tokenSource.Token;
        _processingTask = Task.Run(() => ProcessStreams(token), CancellationToken.None);
    }

    /// <summary>The process's router, made with its pump on first use.</summary>
    public static Router Shared => _shared.Value;

    /// <summary>The registry, in the order the pump visits it.</summary>
    public IReadOnlyDictionary<string, IProcessable> Streams => _streams;

    public Logger Log => _log;

    /// <summary>A new stream under the key; null when the key is taken.</summary>
    public Stream<T>? Create<T>(string key, int maxSize)
    {
        var stream = new Stream<T>(key, maxSize, DefaultCapacity);
        if (!_streams.TryAdd(key, stream)) return null;
        Changed();
        return stream;
    }

    /// <summary>The stream under the key; null when there is none or it carries another item type.</summary>
    public Stream<T>? Get<T>(string key) => _streams.TryGetValue(key, out IProcessable? stream) ? stream as Stream<T> : null;

    /// <summary>The stream under the key, made when absent; null when the key holds another item type.</summary>
    public Stream<T>? GetOrCreate<T>(string key, int maxSize)
    {
        // A stream made by a caller that loses the race is dropped; everyone gets the registered one.
        while (true)
        {
            if (_streams.TryGetValue(key, out IProcessable? found)) return found as Stream<T>;
            if (Create<T>(key, maxSize) is { } made) return made;
        }
    }

    public bool TryDelete(string key)
    {
        if (!_streams.TryRemove(key, out _)) return false;
        Changed();
        return true;
    }

    public bool IsActive(string key) => !_tokenSource.IsCancellationRequested && _streams.ContainsKey(key);

    public void AddExceptionHandler(Action<Exception> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        _exceptionHandlers.Enqueue(handler);
    }

    /// <summary>Stops the pump, waits for it and empties the registry.</summary>
    public void Dispose()
    {
        if (Interlocked.Exchange(ref _disposed, 1) == 1) return;
        _tokenSource.Cancel();
        try
        {
            _processingTask.Wait();
        }
        catch (Exception ex)
        {
            _log.I?.Log("Dispose: Failed to wait for the processing task to finish. Ex: " + ex.Message);
        }
        foreach (string key in _streams.Keys) TryDelete(key);
        _tokenSource.Dispose();
    }

    async Task ProcessStreams(CancellationToken token)
    {
        var backoff = new Backoff(BackoffMin, BackoffMax);
        while (!token.IsCancellationRequested)
        {
            bool delivered = false;
            foreach (KeyValuePair<string, IProcessable> entry in Volatile.Read(ref _pass))
            {
                if (token.IsCancellationRequested) return;
                if (!entry.Value.HasDelegateQueue) continue;
                if (RunOnce(entry.Key, entry.Value))
                {
                    delivered = true;
                    break;
                }
            }
            if (delivered) backoff.Reset();
            else await Delay.SleepAsync(backoff.More(), _time, token).ConfigureAwait(false);
        }
    }

    void Changed()
    {
        lock (_passLock) Volatile.Write(ref _pass, _streams.ToArray());
    }

    // An action that throws has still taken its item; the pump goes on with the next one.
    bool RunOnce(string key, IProcessable stream)
    {
        try
        {
            return stream.TryRunDelegatesOnce();
        }
        catch (Exception ex)
        {
            _log.E?.Log("fail stream action k(" + key + ") " + ex.GetType().Name + ": " + ex.Message);
            HandleException(ex);
            return true;
        }
    }

    void HandleException(Exception exception)
    {
        foreach (Action<Exception> handler in _exceptionHandlers)
        {
            try
            {
                handler(exception);
            }
            catch (Exception ex)
            {
                _log.E?.Log("fail exception handler " + ex.GetType().Name + ": " + ex.Message);
            }
        }
    }
}
