/*
 * Hands JSON answers directly to VoskEvent and checks the TranscriptEvents that come out of
 * OnResult, with no model and no audio involved. The constructor subscribes a handler that gathers
 * into _events; it runs within the VoskEvent call, so the tests assert at once without waiting. A
 * "text" member gives a final result and a "partial" member a partial one. xUnit builds a new
 * instance for each case, so the connection and its memory of the last answer start afresh.
 */
using AWS;
using Qelo.Platform.Devices;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Speech;

/// <summary>How the recogniser's JSON answers become events.</summary>
[Collection(ProcessCollection.Name)]
public sealed class OfflineResultTests : IDisposable
{
    readonly TempStore _store = new();
    readonly LogCapture _log = new();
    readonly VoskSpeechToText _connection;
    readonly List<TranscriptEvent> _events = [];

    public OfflineResultTests()
    {
        AppState.ResetAssetsForTests();
        // No catalogue and no folder: the connection never loads a model, which these tests do not need.
        _connection = new VoskSpeechToText(null, null, assets: null, TimeProvider.System);
        _connection.OnResult += (_, e) => _events.Add(e);
    }

    public void Dispose()
    {
        _connection.Dispose();
        AppState.ResetAssetsForTests();
        _log.Dispose();
        _store.Dispose();
    }

    /// <summary>
    /// JSON escapes are decoded before the text is split. The double space in "a b  c" stays in the
    /// transcript but yields no empty word, so the items are a, b and c.
    /// </summary>
    [Theory]
    [InlineData("{\"text\":\"hello world\"}", false, "hello world", new[] { "hello", "world" })]
    [InlineData("{\"partial\" : \"hello\"}", true, "hello", new[] { "hello" })]
    [InlineData("{\"text\":\"say \\\"hi\\\" to zo\u00eb\"}", false, "say \"hi\" to zo\u00eb", new[] { "say", "\"hi\"", "to", "zo\u00eb" })]
    [InlineData("{\"partial\":\"a\\u0020b  c\"}", true, "a b  c", new[] { "a", "b", "c" })]
    public void AnAnswerBecomesOneResultWithOneAlternativeOfItsWords(string answer, bool partial, string text, string[] words)
    {
        _connection.VoskEvent(answer);

        Result result = Assert.Single(Assert.Single(_events).Transcript.Results);
        Alternative alternative = Assert.Single(result.Alternatives);
        Assert.Equal((partial, 0.0, 0.0), (result.IsPartial, result.StartTime, result.EndTime));
        Assert.Equal(text, alternative.Transcript);
        Assert.Equal(words, alternative.Items.Select(item => item.Content));
        Assert.All(alternative.Items, item => Assert.Equal(
            ("", true, Item.Pronunciation, 0.0, 0.0, 0.0, false),
            (item.Speaker, item.Stable, item.Type, item.Confidence, item.StartTime, item.EndTime, item.VocabularyFilterMatch)));
    }

    [Fact]
    public void AQuotedTextWrittenByTheRecogniserSurvivesTheRoundTripAsPlainUtf8()
    {
        const string Said = "she said \"hi\" to zo\u00eb \U0001F600";

        // RecognizerJson.Text writes the answer that VoskEvent reads, so quotes, an accented
        // letter and a character outside the 16-bit range all pass through both sides.
        _connection.VoskEvent(RecognizerJson.Text(Said));

        Assert.Equal(Said, Assert.Single(_events).Transcript.Results[0].Alternatives[0].Transcript);
        // Stored and sent as JSON, the text keeps its characters; only the quotes are escaped.
        Assert.Contains("she said \\\"hi\\\" to zo\u00eb \U0001F600", Json.Encode(_events[0]));
    }

    [Theory]
    [InlineData("{\"text\":\"\"}")]
    [InlineData("{\"partial\":\"   \"}")]
    [InlineData("{\"result\":[]}")]
    [InlineData("[\"text\"]")]
    [InlineData("{\"text\":\"cut")]
    [InlineData("not json")]
    public void AnAnswerWithoutTextRaisesNothing(string answer)
    {
        // The cases run from blank text and a missing member to an array, a cut-off string and
        // plain non-JSON. An exception would fail the test as surely as an event would.
        _connection.VoskEvent(answer);

        Assert.Empty(_events);
    }

    [Fact]
    public void AMalformedAnswerIsLoggedWithoutItsWords()
    {
        _connection.VoskEvent("{\"text\":\"secret words");

        // The failure has to be logged once, and the line must not quote the answer, which may
        // hold what somebody said.
        string line = Assert.Single(_log.Lines, l => l.Contains("fail ProcessResult", StringComparison.Ordinal));
        Assert.DoesNotContain("secret", line);
    }

    [Fact]
    public void TheSameAnswerTwiceInARowRaisesOneEvent()
    {
        _connection.VoskEvent("{\"partial\":\"hello\"}");
        _connection.VoskEvent("{\"partial\":\"hello\"}");
        _connection.VoskEvent("{\"partial\":\"hello there\"}");
        _connection.VoskEvent("{\"partial\":\"hello\"}");

        // An answer is compared with the one just before it: four answers give three events, and
        // the last "hello" passes because "hello there" came between.
        Assert.Equal(["hello", "hello there", "hello"], _events.Select(e => e.Transcript.Results[0].Alternatives[0].Transcript));
        Assert.Equal(1, _log.Count("Vosk hallucination detected, resetting recognizer"));
    }
}
