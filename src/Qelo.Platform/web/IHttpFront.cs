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

    bool IsListening { get; }

    /// <summary>The prefixes listened on; empty while stopped.</summary>
    IReadOnlyCollection<string> Prefixes { get; }

    /// <summary>The next request; fails once the front is stopped.</summary>
    Task<IHttpContext> GetContextAsync();

    /// <summary>Stops listening and drops every open connection; the port is free when it returns, and it never waits long on a client.</summary>
    void Stop();
}
