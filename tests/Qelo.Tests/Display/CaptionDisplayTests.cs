/*
 * Drives the caption display by queueing results and stepping, then compares the boxes left alive
 * with the events pushed to the recording web server. A result has to pass the sequence check
 * first; it then rewrites the open box or starts a new one, and a final one closes it with a label
 * and colour. The order of results within a test matters, because sequence numbers, known speakers
 * and the open box carry over from one to the next. The second class runs the display without
 * boxes, where the events are the only output.
 */
using System.Numerics;
using static Qelo.Tests.Display.CaptionRig;

namespace Qelo.Tests.Display;

[Collection(ProcessCollection.Name)]
public sealed class CaptionDisplayTests : IDisposable
{
    readonly CaptionRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void OnlyResultsWhoseSequencePairGrowsAreShown()
    {
        // (0,1) (0,2) (2,3) (2,3) (2,2) (3,1): the second (2,3) and (2,2) are stale.
        (int Final, int Fluid)[] pairs = [(0, 1), (0, 2), (2, 3), (2, 3), (2, 2), (3, 1)];
        foreach ((int final, int fluid) in pairs) _rig.Show(Result(final, fluid, final + "." + fluid));

        // Events are counted rather than boxes, since a stale result that merely rewrote a box
        // with the same text would otherwise go unnoticed.
        Assert.Equal(["0.1", "0.2", "2.3", "3.1"], _rig.CaptionEvents.Select(e => e.T));
    }

    [Fact]
    public void FluidResultsRewriteOneBoxAFinalFinishesItAndTheNextStartsANewBox()
    {
        // The final number stays at 0 while the fluid number climbs from 1 to 3, which is enough
        // for each pair to count as newer.
        _rig.Show(Result(0, 1, "", "hello", "1", partialResult: true));
        _rig.Show(Result(0, 2, "hello", "there", "1", partialResult: true));
        _rig.Show(Result(0, 3, "hello there.", "", "1"));
        Assert.Equal(["hello there."], _rig.LiveTexts);
        Assert.True(_rig.Hud.MrcFinal());

        _rig.Show(Result(3, 4, "", "next", "1", partialResult: true));
        // A box's text is its stable text, a blank and its partial text.
        Assert.Equal(["hello there.", " next"], _rig.LiveTexts);
        // The event number is the fluid one. Label and colour travel only with "SFNL"; the first
        // new speaker's blue is sent dimmed, at saturation 0.6 and value 0.8.
        Assert.Equal(
            [("SFLD", 1, " hello", "1", null, null), ("SFLD", 2, "hello there", "1", null, null),
             ("SFNL", 3, "hello there.", "1", "Speaker 1", Hex(240, 0.6f, 0.8f)), ("SFLD", 4, " next", "1", null, null)],
            _rig.CaptionEvents);
    }

    [Fact]
    public void AtMostEightCaptionsLiveAndTheSeventeenthReusesTheFirstSlot()
    {
        // Nine captions against a limit of eight: c1 is released and c2 becomes the oldest live
        // one.
        for (int i = 1; i <= 9; i++) _rig.Show(Result(i - 1, i, "c" + i));
        Assert.Equal(["c2", "c3", "c4", "c5", "c6", "c7", "c8", "c9"], _rig.LiveTexts);
        // Index 0 is the newest caption, so 7 is the oldest of the eight.
        ClosedCaptionsHandler first = _rig.Hud.GetMostRecentCaption(7)!;

        for (int i = 10; i <= 17; i++) _rig.Show(Result(i - 1, i, "c" + i));

        ClosedCaptionsHandler newest = _rig.Hud.GetMostRecentCaption(0)!;
        // Slots are taken in turn from a ring of 16, so the seventeenth caption lands in slot (17
        // - 1) mod 16 = 0.
        Assert.Equal((0, "c17"), (_rig.Hud.RingSlotOf(newest), newest.GetText()));
        Assert.Equal(8, _rig.Live.Count);
        // Seventeen captions have been shown with 16 box objects, half of them live and half
        // released.
        Assert.Equal(16, _rig.Hud.GameObject.Children.Count);
        _rig.Step(5);
        // The released boxes are put away once their frame has been drawn; the live ones stay on.
        Assert.Equal(8, _rig.Hud.GameObject.Children.Count(c => c.ActiveSelf));
        Assert.NotNull(first);
    }

    [Fact]
    public void ARunOfOneSpeakersFinalsShowsTheLabelOnceAndAnEmptySpeakerHasNoneAndIsGrey()
    {
        _rig.Show(Result(0, 1, "one", speaker: "1"));
        _rig.Show(Result(1, 2, "two", speaker: "1"));
        _rig.Show(Result(2, 3, "three"));

        List<ClosedCaptionsHandler> boxes = _rig.Live;
        // The second box keeps its label text and only hides it, so the name is still there to
        // read.
        Assert.Equal([("Speaker 1", false), ("Speaker 1", true), ("", false)], boxes.Select(b => (b.GetSpeakerLabel(), b.SpeakerLabelHidden)));
        Assert.Equal(CaptionHUD.ColorEmpty, boxes[2].SpeakerColor);
        // The grey has no saturation, so only its value is dimmed: 0.8 * 0.8 = 0.64.
        Assert.Equal(Hex(0, 0, 0.8f * 0.8f), _rig.CaptionEvents[^1].C);
        Assert.DoesNotContain("<br>", boxes[1].BuiltText);
    }

    /// <summary>
    /// Colours come from 13 entries, picked by the number of ids known so far, modulo 13. The empty
    /// id and "QELO" hold entries 0 and 1, so s1 takes entry 2, s11 entry 12, and s12 and s13 wrap
    /// round to entries 0 and 1.
    /// </summary>
    [Fact]
    public void NewSpeakersTakeThePaletteInOrderAfterTheTwoBuiltInEntries()
    {
        Assert.Equal(CaptionHUD.ColorEmpty, _rig.Hud.GetSpeakerColor(""));
        Assert.Equal(Hue(266), _rig.Hud.GetSpeakerColor("QELO"));
        Vector4[] colors = Enumerable.Range(1, 13).Select(i => _rig.Hud.GetSpeakerColor("s" + i)).ToArray();

        Assert.Equal(Hue(240), colors[0]);
        Assert.Equal(Hue(270), colors[10]);
        Assert.Equal(CaptionHUD.ColorEmpty, colors[11]);
        Assert.Equal(Hue(266), colors[12]);
        Assert.Equal(colors[0], _rig.Hud.GetSpeakerColor("s1"));
    }

    [Fact]
    public void SpeakerColoursAskedFromManyThreadsAtOnceGiveEveryIdOneColourInTurn()
    {
        string[] ids = Enumerable.Range(0, 400).Select(i => "t" + i).ToArray();
        Vector4[] first = new Vector4[ids.Length];
        // Each iteration writes only its own element, so the array needs no lock; the display's
        // speaker table is what the threads share.
        Parallel.For(0, ids.Length, new ParallelOptions { MaxDegreeOfParallelism = 8 }, i => first[i] = _rig.Hud.GetSpeakerColor(ids[i]));

        // Each id kept the colour it was given, and the 400 new ids took the palette round evenly.
        Assert.Equal(first, ids.Select(_rig.Hud.GetSpeakerColor));
        // The new ids take entries 2 to 401, and 400 / 13 is 30 in whole numbers, so a colour may
        // come up 30 or 31 times; which id gets which depends on the threads.
        Assert.InRange(first.Count(c => c == Hue(240)), 400 / 13, 400 / 13 + 1);
        // 402 ids are known now (with the two built-in ones): the next takes entry 402 mod 13 = 12.
        Assert.Equal(Hue(270), _rig.Hud.GetSpeakerColor("after"));
    }

    [Fact]
    public void TheAssistantsFinalsAreShownWithoutASessionInItsUndimmedColourAndOthersAreNot()
    {
        AppState.ActiveSession = false;
        // Lets the display notice the ended session before a result arrives.
        _rig.Step();
        _rig.Show(Result(0, 1, "not shown", speaker: "1"));
        _rig.Hud.GptMessages.Enqueue("\n\n  Hello from the assistant.  \n");
        _rig.Step();

        Assert.Equal(["Hello from the assistant."], _rig.LiveTexts);
        // Filtered to finals because the end of a session pushes an empty "SFLD" of its own.
        var answer = Assert.Single(_rig.CaptionEvents, e => e.Type == "SFNL");
        Assert.Equal(("SFNL", "Hello from the assistant.", "QELO", "QELO", Hex(266)), (answer.Type, answer.T, answer.I, answer.L, answer.C));
    }

    [Fact]
    public void TheEndOfASessionClearsCaptionsAndNamesAndPushesOneResetAndNumberingGoesOn()
    {
        _rig.Show(Result(0, 1, "before", speaker: "2"));
        _rig.Hud.SetSpeakerLabel("2", "Ada");
        AppState.ActiveSession = false;
        // Three steps without a session, yet the list below holds one reset: it is pushed on the
        // change, not on each step.
        _rig.Step(3);
        AppState.ActiveSession = true;
        // The pair (1,2) is accepted because it is above (0,1); a session that restarted its
        // numbers at (0,1) would not show that the old count is kept.
        _rig.Show(Result(1, 2, "after", speaker: "2"));

        Assert.Equal(["after"], _rig.LiveTexts);
        // The reset is an "SFLD" with number 0 and empty text. "Ada" is forgotten, so the label is
        // built from the id again.
        Assert.Equal(
            [("SFNL", 1, "before", "2", "Speaker 2", Hex(240, 0.6f, 0.8f)), ("SFLD", 0, "", "", null, null), ("SFNL", 2, "after", "2", "Speaker 2", Hex(240, 0.6f, 0.8f))],
            _rig.CaptionEvents);
    }

    [Fact]
    public void AMessageArrivingWhileABoxIsFluidFinishesThatBoxWhereItStandsAndTakesANewOne()
    {
        _rig.Show(Result(0, 1, "", "half a sen", "1", partialResult: true));
        _rig.Hud.WriteCaption("Downloaded.");
        // A newer result of the same utterance, but its box was closed by the message, so it goes
        // into a third box and the first keeps its shorter text.
        _rig.Show(Result(0, 2, "", "half a sentence", "1", partialResult: true));

        Assert.Equal([" half a sen", "Downloaded.", " half a sentence"], _rig.LiveTexts);
        Assert.Equal([true, true, false], _rig.Live.Select(b => b.Final));
    }

    [Fact]
    public void NoticesWithoutNumbersShowMidSessionAndDoNotMakeOlderResultsFreshAgain()
    {
        _rig.Show(Result(4, 5, "speech"));
        // No sequence numbers are set. The second notice rewrites the first one's box, as both are
        // partial.
        _rig.Show(new TranscriptResult { TextPartial = "Decompressing model... 50.0%", SpeakerId = "QELO", Partial = true });
        _rig.Show(new TranscriptResult { TextPartial = "Decompressing model... 90.0%", SpeakerId = "QELO", Partial = true });
        // Still stale: the notices have left (4,5) as the pair to beat. If they had reset it,
        // "old" would appear.
        _rig.Show(Result(0, 3, "old"));
        _rig.Show(Result(5, 6, "", "new words", "1", partialResult: true));

        Assert.Equal(["speech", " Decompressing model... 90.0%", " new words"], _rig.LiveTexts);
    }

    /// <summary>
    /// "0" means white and "-1" fully transparent; other numbers are hues in degrees, with or
    /// without decimals. Text, an empty setting and a number too large to hold fall back to white.
    /// </summary>
    [Theory]
    [InlineData("0", 1f, 1f, 1f, 1f)]
    [InlineData("-1", 0f, 0f, 0f, 0f)]
    [InlineData("120", 0f, 1f, 0f, 1f)]
    [InlineData("120.0", 0f, 1f, 0f, 1f)]
    [InlineData("green", 1f, 1f, 1f, 1f)]
    [InlineData("1e400", 1f, 1f, 1f, 1f)]
    [InlineData("", 1f, 1f, 1f, 1f)]
    public void TheCaptionTextColourComesFromTheSettingAndAnythingUnreadableIsWhite(string setting, float r, float g, float b, float a)
    {
        AppState.SubtitleForeColor = setting;
        _rig.Show(Result(0, 1, "coloured"));

        var expected = new Vector4(r, g, b, a);
        // Alpha is compared as a number of its own, which is what tells "-1" apart from opaque
        // black.
        Assert.Equal((CaptionColors.Hex(expected), a), (CaptionColors.Hex(CaptionHUD.ColorText), CaptionHUD.ColorText.W));
        Assert.Equal(CaptionColors.Hex(expected), CaptionColors.Hex(_rig.Live[0].TextColor));
    }

    [Fact]
    public void AChangedTextColourColoursNewCaptionsAndLeavesLiveOnes()
    {
        _rig.Show(Result(0, 1, "white"));
        // The setting is read when a caption is shown, so the box already on the panel keeps its
        // white.
        AppState.SubtitleForeColor = "240";
        _rig.Show(Result(1, 2, "blue"));

        Assert.Equal([CaptionHUD.White, Hue(240)], _rig.Live.Select(b => b.TextColor));
    }

    [Fact]
    public void AnOldDisplayGoingAwayLeavesTheNewOnesRegistration()
    {
        CaptionHUD old = _rig.Hud;
        var newer = new CaptionRigDisplay();
        AppState.TheCaptionHud = newer;
        // The old display is destroyed after the new one has registered, so its teardown must not
        // clear an entry that is no longer its own.
        global::Qelo.Platform.Engine.GameObject.Destroy(old.GameObject);
        _rig.Step();

        Assert.Same(newer, AppState.TheCaptionHud);
    }

    /// <summary>
    /// Stands in as the newer display; the test checks only that this same instance is still
    /// registered.
    /// </summary>
    sealed class CaptionRigDisplay : ICaptionHud
    {
        public System.Collections.Concurrent.ConcurrentQueue<TranscriptResult> PendingUpdates { get; } = new();
        public Vector4 GetSpeakerColor(string speakerId) => Vector4.One;
    }
}

[Collection(ProcessCollection.Name)]
public sealed class CaptionRelayTests : IDisposable
{
    /// <summary>
    /// With visible off, the rig destroys the panel's display and adds a CaptionHUD to a bare
    /// object instead.
    /// </summary>
    readonly CaptionRig relay = new(visible: false);

    public void Dispose() => relay.Dispose();

    [Fact]
    public void ADisplayThatDrawsNothingMakesNoBoxesAndSendsTheSameEvents()
    {
        relay.Show(Result(0, 1, "", "hi", "1", partialResult: true));
        relay.Show(Result(0, 2, "hi there", "", "1"));

        Assert.Empty(relay.Live);
        Assert.Empty(relay.Hud.GameObject.Children);
        // The fluid text is "hi" without a leading blank, unlike the events of a display that has
        // boxes. Numbers, label and colour follow the same rules.
        Assert.Equal([("SFLD", 1, "hi", "1", null, null), ("SFNL", 2, "hi there", "1", "Speaker 1", Hex(240, 0.6f, 0.8f))], relay.CaptionEvents);
    }
}
