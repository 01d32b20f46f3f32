/*
 * Checks where utterances end when a session stops, pauses, quits or loses its scene, and that the
 * words land in the session that was heard. Each test starts the rig, opens a session through
 * AppState, feeds audio buffers and looks at the calls the fake engine received and the lines
 * stored. The engine is served on a thread of its own and rows are written later, so tests wait on
 * AppState.SessionRows before reading the database. Hooks on the fake engine hold it up to fix the
 * order of events.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Speech;

/// <summary>The recogniser's utterance ends where the session's audio does, and a stepped run waits for the engine.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AudioBoundaryTests : IDisposable
{
    readonly AudioRig _rig = new();

    public AudioBoundaryTests() => _rig.Select(AudioRig.Vosk);

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Feeds mono buffers of 512 equal samples straight to the audio callback. Each buffer reaches
    /// the engine as one block, so Hear(3) gives three block calls.
    /// </summary>
    void Hear(int buffers)
    {
        for (int i = 0; i < buffers; i++) _rig.Processor.OnAudioFilterRead(Enumerable.Repeat(0.25f, 512).ToArray(), 1);
    }

    [Theory]
    [InlineData("stop")]
    [InlineData("pause")]
    [InlineData("quit")]
    [InlineData("scene")]
    public async Task TheUtteranceInProgressEndsAfterTheSessionsLastAudioAndIsStoredInThatSession(string how)
    {
        _rig.Start();
        Assert.True(AppState.StartSession());
        Guid session = AppState.SessionId;
        FakeConnection engine = _rig.Connection!;
        Hear(3);
        // Set only after the audio is fed: these are the words the engine gives when the utterance
        // ends.
        engine.Utterance = "open the door";

        switch (how)
        {
            case "stop": Assert.True(AppState.StopSession()); break;
            case "pause": Assert.True(AppState.PauseSession(true)); break;
            // The glasses' third tap shows the pairing scene, whose loading takes the processor's scene away.
            case "scene": _rig.Test.StartScene("Other", _ => { }); break;
            default:
                Application.Quit();
                // Quitting takes a further step of the run to be carried out.
                _rig.Step();
                break;
        }
        await AppState.SessionRows.WaitAsync(TimeSpan.FromSeconds(10));

        // One end, after all three blocks: an earlier one would cut off audio, and a missing one
        // would lose the words.
        Assert.Equal(["block", "block", "block", "end"], engine.Calls);
        Types.Transcription line = Assert.Single(_rig.Stored());
        Assert.Equal((session, "open the door"), (line.SessionId, line.Transcript));
        using var db = new DataService();
        if (how == "pause")
        {
            // The pause's row comes after the last words: it names them as the session's last line.
            Assert.Equal(line.Id, Assert.Single(db.GetSessionTranscriptionBreaks(session)).LastTranscriptId);
        }
        else if (how is "stop" or "scene")
        {
            // The session is closed and indexed after its last words.
            Assert.NotNull(db.GetSessionWithId(session)!.End);
            // Finding the line by one of its words shows that the index was filled after the line
            // was stored.
            Assert.Equal([line.Id], SearchService.The.Search("door", db).results.SelectMany(r => r).Select(t => t.Id));
        }
    }

    [Fact]
    public async Task TheLastWordsOfAClosedSessionAreHeardWithoutHoldingUpTheStop()
    {
        _rig.Start();
        Assert.True(AppState.StartSession());
        Guid first = AppState.SessionId;
        FakeConnection engine = _rig.Connection!;
        Hear(1);
        using var release = new ManualResetEventSlim();
        // Holds the engine inside the end of the utterance until the test releases it, with a
        // limit so that a failed test does not hang.
        engine.OnEnd = () => release.Wait(TimeSpan.FromSeconds(10));
        engine.Utterance = "open the door";

        Assert.True(AppState.StopSession());
        Assert.True(AppState.StartSession());
        // Stop and the next start have both returned while the engine is still held, so the first
        // session's rows must still be pending.
        Assert.False(AppState.SessionRows.IsCompleted);
        release.Set();
        await AppState.SessionRows.WaitAsync(TimeSpan.FromSeconds(10));

        Types.Transcription line = Assert.Single(_rig.Stored());
        // The words belong to the first session although the second was already open when they
        // came.
        Assert.Equal((first, "open the door"), (line.SessionId, line.Transcript));
        using var db = new DataService();
        Assert.NotNull(db.GetSessionWithId(first)!.End);
    }

    [Fact]
    public async Task BlocksTheEngineTakesAfterTheirSessionClosedStillBelongToIt()
    {
        _rig.Start();
        FakeConnection engine = _rig.Connection!;
        using var gate = new ManualResetEventSlim();
        int pushes = 0;
        // Runs on the pusher's thread, hence the interlocked count. The first block waits at the
        // gate; the words appear only with a later block, which the engine takes after its session
        // has closed.
        engine.OnPush = _ =>
        {
            if (Interlocked.Increment(ref pushes) == 1) gate.Wait(TimeSpan.FromSeconds(10));
            else engine.Utterance = "open the door";
        };
        Assert.True(AppState.StartSession());
        Guid first = AppState.SessionId;
        Hear(1);
        // Everything after this point must queue up behind the first block, so the engine has to
        // be inside that push before the session changes.
        AudioRig.WaitFor(() => Volatile.Read(ref pushes) == 1, "the engine to hold up the first block");

        // The engine is still busy while the session pauses, resumes, hears more, closes and the next opens.
        Assert.True(AppState.PauseSession(true));
        Assert.True(AppState.PauseSession(false));
        Hear(2);
        Assert.True(AppState.StopSession());
        Assert.True(AppState.StartSession());
        gate.Set();
        await AppState.SessionRows.WaitAsync(TimeSpan.FromSeconds(10));

        // The queue holds the first block, the pause's end, two blocks and the stop's end. The
        // words come with the later blocks, so they make a single line, stored under the first
        // session.
        Types.Transcription line = Assert.Single(_rig.Stored());
        Assert.Equal((first, "open the door"), (line.SessionId, line.Transcript));
    }

    [Fact]
    public async Task StartingAndResumingLeaveTheRecogniserAlone()
    {
        _rig.Start();
        Assert.True(AppState.StartSession());
        Assert.True(AppState.PauseSession(true));
        Assert.True(AppState.PauseSession(false));
        Assert.True(AppState.StopSession());
        Assert.True(AppState.StartSession());
        // The pusher ends utterances on its own thread: once it is past a later mark, it has met every one before.
        await _rig.Processor.Pusher.MarkQueue(endUtterance: false).WaitAsync(TimeSpan.FromSeconds(10));

        // One end comes from the pause and one from the stop; the two starts and the resume add
        // none.
        Assert.Equal(["end", "end"], _rig.Connection!.Calls);
    }

    [Fact]
    public void AStepOfASteppedRunEndsOnceTheEngineIsReadyAndHasEveryBlockQueuedBeforeIt()
    {
        // The engine becomes ready only after 100 ms, so Start has to wait for it to pass the
        // check below.
        Task loading = Task.Delay(100);
        _rig.Engines.Ready = loading;

        _rig.Start();

        Assert.True(loading.IsCompleted);
        Assert.True(AppState.StartSession());
        for (int step = 0; step < 5; step++)
        {
            Hear(4);
            _rig.Step();
            // Read straight after the step with no wait of its own: the count must already be 4,
            // 8, 12, 16 and 20, so the step itself waits for the engine.
            Assert.Equal(4 * (step + 1), _rig.Connection!.Pushed.Count);
        }
    }
}
