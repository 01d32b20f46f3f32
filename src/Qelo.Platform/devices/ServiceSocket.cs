using System.Net;
using System.Net.Http;
using System.Net.WebSockets;
using System.Security.Authentication;

namespace Qelo.Platform.Devices;

/// <summary>
/// A websocket to a cloud service over <see cref="ClientWebSocket"/>: TLS 1.2 or later, a connect
/// bounded by a time-out, one send at a time (sends from several threads queue on a lock, as the
/// socket allows only one in flight), and whole messages on receive, their parts joined up to a
/// size limit. One receive may run beside one send.
/// </summary>
public sealed class ServiceSocket : IDisposable
{
    /// <summary>The longest message a receive joins: 1 MiB.</summary>
    public const int DefaultMessageLimit = 1 << 20;
    const int FirstBufferLength = 16384;

    // One handler for every socket: it only makes connections, each socket keeps its own.
    static readonly HttpMessageInvoker Invoker = new(new SocketsHttpHandler
    {
        SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
    });

    readonly ClientWebSocket _socket = new();
    readonly SemaphoreSlim _sendLock = new(1, 1);
    readonly TimeSpan _timeout;
    readonly TimeProvider _time;
    byte[] _buffer = new byte[FirstBufferLength];

    /// <param name="timeout">How long a connect, a send or a close may take before it fails.</param>
    public ServiceSocket(TimeSpan timeout, TimeProvider? time = null)
    {
        _timeout = timeout;
        _time = time ?? TimeProvider.System;
        _socket.Options.CollectHttpResponseDetails = true;
    }

    public int MessageLimit { get; init; } = DefaultMessageLimit;

    public WebSocketState State => _socket.State;

    public WebSocketCloseStatus? CloseStatus => _socket.CloseStatus;

    public string? CloseStatusDescription => _socket.CloseStatusDescription;

    /// <summary>The status the server answered the handshake with; 0 before an answer.</summary>
    public HttpStatusCode HandshakeStatus => _socket.HttpStatusCode;

    /// <summary>Whether a socket may go to the address: wss anywhere, plain ws only to a loopback host.</summary>
    public static bool IsAllowed(Uri uri) =>
        uri.IsAbsoluteUri && (uri.Scheme == Uri.UriSchemeWss || (uri.Scheme == Uri.UriSchemeWs && uri.IsLoopback));

    /// <summary>Request headers and sub-protocols, set before the handshake.</summary>
    public ClientWebSocketOptions Options => _socket.Options;

    /// <summary>
    /// Opens the socket. A refused handshake fails with a <see cref="WebSocketException"/> (the
    /// status is in <see cref="HandshakeStatus"/>), a connect that outlasts the time-out with a
    /// <see cref="TimeoutException"/>. No message names the address, which may be signed.
    /// </summary>
    public async Task ConnectAsync(Uri uri, CancellationToken token)
    {
        ArgumentNullException.ThrowIfNull(uri);
        if (!IsAllowed(uri)) throw new ArgumentException("a service socket needs wss, or ws to a loopback host", nameof(uri));
        using var limit = new CancellationTokenSource(_timeout, _time);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, limit.Token);
        try
        {
            await _socket.ConnectAsync(uri, Invoker, both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException("connect took longer than " + _timeout.TotalSeconds + " s");
        }
    }

    /// <summary>Sends one whole message once every send before it has gone; a send that outlasts the time-out aborts the socket.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> data, WebSocketMessageType type, CancellationToken token)
    {
        using var limit = new CancellationTokenSource(_timeout, _time);
        using var both = CancellationTokenSource.CreateLinkedTokenSource(token, limit.Token);
        await _sendLock.WaitAsync(both.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(data, type, endOfMessage: true, both.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested && !token.IsCancellationRequested)
        {
            throw new TimeoutException("send took longer than " + _timeout.TotalSeconds + " s");
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Receives one whole message. Its bytes stay valid until the next receive. A message longer
    /// than <see cref="MessageLimit"/> is read to its end and dropped with an
    /// <see cref="InvalidDataException"/>, so the next receive starts at the next message.
    /// </summary>
    public async Task<ServiceMessage> ReceiveAsync(CancellationToken token)
    {
        int count = 0;
        bool tooLong = false;
        while (true)
        {
            int room = Math.Min(_buffer.Length, MessageLimit);
            if (count == room)
            {
                // Past the limit the rest of the message is read over and over into the same room, and dropped.
                if (room >= MessageLimit)
                {
                    tooLong = true;
                    count = 0;
                }
                else
                {
                    Array.Resize(ref _buffer, Math.Min(_buffer.Length * 2, MessageLimit));
                    room = _buffer.Length;
                }
            }
            ValueWebSocketReceiveResult part = await _socket.ReceiveAsync(_buffer.AsMemory(count, room - count), token).ConfigureAwait(false);
            if (part.MessageType == WebSocketMessageType.Close) return new ServiceMessage(WebSocketMessageType.Close, default);
            count += part.Count;
            if (!part.EndOfMessage) continue;
            if (tooLong) throw new InvalidDataException("message longer than " + MessageLimit + " bytes");
            return new ServiceMessage(part.MessageType, _buffer.AsMemory(0, count));
        }
    }

    /// <summary>Closes the output side with the status once the sends before it have gone; fails after the time-out.</summary>
    /// <param name="timeout">How long the close may take; the socket's time-out unless given.</param>
    public async Task CloseOutputAsync(WebSocketCloseStatus status, string description, TimeSpan? timeout = null)
    {
        TimeSpan bound = timeout ?? _timeout;
        using var limit = new CancellationTokenSource(bound, _time);
        try
        {
            await _sendLock.WaitAsync(limit.Token).ConfigureAwait(false);
            try
            {
                await _socket.CloseOutputAsync(status, description, limit.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
        }
        catch (OperationCanceledException) when (limit.IsCancellationRequested)
        {
            throw new TimeoutException("close took longer than " + bound.TotalSeconds + " s");
        }
    }

    /// <summary>Ends the socket at once; every call in flight fails.</summary>
    public void Abort() => _socket.Abort();

    // The send lock is left alone: a send still waiting on it must fail on the socket, not on the lock.
    public void Dispose() => _socket.Dispose();
}

/// <summary>One received message: text, binary or the peer's close (with no bytes).</summary>
public readonly record struct ServiceMessage(WebSocketMessageType Type, ReadOnlyMemory<byte> Data);
