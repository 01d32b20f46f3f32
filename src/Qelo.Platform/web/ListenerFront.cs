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

    public void Stop()
    {
        if (_listener.IsListening) _listener.Stop();
        // Abort drops the open connections, so event streams end with the listener.
        _listener.Abort();
    }

    public void Dispose() => Stop();

    sealed class ListenerContext(HttpListenerContext context) : IHttpContext
    {
        public IHttpRequest Request { get; } = new ListenerRequest(context.Request);

        public IHttpResponse Response { get; } = new ListenerResponse(context.Response);
    }
}
