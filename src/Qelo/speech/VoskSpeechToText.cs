using System.Globalization;
using AWS;
using Qelo.Platform.Devices;
using Types;

namespace Qelo;

/// <summary>
/// The offline engine: recognises speech on this machine with no network. Its model is a
/// catalogued asset named by the hash part of the engine key; a background task waits until the
/// asset manager has it verified, unpacks it and loads the recogniser. From then on every block is
/// fed on the pusher's thread and the recogniser's answers are raised as AWS-shaped events.
/// </summary>
public sealed class VoskSpeechToText : ITranscriptionConnection, ILocalRecognition
{
    /// <summary>Blocks that end no utterance between two requests for a partial answer: about a second of audio.</summary>
    const int PartialEvery = 32;
    static readonly TimeSpan FetchInterval = TimeSpan.FromSeconds(1);

    readonly LanguageEngine _engineDefault = new("vosk.en-US.2df36985f8ed8eb7b78476cadcdab48f");
    readonly LanguageEngine _engine;
    string _lastResult = "";
    readonly string _hashCode;
    Model? _modelAsr;
    VoskRecognizer? _recognizer;
    volatile bool _recognizerReady;
    string? _decompressedModelPathAsr;
    volatile bool _isInitializing;
    volatile bool _didInit;
    int _voskPacketsSent;
    readonly RecognitionResult _recogniser = new();
    readonly Logger _log = new("VoskSpeechToText");
    readonly TranscriptionTools _ttools;

    readonly AssetManager? _assets;
    readonly TimeProvider _time;
    // A model folder given directly skips the asset manager.
    readonly string? _modelFolder;
    // Ends the model wait at once when the connection is disposed.
    readonly CancellationTokenSource _disposing = new();
    // Feeding the native recogniser and freeing it never overlap.
    readonly Lock _feedGate = new();
    bool _disposed;

    public VoskSpeechToText(LanguageEngine? engine, TranscriptionTools? tools)
        : this(engine, tools, AppState.AssetManager, TimeProvider.System, modelFolder: null) { }

    /// <summary>With the model's folder given directly, as unpacked; no catalogue is asked. Tests only.</summary>
    internal VoskSpeechToText(LanguageEngine? engine, TranscriptionTools? tools, string modelFolder)
        : this(engine, tools, assets: null, TimeProvider.System, modelFolder) { }

    internal VoskSpeechToText(LanguageEngine? engine, TranscriptionTools? tools, AssetManager? assets, TimeProvider time, string? modelFolder = null)
    {
        _assets = assets;
        _time = time;
        _modelFolder = modelFolder;
        _engine = ChooseEngine(engine);
        _hashCode = _engine.HashCode ?? "";
        _ttools = tools ?? new TranscriptionTools();
        _log.D?.Log(string.Format(CultureInfo.InvariantCulture, "Create engine(${0})", engine));
        StartVoskStt();
    }

    public event EventHandler<TranscriptEvent>? OnResult;

    /// <summary>The engine in use: the one asked for, or the default English model when the catalogue lacks it.</summary>
    internal LanguageEngine Engine => _engine;

    /// <summary>The background initialisation; it ends when the recogniser is ready, has failed, or the connection was disposed.</summary>
    internal Task Initialization { get; private set; } = Task.CompletedTask;

    public Task Ready => Initialization;

    /// <summary>Ends the utterance in progress and raises its words; the same words said next are no repeat.</summary>
    public void EndUtterance()
    {
        string answer;
        lock (_feedGate)
        {
            if (_isInitializing || !_recognizerReady || _recognizer is not { } recognizer) return;
            answer = recognizer.FinalResult();
            _voskPacketsSent = 0;
        }
        VoskEvent(answer);
        _lastResult = "";
    }

    /// <summary>Nothing to check: the model is fixed for the life of the connection.</summary>
    public void CheckConnection() { }

    public bool ConfirmConnection()
    {
        CheckConnection();
        return true;
    }

    /// <summary>Feeds one block to the recogniser and raises what it answers; false until the recogniser is ready.</summary>
    public bool PushChunk(byte[] data)
    {
        string? answer;
        lock (_feedGate)
        {
            if (_isInitializing || !_recognizerReady || _recognizer is not { } recognizer) return false;
            if (recognizer.AcceptWaveform(data, data.Length)) answer = recognizer.Result();
            // Only the 1st, 33rd, 65th ... block that ends no utterance asks how the utterance goes.
            else answer = _voskPacketsSent++ % PartialEvery == 0 ? recognizer.PartialResult() : null;
        }
        // Raised outside the lock, so a handler never holds up Dispose.
        if (answer is not null) VoskEvent(answer);
        _ttools.UpdateCountersAndSaveAudio(data);
        return true;
    }

    /// <summary>No silence is fed while the user is not listening.</summary>
    public bool KeepAlive() => false;

    public double PingAvg() => -1;

    public double PingStd() => -1;

    public void Stop() => _ttools.StopSession();

    public void Disconnect() => _ttools.StopSession();

    public void StopSession() => _ttools.StopSession();

    public void StartSession() => _ttools.StartSession();

    public TranscriptionTools GetTools() => _ttools;

    /// <summary>Ends a model wait still running and frees the recogniser once no block is being fed to it.</summary>
    public void Dispose()
    {
        _disposing.Cancel();
        lock (_feedGate)
        {
            if (_disposed) return;
            _disposed = true;
            _recognizerReady = false;
            _isInitializing = false;
            _didInit = false;
            _recognizer?.Dispose();
            _recognizer = null;
            _modelAsr = null;
        }
    }

    /// <summary>Handles one recogniser answer: a repeat of the last one is dropped, one without text raises nothing.</summary>
    internal void VoskEvent(string answer)
    {
        if (answer == _lastResult)
        {
            _log.D?.Log("Vosk hallucination detected, resetting recognizer");
            return;
        }
        _lastResult = answer;
        TranscriptResult? result = GetTranscriptResult(answer);
        if (result is not null) OnResult?.Invoke(this, GetTranscriptEvent(result));
    }

    TranscriptResult? GetTranscriptResult(string answer)
    {
        RecognitionResult.Result read = _recogniser.ProcessResult(answer);
        if (string.IsNullOrWhiteSpace(read.Text)) return null;
        return read.Partial
            ? new TranscriptResult { Partial = true, TextPartial = read.Text }
            : new TranscriptResult { Partial = false, TextStable = read.Text };
    }

    /// <summary>One result with one alternative: the whole text, and a word item per blank-separated piece.</summary>
    internal static TranscriptEvent GetTranscriptEvent(TranscriptResult result)
    {
        string text = result.Partial ? result.TextPartial : result.TextStable;
        // Empty pieces (from doubled blanks) are no words.
        List<Item> items = [.. text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(word => new Item
        {
            Content = word,
            Speaker = "",
            Stable = true,
            Type = Item.Pronunciation,
        })];
        var alternative = new Alternative { Items = items, Transcript = text };
        return new TranscriptEvent
        {
            Transcript = new Transcript { Results = [new Result { Alternatives = [alternative], IsPartial = result.Partial }] },
        };
    }

    LanguageEngine ChooseEngine(LanguageEngine? requested)
    {
        bool known = requested is not null
            && (_modelFolder is not null || (requested.HashCode is { } hash && _assets?.GetAssetByFileHash(hash) is not null));
        if (known) return requested!;
        _log.W?.Log(string.Format(CultureInfo.InvariantCulture, "fail engine(${0}) default({1})", requested, _engineDefault));
        return _engineDefault;
    }

    void StartVoskStt()
    {
        if (_isInitializing) _log.W?.Log("Initializing in progress!");
        else if (_didInit) _log.W?.Log("Vosk has already been initialized!");
        else Initialization = Task.Run(DoStartVoskStt);
    }

    // Nobody awaits this task, so every failure ends here as a log line; the connection then stays
    // initialising and takes no audio until a new engine selection replaces it.
    async Task DoStartVoskStt()
    {
        _isInitializing = true;
        _recognizerReady = false;
        AppState.VoskRunning = true;
        try
        {
            CancellationToken token = _disposing.Token;
            string? folder = _modelFolder ?? await FetchAndUnpackAsync(token);
            if (folder is null || token.IsCancellationRequested || !InitializeRecognizer(folder)) return;
            PostNotice(new TranscriptResult { TextStable = "Using offline model " + Description, SpeakerId = "QELO", Partial = false });
            _log.W?.Log("InitializeRecognizer complete");
            lock (_feedGate)
            {
                if (_disposed) return;
                _isInitializing = false;
                _didInit = true;
            }
        }
        catch (Exception e)
        {
            _log.W?.Log("fail DoStartVoskStt " + e.GetType().Name + ": " + e.Message);
        }
    }

    string Description => _assets?.GetAssetByFileHash(_hashCode)?.description ?? _engine.Key;

    // Waits for the verified archive and unpacks it; null when the asset is unknown, the archive
    // cannot be unpacked, or the connection was disposed during the wait.
    async Task<string?> FetchAndUnpackAsync(CancellationToken token)
    {
        if (_assets is null || _assets.GetAssetByFileHash(_hashCode) is not { } asset)
        {
            _log.W?.Log("GetModelFullPath NotFound hashCode(" + _hashCode + ")");
            return null;
        }
        if (_assets.UnpackedSource(asset) is { } folder) return UseInPlace(asset, folder);
        string path = _assets.PathOf(asset);
        _log.I?.Log("asrModelFullPath: " + path);
        if (!await FetchModel(_assets, path, token)) return null;

        _log.I?.Log("Downloaded model: " + path + " about to call ZipCompressionHelper.Decompress");
        _decompressedModelPathAsr = ZipCompressionHelper.Decompress(_hashCode, path,
            e => _log.W?.Log("Error during decompression: " + e.Message), OnExtractionProgress);
        PostNotice(_decompressedModelPathAsr is null
            ? new TranscriptResult { TextPartial = "Model failed to unpackage " + asset.description, SpeakerId = "QELO", Partial = false }
            : new TranscriptResult { TextStable = "Model ready " + asset.description, SpeakerId = "QELO", Partial = false });
        string parts = "asrModelFullPath: " + path + " asrModelPath: " + _hashCode + " _decompressedModelPathAsr: " + _decompressedModelPathAsr;
        if (_decompressedModelPathAsr is null)
        {
            _log.W?.Log("FetchModel failed: " + parts);
            return null;
        }
        _log.I?.Log("FetchModel complete: " + parts);
        return _decompressedModelPathAsr;
    }

    // A model already unpacked on this machine (the system's pocketsphinx-en-us) is checked and
    // used where it lies: no archive is made and no copy lands in the data folder.
    string? UseInPlace(AssetManager.Asset asset, string folder)
    {
        _log.I?.Log("asrModelFullPath: " + folder);
        string parts = "asrModelFullPath: " + folder + " asrModelPath: " + _hashCode + " _decompressedModelPathAsr: ";
        try
        {
            _ = new Model(folder);
        }
        catch (IOException e)
        {
            _log.W?.Log("Error verifying model in place: " + e.Message);
            PostNotice(new TranscriptResult { TextPartial = "Model failed to unpackage " + asset.description, SpeakerId = "QELO", Partial = false });
            _log.W?.Log("FetchModel failed: " + parts);
            return null;
        }
        _decompressedModelPathAsr = folder;
        PostNotice(new TranscriptResult { TextStable = "Model ready " + asset.description, SpeakerId = "QELO", Partial = false });
        _log.I?.Log("FetchModel complete: " + parts + folder);
        return folder;
    }

    // There is no time limit: the wait lasts until the asset is verified or the connection is disposed.
    async Task<bool> FetchModel(AssetManager assets, string path, CancellationToken token)
    {
        AppState.VoskRunning = true;
        while (true)
        {
            switch (assets.GetAssetStatusByHash(_hashCode))
            {
                case AssetStatus.Verified:
                    return true;
                case AssetStatus.Downloading:
                    _log.D?.Log("Model is still downloading: " + path);
                    break;
                default:
                    // The request's own failures are logged by the asset manager.
                    _ = assets.DownloadIfCorruptedOrNotPresent(_hashCode);
                    break;
            }
            try
            {
                await Task.Delay(FetchInterval, _time, token);
            }
            catch (OperationCanceledException)
            {
                return false;
            }
        }
    }

    void OnExtractionProgress(float progress)
    {
        _log.D?.Log(string.Format(CultureInfo.InvariantCulture, "Extraction progress: {0:F1}%", progress * 100));
        PostNotice(new TranscriptResult
        {
            TextPartial = string.Format(CultureInfo.InvariantCulture, "Decompressing model... {0:F1}%", progress * 100),
            SpeakerId = "QELO",
            Partial = true,
        });
    }

    // Loads the model and makes the recogniser; a connection disposed meanwhile frees it at once.
    bool InitializeRecognizer(string folder)
    {
        Model model;
        VoskRecognizer recognizer;
        try
        {
            _log.T?.Log("Init model " + folder);
            model = new Model(folder);
            _log.T?.Log("Init VoskRecognizer");
            recognizer = new VoskRecognizer(model, AppState.AudioActualSampleRate);
            _log.T?.Log("SetMaxAlternatives");
            recognizer.SetMaxAlternatives(0);
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException)
        {
            _log.W?.Log("fail InitializeRecognizer " + e.Message);
            return false;
        }
        lock (_feedGate)
        {
            if (_disposed)
            {
                recognizer.Dispose();
                return false;
            }
            _modelAsr = model;
            _recognizer = recognizer;
            _recognizerReady = true;
        }
        _log.T?.Log("Recognizer ready");
        return true;
    }

    // Notices reach the wearer only during a session, and only when there is a caption display.
    static void PostNotice(TranscriptResult notice)
    {
        if (AppState.ActiveSession && AppState.TheCaptionHud is { } hud) hud.PendingUpdates.Enqueue(notice);
    }
}
