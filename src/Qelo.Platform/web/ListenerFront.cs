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

    public bool IsListening => _listener.IsListening;

    public IReadOnlyCollection<string> Prefixes => _listener.IsListening ? _listener.Prefixes.ToArray() : [];

    public void Start(IEnumerable<string> prefixes)
    {
        foreach (string prefix in prefixes) _listener.Prefixes.Add(prefix);
        _listener.Start();
    }

    public async Task<IHttpContext> GetContextAsync() =>
        new ListenerContext(await _listener.GetContextAsync().ConfigureAwait(false));

    /// <summary>
    /// Drops every open connection, so event streams end with the listener. Closing a connection
    /// whose client stopped reading blocks until it reads (the listener writes the end of a chunked
    /// body first), so that runs on a thread of its own; the port is free once this returns.
    /// </summary>
    public void Stop()
    {
        Task closing = Task.Factory.StartNew(_listener.Abort, CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);
        // The listening socket closes first; only a stalled connection keeps the rest waiting.
        closing.Wait(CloseWait);
    }

    /// <summary>How long stopping waits for the connections to close before it leaves them closing.</summary>
    public static readonly TimeSpan CloseWait = TimeSpan.FromMilliseconds(250);

    public void Dispose() => Stop();

    sealed class ListenerContext(HttpListenerContext context) : IHttpContext
    {
        public IHttpRequest Request { get; } = new ListenerRequest(context.Request);

        public IHttpResponse Response { get; } = new ListenerResponse(context.Response);
    }
}
