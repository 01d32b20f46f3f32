using System.Net;
using System.Net.WebSockets;
using System.Text.Json;
using System.Threading.Channels;
using Qelo.Platform.Devices;

namespace Qelo.Platform.Speech;

/// <summary>
/// One connection of a recogniser to the speech service, run on its own task: it connects with
/// the bearer token, sends the configuration, then for every turn the context and the wave
/// header, streams the push stream's blocks as audio messages and raises what the service
/// answers. A stop sends the end of the audio and waits, within the time-out, for the turn to
/// end, so the last phrase still arrives. A failure raises one cancellation and ends the session.
/// </summary>
internal sealed class RecognitionSession : IDisposable
{
    static readonly Dictionary<string, CancellationErrorCode> FailedStatuses = new(StringComparer.Ordinal)
    {
        ["Error"] = CancellationErrorCode.ServiceError,
        ["BadRequest"] = CancellationErrorCode.BadRequest,
        ["Forbidden"] = CancellationErrorCode.Forbidden,
        ["TooManyRequests"] = CancellationErrorCode.TooManyRequests,
        ["ServiceUnavailable"] = CancellationErrorCode.ServiceUnavailable,
    };

    readonly RecognitionRequest _request;
    readonly PushAudioInputStream _stream;
    readonly IRecognitionEvents _events;
    readonly string _diarizationId = SpeechMessages.NewId();
    readonly CancellationTokenSource _end = new();
    readonly CancellationTokenSource _turnLimit = new();
    readonly TaskCompletionSource _stopAsked = new(TaskCreationOptions.RunContinuationsAsynchronously);
    // Audio messages and the opening of a new turn never interleave: each audio message names its turn.
    readonly SemaphoreSlim _turnLock = new(1, 1);
    Task _run = Task.CompletedTask;
    string _requestId = SpeechMessages.NewId();
    long _audioBytes;
    volatile bool _audioEnded;
    volatile string? _sendFailure;

    public RecognitionSession(RecognitionRequest request, PushAudioInputStream stream, IRecognitionEvents events)
    {
        _request = request;
        _stream = stream;
        _events = events;
    }

    public void Start() => _run = Task.Run(RunAsync);

    /// <summary>Ends the audio; the task ends when the service has finished the turn, or after the time-out.</summary>
    public Task StopAsync()
    {
        _stopAsked.TrySetResult();
        return _run;
    }

    /// <summary>Ends everything at once; nothing more is raised. The session's task lets go of the rest as it ends.</summary>
    public void Dispose() => _end.Cancel();

    async Task RunAsync()
    {
        ServiceCancellation? failure;
        using (var socket = new ServiceSocket(_request.Config.ConnectTimeout))
        {
            try
            {
                failure = await ConnectAsync(socket).ConfigureAwait(false) ?? await TalkAsync(socket).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_end.IsCancellationRequested)
            {
                failure = null;
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException)
            {
                failure = Failed(CancellationErrorCode.ConnectionFailure, "Connection lost: " + (_sendFailure ?? e.Message));
            }
            catch (ArgumentException e)
            {
                // A token or address no request may carry: reported like any refused connect.
                failure = Failed(CancellationErrorCode.ConnectionFailure, "Connection failed: " + e.Message);
            }
            if (_end.IsCancellationRequested) socket.Abort();
            else await CloseAsync(socket).ConfigureAwait(false);
        }
        _turnLimit.Dispose();
        if (failure != null && !_end.IsCancellationRequested) _events.Canceled(failure);
    }

    async Task<ServiceCancellation?> ConnectAsync(ServiceSocket socket)
    {
        socket.Options.SetRequestHeader("Authorization", "Bearer " + _request.Config.AuthorizationToken);
        socket.Options.SetRequestHeader("X-ConnectionId", SpeechMessages.NewId());
        try
        {
            await socket.ConnectAsync(_request.Address(), _end.Token).ConfigureAwait(false);
            return null;
        }
        catch (TimeoutException e)
        {
            return Failed(CancellationErrorCode.ConnectionFailure, e.Message);
        }
        catch (WebSocketException e)
        {
            return socket.HandshakeStatus switch
            {
                HttpStatusCode.Unauthorized => Failed(CancellationErrorCode.AuthenticationFailure,
                    "WebSocket upgrade failed: Authentication error (401). Please check subscription information and region name."),
                HttpStatusCode.Forbidden => Failed(CancellationErrorCode.Forbidden, "WebSocket upgrade failed: Forbidden (403)."),
                HttpStatusCode.TooManyRequests => Failed(CancellationErrorCode.TooManyRequests, "WebSocket upgrade failed: Too many requests (429)."),
                0 => Failed(CancellationErrorCode.ConnectionFailure, "Connection failed: " + e.Message),
                HttpStatusCode status => Failed(CancellationErrorCode.ConnectionFailure, "WebSocket upgrade failed: status (" + (int)status + ")."),
            };
        }
    }

    async Task<ServiceCancellation?> TalkAsync(ServiceSocket socket)
    {
        await socket.SendAsync(SpeechMessages.Text("speech.config", _requestId, RecognitionRequest.ConfigJson(_stream.Format)),
            WebSocketMessageType.Text, _end.Token).ConfigureAwait(false);
        await OpenTurnAsync(socket, fresh: false).ConfigureAwait(false);
        using var pumpEnd = CancellationTokenSource.CreateLinkedTokenSource(_end.Token);
        Task pump = PumpAsync(socket, pumpEnd.Token);
        ServiceCancellation? failure = await ReceiveAsync(socket).ConfigureAwait(false);
        await pumpEnd.CancelAsync().ConfigureAwait(false);
        await pump.ConfigureAwait(false);
        return failure;
    }

    // The context and the wave header open a turn; a later turn gets a new request id.
    async Task OpenTurnAsync(ServiceSocket socket, bool fresh)
    {
        await _turnLock.WaitAsync(_end.Token).ConfigureAwait(false);
        try
        {
            if (fresh) _requestId = SpeechMessages.NewId();
            AudioStreamFormat format = _stream.Format;
            long bytesPerMs = Math.Max(1, format.SamplesPerSecond * format.Channels * format.BitsPerSample / 8 / 1000);
            string context = _request.ContextJson(_diarizationId, _audioBytes / bytesPerMs);
            await socket.SendAsync(SpeechMessages.Text("speech.context", _requestId, context), WebSocketMessageType.Text, _end.Token).ConfigureAwait(false);
            await socket.SendAsync(SpeechMessages.Audio(_requestId, "audio/x-wav", format.WaveHeader()), WebSocketMessageType.Binary, _end.Token).ConfigureAwait(false);
        }
        finally
        {
            _turnLock.Release();
        }
    }

    // Streams the blocks as they come; on a stop, or when the stream is closed, sends what is left
    // and then the empty message that ends the audio. A failed send breaks the socket, which ends the receive.
    async Task PumpAsync(ServiceSocket socket, CancellationToken token)
    {
        ChannelReader<byte[]> blocks = _stream.Blocks;
        try
        {
            while (true)
            {
                Task<bool> more = blocks.WaitToReadAsync(token).AsTask();
                await Task.WhenAny(more, _stopAsked.Task).ConfigureAwait(false);
                while (blocks.TryRead(out byte[]? block)) await SendAudioAsync(socket, block, token).ConfigureAwait(false);
                bool streamClosed = more.IsCompletedSuccessfully && !more.Result;
                if (_stopAsked.Task.IsCompleted || streamClosed)
                {
                    await SendAudioAsync(socket, [], token).ConfigureAwait(false);
                    _audioEnded = true;
                    _turnLimit.CancelAfter(_request.Config.ConnectTimeout);
                    return;
                }
                if (more.IsCanceled || more.IsFaulted) return;
            }
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException)
        {
            _sendFailure = e.Message;
            socket.Abort();
        }
    }

    async Task SendAudioAsync(ServiceSocket socket, byte[] block, CancellationToken token)
    {
        await _turnLock.WaitAsync(token).ConfigureAwait(false);
        try
        {
            await socket.SendAsync(SpeechMessages.Audio(_requestId, null, block), WebSocketMessageType.Binary, token).ConfigureAwait(false);
            _audioBytes += block.Length;
        }
        finally
        {
            _turnLock.Release();
        }
    }

    async Task<ServiceCancellation?> ReceiveAsync(ServiceSocket socket)
    {
        using var both = CancellationTokenSource.CreateLinkedTokenSource(_end.Token, _turnLimit.Token);
        while (true)
        {
            ServiceMessage message;
            try
            {
                message = await socket.ReceiveAsync(both.Token).ConfigureAwait(false);
            }
            catch (OperationCanceledException) when (_turnLimit.IsCancellationRequested && !_end.IsCancellationRequested)
            {
                // The audio has ended and the service is slow to end the turn: the session is over anyway.
                return null;
            }
            catch (Exception e) when (e is WebSocketException or InvalidDataException)
            {
                return Failed(CancellationErrorCode.ConnectionFailure, "Connection lost: " + (_sendFailure ?? e.Message));
            }
            if (message.Type == WebSocketMessageType.Close)
                return _audioEnded && socket.CloseStatus == WebSocketCloseStatus.NormalClosure ? null : Closed(socket);
            if (message.Type != WebSocketMessageType.Text) continue;
            var (path, requestId, body) = SpeechMessages.Parse(message.Data.Span);
            if (requestId.Length > 0 && !requestId.Equals(_requestId, StringComparison.OrdinalIgnoreCase)) continue;
            switch (path)
            {
                case "speech.hypothesis" or "speech.fragment":
                    if (Read(body) is { } hypothesis) _events.Interim(hypothesis);
                    break;
                case "speech.phrase":
                    if (Read(body) is not { } phrase || phrase.Status == "EndOfDictation") break;
                    if (FailedStatuses.TryGetValue(phrase.Status, out CancellationErrorCode code))
                        return Failed(code, "RecognitionStatus " + phrase.Status);
                    _events.Final(phrase);
                    break;
                case "turn.end":
                    if (_audioEnded) return null;
                    await OpenTurnAsync(socket, fresh: true).ConfigureAwait(false);
                    break;
            }
        }
    }

    // A message the service garbled is skipped, as a real client would.
    static ServicePhrase? Read(string body)
    {
        try
        {
            return ServicePhrase.Read(body);
        }
        catch (JsonException)
        {
            return null;
        }
    }

    static ServiceCancellation Closed(ServiceSocket socket)
    {
        WebSocketCloseStatus status = socket.CloseStatus ?? WebSocketCloseStatus.Empty;
        CancellationErrorCode code = (int)status switch
        {
            1007 => CancellationErrorCode.BadRequest,
            1008 => CancellationErrorCode.Forbidden,
            1011 => CancellationErrorCode.ServiceError,
            4429 => CancellationErrorCode.TooManyRequests,
            _ => CancellationErrorCode.ConnectionFailure,
        };
        return Failed(code, socket.CloseStatusDescription + " websocket error code: " + (int)status);
    }

    static ServiceCancellation Failed(CancellationErrorCode code, string details) => new(CancellationReason.Error, code, details);

    static async Task CloseAsync(ServiceSocket socket)
    {
        if (socket.State is not (WebSocketState.Open or WebSocketState.CloseReceived)) return;
        try
        {
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException)
        {
            socket.Abort();
        }
    }
}

/// <summary>What a session hands its recogniser.</summary>
internal interface IRecognitionEvents
{
    void Interim(ServicePhrase phrase);
    void Final(ServicePhrase phrase);
    void Canceled(ServiceCancellation cancellation);
}
