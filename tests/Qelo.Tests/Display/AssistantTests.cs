/*
 * Runs spoken captions through the caption display and checks what the assistant makes of them,
 * with a fake completion service on the loopback in place of the real one. InitializeAsync starts
 * the service and points AppState at it; a test then shows transcript results, mostly through Say,
 * which waits for a pending question and steps the engine. Results are read from the requests the
 * service received, the events sent to the web side, the live captions, the remembered
 * conversation and the log.
 */
using System.Text.RegularExpressions;
using Qelo.FakeCloud;
using static Qelo.Tests.Display.CaptionRig;

namespace Qelo.Tests.Display;

/// <summary>
/// AppState is shared by the whole process, so these tests must not run beside others that change
/// it.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class AssistantTests : IAsyncLifetime, IDisposable
{
    const string Key = "sk-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUV";

    readonly CaptionRig _rig = new();
    readonly LogCapture _log = new();
    FakeCompletionService _service = null!;

    public async Task InitializeAsync()
    {
        // The service has to be running first, because its address is known only then.
        _service = await FakeCompletionService.StartAsync();
        AppState.OpenAiCompletionsUrl = _service.BaseAddress.ToString();
        AppState.OpenAiGptKey = Key;
        AppState.EnableGpt3 = true;
    }

    public async Task DisposeAsync() => await _service.DisposeAsync();

    // After DisposeAsync: the display and the log outlive the service they used.
    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
    }

    // The question runs on the pool and answers over the loopback; the engine's thread waits for it, then steps.
    void Say(int n, string text, string speaker = "1")
    {
        // Each result spans n - 1 to n, so a test passes rising numbers to make its results follow
        // one another.
        _rig.Show(Result(n - 1, n, text, speaker: speaker));
        if (_rig.Hud.LastQuestion is { } question)
            Assert.True(SpinWait.SpinUntil(() => question.IsCompleted, TimeSpan.FromSeconds(10)), "the question was answered");
        // Comes after the wait, so that a finished answer has a step in which to become a caption
        // before the test looks.
        _rig.Step();
    }

    /// <summary>
    /// The data of the assistant's events in the order they were sent: "asked", then "answered" or
    /// "error".
    /// </summary>
    List<string> HeyQelo => _rig.Web.Events.Where(e => e.Type == "HeyQelo").Select(e => e.Data).ToList();

    [Theory]
    [InlineData("hey QELO what time is it", "", "Hey QELO what time is it", "")]
    [InlineData("hi, kilo how are you", "hay - key lo again", "Hey QELO how are you", "Hey QELO again")]
    [InlineData("he kay lo", "", "Hey QELO", "")]
    [InlineData("they said hello", "", "they said hello", "")]
    public void SpokenFormsOfTheWakePhraseAreWrittenAsTheCommandLabel(string stable, string partial, string shownStable, string shownPartial)
    {
        var result = Result(0, 1, stable, partial, "1", partialResult: true);
        // Show rewrites the texts in the result object itself, which is why the test keeps hold of
        // it.
        _rig.Show(result);

        Assert.Equal((shownStable, shownPartial), (result.TextStable, result.TextPartial));
    }

    [Fact]
    public void AQuestionAfterTheWakePhraseIsAskedWithTheConversationAndTheAnswerShowsFromTheAssistant()
    {
        _service.Answer = "\n\n It is noon. \n";
        Say(1, "Good morning everyone.", "2");
        Say(2, "hey QELO what time is it");

        FakeCompletionService.Received request = Assert.Single(_service.Requests);
        Assert.Equal("Bearer " + Key, request.Authorization);
        // The question is already the last line of the conversation when the prompt is built.
        Assert.Contains("Conversation Start\n2: Good morning everyone.\n1: Hey QELO what time is it\n\nConversation End", Prompt(request));
        // The question is the text after the wake phrase with its leading space kept, hence the
        // two spaces after the colon.
        Assert.EndsWith("Question:  what time is it\nAnswer:", Prompt(request), StringComparison.Ordinal);
        Assert.Equal(["asked", "answered"], HeyQelo);
        ClosedCaptionsHandler answer = _rig.Live[^1];
        Assert.Equal(("It is noon.", "QELO"), (answer.GetText(), answer.GetSpeakerLabel()));
        // Searches for the key without its first three characters, so a log line that cut the
        // prefix off would still be caught. The answer's text must stay out of the log too.
        Assert.DoesNotContain(_log.Lines, line => line.Contains(Key[3..], StringComparison.Ordinal) || line.Contains("noon", StringComparison.Ordinal));
    }

    static string Prompt(FakeCompletionService.Received request) =>
        System.Text.Json.JsonDocument.Parse(request.Body).RootElement.GetProperty("prompt").GetString()!;

    [Fact]
    public void AServiceErrorIsReportedAndShowsNoCaption()
    {
        _service.FailWith = 500;
        Say(1, "Hey QELO, what is the weather");

        Assert.Equal(["asked", "error"], HeyQelo);
        Assert.Equal(["Hey QELO, what is the weather"], _rig.LiveTexts);
        Assert.True(_log.Has("AskGpt3AQuestion failure WebException ProtocolError (HTTP 500"));
    }

    [Fact]
    public void MyNameIsRelabelsTheSpeakerAndTheirLiveCaptionsAndAsksNothing()
    {
        Say(1, "Hello there.", "2");
        Say(2, "Hey QELO, my name is ada lovelace", "2");
        Say(3, "Nice to meet you.", "2");

        Assert.Empty(_service.Requests);
        Assert.Equal(["Ada Lovelace", "Ada Lovelace", "Ada Lovelace"], _rig.Live.Select(b => b.GetSpeakerLabel()));
        // The two captions already live when the name is given show their label; the next one by
        // the same speaker hides it.
        Assert.Equal([false, false, true], _rig.Live.Select(b => b.SpeakerLabelHidden));
        Assert.True(_log.Has("Name acquired: SpeakerID(2) -> name(Ada Lovelace)"));
    }

    [Theory]
    [InlineData("Hey QELO, my name is   .", "Speaker 2")]
    [InlineData("Hey QELO, my name is  bo  ", "Bo")]
    public void ANameIsItsWordsAndANameWithoutWordsIsIgnored(string said, string label)
    {
        Say(1, said, "2");

        Assert.Equal(label, _rig.Hud.AddSpeakerLabel("2"));
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void ChatModeWithoutAKeyIsSwitchedOffAndSendsNothing()
    {
        AppState.OpenAiGptKey = "";
        AppState.EnableChatMode = true;
        // Has no wake phrase, so only chat mode could turn it into a question.
        Say(1, "what is the capital of France");

        Assert.False(AppState.EnableChatMode);
        Assert.Empty(_service.Requests);
    }

    [Fact]
    public void ANoticeShownMidSessionIsNeitherRememberedNorAskedInChatMode()
    {
        AppState.EnableChatMode = true;
        Say(1, "Good morning.");
        // Taken as a baseline, because in chat mode the first line may itself have been asked.
        int asked = _service.Requests.Count;
        _rig.Show(new TranscriptResult { TextStable = "Model ready English", SpeakerId = "QELO", Partial = false });
        // Waits as Say does, so that a notice wrongly sent as a question would reach the service
        // before the count is compared.
        Assert.True(_rig.Hud.LastQuestion is not { } question || SpinWait.SpinUntil(() => question.IsCompleted, TimeSpan.FromSeconds(10)));
        _rig.Step();

        Assert.Contains("Model ready English", _rig.LiveTexts);
        Assert.Equal(asked, _service.Requests.Count);
        Assert.DoesNotContain(_rig.Hud.Conversation, line => line.Contains("Model ready", StringComparison.Ordinal));
    }

    [Fact]
    public void TheMemoryKeepsTheNewestLinesWithinItsLimitAndALongerLineEmptiesIt()
    {
        // The memory is kept even with the assistant off, and no questions get in the way of the
        // sizes.
        AppState.EnableGpt3 = false;
        string chunk = new('a', 3990);   // "1: " + chunk + "\n" is 3994 units
        for (int i = 1; i <= 4; i++) Say(i, i + chunk[1..]);

        // Three lines make 11982 units and fit; a fourth would make 15976, so the oldest is
        // dropped and the line starting with 2 comes first.
        Assert.Equal(3, _rig.Hud.Conversation.Count);
        Assert.StartsWith("1: 2", _rig.Hud.Conversation.First(), StringComparison.Ordinal);
        Assert.Equal(3 * 3994, _rig.Hud.ConversationSize);

        // With "1: " and the line break this is 12005 units, too long even alone, so nothing is
        // kept.
        Say(5, new string('b', 12001));
        Assert.Empty(_rig.Hud.Conversation);
        Assert.Equal(0, _rig.Hud.ConversationSize);
        Assert.True(_log.Has("ProcessCompleteTranscript failure overrun"));
    }

    [Fact]
    public void PatternsMatchOnlyWhatTheyShouldAndAMatchThatTakesTooLongIsNoMatch()
    {
        // An empty regular expression matches everything, which would turn any caption into a
        // command. Without a label the pattern must match nothing, not even an empty text.
        Assert.DoesNotMatch(CaptionHUD.WakePattern(null), "anything at all");
        Assert.DoesNotMatch(CaptionHUD.WakePattern(""), "");
        // The label is plain text in the name pattern: its brackets are not a group.
        Assert.Matches(CaptionHUD.NamePattern("Hey (QELO)"), "hey (qelo), my name is Bo");
        Assert.DoesNotMatch(CaptionHUD.NamePattern("Hey (QELO)"), "hey qelo, my name is Bo");

        // The nested repeats can split 40 letters in about 2^39 ways before the "!" rules a match
        // out, far more than one millisecond allows. Match then gives null and Replace returns the
        // text unchanged.
        var slow = new Regex("^(a+)+$", RegexOptions.None, TimeSpan.FromMilliseconds(1));
        string text = new string('a', 40) + "!";
        Assert.Null(CaptionHUD.Match(slow, text, new Logger("Test")));
        Assert.Equal(text, CaptionHUD.Replace(slow, text, "x", new Logger("Test")));
        Assert.True(_log.Has("QeloQuery fail match timed out"));
    }
}
