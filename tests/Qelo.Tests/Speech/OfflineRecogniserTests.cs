/*
 * Runs VoskSpeechToText on a model folder handed straight to it, so no asset manager takes part.
 * Audio goes in through PushChunk in blocks of ChunkLength bytes and results come back through
 * OnResult. Ready builds a connection, waits for Initialization and leaves it in _connections for
 * Dispose; the tests of an early dispose and of a missing model build their own. A completed
 * Initialization does not prove that a model was loaded: it also completes after those two, and
 * PushChunk then answers false.
 */
using AWS;
using Qelo.Platform.Devices;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Speech;

/// <summary>The offline connection over the machine's English model, given as a folder.</summary>
[Collection(ProcessCollection.Name)]
public sealed class OfflineRecogniserTests : IDisposable
{
    readonly TempStore _store = new();
    readonly LogCapture _log = new();
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-offline-").FullName;
    readonly List<VoskSpeechToText> _connections = [];

    public OfflineRecogniserTests()
    {
        // The resets precede the sample rate, which has to match the 16 kHz audio that the tests
        // push.
        AppState.ResetRecordingForTests();
        AppState.ResetAssetsForTests();
        AppState.AudioActualSampleRate = 16000;
    }

    public void Dispose()
    {
        // Connections go first, while the log, the state and the folders still exist. Some tests
        // have disposed theirs already, which must do no harm.
        foreach (VoskSpeechToText connection in _connections) connection.Dispose();
        AppState.TheCaptionHud = null;
        AppState.ResetRecordingForTests();
        AppState.ResetAssetsForTests();
        _log.Dispose();
        _store.Dispose();
        Directory.Delete(_folder, recursive: true);
    }

    async Task<VoskSpeechToText> Ready(TranscriptionTools? tools = null)
    {
        var connection = new VoskSpeechToText(new Types.LanguageEngine("vosk.en-US.2df36985f8ed8eb7b78476cadcdab48f"), tools, Model.DefaultEnglishFolder);
        // Added before the wait, so a connection whose initialisation times out or throws is still
        // disposed.
        _connections.Add(connection);
        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(60));
        return connection;
    }

    [RecogniserFact]
    public async Task SpokenEnglishRaisesPartialsThenAFinalWithTheWords()
    {
        byte[] audio = OfflineSpeech.Pcm16(_folder);
        VoskSpeechToText connection = await Ready();

        List<TranscriptEvent> events = OfflineSpeech.Push(connection, audio);

        int firstFinal = events.FindIndex(e => !e.Transcript.Results[0].IsPartial);
        // FindIndex answers -1 when there is no final and 0 when the first event is one; both fail
        // this check.
        Assert.True(firstFinal > 0, "a final after at least one partial");
        Assert.True(events.Take(firstFinal).All(e => e.Transcript.Results[0].IsPartial));
        OfflineSpeech.AssertHeardTheSentence(events);
        Assert.NotEmpty(OfflineSpeech.Words(events, partial: true));
        Assert.All(events.SelectMany(e => e.Transcript.Results[0].Alternatives[0].Items), item =>
            Assert.Equal(("", true, Item.Pronunciation), (item.Speaker, item.Stable, item.Type)));
    }

    [RecogniserFact]
    public async Task AnUtteranceCutOffMidSentenceIsEndedOnRequestWithItsWords()
    {
        byte[] audio = OfflineSpeech.Pcm16(_folder);
        VoskSpeechToText connection = await Ready();
        // The first 1.6 s of the sentence: its voice detector has not heard the end of it.
        List<TranscriptEvent> pushed = OfflineSpeech.Push(connection, audio[..(32000 * 8 / 5)]);
        // The audio above is cut at 32000 * 8 / 5 = 51200 bytes, which is 50 whole blocks of 1024,
        // so Push drops no tail. Subscribing after Push keeps this list to the events that
        // EndUtterance raises.
        var ended = new List<TranscriptEvent>();
        connection.OnResult += (_, e) => ended.Add(e);

        connection.EndUtterance();
        // Counted between the two calls: the final must be raised before the first call returns,
        // and the second, with nothing left to end, must raise none.
        int afterFirst = ended.Count;
        connection.EndUtterance();

        Assert.DoesNotContain(pushed, e => !e.Transcript.Results[0].IsPartial);
        TranscriptEvent final = Assert.Single(ended);
        Assert.Equal(1, afterFirst);
        string[] words = OfflineSpeech.Words([final], partial: false);
        // Two words are enough here, against four for the full sentence, because the audio stops
        // partway through it.
        Assert.True(words.Intersect(OfflineSpeech.Sentence.Split(' ')).Count() >= 2, "heard: " + string.Join(' ', words));
    }

    [Fact]
    public async Task OnlyEveryThirtySecondBlockThatEndsNoUtteranceAsksForAPartial()
    {
        VoskSpeechToText connection = await Ready();
        var silence = new byte[TranscriptionTools.ChunkLength];
        const string Repeat = "Vosk hallucination detected";

        // Silence answers an empty partial each time it is asked: the 1st block's is new, the 33rd's a repeat.
        var repeatsAfter = new List<int>();
        // A partial is asked for at blocks 1, 33 and 65. The first is new and the other two repeat
        // it, each adding one log line.
        for (int block = 1; block <= 65; block++)
        {
            Assert.True(connection.PushChunk(silence));
            repeatsAfter.Add(_log.Count(Repeat));
        }

        // Index is block minus one: still 0 after block 32, 1 after block 33, 1 after block 64 and
        // 2 after block 65.
        Assert.Equal((0, 0, 1, 1, 2), (repeatsAfter[0], repeatsAfter[31], repeatsAfter[32], repeatsAfter[63], repeatsAfter[64]));
    }

    [Fact]
    public async Task AcceptedBlocksAreCountedWhileASessionIsLive()
    {
        var tools = new TranscriptionTools();
        VoskSpeechToText connection = await Ready(tools);
        // The byte count is tied to a live session, so the session state is set before the first
        // block is pushed.
        AppState.ActiveSession = true;
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = Types.TranscriptionBreakStatus.Resume;

        for (int i = 0; i < 40; i++) Assert.True(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));

        Assert.Same(tools, connection.GetTools());
        // With blocks of 1024 bytes this is 40960. Each push was accepted, so a smaller total
        // means a block went uncounted.
        Assert.Equal(40 * TranscriptionTools.ChunkLength, tools.BytesTotal);
        Assert.False(connection.KeepAlive());
        Assert.True(connection.ConfirmConnection());
        Assert.Equal((-1.0, -1.0), (connection.PingAvg(), connection.PingStd()));
    }

    [Fact]
    public async Task DisposingWhileAnotherThreadPushesEndsThePushingQuietly()
    {
        VoskSpeechToText connection = await Ready();
        var noise = new byte[TranscriptionTools.ChunkLength];
        // A constant seed gives the same noise on each run.
        new Random(11).NextBytes(noise);
        using var pushing = new SemaphoreSlim(0);
        using var disposed = new ManualResetEventSlim();
        var afterDispose = new List<bool>();
        Exception? failure = null;
        var pusher = new Thread(() =>
        {
            try
            {
                // Ends once 50 pushes made after the disposal have been answered. The upper limit
                // keeps a stuck test from looping forever; the count of 50 checked below then
                // fails.
                for (int i = 0; afterDispose.Count < 50 && i < 100_000; i++)
                {
                    // Read before the push on purpose. If the flag was already set, Dispose had
                    // returned before this push began, so the answer must be false; read
                    // afterwards, it could blame a push that was rightly accepted.
                    bool wasDisposed = disposed.IsSet;
                    bool accepted = connection.PushChunk(noise);
                    if (wasDisposed) afterDispose.Add(accepted);
                    // Released after the 21st push, so the main thread disposes while this loop is
                    // running and not before it has started.
                    if (i == 20) pushing.Release();
                }
            }
            catch (Exception e)
            {
                // An exception that escaped a thread would bring the test process down, so it is
                // kept for the main thread to assert on.
                failure = e;
            }
        });
        pusher.Start();
        Assert.True(pushing.Wait(TimeSpan.FromSeconds(30)));

        connection.Dispose();
        // Set after Dispose has returned; earlier, a push still allowed to succeed would be
        // counted as one made after the disposal.
        disposed.Set();
        // Join also makes the thread's writes to the list and to failure visible here, so neither
        // needs a lock.
        Assert.True(pusher.Join(TimeSpan.FromSeconds(30)));

        Assert.Null(failure);
        Assert.Equal(50, afterDispose.Count);
        Assert.DoesNotContain(true, afterDispose);
        connection.Dispose();   // a second time is harmless
    }

    [Fact]
    public async Task AConnectionDisposedBeforeTheRecogniserIsLoadedNeverTakesAudio()
    {
        var connection = new VoskSpeechToText(null, null, Model.DefaultEnglishFolder);
        _connections.Add(connection);
        // Follows construction with no await between, so the disposal can overtake the loading.
        // Whichever comes first, Initialization must end and audio must be refused.
        connection.Dispose();

        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
    }

    [Fact]
    public async Task AModelThatCannotBeLoadedLeavesTheConnectionRefusingAudio()
    {
        // The folder is never created, which is the "no folder" in the logged reason.
        var connection = new VoskSpeechToText(null, null, Path.Combine(_folder, "no-model"));
        _connections.Add(connection);

        // A load failure must not fault the task, since WaitAsync would rethrow it here; it shows
        // in the log and in the refused push.
        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(60));

        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
        Assert.Equal(1, _log.Count("fail InitializeRecognizer fail load model: no folder"));
    }
}
