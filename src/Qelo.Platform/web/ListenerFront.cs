using System.Net;

namespace Qelo.Platform.Web;

/// <summary>
/// <see cref="IHttpFront"/> over <see cref="HttpListener"/>, anonymous, one listener per front:
/// start it once, stop it once. Prefixes name their host ("http://127.0.0.1:55007/"), so the
/// listener binds only those addresses and answers any other Host header 404 itself.
/// </summary>
public sealed class ListenerFront : IHttpFront
{
    readonly HttpListener _listener = new() { AuthenticationSchemes = AuthenticationSchemes.Anonymous };
    readonly Lock _gate = new();
    // The requests taken in whose answer may not have begun, and the wait that may have just taken one.
    readonly List<ListenerContext> _taken = [];
    Task<HttpListenerContext>? _wait;
    bool _stopped;

    public bool IsListening => _listener.IsListening;

    public IReadOnlyCollection<string> Prefixes => _listener.IsListening ? _listener.Prefixes.ToArray() : [];

    public void Start(IEnumerable<string> prefixes)
    {
        foreach (string prefix in prefixes) _listener.Prefixes.Add(prefix);
        _listener.Start();
    }

    /// <summary>The listener binds each prefix as it is added; should one fail, those added before it are taken off again.</summary>
    public void Add(IEnumerable<string> prefixes)
    {
        List<string> added = [];
        try
        {
            foreach (string prefix in prefixes)
            {
                if (_listener.Prefixes.Contains(prefix)) continue;
                _listener.Prefixes.Add(prefix);
                added.Add(prefix);
            }
        }
        catch
        {
            foreach (string prefix in added) _listener.Prefixes.Remove(prefix);
            throw;
        }
    }

    public bool HasUnanswered
    {
        get
        {
            lock (_gate)
            {
                HoldFinishedWait();
                return _taken.Exists(c => !c.Response.Started);
            }
        }
    }

    public async Task<IHttpContext> GetContextAsync()
    {
        Task<HttpListenerContext> wait = _listener.GetContextAsync();
        lock (_gate) _wait = wait;
        HttpListenerContext context = await wait.ConfigureAwait(false);
        lock (_gate)
        {
            if (_wait == wait) _wait = null;
            return Hold(context);
        }
    }

    // A wait can end before its continuation runs; its request is owed an answer from then on.
    void HoldFinishedWait()
    {
        if (_wait is { IsCompletedSuccessfully: true } finished) Hold(finished.Result);
    }

    /// <summary>The one wrapper of a request, made by whichever sees it first; answered ones are let go here.</summary>
    ListenerContext Hold(HttpListenerContext context)
    {
        _taken.RemoveAll(c => c.Response.Started);
        ListenerContext? held = _taken.Find(c => c.Inner == context);
        if (held is null) _taken.Add(held = new ListenerContext(context));
        return held;
    }

    /// <summary>
    /// Takes the prefixes off first, so no request comes in while the ones it holds are refused;
    /// then drops every open connection, so event streams end with the listener. Closing a
    /// connection whose client stopped reading blocks until it reads (the listener writes the end
    /// of a chunked body first), so that runs on a thread of its own; the port is free once this
    /// returns.
    /// </summary>
    public void Stop()
    {
        List<ListenerContext> owed;
        lock (_gate)
        {
            if (_stopped) return;
            _stopped = true;
            owed = _listener.IsListening ? TakeOwed() : [];
        }
        foreach (ListenerContext context in owed) context.Response.Refuse();
        Task closing = Task.Factory.StartNew(_listener.Abort, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // Only a stalled connection keeps the rest waiting.
        closing.Wait(CloseWait);
    }

    List<ListenerContext> TakeOwed()
    {
        _listener.Prefixes.Clear();
        HoldFinishedWait();
        // Requests waiting inside the listener come out at once; the last wait ends with the listener.
        Task<HttpListenerContext> next;
        while ((next = _listener.GetContextAsync()).IsCompletedSuccessfully) Hold(next.Result);
        _ = next.ContinueWith(t => _ = t.Exception, CancellationToken.None, TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return _taken.FindAll(c => !c.Response.Started);
    }

    /// <summary>How long stopping waits for the connections to close before it leaves them closing.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(250);

    public void Dispose() => Stop();

    sealed class ListenerContext(HttpListenerContext context) : IHttpContext
    {
        public HttpListenerContext Inner => context;

        public IHttpRequest Request { get; } = new ListenerRequest(context.Request);

        public ListenerResponse Response { get; } = new(context.Response);

        IHttpResponse IHttpContext.Response => Response;
    }
}
