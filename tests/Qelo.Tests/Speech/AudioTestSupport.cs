using System.Collections.Concurrent;
using System.Numerics;
using AWS;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Speech;

/// <summary>An engine connection that records what it is given and raises the events a test hands it.</summary>
sealed class FakeConnection(EngineRequest? request = null) : ITranscriptionConnection, ILocalRecognition
{
    readonly ConcurrentQueue<(byte[] Block, byte[] Copy)> _pushed = new();
    readonly ConcurrentQueue<string> _calls = new();
    TranscriptionTools? _tools = request?.Tools;

    public EngineRequest? Request { get; } = request;
    public bool KeepAliveAnswer { get; set; }
    /// <summary>Called on the pusher's thread with every block before it is recorded; may throw.</summary>
    public Action<byte[]>? OnPush { get; set; }
    public int Disposed { get; private set; }
    public int StartSessions { get; private set; }
    public int StopSessions { get; private set; }
    public int Checks { get; private set; }

    /// <summary>Every block pushed, as the array handed over and a copy of its bytes then.</summary>
    public IReadOnlyList<(byte[] Block, byte[] Copy)> Pushed => _pushed.ToArray();

    /// <summary>What the pusher did, in order: "block" for every block, "end" for every utterance ended.</summary>
    public IReadOnlyList<string> Calls => _calls.ToArray();

    /// <summary>The final words of the utterance in progress, raised when it is ended; none when null.</summary>
    public string? Utterance { get; set; }

    public Task Ready { get; set; } = Task.CompletedTask;

    /// <summary>Called on the pusher's thread as an utterance is ended, before its words are raised; may block.</summary>
    public Action? OnEnd { get; set; }

    public void EndUtterance()
    {
        OnEnd?.Invoke();
        _calls.Enqueue("end");
        if (Utterance is { } words) Raise(AudioEvents.Final(words));
        Utterance = null;
    }

    public event EventHandler<TranscriptEvent>? OnResult;

    public void Raise(TranscriptEvent e) => OnResult?.Invoke(this, e);

    public bool PushChunk(byte[] data)
    {
        OnPush?.Invoke(data);
        _pushed.Enqueue((data, data.ToArray()));
        _calls.Enqueue("block");
        return true;
    }

    public void CheckConnection() => Checks++;
    /// <summary>Whether the link to the service is up.</summary>
    public bool Connected { get; set; } = true;
    public bool ConfirmConnection() => Connected;
    public bool KeepAlive() => KeepAliveAnswer;
    public double PingAvg() => -1;
    public double PingStd() => -1;
    public void Stop() { }
    public void Disconnect() { }
    public void StopSession() => StopSessions++;
    public void StartSession() => StartSessions++;
    public TranscriptionTools GetTools() => _tools ??= new TranscriptionTools();
    public void Dispose() => Disposed++;
}

/// <summary>Makes fake connections for every key but those it is told are missing, and keeps the requests.</summary>
sealed class FakeEngines
{
    readonly List<FakeConnection> _made = [];

    public HashSet<string> Missing { get; } = ["aws", "amazon", "deepgram"];
    public List<EngineRequest> Requests { get; } = [];
    public IReadOnlyList<FakeConnection> Made => _made;
    public FakeConnection? Last => _made.Count > 0 ? _made[^1] : null;
    /// <summary>When the connections made from now on are ready to take audio.</summary>
    public Task Ready { get; set; } = Task.CompletedTask;

    public ITranscriptionConnection? Make(EngineRequest request)
    {
        Requests.Add(request);
        if (Missing.Contains(request.Key)) return null;
        var connection = new FakeConnection(request) { Ready = Ready };
        _made.Add(connection);
        return connection;
    }
}

/// <summary>A caption display that keeps what it is handed and colours speakers from a table.</summary>
sealed class AudioCaptionHud : ICaptionHud
{
    public ConcurrentQueue<TranscriptResult> PendingUpdates { get; } = new();
    public Dictionary<string, Vector4> Colors { get; } = [];
    public Vector4 GetSpeakerColor(string speakerId) => Colors.GetValueOrDefault(speakerId, Vector4.One);
}

/// <summary>Engine events in the shape every connection raises.</summary>
static class AudioEvents
{
    public static TranscriptEvent Of(bool partial, string transcript, params Item[] items) => new()
    {
        Transcript = new Transcript
        {
            Results = [new Result
            {
                IsPartial = partial,
                StartTime = 1.5,
                EndTime = 2.5,
                Alternatives = [new Alternative { Transcript = transcript, Items = [.. items] }],
            }],
        },
    };

    public static TranscriptEvent Final(string transcript) => Of(false, transcript, Words(transcript));

    public static TranscriptEvent Fluid(string transcript) => Of(true, transcript, Words(transcript));

    public static Item Word(string content, string speaker = "", bool stable = true) =>
        new() { Content = content, Speaker = speaker, Stable = stable, Type = Item.Pronunciation };

    public static Item Mark(string content, string speaker = "", bool stable = true) =>
        new() { Content = content, Speaker = speaker, Stable = stable, Type = Item.Punctuation };

    static Item[] Words(string text) => text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => Word(w)).ToArray();
}

/// <summary>
/// An audio processor on a stepped host, beside its audio player, with the packaged engine
/// catalogue, its own data folder, fake engines and no PulseAudio. <see cref="Start"/> adds it
/// and takes the first step; <see cref="Step"/> counts the processor's fixed steps from there.
/// </summary>
sealed class AudioRig : IDisposable
{
    public const string Vosk = "vosk.en-US.2df36985f8ed8eb7b78476cadcdab48f";

    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    public AudioRig()
    {
        AppState.ResetForTests();
        Log = new LogCapture();
        AppState.EnableRemoteLogging = false;
        Store = new TempStore();
        AppState.UserId = 1;
        AppState.AudioActualSampleRate = 16000;
        AppState.AppPause = false;
        Language.ResetForTests();
        LanguageSelections.AssetReader = () => new LangAssets();
        new LanguageMaps(new LangAssets(), new Logger("AudioTests")).MakeLanguageMaps();
        AppState.ChosenLangs = new LanguageSelections();
        Microphone.ResetForTests();
        Microphone.UsePulseAudio(new PulseAudio(pulseName: "libpulse-missing.so.0"));
        AudioSettings.ResetToDefaults();
        Test = new TestHost();
    }

    public LogCapture Log { get; }
    public TempStore Store { get; }
    public TestHost Test { get; }
    public FakeEngines Engines { get; } = new();
    public AudioProcessor Processor { get; private set; } = null!;
    /// <summary>The processor's fixed steps so far.</summary>
    public int Steps { get; private set; }
    public FakeConnection? Connection => Processor.Connection as FakeConnection;

    public void Select(params string[] keys) => AppState.SourceLangs!.Select(keys);

    /// <param name="engines">Makes the connections; the fake engines unless a test gives the real ones.</param>
    public void Start(bool icons = false, Func<EngineRequest, ITranscriptionConnection?>? engines = null)
    {
        Test.StartScene("AudioTest", _ =>
        {
            var duties = new GameObject("Duties");
            duties.AddComponent<AudioSource>();
            Processor = duties.AddComponent<AudioProcessor>();
            Processor.MakeConnection = engines ?? Engines.Make;
            if (!icons) return;
            Processor.IconConnected = new GameObject("IconConnected");
            Processor.IconConnected.AddComponent<RectTransform>();
            Processor.IconConnected.AddComponent<Image>();
            Processor.IconListening = new GameObject("IconListening");
        });
        Steps = 1;
    }

    public void Step(int steps = 1)
    {
        Test.Host.Step(steps);
        Steps += steps;
    }

    /// <summary>Steps until the processor's fixed-step count is <paramref name="count"/>.</summary>
    public void StepTo(int count) => Step(count - Steps);

    public List<Types.Transcription> Stored()
    {
        using var db = new DataService();
        TempStore.Flush(db);
        return db.GetAllTranscriptions().ToList();
    }

    /// <summary>Waits, within a bound, for a background thread to make the condition true.</summary>
    public static void WaitFor(Func<bool> condition, string what)
    {
        var until = DateTime.UtcNow + Bound;
        while (!condition())
        {
            if (DateTime.UtcNow > until) throw new TimeoutException("waited in vain for " + what);
            Thread.Sleep(5);
        }
    }

    public void Dispose()
    {
        Test.Dispose();
        if (Processor != null) WaitFor(() => !Processor.Pusher.Running, "the pusher to stop");
        Microphone.ResetForTests();
        Store.Dispose();
        LanguageSelections.AssetReader = null;
        Language.ResetForTests();
        Log.Dispose();
        AppState.ResetForTests();
    }
}
