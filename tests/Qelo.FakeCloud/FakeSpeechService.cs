using System.Collections.Concurrent;
using System.Threading.Channels;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// What the fake streaming speech services share: one websocket route on 127.0.0.1, the token
/// they accept, the lines they "hear" in turn, the reasons they refused something, and the
/// sessions they accepted, for a test to take one by one.
/// </summary>
public abstract class FakeSpeechService<TSession> : IAsyncDisposable
{
    readonly ConcurrentQueue<string> _rejections = new();
    readonly Channel<TSession> _sessions = Channel.CreateUnbounded<TSession>();
    FakeServer? _server;
    int _lineIndex;

    readonly string _firstToken;

    private protected FakeSpeechService(string acceptedToken)
    {
        _firstToken = acceptedToken;
        AcceptedToken = acceptedToken;
    }

    /// <summary>The token the service accepts.</summary>
    public string AcceptedToken { get; set; }

    /// <summary>What the service hears, one line per utterance, in turn.</summary>
    public IReadOnlyList<SpokenLine> Lines { get; set; } = [new("hello there")];

    /// <summary>Base address for the client's setting: ws://127.0.0.1:port.</summary>
    public Uri BaseAddress => new UriBuilder(_server?.BaseAddress ?? throw new InvalidOperationException("not started")) { Scheme = "ws" }.Uri;

    /// <summary>Why handshakes or messages were refused, in order.</summary>
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    /// <summary>Ends the sessions still open when the service stops.</summary>
    private protected CancellationTokenSource Closing { get; } = new();

    private protected async Task StartAsync(string path, RequestDelegate listen) =>
        _server = await FakeServer.StartAsync(app =>
        {
            app.UseWebSockets();
            app.Map(path, listen);
        });

    /// <summary>The next session the service accepted, waiting at most <paramref name="bound"/>.</summary>
    public async Task<TSession> NextSessionAsync(TimeSpan bound)
    {
        using var timeout = new CancellationTokenSource(bound);
        return await _sessions.Reader.ReadAsync(timeout.Token);
    }

    private protected void Accepted(TSession session) => _sessions.Writer.TryWrite(session);

    internal SpokenLine NextLine()
    {
        IReadOnlyList<SpokenLine> lines = Lines;
        return lines[(Interlocked.Increment(ref _lineIndex) - 1) % lines.Count];
    }

    internal void Reject(string reason) => _rejections.Enqueue(reason);

    /// <summary>Back to how the service started, for the next test: the token, the lines, no records and no sessions waiting.</summary>
    public virtual void Reset()
    {
        AcceptedToken = _firstToken;
        Lines = [new("hello there")];
        _rejections.Clear();
        while (_sessions.Reader.TryRead(out _)) { }
        Interlocked.Exchange(ref _lineIndex, 0);
    }

    public async ValueTask DisposeAsync()
    {
        Closing.Cancel();
        if (_server is not null) await _server.DisposeAsync();
        GC.SuppressFinalize(this);
    }
}
