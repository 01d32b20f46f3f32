using System.Globalization;
using System.Net.Http;
using System.Net.WebSockets;
using System.Text.Json;
using AWS;
using Qelo;
using Qelo.Platform.Devices;
using Types;

namespace Deepgram;

/// <summary>
/// The Deepgram streaming engine: a websocket to the listen endpoint with the recognition options
/// in the query and the token in a header, every accepted block sent as one binary message, and
/// the service's answers turned into AWS-shaped events. Finished segments are joined into one
/// utterance until the service reports the end of speech or the utterance grows too long.
/// A socket moves from connecting (temp) to open (live) to closing (dead); the connect and close
/// run on background tasks registered with the web server, so nothing waits on the network on
/// the main thread.
/// </summary>
public sealed class DeepgramConnection : ITranscriptionConnection, IServiceStream
{
    const int BackoffMin = 8;
    const int BackoffMax = 1024;
    static readonly byte[] CloseStream = """{"type":"CloseStream"}"""u8.ToArray();

    readonly Logger _log = new("Deepgram");
    readonly TranscriptionTools _ttools;
    readonly int _channels;
    readonly LanguageEngine _sourceLanguage;
    readonly CodeToModel _codeToModel;
    Uri? _lastUri;
    ServiceSocket? _tempSocket;
    ServiceSocket? _liveSocket;
    ServiceSocket? _deadSocket;
    readonly CancellationTokenSource _taskCancel = new();
    readonly TimeProvider _time;
    // Completed when a socket goes live, so a receive loop waiting for one starts at once.
    TaskCompletionSource _socketLive = new(TaskCreationOptions.RunContinuationsAsynchronously);
    Task _connecting = Task.CompletedTask;
    // Completed when the service closes a stream, so an end of the audio knows its answers are in.
    TaskCompletionSource? _streamClosed;

    public DeepgramConnection(LanguageEngine sourceLanguage, TranscriptionTools? tools)
        : this(sourceLanguage, tools, codeToModel: null, TimeProvider.System) { }

    internal DeepgramConnection(LanguageEngine sourceLanguage, TranscriptionTools? tools, CodeToModel? codeToModel, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(sourceLanguage);
        _channels = 1;
        _sourceLanguage = sourceLanguage;
        _ttools = tools ?? new TranscriptionTools();
        _time = time;
        _codeToModel = codeToModel ?? CodeToModel.Load(_log);
        CancellationToken token = _taskCancel.Token;
        Track("DGReceive", Task.Run(() => ReceiveData(token), CancellationToken.None));
        _log.T?.Log("Deepgram client initialized.");
    }

    public event EventHandler<TranscriptEvent>? OnResult;

    /// <summary>Raised when a send fails.</summary>
    public event EventHandler<Exception>? OnError;

    public void CheckConnection()
    {
        if (!DirtyOptions() && ConnectActive()) return;
        Disconnect();
        Connect();
    }

    public bool ConfirmConnection() => _liveSocket is { State: WebSocketState.Open };

    public Task Connecting => Volatile.Read(ref _connecting);

    /// <summary>Sends CloseStream: the service answers what it still holds, then closes the stream.</summary>
    public Task EndAudio()
    {
        if (_liveSocket is not { State: WebSocketState.Open } socket) return Task.CompletedTask;
        var closed = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _streamClosed, closed);
        return Task.Run(async () =>
        {
            try
            {
                await socket.SendAsync(CloseStream, WebSocketMessageType.Text, _taskCancel.Token).ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
            {
                _log.W?.Log("fail EndAudio " + e.Message);
                return;
            }
            await closed.Task.ConfigureAwait(false);
        });
    }

    public bool PushChunk(byte[] data)
    {
        ServiceSocket? socket = _liveSocket;
        if (socket is not { State: WebSocketState.Open } || !AppState.ActiveSession) return false;
        try
        {
            // The pusher may wait here: the block must be sent before the caller reuses it.
            socket.SendAsync(data, WebSocketMessageType.Binary, _taskCancel.Token).GetAwaiter().GetResult();
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException or ObjectDisposedException or InvalidOperationException)
        {
            _log.W?.Log("Failed to send data to Deepgram API. Exception: " + e.Message);
            OnError?.Invoke(this, e);
        }
        return _ttools.UpdateCountersAndSaveAudio(data);
    }

    public bool KeepAlive() => true;

    public void Dispose()
    {
        _log.D?.Log("Deepgram.Dispose()");
        _taskCancel.Cancel();
        Disconnect();
        // The link has ended: an end of the audio still waiting for the service waits no more.
        Volatile.Read(ref _streamClosed)?.TrySetResult();
    }

    public double PingAvg() => -1;

    public double PingStd() => -1;

    public void Stop() => _ttools.StopSession();

    public void StopSession() => _ttools.StopSession();

    public void StartSession() => _ttools.StartSession();

    public TranscriptionTools GetTools() => _ttools;

    public void Disconnect()
    {
        ServiceSocket? live = _liveSocket;
        if (live == null || _deadSocket != null) return;
        _log.D?.Log("Deepgram.Disconnect()");
        _deadSocket = live;
        _lastUri = null;
        _liveSocket = null;
        Run("DeepgDisconnect", CloseSocketAsync);
    }

    // The token is not part of the address, so a new token alone keeps the socket.
    bool DirtyOptions() => BuildDeepgramUri()?.ToString() != _lastUri?.ToString();

    bool ConnectActive() =>
        _tempSocket != null || _liveSocket is { State: WebSocketState.Connecting or WebSocketState.Open };

    void Connect()
    {
        if (_tempSocket != null || _liveSocket != null) return;
        _log.D?.Log("Deepgram.Connect()");
        var socket = new ServiceSocket(TimeSpan.FromSeconds(AppState.CloudConnectTimeoutSeconds), _time);
        _tempSocket = socket;
        var attempt = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Volatile.Write(ref _connecting, attempt.Task);
        Run("DeepgConnect", async () =>
        {
            try
            {
                await ConnectAsync().ConfigureAwait(false);
            }
            finally
            {
                // A connect that failed in a way nobody foresaw still lets its socket go, or no
                // later check would connect again; the task map logs the failure.
                if (Interlocked.CompareExchange(ref _tempSocket, null, socket) == socket) socket.Dispose();
                attempt.TrySetResult();
            }
        });
    }

    async Task ConnectAsync()
    {
        if (_tempSocket is not { } socket) return;
        string token = AppState.DeepgramToken;
        if (string.IsNullOrWhiteSpace(token))
        {
            Drop(socket);
            _log.W?.Log("fail ConnectAsync token");
            return;
        }
        if (BuildDeepgramUri() is not { } uri)
        {
            Drop(socket);
            _log.W?.Log("fail ConnectAsync uri");
            return;
        }
        _log.D?.Log(string.Format(CultureInfo.InvariantCulture, "Connecting to Deepgram API at {0}", uri));
        socket.Options.SetRequestHeader("Authorization", "Token " + token);
        try
        {
            await socket.ConnectAsync(uri, _taskCancel.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (_taskCancel.IsCancellationRequested)
        {
            // Disposed during the connect: nothing failed.
            Drop(socket);
            return;
        }
        catch (Exception e) when (e is WebSocketException or TimeoutException or OperationCanceledException or HttpRequestException or IOException)
        {
            Drop(socket);
            // The message names neither the token nor the address.
            _log.W?.Log("Exception caught while trying to connect: " + e.Message);
            return;
        }
        _lastUri = uri;
        _liveSocket = socket;
        _tempSocket = null;
        _log.I?.Log("Connected to Deepgram API.");
        Interlocked.Exchange(ref _socketLive, new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously)).TrySetResult();
    }

    void Drop(ServiceSocket socket)
    {
        Interlocked.CompareExchange(ref _tempSocket, null, socket);
        socket.Dispose();
    }

    // A close that fails or hangs past the time-out aborts the socket; either way the socket is
    // let go and the slot cleared, so the next check can close and connect again.
    async Task CloseSocketAsync()
    {
        if (_deadSocket is not { } dead) return;
        string? failure = null;
        try
        {
            try
            {
                if (dead.State != WebSocketState.Closed)
                    await dead.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "").ConfigureAwait(false);
            }
            catch (Exception e) when (e is WebSocketException or TimeoutException or ObjectDisposedException or InvalidOperationException)
            {
                failure = e.Message;
                dead.Abort();
            }
        }
        finally
        {
            dead.Dispose();
            Interlocked.CompareExchange(ref _deadSocket, null, dead);
            if (failure != null) _log.W?.Log("fail CloseSocketAsync " + failure);
        }
    }

    /// <summary>The service's code and the model for a catalogue code, or null with a line saying which is missing.</summary>
    internal LanguageAndModel? GetCodeAndModel(string code)
    {
        if (!LanguageMapping.Codes.TryGetValue(code, out string? serviceCode))
        {
            _log.W?.Log("Deepgram does not support the language code: " + code);
            return null;
        }
        if (_codeToModel[code] is not { } model)
        {
            _log.W?.Log("Cannot find deepgram config entry for language code: '" + serviceCode + "'");
            return null;
        }
        return new LanguageAndModel(serviceCode, model);
    }

    /// <summary>The ten recognition options in the order the query lists them, or null for a language without a model.</summary>
    internal List<KeyValuePair<string, string>>? BuildOptions()
    {
        if (GetCodeAndModel(_sourceLanguage.Language?.Transcribe ?? _sourceLanguage.LanguageCode ?? "") is not { } choice) return null;
        static string Flag(bool on) => on ? "true" : "false";
        return
        [
            new("language", choice.LanguageCode),
            new("model", choice.Model),
            new("channels", _channels.ToString(CultureInfo.InvariantCulture)),
            new("sample_rate", AppState.AudioActualSampleRate.ToString(CultureInfo.InvariantCulture)),
            new("encoding", "linear16"),
            new("interim_results", "true"),
            new("diarize", Flag(AppState.EnableDiarization)),
            new("endpointing", AppState.DeepgramEndpointingThreshold.ToString(CultureInfo.InvariantCulture)),
            new("smart_format", Flag(AppState.DeepgramSmartFormatting)),
            new("punctuate", Flag(AppState.DeepgramPunctuate)),
        ];
    }

    /// <summary>The listen address with every option as "key=value&amp;", or null without options or a usable base address.</summary>
    internal Uri? BuildDeepgramUri()
    {
        if (BuildOptions() is not { } options) return null;
        if (ServiceUrl.Parse(AppState.DeepgramUrl) is not { } host || !ServiceSocket.IsAllowed(host))
        {
            _log.W?.Log("fail uri (" + AppState.DeepgramUrl + ") not wss, or ws to a loopback host");
            return null;
        }
        string query = string.Concat(options.Select(o => o.Key + "=" + Uri.EscapeDataString(o.Value) + "&"));
        return new Uri(host, "/v1/listen?" + query);
    }

    async Task ReceiveData(CancellationToken token)
    {
        var partial = new PartialAlternative();
        var backoff = new Backoff(BackoffMin, BackoffMax);
        while (!token.IsCancellationRequested)
        {
            try
            {
                ServiceSocket? socket = _liveSocket;
                if (socket is not { State: WebSocketState.Open })
                {
                    await WaitForSocketAsync(backoff.More(), token).ConfigureAwait(false);
                    continue;
                }
                // Not cancelled by the token: that would abort the socket before its close is sent.
                // A socket being let go ends the receive when it is closed or disposed.
                ServiceMessage message = await socket.ReceiveAsync(CancellationToken.None).ConfigureAwait(false);
                if (message.Type == WebSocketMessageType.Close)
                {
                    _log.D?.Log("Result was null or MessageType was Close");
                    Volatile.Read(ref _streamClosed)?.TrySetResult();
                    await Task.Delay(TimeSpan.FromMilliseconds(backoff.More()), _time, token).ConfigureAwait(false);
                    continue;
                }
                DeepgramResponse response = JsonSerializer.Deserialize<DeepgramResponse>(message.Data.Span, Json.Options)
                    ?? throw new JsonException("an answer is a JSON object");
                token.ThrowIfCancellationRequested();
                List<Result> results = ConvertToAWSTranscript(response, partial);
                if (results[0].Alternatives[0].Items.Count > 0)
                    OnResult?.Invoke(this, new TranscriptEvent { Transcript = new Transcript { Results = results } });
                backoff.Reset();
            }
            catch (Exception) when (token.IsCancellationRequested)
            {
                // Disposed: the socket's end is no failure.
                return;
            }
#pragma warning disable CA1031 // every failure of a pass, a result handler's included, is logged and retried
            catch (Exception e)
#pragma warning restore CA1031
            {
                _log.D?.Log("Could not receive data from the deepgram API: " + e.Message);
                try
                {
                    await Task.Delay(TimeSpan.FromMilliseconds(backoff.More()), _time, token).ConfigureAwait(false);
                }
                catch (OperationCanceledException)
                {
                    return;
                }
            }
        }
    }

    // Waits out the back-off, or less when a socket goes live meanwhile.
    async Task WaitForSocketAsync(int milliseconds, CancellationToken token)
    {
        using var wait = CancellationTokenSource.CreateLinkedTokenSource(token);
        Task delay = Task.Delay(TimeSpan.FromMilliseconds(milliseconds), _time, wait.Token);
        await Task.WhenAny(delay, Volatile.Read(ref _socketLive).Task).ConfigureAwait(false);
        await wait.CancelAsync().ConfigureAwait(false);
        token.ThrowIfCancellationRequested();
    }

    /// <summary>
    /// One result from an answer: the buffered segments and this answer's words. An answer at the
    /// end of speech, or a finished segment that makes the utterance too long, is final and empties
    /// the buffer; another finished segment is buffered; an interim answer leaves the buffer alone.
    /// </summary>
    /// <exception cref="InvalidDataException">The answer lacks its alternatives, words or metadata.</exception>
    internal static List<Result> ConvertToAWSTranscript(DeepgramResponse response, PartialAlternative partial)
    {
        Alternative first = response.channel?.alternatives is { Length: > 0 } alternatives
            ? alternatives[0] : throw new InvalidDataException("an answer without alternatives");
        if (first.words is null) throw new InvalidDataException("an answer without words");
        Metadata metadata = response.metadata ?? throw new InvalidDataException("an answer without metadata");

        Alternative alternative = partial.Concat(first);
        int maxLength = AppState.DeepgramMaxUtteranceLength;
        bool tooLong = maxLength >= 1 && (alternative.words?.Length ?? 0) > maxLength;
        bool final = response.speech_final || (response.is_final && tooLong);
        if (final) partial.buffer = null;
        else if (response.is_final) partial.buffer = alternative;

        List<Item> items = [.. (alternative.words ?? []).Select(w => new Item
        {
            Content = w.punctuated_word ?? w.word ?? "",
            StartTime = w.start,
            EndTime = w.end,
            Confidence = w.confidence,
            Speaker = w.speaker ?? "",
            Stable = true,
            Type = Item.Pronunciation,
            VocabularyFilterMatch = false,
        })];
        return
        [
            new Result
            {
                Alternatives = [new AWS.Alternative { Items = items, Transcript = alternative.transcript ?? "" }],
                ChannelId = string.Join(",", response.channel_index ?? []),
                ResultId = metadata.request_id ?? "",
                StartTime = response.start,
                EndTime = response.start + response.duration,
                IsPartial = !final,
                LanguageCode = "",
                LanguageIdentification = [],
            },
        ];
    }

    // Background work is watched by the web server's task map; without a web server it runs
    // untracked, and its failure is still logged.
    void Run(string key, Func<Task> work)
    {
        if (AppState.TheWebServer is { } server) server.AddTask(key, work);
        else Track(key, Task.Run(work));
    }

    void Track(string key, Task task)
    {
        if (AppState.TheWebServer is { } server)
        {
            server.AddTask(key, task);
            return;
        }
        task.ContinueWith(t => _log.W?.Log("task fail (" + key + ") " + t.Exception?.GetBaseException().Message),
            CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }
}
