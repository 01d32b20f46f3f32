using System.Net.WebSockets;
using System.Security.Authentication;

namespace Qelo.Platform.Devices;

public enum WebSocketReadyState { Connecting, Open, Closing, Closed }

/// <summary>
/// A websocket client that reports by events: open, whole messages, errors and the close, raised
/// on its own receive task. TLS 1.2 or later only; plain ws only to a loopback host. Sends go out
/// one message at a time; connecting gives up after a time-out; closing never hangs: a close the
/// peer does not answer in time ends in an abort. Made for one connection: once closed, make a new one.
/// </summary>
public sealed class EventWebSocket : IDisposable
{
    public const int DefaultMaxMessageBytes = 1 << 20;
    const int ReceiveChunk = 16 * 1024;

    readonly Uri _uri;
    readonly TimeSpan _connectTimeout;
    readonly TimeProvider _time;
    readonly int _maxMessageBytes;
    readonly ClientWebSocket _socket = new();
    readonly HttpMessageInvoker _invoker;
    readonly SemaphoreSlim _sendLock = new(1, 1);
    readonly CancellationTokenSource _life = new();
    int _state = (int)WebSocketReadyState.Connecting;
    int _connectTried;
    int _closeRaised;
    volatile bool _opened;
    readonly TaskCompletionSource<string> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task _receive = Task.CompletedTask;

    /// <param name="configure">Sets request headers or sub-protocols before the handshake.</param>
    /// <param name="time">The clock of the connect and close time-outs.</param>
    public EventWebSocket(Uri uri, TimeSpan connectTimeout, Action<ClientWebSocketOptions>? configure = null,
        int maxMessageBytes = DefaultMaxMessageBytes, TimeProvider? time = null)
    {
        ArgumentNullException.ThrowIfNull(uri);
        bool secure = uri.Scheme == Uri.UriSchemeWss;
        if (!secure && !(uri.Scheme == Uri.UriSchemeWs && uri.IsLoopback))
            throw new ArgumentException("only wss, or ws to a loopback host", nameof(uri));
        _uri = uri;
        _connectTimeout = connectTimeout;
        _time = time ?? TimeProvider.System;
        _maxMessageBytes = maxMessageBytes;
        _invoker = new HttpMessageInvoker(new SocketsHttpHandler
        {
            SslOptions = { EnabledSslProtocols = SslProtocols.Tls12 | SslProtocols.Tls13 },
        });
        configure?.Invoke(_socket.Options);
    }

    public event Action? OnOpen;
    /// <summary>One whole message: its type and bytes.</summary>
    public event Action<WebSocketMessageType, byte[]>? OnMessage;
    public event Action<string>? OnError;
    /// <summary>Raised once when an open link has ended, for any reason, with the peer's close reason when it gave one.</summary>
    public event Action<string>? OnClose;

    /// <summary>The address it connects to; it may carry a signature, so it is never logged whole.</summary>
    public Uri Address => _uri;

    public WebSocketReadyState State => (WebSocketReadyState)Volatile.Read(ref _state);

    /// <summary>Completes with the close reason once the link has ended, as <see cref="OnClose"/> is raised.</summary>
    public Task<string> Closed => _closed.Task;

    /// <summary>The one handshake; throws its failure (a time-out as <see cref="TimeoutException"/>).</summary>
    public async Task ConnectAsync()
    {
        if (Interlocked.Exchange(ref _connectTried, 1) != 0) throw new InvalidOperationException("EventWebSocket connects once");
        using var timeout = new CancellationTokenSource(_connectTimeout, _time);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(_life.Token, timeout.Token);
        try
        {
            await _socket.ConnectAsync(_uri, _invoker, either.Token).ConfigureAwait(false);
        }
        catch (Exception ex)
        {
            SetState(WebSocketReadyState.Closed);
            if (timeout.IsCancellationRequested && !_life.IsCancellationRequested)
                throw new TimeoutException("connect timed out after " + _connectTimeout.TotalSeconds + " s", ex);
            throw;
        }
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Open, (int)WebSocketReadyState.Connecting)
            != (int)WebSocketReadyState.Connecting)
            return;
        _opened = true;
        OnOpen?.Invoke();
        _receive = Task.Run(ReceiveLoop);
    }

    /// <summary>Sends one whole message, after any other send has finished.</summary>
    public async Task SendAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type)
    {
        await _sendLock.WaitAsync(_life.Token).ConfigureAwait(false);
        try
        {
            await _socket.SendAsync(message, type, endOfMessage: true, _life.Token).ConfigureAwait(false);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>Sends one whole message and waits until it is sent; for callers on their own thread.</summary>
    public void Send(ReadOnlyMemory<byte> message, WebSocketMessageType type) =>
        SendAsync(message, type).GetAwaiter().GetResult();

    /// <summary>
    /// Closes the link: the close frame after any send in progress, then the peer's answer. When
    /// that fails or takes longer than <paramref name="timeout"/>, the socket is aborted. Either way
    /// it is disposed afterwards.
    /// </summary>
    public async Task CloseAsync(string reason, TimeSpan timeout)
    {
        if (Interlocked.CompareExchange(ref _state, (int)WebSocketReadyState.Closing, (int)WebSocketReadyState.Open)
            == (int)WebSocketReadyState.Open)
        {
            using var limit = new CancellationTokenSource(timeout, _time);
            using var bound = CancellationTokenSource.CreateLinkedTokenSource(_life.Token, limit.Token);
            try
            {
                await _sendLock.WaitAsync(bound.Token).ConfigureAwait(false);
                try
                {
                    await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, bound.Token).ConfigureAwait(false);
                }
                finally
                {
                    _sendLock.Release();
                }
                await _receive.WaitAsync(bound.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
            {
                // No answer in time: Dispose below aborts the socket.
            }
        }
        Dispose();
    }

    public void Dispose()
    {
        if (Interlocked.Exchange(ref _state, (int)WebSocketReadyState.Closed) == (int)WebSocketReadyState.Closed
            && _life.IsCancellationRequested)
            return;
        _life.Cancel();
        _socket.Abort();
        _socket.Dispose();
        _invoker.Dispose();
        // With no receive task running, nobody else reports the end; a link that never opened has none.
        if (_receive.IsCompleted) RaiseClose("", tellHandlers: _opened);
    }

    async Task ReceiveLoop()
    {
        var chunk = new byte[ReceiveChunk];
        var message = new MemoryStream();
        string reason = "";
        try
        {
            while (true)
            {
                ValueWebSocketReceiveResult received = await _socket.ReceiveAsync(chunk.AsMemory(), _life.Token).ConfigureAwait(false);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    reason = _socket.CloseStatusDescription ?? "";
                    await AnswerClose().ConfigureAwait(false);
                    break;
                }
                if (message.Length + received.Count > _maxMessageBytes)
                {
                    OnError?.Invoke("message longer than " + _maxMessageBytes + " bytes");
                    _socket.Abort();
                    break;
                }
                message.Write(chunk, 0, received.Count);
                if (!received.EndOfMessage) continue;
                Deliver(received.MessageType, message.ToArray());
                message.SetLength(0);
            }
        }
        catch (Exception ex) when (!_life.IsCancellationRequested)
        {
            OnError?.Invoke(ex.Message);
        }
        catch (Exception) when (_life.IsCancellationRequested)
        {
            // Disposed: the end is reported below.
        }
        finally
        {
            SetState(WebSocketReadyState.Closed);
            RaiseClose(reason);
        }
    }

    // A handler's failure loses its message only; the link keeps receiving.
    void Deliver(WebSocketMessageType type, byte[] message)
    {
        try
        {
            OnMessage?.Invoke(type, message);
        }
        catch (Exception ex)
        {
            OnError?.Invoke("message handler failed: " + ex.Message);
        }
    }

    async Task AnswerClose()
    {
        if (_socket.State != WebSocketState.CloseReceived) return;
        try
        {
            await _sendLock.WaitAsync(_life.Token).ConfigureAwait(false);
            try
            {
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", _life.Token).ConfigureAwait(false);
            }
            finally
            {
                _sendLock.Release();
            }
        }
        catch (Exception ex) when (ex is OperationCanceledException or WebSocketException or ObjectDisposedException)
        {
            _socket.Abort();
        }
    }

    void SetState(WebSocketReadyState state) => Volatile.Write(ref _state, (int)state);

    void RaiseClose(string reason, bool tellHandlers = true)
    {
        if (Interlocked.Exchange(ref _closeRaised, 1) != 0) return;
        try
        {
            if (tellHandlers) OnClose?.Invoke(reason);
        }
        finally
        {
            _closed.SetResult(reason);
        }
    }
}
