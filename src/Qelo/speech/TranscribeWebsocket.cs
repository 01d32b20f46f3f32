using System.Globalization;
using System.Net.WebSockets;
using AWS;
using Qelo.Platform.Devices;
using Qelo.Util;
using Types;

namespace Qelo;

/// <summary>
/// The AWS Transcribe streaming connection: one websocket to the regional endpoint on an address
/// it presigns itself, every accepted block sent as an AudioEvent, every TranscriptEvent raised as
/// it came. The checks run on the main thread and never wait on the network: the handshake and
/// the closing run on tasks of their own, the socket's messages on its receive task.
/// </summary>
public sealed class TranscribeWebsocket : ITranscriptionConnection, IServiceStream
{
    const string Path = "/stream-transcription-websocket";
    const string Service = "transcribe";
    const int AttemptsBeforeThrow = 10;
    static readonly TimeSpan WaitSubmitTime = TimeSpan.FromSeconds(5);
    // What the service is given, after the end of the audio, to send its last results and close.
    static readonly TimeSpan DrainTime = TimeSpan.FromSeconds(5);
    static readonly TimeSpan CloseTime = TimeSpan.FromSeconds(5);
    static readonly byte[] EndOfStream = TranscribeEventStream.EncodeChunk([]);

    readonly TranscriptionTools _ttools;
    EventWebSocket? _connection;
    Task _submit = Task.CompletedTask;
    DateTime _lastSubmitTime = DateTime.MinValue;
    int _submitCount;
    AwsCredentials _awsCred = new();
    string _awsTranscribeRegion = "";
    string _awsStability = "";
    readonly LanguageEngine _sourceLanguage;
    readonly Logger _log = new("transcribe");
    readonly Limiter _noEndpoint;
    readonly Limiter _noPingHost;
    readonly TimeProvider _time;
    readonly PingMeter.Probe? _probe;
    PingMeter? _ping;
    StatsExp _pingExp = new(0.95);
    Exception? _giveUp;
    byte[] _frame = new byte[TranscribeEventStream.MessageLength(TranscriptionTools.ChunkLength)];
    volatile bool _disposed;

    public TranscribeWebsocket(LanguageEngine sourceLanguage, TranscriptionTools? tools)
        : this(sourceLanguage, tools, Time.Clock, null)
    {
    }

    /// <summary>With the clock of signing, pacing and time-outs, and the ping meter's probe (tests give their own).</summary>
    internal TranscribeWebsocket(LanguageEngine sourceLanguage, TranscriptionTools? tools, TimeProvider time, PingMeter.Probe? probe)
    {
        _sourceLanguage = sourceLanguage;
        _ttools = tools ?? new TranscriptionTools();
        _time = time;
        _probe = probe;
        _noEndpoint = _log.Once;
        _noPingHost = _log.Once;
    }

    public event EventHandler<TranscriptEvent>? OnResult;

    DateTime Now => _time.GetUtcNow().UtcDateTime;

    bool Usable => _awsTranscribeRegion.Length > 0 && _awsStability.Length > 0
        && !string.IsNullOrEmpty(_awsCred.AccessKeyId) && !string.IsNullOrEmpty(_awsCred.SecretKey)
        && !string.IsNullOrEmpty(_awsCred.SessionToken);

    /// <summary>
    /// Adopts changed credentials, region or stability and reconnects, or connects when no link is
    /// up. After ten failed connects, each later failure is thrown here, once.
    /// </summary>
    public void CheckConnection()
    {
        if (Interlocked.Exchange(ref _giveUp, null) is { } failure)
            throw new InvalidOperationException("SubmitConnection failure " + _submitCount + " attempts: " + failure.Message, failure);
        AwsCredentials cred = AppState.AwsCred;
        string region = AppState.AwsTranscribeRegion;
        string stability = AppState.AwsStability;
        if (ReferenceEquals(cred, _awsCred) && region == _awsTranscribeRegion && stability == _awsStability)
        {
            Connect();
            return;
        }
        _awsCred = cred ?? new AwsCredentials();
        _awsTranscribeRegion = region ?? "";
        _awsStability = stability ?? "";
        if (!Usable)
        {
            Disconnect();
            return;
        }
        _log.W?.Log("CheckConnection changed (" + region + ") (" + _sourceLanguage + ") (" + stability + ")");
        Reconnect();
    }

    public bool ConfirmConnection() => Volatile.Read(ref _connection) is { State: WebSocketReadyState.Open };

    public Task Connecting => _submit;

    /// <summary>Sends the end-of-stream frame; completes once the service has sent its last results and closed, or after the drain time.</summary>
    public Task EndAudio() => CancelConnection();

    /// <summary>On the pusher's thread: sends the block as one AudioEvent and waits until it is sent.</summary>
    public bool PushChunk(byte[] data)
    {
        if (_disposed || !AppState.ActiveSession) return false;
        if (Volatile.Read(ref _connection) is not { State: WebSocketReadyState.Open } client) return false;
        int length = TranscribeEventStream.MessageLength(data.Length);
        if (_frame.Length < length) _frame = new byte[length];
        TranscribeEventStream.EncodeChunk(data, _frame);
        client.Send(_frame.AsMemory(0, length), WebSocketMessageType.Binary);
        return _ttools.UpdateCountersAndSaveAudio(data);
    }

    public bool KeepAlive() => true;

    /// <summary>Stops the ping meter and ends the link in the background; results still in flight are raised.</summary>
    public void Dispose()
    {
        _disposed = true;
        _ttools.ResetCounters();
        PingStop();
        CancelConnection();
    }

    public double PingAvg() => _pingExp.Avg();

    public double PingStd() => _pingExp.Std();

    public void Stop() => PingStop();

    public void Disconnect()
    {
        CancelConnection();
        PingStop();
    }

    public void StopSession() => _ttools.StopSession();

    public void StartSession() => _ttools.StartSession();

    public TranscriptionTools GetTools() => _ttools;

    /// <summary>The presigned address for the adopted settings, or null when the region has no usable endpoint.</summary>
    internal string? ConstructSignedRequest()
    {
        if (ServiceUrl.ForRegion(AppState.AwsTranscribeStreamingUrl, _awsTranscribeRegion) is not { } endpoint
            || !ServiceSocket.IsAllowed(endpoint))
            return null;
        string args = "&language-code=" + Uri.EscapeDataString(_sourceLanguage.Language?.Transcribe ?? "")
            + "&media-encoding=pcm"
            + "&sample-rate=" + AppState.AudioActualSampleRate.ToString(CultureInfo.InvariantCulture)
            + "&show-speaker-label=true"
            + "&x-amzn-transcribe-enable-partial-results-stabilization=true"
            + "&x-amzn-transcribe-partial-results-stability=" + Uri.EscapeDataString(StabilityParameter(_awsStability));
        string query = SigV4.PresignQuery(_awsCred, Now, _awsTranscribeRegion, Service, "GET", Path, args,
            [new("host", endpoint.Authority)], SigV4.EmptyPayloadHash);
        return endpoint.Scheme + "://" + endpoint.Authority + Path + "?" + query;
    }

    // The settings offer "med"; the service knows only high, medium and low.
    static string StabilityParameter(string stability) => stability == "med" ? "medium" : stability;

    void Connect()
    {
        CreateConnection();
        SubmitConnection();
        if (_ping is null) PingReset();
    }

    void CreateConnection()
    {
        if (Volatile.Read(ref _connection) != null || !Usable || !_sourceLanguage.Valid) return;
        // A client made while the pacing delay runs would wait with an ageing address; make it
        // when it can be submitted at once.
        if (Now < _lastSubmitTime + WaitSubmitTime) return;
        if (ConstructSignedRequest() is not { } url)
        {
            _noEndpoint.Log(3)?.Log("CreateConnection fail no streaming endpoint for (" + _awsTranscribeRegion + ")");
            return;
        }
        var client = new EventWebSocket(new Uri(url), TimeSpan.FromSeconds(AppState.CloudConnectTimeoutSeconds), time: _time);
        client.OnMessage += (_, message) => ConnectionOnMessage(message);
        client.OnOpen += () => _log.I?.Log("success Connection OnOpen");
        client.OnError += message => _log.E?.Log("failure Connection OnError " + message);
        client.OnClose += reason =>
        {
            _log.I?.Log("success Connection OnClose " + reason);
            // The next check builds a new client on a freshly signed address.
            Interlocked.CompareExchange(ref _connection, null, client);
            client.Dispose();
        };
        Volatile.Write(ref _connection, client);
    }

    void SubmitConnection()
    {
        if (Volatile.Read(ref _connection) is not { State: WebSocketReadyState.Connecting } client || !_submit.IsCompleted) return;
        DateTime now = Now;
        if (now < _lastSubmitTime + WaitSubmitTime) return;
        _lastSubmitTime = now;
        _submit = Submit(client, ++_submitCount);
    }

    async Task Submit(EventWebSocket client, int attempt)
    {
        string url = WithoutQuery(client);
        try
        {
            await client.ConnectAsync().ConfigureAwait(false);
            _log.I?.Log("SubmitConnection success " + attempt + " url(" + url + ")");
        }
        catch (Exception ex)
        {
            // A client that failed never connects again, and its address ages: drop it, so the
            // next check signs a fresh one.
            bool current = Interlocked.CompareExchange(ref _connection, null, client) == client;
            client.Dispose();
            if (!current) return;
            _log.E?.Log("SubmitConnection failure " + attempt + " url(" + url + ") exception(" + ex.Message + ")");
            if (attempt > AttemptsBeforeThrow) Volatile.Write(ref _giveUp, ex);
        }
    }

    void Reconnect()
    {
        CancelConnection();
        CreateConnection();
        SubmitConnection();
        PingReset();
    }

    /// <summary>
    /// Ends the current link off the main thread: an open one gets the end-of-stream frame, the
    /// service's last results and then a close; one not yet open is only released. The task
    /// answered ends with the close.
    /// </summary>
    Task CancelConnection()
    {
        if (Interlocked.Exchange(ref _connection, null) is not { } client) return Task.CompletedTask;
        if (client.State != WebSocketReadyState.Open)
        {
            client.Dispose();
            return Task.CompletedTask;
        }
        return Task.Run(async () =>
        {
            try
            {
                await client.SendAsync(EndOfStream, WebSocketMessageType.Binary).ConfigureAwait(false);
                await Task.WhenAny(client.Closed, Task.Delay(DrainTime, _time)).ConfigureAwait(false);
            }
            catch (Exception ex) when (ex is WebSocketException or OperationCanceledException or ObjectDisposedException)
            {
                _log.W?.Log("CancelConnection fail " + ex.Message);
            }
            await client.CloseAsync("end of stream", CloseTime).ConfigureAwait(false);
        });
    }

    void ConnectionOnMessage(byte[] message)
    {
        TranscriptEvent e;
        try
        {
            e = TranscribeEventStream.DecodeResult(message);
        }
        catch (TimeoutException ex)
        {
            _log.I?.Log("info " + ex.Message);
            return;
        }
        OnResult?.Invoke(this, e);
    }

    void PingReset()
    {
        PingStop();
        _pingExp = new StatsExp(0.95);
        if (!AppState.EnablePingMeter) return;
        if (ServiceUrl.ForRegion(AppState.AwsPingUrl, _awsTranscribeRegion) is not { } host)
        {
            _noPingHost.Log(3)?.Log("PingReset fail no ping host for (" + _awsTranscribeRegion + ")");
            return;
        }
        _ping = new PingMeter(host.Host, _pingExp, _time, _probe);
        _log.I?.Log("PingReset success");
    }

    void PingStop()
    {
        _ping?.Dispose();
        _ping = null;
    }

    static string WithoutQuery(EventWebSocket client) => client.Address.GetLeftPart(UriPartial.Path);
}
