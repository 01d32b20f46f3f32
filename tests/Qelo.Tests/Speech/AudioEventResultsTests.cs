/*
 * Checks the pure functions that turn a transcript event into caption results, and the one that
 * dims a speaker's colour for storage. PerSpeaker splits an utterance by speaker, Smoothed gives
 * it whole to one speaker, and Fluid separates stable words from changing ones. The events are
 * built with the AudioEvents helpers, and no state is shared between the tests.
 */
using System.Numerics;
using AWS;
using static Qelo.Tests.Speech.AudioEvents;

namespace Qelo.Tests.Speech;

public sealed class AudioEventResultsTests
{
    /// <summary>
    /// Takes the first result and its first alternative, so an event without either would throw
    /// here.
    /// </summary>
    static (Result Result, Alternative Alternative) First(TranscriptEvent e) =>
        (e.Transcript.Results[0], e.Transcript.Results[0].Alternatives[0]);

    [Fact]
    public void PerSpeakerResultsFollowTheOrderSpeakersFirstSpeakAndMarksJoinTheWordBefore()
    {
        // A speaks on both sides of B, so A's words are gathered into one result, "hello, there",
        // placed before B's "hi".
        var (result, alternative) = First(Of(false, "hello, hi there", Word("hello", "A"), Mark(",", "A"), Word("hi", "B"), Word("there", "A")));

        var results = EngineEventResults.PerSpeaker(result, alternative, null, out int orphans);

        Assert.Equal([("A", "hello, there"), ("B", "hi")], results.Select(r => (r.SpeakerId, r.TextStable)));
        // The speakers' results share the start and end time of the event's result; they are not
        // timed word by word.
        Assert.All(results, r => Assert.Equal((false, "", 1.5, 2.5), (r.Partial, r.TextPartial, r.StartTime, r.EndTime)));
        Assert.Equal(0, orphans);
    }

    [Fact]
    public void AMarkWithNothingBeforeItIsDroppedAndCounted()
    {
        var (result, alternative) = First(Of(false, ". yes.", Mark(".", "A"), Word("yes", "A"), Mark(".", "B")));

        var results = EngineEventResults.PerSpeaker(result, alternative, null, out int orphans);

        // The last mark carries speaker B but follows A's word, so it joins "yes" and B gets no
        // result. The leading mark has no word to join and is the one orphan.
        Assert.Equal([("A", "yes.")], results.Select(r => (r.SpeakerId, r.TextStable)));
        Assert.Equal(1, orphans);
    }

    [Fact]
    public void AnItemOfAnotherTypeRejectsTheWholeEvent()
    {
        var item = Word("x", "A");
        item.Type = "speaker-change";
        var (result, alternative) = First(Of(false, "hello x", Word("hello", "A"), item));

        Assert.Throws<FormatException>(() => EngineEventResults.PerSpeaker(result, alternative, null, out _));
    }

    [Theory]
    [InlineData("A,B,B,A", "A")]
    [InlineData("B,A,A", "A")]
    [InlineData("", "")]
    public void SmoothingGivesTheUtteranceToTheSpeakerOfMostWordsTheFirstOfEquals(string speakers, string expected)
    {
        // The closing mark belongs to a third speaker, C, who must not win: marks are not counted
        // as words. With no words at all the speaker is empty.
        Item[] items = speakers.Split(',', StringSplitOptions.RemoveEmptyEntries).Select((s, i) => Word("w" + i, s)).Append(Mark("?", "C")).ToArray();
        var (_, alternative) = First(Of(false, "the whole text", items));

        var result = EngineEventResults.Smoothed(alternative, null);

        // The text is the alternative's own transcript, not w0, w1 and so on joined together, and
        // the times stay at zero. In "A,B,B,A" both have two words, so A wins by speaking first.
        Assert.Equal((expected, "the whole text", "", 0.0, 0.0), (result.SpeakerId, result.TextStable, result.TextPartial, result.StartTime, result.EndTime));
        Assert.True(result.Final);
    }

    [Fact]
    public void WithPartialGrayStableAndChangingWordsGoToTheirOwnTexts()
    {
        var (result, alternative) = First(Of(true, "I am, go ing",
            Word("I"), Word("am"), Mark(","), Word("go", stable: false), Word("ing", stable: false)));

        // The same event is read both ways: without partial gray the unstable words stay in the
        // stable text and the partial text is empty.
        var gray = EngineEventResults.Fluid(result, alternative, null, partialGray: true);
        var plain = EngineEventResults.Fluid(result, alternative, null, partialGray: false);

        Assert.Equal(("I am,", "go ing"), (gray.TextStable, gray.TextPartial));
        Assert.Equal(("I am, go ing", ""), (plain.TextStable, plain.TextPartial));
        Assert.All([gray, plain], r => Assert.Equal((true, "", 1.5, 2.5), (r.Partial, r.SpeakerId, r.StartTime, r.EndTime)));
    }

    [Theory]
    [InlineData(1f, 1f, 1f, "#CCCCCC")]
    [InlineData(1f, 0f, 0f, "#CC5252")]
    [InlineData(0f, 0f, 0f, "#000000")]
    [InlineData(0.5f, 1f, 0f, "#8FCC52")]
    [InlineData(float.NaN, 2f, -1f, "#52CC52")]
    public void TheStoredColourIsTheSpeakerColourWithLessSaturationAndValue(float r, float g, float b, string expected)
    {
        // Value is scaled by 0.8 and saturation by 0.6: red keeps 0.8 * 255 = 204 (CC) in its own
        // channel and gets 204 * 0.4 = 81.6, rounded to 82 (52), in the others. Channels are first
        // held to 0..1 with NaN as 0, so the last case is plain green.
        Assert.Equal(expected, TranscriptColor.Dimmed(new Vector4(r, g, b, 1)));
    }
}
