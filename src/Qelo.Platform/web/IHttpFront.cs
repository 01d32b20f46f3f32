namespace Qelo.Platform.Web;

/// <summary>
/// The HTTP server the application listens with: a set of host-specific prefixes, one request at
/// a time handed out by <see cref="GetContextAsync"/>. A request whose Host header names no
/// prefix never reaches the application.
/// </summary>
public interface IHttpFront : IDisposable
{
    /// <summary>Starts listening on every prefix; throws <see cref="System.Net.HttpListenerException"/> when one cannot be bound.</summary>
    void Start(IEnumerable<string> prefixes);

    /// <summary>
    /// Listens on more prefixes while it listens, without disturbing the ones it has; throws
    /// <see cref="System.Net.HttpListenerException"/> when one cannot be bound, and then adds none.
    /// </summary>
    void Add(IEnumerable<string> prefixes);

    bool IsListening { get; }

    /// <summary>The prefixes listened on; empty while stopped.</summary>
    IReadOnlyCollection<string> Prefixes { get; }

    /// <summary>True while a request it took in has not begun its answer.</summary>
    bool HasUnanswered { get; }

    /// <summary>The next request; fails once the front is stopped.</summary>
    Task<IHttpContext> GetContextAsync();

    /// <summary>
    /// Stops listening and drops every open connection; the port is free when it returns, and it
    /// never waits long on a client. A request it took in whose answer has not begun is answered
    /// 503 "{}" first, never left to the listener's own empty 200.
    /// </summary>
    void Stop();
}
