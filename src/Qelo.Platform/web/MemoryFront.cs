using System.Net;

namespace Qelo.Platform.Web;

/// <summary>
/// An <see cref="IHttpFront"/> on a <see cref="MemoryNetwork"/>: requests queue until the
/// application takes them, so a test decides exactly when each one arrives. A Host header that
/// names none of the prefixes is answered 404 here, as the real listener does.
/// </summary>
public sealed class MemoryFront : IHttpFront
{
    readonly MemoryNetwork _network;
    readonly Queue<IHttpContext> _queue = new();
    TaskCompletionSource<IHttpContext>? _waiting;
    readonly List<MemoryContext> _open = [];
    (string Prefix, string Authority, IPEndPoint Endpoint)[] _prefixes = [];
    volatile bool _listening;
    int _failWaits;

    internal MemoryFront(MemoryNetwork network) => _network = network;

    public bool IsListening => _listening;

    public IReadOnlyCollection<string> Prefixes => _listening ? _prefixes.Select(p => p.Prefix).ToArray() : [];

    /// <summary>Requests delivered and not yet taken.</summary>
    public int Waiting
    {
        get { lock (_queue) return _queue.Count; }
    }

    public void Start(IEnumerable<string> prefixes)
    {
        Add(prefixes);
        _listening = true;
    }

    public void Add(IEnumerable<string> prefixes)
    {
        var parsed = prefixes.Where(p => !_prefixes.Any(known => known.Prefix == p))
            .Select(p => new Uri(p))
            .Select(u => (u.AbsoluteUri, u.Authority, new IPEndPoint(MemoryNetwork.AddressOf(u.Host), u.Port)))
            .ToArray();
        _network.Bind(this, parsed.Select(p => p.Item3));
        _prefixes = [.. _prefixes, .. parsed];
    }

    public bool HasUnanswered
    {
        get { lock (_open) return _open.Exists(c => !c.Response.Started); }
    }

    /// <summary>Makes the next waits fail at once, as a listener in trouble would.</summary>
    public void FailNextWaits(int count) => Interlocked.Exchange(ref _failWaits, count);

    /// <summary>Completes the moment a request is delivered, so the application sees it in the same step.</summary>
    public Task<IHttpContext> GetContextAsync()
    {
        if (Interlocked.Decrement(ref _failWaits) >= 0) return Task.FromException<IHttpContext>(new HttpListenerException(995, "wait failed"));
        lock (_queue)
        {
            if (!_listening) return Task.FromException<IHttpContext>(new ObjectDisposedException(nameof(MemoryFront)));
            if (_queue.TryDequeue(out IHttpContext? next)) return Task.FromResult(next);
            _waiting = new TaskCompletionSource<IHttpContext>(TaskCreationOptions.RunContinuationsAsynchronously);
            return _waiting.Task;
        }
    }

    public void Stop()
    {
        if (!_listening) return;
        _listening = false;
        _network.Unbind(this);
        lock (_queue)
        {
            _waiting?.TrySetException(new ObjectDisposedException(nameof(MemoryFront)));
            _waiting = null;
        }
        lock (_open)
        {
            foreach (MemoryContext context in _open)
            {
                if (context.Response.Started) context.Response.Abort();
                else context.Response.Refuse();
            }
            _open.Clear();
        }
    }

    public void Dispose() => Stop();

    internal bool Binds(IPEndPoint endpoint) => _listening && _prefixes.Any(p => p.Endpoint.Equals(endpoint));

    internal void Deliver(MemoryContext context)
    {
        string host = context.Request.Url.Authority;
        if (!_prefixes.Any(p => string.Equals(p.Authority, host, StringComparison.OrdinalIgnoreCase)))
        {
            context.Response.StatusCode = 404;
            context.Response.Close();
            return;
        }
        lock (_open) _open.Add(context);
        lock (_queue)
        {
            if (_waiting is { } waiting)
            {
                _waiting = null;
                waiting.TrySetResult(context);
            }
            else
            {
                _queue.Enqueue(context);
            }
        }
    }
}
