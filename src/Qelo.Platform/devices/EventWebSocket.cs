using System.Net.WebSockets;

namespace Qelo.Platform.Devices;

public enum WebSocketReadyState { Connecting, Open, Closing, Closed }

/// <summary>
/// A websocket client that reports by events: open, whole messages, errors and the close, raised
/// on its own receive task, over a <see cref="ServiceSocket"/> (TLS 1.2 or later only; plain ws
/// only to a loopback host; sends one message at a time; connecting gives up after a time-out).
/// Closing never hangs: a close the peer does not answer in time ends in an abort. Made for one
/// connection: once closed, make a new one.
/// </summary>
public sealed class EventWebSocket : IDisposable
{
    public const int DefaultMaxMessageBytes = ServiceSocket.DefaultMessageLimit;

    readonly Uri _uri;
    readonly TimeProvider _time;
    readonly ServiceSocket _socket;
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
        if (!ServiceSocket.IsAllowed(uri)) throw new ArgumentException("only wss, or ws to a loopback host", nameof(uri));
        _uri = uri;
        _time = time ?? TimeProvider.System;
        _socket = new ServiceSocket(connectTimeout, _time) { MessageLimit = maxMessageBytes };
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
        try
        {
            await _socket.ConnectAsync(_uri, _life.Token).ConfigureAwait(false);
        }
        catch (Exception)
        {
            SetState(WebSocketReadyState.Closed);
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
    public Task SendAsync(ReadOnlyMemory<byte> message, WebSocketMessageType type) => _socket.SendAsync(message, type, _life.Token);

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
                await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, reason, timeout).ConfigureAwait(false);
                await _receive.WaitAsync(bound.Token).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is OperationCanceledException or TimeoutException or WebSocketException or ObjectDisposedException)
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
        // With no receive task running, nobody else reports the end; a link that never opened has none.
        if (_receive.IsCompleted) RaiseClose("", tellHandlers: _opened);
    }

    async Task ReceiveLoop()
    {
        string reason = "";
        try
        {
            while (true)
            {
                ServiceMessage received = await _socket.ReceiveAsync(_life.Token).ConfigureAwait(false);
                if (received.Type == WebSocketMessageType.Close)
                {
                    reason = _socket.CloseStatusDescription ?? "";
                    await AnswerClose().ConfigureAwait(false);
                    break;
                }
                Deliver(received.Type, received.Data.ToArray());
            }
        }
        catch (InvalidDataException ex) when (!_life.IsCancellationRequested)
        {
            // A message past the cap ends the link: what follows it cannot be trusted.
            OnError?.Invoke(ex.Message);
            _socket.Abort();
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
            await _socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is OperationCanceledException or TimeoutException or WebSocketException or ObjectDisposedException)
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
