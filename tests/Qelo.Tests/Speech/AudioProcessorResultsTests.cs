/*
 * Follows transcript events from an engine connection through AudioProcessor: they are numbered,
 * queued in PendingUpdates, stored when final and handed to the caption display. The fake
 * connection raises events directly, and they are queued within that call; the rig's steps then
 * move results on to the display. Tests that look at the queue therefore do not step after
 * raising. Session, display and settings are static in AppState, hence the ProcessCollection.
 */
using System.Numerics;
using AWS;
using Types;
using static Qelo.Tests.Speech.AudioEvents;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class AudioProcessorResultsTests : IDisposable
{
    readonly AudioRig _rig = new();

    /// <summary>
    /// Started here so that a connection exists before a test raises its first event.
    /// </summary>
    public AudioProcessorResultsTests()
    {
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
    }

    public void Dispose() => _rig.Dispose();

    FakeConnection Engine => _rig.Connection!;

    /// <summary>
    /// Looks at the queue without removing anything. It suits entries that hold a finished result,
    /// not ones still waiting on a task.
    /// </summary>
    List<TranscriptResult> Pending => _rig.Processor.PendingUpdates.Select(e => e.Result!).ToList();

    [Fact]
    public void ResultsAreNumberedWithTheLastFinalBeforeThem()
    {
        foreach (var e in new[] { Fluid("he"), Fluid("hello"), Final("hello"), Fluid("wor"), Final("world") }) Engine.Raise(e);

        // FluidSeqNum counts all results; FinalSeqNum is the number of the last final before this
        // one. The final numbered 3 still carries 0 itself, and the results after it carry 3.
        Assert.Equal([(0, 1), (0, 2), (0, 3), (3, 4), (3, 5)], Pending.Select(r => (r.FinalSeqNum, r.FluidSeqNum)));
        Assert.Equal([true, true, false, true, false], Pending.Select(r => r.Partial));
    }

    [Fact]
    public void ResultsDeliveredFromTwoThreadsAtOnceAreNumberedWithoutGapsOrStaleFinals()
    {
        const int each = 2000;
        var old = Engine;
        // The change of setting makes the processor replace its connection at step 50, leaving an
        // old and a new one that can both raise events.
        AppState.EnableDiarization = !AppState.EnableDiarization;
        _rig.StepTo(50);
        var current = Engine;
        Assert.NotSame(old, current);

        // The replaced connection still delivers what was in flight while the new one delivers too.
        using var barrier = new Barrier(2);
        var threads = new[] { old, current }.Select(connection => new Thread(() =>
        {
            // Both threads are released together, so their deliveries overlap as much as possible.
            barrier.SignalAndWait();
            for (int i = 0; i < each; i++) connection.Raise(i % 3 == 0 ? Final("done") : Fluid("going"));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        var numbered = Pending.OrderBy(r => r.FluidSeqNum).ToList();
        // 4000 results must have the numbers 1 to 4000; a number given twice or left out breaks
        // the match.
        Assert.Equal(Enumerable.Range(1, 2 * each), numbered.Select(r => r.FluidSeqNum));
        int lastFinal = 0;
        foreach (var result in numbered)
        {
            // Replays the results in number order. Reading the last final and taking a number must
            // be one indivisible step, or a result could carry an outdated final.
            Assert.Equal(lastFinal, result.FinalSeqNum);
            if (result.Final) lastFinal = result.FluidSeqNum;
        }
    }

    [Fact]
    public void AFailingPerSpeakerEventIsDroppedWholeAndTheConnectionKeepsDelivering()
    {
        // With smoothing off, events are split by speaker, which is the path that rejects an
        // unknown item type.
        AppState.EnableAwsDiarizationSmoothing = false;
        var odd = Word("x", "B");
        odd.Type = "speaker-change";

        // The first word is valid, but nothing of this event may be queued, and the exception must
        // not reach the connection.
        var raised = Record.Exception(() => Engine.Raise(Of(false, "hello x", Word("hello", "A"), odd)));
        Engine.Raise(Of(false, "hello, hi there", Word("hello", "A"), Mark(",", "A"), Word("hi", "B"), Word("there", "A")));

        Assert.Null(raised);
        Assert.Equal(1, _rig.Log.Count("OnTranscriptResults fail unknown item type (speaker-change)"));
        // The dropped event used up no number, so A gets 1. A's part is itself final, so B's part
        // carries 1 as the last final.
        Assert.Equal([("A", "hello, there", 0, 1), ("B", "hi", 1, 2)], Pending.Select(r => (r.SpeakerId, r.TextStable, r.FinalSeqNum, r.FluidSeqNum)));
    }

    [Fact]
    public void AFinalResultIsStoredForTheOpenSessionWithTheSpeakerColourAndTheEngineLanguage()
    {
        var hud = new AudioCaptionHud { Colors = { ["spk_1"] = new Vector4(1, 0, 0, 1) } };
        // Raised with no session open: it is queued for display but not stored, which accounts for
        // the one skip line.
        Engine.Raise(Final("before the session"));
        Assert.True(AppState.StartSession());
        Guid session = AppState.SessionId;

        Engine.Raise(Fluid("hello"));
        Engine.Raise(Final("hello world"));
        // The display is set only now, so the first stored text has dimmed white (#CCCCCC) and the
        // second the dimmed red of spk_1.
        AppState.TheCaptionHud = hud;
        Engine.Raise(Of(false, "good bye", Word("good", "spk_1"), Word("bye", "spk_1")));

        var stored = _rig.Stored().OrderBy(t => t.Created).ToList();
        Assert.Equal([("hello world", "#CCCCCC", ""), ("good bye", "#CC5252", "spk_1")], stored.Select(t => (t.Transcript, t.Color, t.SpeakerId)));
        Assert.All(stored, t => Assert.Equal((session, 1, "en-US"), (t.SessionId, t.UserId, t.LanguageCode)));
        Assert.Equal(1, _rig.Log.Count("CreateTranscription skip no session"));
        // All four results are queued, the partial one and the one before the session included;
        // storing does not decide what is shown.
        Assert.Equal(4, Pending.Count);
    }

    [Fact]
    public void TheEventLanguageWinsOverTheSelectedEngine()
    {
        var e = Final("guten Tag");
        e.Transcript.Results[0].LanguageCode = "de-DE";

        // The event says de-DE while the selected engine is en-US; the engine's language is the
        // fallback for events that name none.
        Assert.Equal("de-DE", _rig.Processor.GetTranscriptLanguage(e)?.Key);
        Assert.Equal("en-US", _rig.Processor.GetTranscriptLanguage(Final("hello"))?.Key);
    }

    [Fact]
    public void TheCaptionDisplayGetsOneResultAStepInOrderAndNothingOnceTheSessionEnds()
    {
        var hud = new AudioCaptionHud();
        AppState.TheCaptionHud = hud;
        Assert.True(AppState.StartSession());
        foreach (string text in new[] { "one", "two", "three" }) Engine.Raise(Fluid(text));

        // Each step hands over at most one result, so three waiting results need three steps.
        _rig.Step();
        Assert.Equal(["one"], hud.PendingUpdates.Select(r => r.TextStable));
        _rig.Step();
        Assert.True(AppState.StopSession());
        // "three" was still waiting when the session ended; this step empties the queue without
        // showing it.
        _rig.Step();

        Assert.Equal(["one", "two"], hud.PendingUpdates.Select(r => r.TextStable));
        Assert.Empty(_rig.Processor.PendingUpdates);
    }

    [Fact]
    public void AResultStillBeingMadeHoldsBackTheOnesBehindItAndAFailedOneShowsNothing()
    {
        var hud = new AudioCaptionHud();
        AppState.TheCaptionHud = hud;
        Assert.True(AppState.StartSession());
        // A task the test completes by hand keeps the head of the queue unfinished for as long as
        // needed.
        var translating = new TaskCompletionSource<TranscriptResult?>();
        _rig.Processor.PendingUpdates.Enqueue(new TaskOrResult(translating.Task));
        _rig.Processor.PendingUpdates.Enqueue(new TaskOrResult(Task.FromException<TranscriptResult?>(new IOException("no translator"))));
        Engine.Raise(Fluid("after"));

        // Three steps would be enough for all three entries, so an empty display shows that the
        // unfinished one blocks the others and keeps the order.
        _rig.Step(3);
        Assert.Empty(hud.PendingUpdates);

        translating.SetResult(new TranscriptResult { TextStable = "translated" });
        _rig.Step(3);
        // The failed task is taken off the queue and logged, so it does not hold up "after" behind
        // it.
        Assert.Equal(["translated", "after"], hud.PendingUpdates.Select(r => r.TextStable));
        Assert.True(_rig.Log.Has("CheckUpdates fail translation no translator"));
    }
}
