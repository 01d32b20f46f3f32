using System.Globalization;
using AWS;
using Qelo.Platform.Devices;
using Qelo.Platform.Speech;
using Types;

namespace Qelo;

/// <summary>
/// The Azure speech engine: blocks go into a push stream that the recogniser streams to the
/// service; its answers come back as AWS-shaped events. It handles several source languages at
/// once (the service identifies which is spoken) and, with speaker labels on, transcribes the
/// conversation. The token and region are checked every 50 fixed steps: a new token rebuilds the
/// recogniser, a cancelled one is rebuilt at the next check, and a language set the service
/// refuses to identify among ends all attempts of this connection. Nothing here waits on the
/// network: the recogniser connects, and drains its last answers, on its own task.
/// </summary>
public sealed class TranscribeAzure : ITranscriptionConnection, IServiceStream
{
    const string UniversalPath = "/speech/universal/v2";
    const string LanguageIdRefusal = "Language Identification doesn't support";

    readonly Logger _log = new("MAZTRS");
    AudioConfig? _audioConfig;
    PushAudioInputStream? _pushStream;
    AzureConnection? _connection;
    volatile bool _hopeless;
    volatile bool _submit;
    readonly bool _diarize = AppState.EnableDiarization;
    string _region = "";
    string _access = "";
    readonly List<LanguageEngine> _sourceLanguages;
    readonly TranscriptionTools _ttools;
    // The stop of the recogniser in use, awaited before it is disposed so its last phrase arrives.
    Task _stopping = Task.CompletedTask;

    public TranscribeAzure(LanguageEngine[] sourceLanguages, TranscriptionTools? tools)
    {
        ArgumentNullException.ThrowIfNull(sourceLanguages);
        _sourceLanguages = [.. sourceLanguages];
        _ttools = tools ?? new TranscriptionTools();
    }

    public event EventHandler<TranscriptEvent>? OnResult;

    /// <summary>Set once the service refused the language set; this connection never connects again.</summary>
    internal bool Hopeless => _hopeless;

    public void CheckConnection()
    {
        if (_hopeless) return;
        string region = AppState.AzureTranscribeRegion();
        string token = AppState.AzureToken;
        if (region == _region && token == _access)
        {
            CreateConnection();
            SubmitConnection();
            return;
        }
        _region = region;
        _access = token;
        if (region.Length == 0 || token.Length == 0)
        {
            CancelConnection();
            DeleteConnection();
            return;
        }
        _log.W?.Log("change r(" + region + ")");
        CancelConnection();
        DeleteConnection();
        CreateConnection();
        SubmitConnection();
    }

    public bool ConfirmConnection() => _submit;

    /// <summary>Nothing to wait for: audio waits in the push stream until the recogniser has connected.</summary>
    public Task Connecting => Task.CompletedTask;

    /// <summary>Stops the recogniser, which ends the audio and completes once the service has ended the turn.</summary>
    public Task EndAudio()
    {
        CancelConnection();
        return _stopping;
    }

    public bool PushChunk(byte[] data)
    {
        if (!_submit || !AppState.ActiveSession) return false;
        // A write that overlaps the stream's disposal after a cancellation is dropped by the stream.
        _pushStream?.Write(data);
        return _ttools.UpdateCountersAndSaveAudio(data);
    }

    public bool KeepAlive() => true;

    public void Dispose()
    {
        CancelConnection();
        DeleteConnection();
    }

    public void Disconnect()
    {
        CancelConnection();
        DeleteConnection();
    }

    public double PingAvg() => -1;

    public double PingStd() => -1;

    public void Stop() => _ttools.StopSession();

    public void StopSession() => _ttools.StopSession();

    public void StartSession() => _ttools.StartSession();

    public TranscriptionTools GetTools() => _ttools;

    /// <summary>
    /// The codes to recognise: the one valid language, or of several one per base language in
    /// order, leaving out those the service cannot identify among; the first when all are left out.
    /// </summary>
    internal List<string> GetLanguageCodes()
    {
        List<LanguageEngine> valid = _sourceLanguages.FindAll(e => e.Valid);
        if (valid.Count == 0) return [];
        if (valid.Count == 1) return [valid[0].Language!.Transcribe];
        var codes = new List<string>();
        var bases = new HashSet<string>(StringComparer.Ordinal);
        foreach (LanguageEngine engine in valid)
        {
            Language language = engine.Language!;
            if (bases.Contains(language.Base) || AppState.LangBadMulti.Contains(language.Transcribe)) continue;
            codes.Add(language.Transcribe);
            bases.Add(language.Base);
        }
        if (codes.Count == 0) codes.Add(valid[0].Language!.Transcribe);
        return codes;
    }

    void CreateConnection()
    {
        if (_connection != null) return;
        string region = _region;
        if (region.Length == 0 || _access.Length == 0 || _hopeless)
        {
            // The token itself never reaches the log, only whether there is one.
            _log.W?.Log("fail create " + !_hopeless + " " + (_connection == null) + " (" + (region.Length > 0 ? region : "null") + ") (" + (_access.Length > 0) + ")");
            return;
        }
        List<string> codes = GetLanguageCodes();
        if (codes.Count == 0)
        {
            _log.W?.Log("fail no valid language codes");
            return;
        }
        if (Endpoint(region) is not { } endpoint)
        {
            _log.W?.Log("fail create endpoint (" + AppState.AzureSpeechUrl + ") not wss, or ws to a loopback host");
            return;
        }
        var speechConfig = SpeechConfig.FromEndpoint(endpoint);
        speechConfig.AuthorizationToken = _access;
        speechConfig.ConnectTimeout = TimeSpan.FromSeconds(AppState.CloudConnectTimeoutSeconds);
        speechConfig.RequestWordLevelTimestamps();
        if (!AppState.FilterLanguage) speechConfig.SetProperty(PropertyId.SpeechServiceResponse_ProfanityOption, "raw");

        int sampleRate = AppState.AudioActualSampleRate;
        var pushStream = AudioInputStream.CreatePushStream(AudioStreamFormat.GetWaveFormatPCM((uint)sampleRate, 16, 1));
        var audioConfig = AudioConfig.FromStreamInput(pushStream);
        AzureConnection connection;
        if (codes.Count == 1)
        {
            connection = new AzureConnection(_diarize, codes[0], audioConfig, speechConfig);
        }
        else
        {
            speechConfig.SetProperty(PropertyId.SpeechServiceConnection_LanguageIdMode, "Continuous");
            connection = new AzureConnection(_diarize, [.. codes], audioConfig, speechConfig);
        }
        // A recogniser being let go may still report its end; only the one in use is torn down by it.
        connection.Canceled += (_, e) => CanceledResult(connection, e);
        connection.Transcribed += FinalResult;
        connection.Transcribing += FluidResult;
        _connection = connection;
        _pushStream = pushStream;
        _audioConfig = audioConfig;
        _log.W?.Log("create r(" + region + ") s[" + string.Join(", ", codes) + "]"
            + string.Format(CultureInfo.InvariantCulture, " au({0})", sampleRate));
    }

    static Uri? Endpoint(string region) =>
        ServiceUrl.Parse(AppState.AzureSpeechUrl.Replace("{region}", region, StringComparison.Ordinal)) is { } host
            && ServiceSocket.IsAllowed(host)
            ? new Uri(host, UniversalPath) : null;

    // Starts recognition without waiting on the network: the connect runs on the recogniser's task.
    void SubmitConnection()
    {
        if (_submit || _connection is not { } connection) return;
        try
        {
            _ = connection.StartTranscribingAsync();
            _submit = true;
        }
        catch (ObjectDisposedException)
        {
            _log.I?.Log("fail submit disposed");
        }
    }

    // Ends the audio; the recogniser drains its last answers on its own task, which the disposal awaits.
    void CancelConnection()
    {
        if (!_submit || _connection is not { } connection) return;
        try
        {
            _stopping = connection.StopTranscribingAsync();
            _submit = false;
        }
        catch (ObjectDisposedException)
        {
            _log.I?.Log("fail cancel disposed");
        }
    }

    // The fields are empty at once; the recogniser, stream and audio config go on a task nobody waits for.
    void DeleteConnection()
    {
        AzureConnection? connection = _connection;
        PushAudioInputStream? pushStream = _pushStream;
        AudioConfig? audioConfig = _audioConfig;
        Task stopping = _stopping;
        _connection = null;
        _pushStream = null;
        _audioConfig = null;
        _stopping = Task.CompletedTask;
        if (connection == null && pushStream == null && audioConfig == null) return;
        _ = Task.Run(async () =>
        {
            try
            {
                await stopping.ConfigureAwait(false);
            }
            catch (Exception e)
            {
                _log.D?.Log("fail stop " + e.GetType().Name + ": " + e.Message);
            }
            connection?.Dispose();
            pushStream?.Dispose();
            audioConfig?.Dispose();
        });
    }

    void FluidResult(object? sender, AzureEventArgs e)
    {
        if (IsSpeechResult(e)) OnResult?.Invoke(sender, GetTranscriptEvent(e, partial: true));
    }

    void FinalResult(object? sender, AzureEventArgs e)
    {
        if (IsSpeechResult(e)) OnResult?.Invoke(sender, GetTranscriptEvent(e, partial: false));
    }

    static bool IsSpeechResult(AzureEventArgs e) =>
        e.Text.Length > 0 && e.Reason is ResultReason.RecognizedSpeech or ResultReason.RecognizingSpeech;

    /// <summary>One result of blank-separated words, each a stable word of the speaker (the id less its "Guest-" prefix).</summary>
    internal static TranscriptEvent GetTranscriptEvent(AzureEventArgs e, bool partial)
    {
        string id = e.SpeakerId;
        string speaker = id.Length == 0 || id == "Unknown" ? "" : id.Length > 6 ? id[6..] : id;
        string text = e.Text;
        List<Item> items = [.. text.Split(' ').Select(word => new Item
        {
            Content = word,
            Speaker = speaker,
            Stable = true,
            Type = Item.Pronunciation,
        })];
        var result = new Result
        {
            Alternatives = [new Alternative { Items = items, Transcript = text }],
            IsPartial = partial,
            LanguageCode = e.Language,
        };
        return new TranscriptEvent { Transcript = new Transcript { Results = [result] } };
    }

    void CanceledResult(AzureConnection from, AzureEventArgs e)
    {
        CancellationDetails? details = e.CancellationDetails;
        if (details?.ErrorDetails.Contains(LanguageIdRefusal, StringComparison.Ordinal) == true) _hopeless = true;
        if (ReferenceEquals(_connection, from))
        {
            CancelConnection();
            DeleteConnection();
        }
        _log.W?.Log("ResultReason.Canceled recevied | r(" + _region + ") | lang(" + string.Join(", ", _sourceLanguages.Select(l => l.Key)) + ") |"
            + string.Format(CultureInfo.InvariantCulture, " cancel.reason({0}) |", details?.Reason)
            + string.Format(CultureInfo.InvariantCulture, " cancel.code({0}) |", details?.ErrorCode)
            + " cancel.details(" + details?.ErrorDetails + ") |");
    }
}
