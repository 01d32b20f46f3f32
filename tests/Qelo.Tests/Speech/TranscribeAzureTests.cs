/*
 * Runs the Azure speech connection against a fake speech service and checks handshakes, queries,
 * language choice, results and log lines. xUnit builds a new instance for each test while the
 * fixture's service is shared, so the constructor resets the service and then points the static
 * AppState at it. A typical test calls Connection to build the object, Connect to open a session
 * and Speak to push audio, then reads the outcome from _events, the session and _log. Settings
 * live in AppState, so a test has to set them before the call that reads them. The last two tests
 * need no service.
 */
using System.Net.WebSockets;
using AWS;
using Qelo.FakeCloud;
using Qelo.Platform.Speech;
using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class TranscribeAzureTests : IClassFixture<FakeAzureFixture>, IDisposable
{
    /// <summary>
    /// The service is told to accept this token and AppState starts with it; tests cause a refusal
    /// by making the two differ.
    /// </summary>
    const string Token = "az-secret-51d0";
    static readonly TimeSpan Bound = RaisedEvents.Bound;

    readonly CloudRig _rig = new();
    readonly LogCapture _log;
    readonly RaisedEvents _events;
    readonly FakeAzureSpeech _service;
    /// <summary>
    /// Remembered so that Dispose can let the connection go even when an assertion fails; it stays
    /// null in tests that make none.
    /// </summary>
    TranscribeAzure? _connection;

    public TranscribeAzureTests(FakeAzureFixture fixture)
    {
        _log = _rig.Log;
        _events = _rig.Events;
        AppState.AzureToken = Token;
        _service = fixture.Service;
        // The service outlives this instance. Without the reset, handshake counts and refused
        // languages from an earlier test would upset this one.
        _service.Reset();
        _service.AcceptedToken = Token;
        _service.Lines = CloudLines.TwoSpeakers;
        AppState.AzureSpeechUrl = _service.BaseAddress.ToString();
    }

    /// <summary>
    /// The connection goes before the rig whose log and events it reports to. A test may already
    /// have disposed it, so TranscribeAzure.Dispose has to bear a second call.
    /// </summary>
    public void Dispose()
    {
        _connection?.Dispose();
        _rig.Dispose();
    }

    TranscribeAzure Connection(params string[] keys)
    {
        _connection = new TranscribeAzure([.. keys.Select(k => new LanguageEngine(k))], null);
        // Subscribed before the first CheckConnection, so an early result cannot be missed.
        _connection.OnResult += _events.Take;
        return _connection;
    }

    /// <summary>
    /// ConfirmConnection has to be true straight after CheckConnection, without a wait. The session
    /// is awaited separately because the handshake reaches the service in its own time.
    /// </summary>
    async Task<FakeAzureSession> Connect(TranscribeAzure connection)
    {
        connection.CheckConnection();
        Assert.True(connection.ConfirmConnection());
        return await _service.NextSessionAsync(Bound);
    }

    /// <summary>
    /// The defaults give two bursts, one for each line of the two-speaker script; a test that
    /// scripts or expects a single phrase passes bursts: 1.
    /// </summary>
    void Speak(TranscribeAzure connection, double gap = 0.6, int bursts = 2)
    {
        CloudLines.OpenSession();
        foreach (byte[] block in CloudAudio.Blocks(0.2, gap, [.. Enumerable.Repeat(1.2, bursts)]))
            Assert.True(connection.PushChunk(block));
    }

    [Fact]
    public async Task OneLanguageWithSpeakerLabelsIsAConversationWhoseGuestsBecomeSpeakerNumbers()
    {
        var connection = Connection("azure.en-US");
        FakeAzureSession session = await Connect(connection);

        Speak(connection);

        Result first = await _events.NextAsync();
        // The partial has an empty speaker; the number comes with the final result.
        Assert.Equal((true, "hello", ""), (first.IsPartial, CloudLines.Text(first), first.Alternatives[0].Items[0].Speaker));
        Result hello = await _events.NextFinalAsync();
        Assert.Equal(("Hello there.", ""), (CloudLines.Text(hello), hello.LanguageCode));
        Assert.Equal(["1"], CloudLines.Speakers(hello));
        Result morning = await _events.NextFinalAsync();
        Assert.Equal("Good morning everyone.", CloudLines.Text(morning));
        Assert.Equal(["2"], CloudLines.Speakers(morning));
        Assert.Equal((true, true), (session.Diarize, session.Detailed));
        Assert.Equal(["en-US"], session.Languages);
        Assert.Empty(_service.Rejections);
        Assert.True(_log.Has("create r(eastus) s[en-US] au(16000)"));
    }

    /// <summary>
    /// en-US and en-GB share a base language, so the first one listed stands for both and de-DE is
    /// the other candidate. With two candidates left, the query carries lidEnabled=true in place of
    /// a language parameter.
    /// </summary>
    [Fact]
    public async Task SeveralLanguagesAreIdentifiedThroughoutAmongOnePerBaseLanguage()
    {
        AppState.EnableDiarization = false;
        _service.Lines = [new("guten morgen", 0, "de-DE")];
        var connection = Connection("azure.en-US", "azure.en-GB", "azure.de-DE");
        FakeAzureSession session = await Connect(connection);

        Speak(connection, bursts: 1);

        Result final = await _events.NextFinalAsync();
        Assert.Equal(("Guten morgen.", "de-DE"), (CloudLines.Text(final), final.LanguageCode));
        // With diarization off, the two-word phrase yields a single empty speaker entry.
        Assert.Equal([""], CloudLines.Speakers(final));
        Assert.Equal("?lidEnabled=true&profanity=raw", session.Query);
        Assert.Equal(("DetectContinuous", false), (session.LanguageIdMode, session.Diarize));
        Assert.Equal(["en-US", "de-DE"], session.Languages);
    }

    /// <summary>
    /// With the filter off the query asks for raw text; with it on, the profanity parameter is left
    /// out altogether.
    /// </summary>
    [Theory]
    [InlineData(false, "?language=en-US&profanity=raw")]
    [InlineData(true, "?language=en-US")]
    public async Task ProfanityPassesUnmaskedUnlessTheLanguageFilterIsOn(bool filter, string query)
    {
        AppState.FilterLanguage = filter;

        FakeAzureSession session = await Connect(Connection("azure.en-US"));

        Assert.Equal(query, session.Query);
    }

    /// <summary>
    /// Rows hold the engine keys, the barred codes and the codes expected. The first code of a base
    /// language wins, so en-US drops en-GB. When both en-US and de-DE are barred, the first is
    /// still sent alone rather than nothing. A bare "azure" key has no code and adds none, so on
    /// its own it gives an empty list.
    /// </summary>
    public static TheoryData<string[], string[], string[]> LanguageSets => new()
    {
        { ["azure.en-US", "azure.en-GB"], [], ["en-US"] },
        { ["azure.en-US", "azure.en-GB", "azure.de-DE"], [], ["en-US", "de-DE"] },
        { ["azure.en-US", "azure.de-DE"], ["en-US", "de-DE"], ["en-US"] },
        { ["azure.en-US", "azure.de-DE", "azure.fr-FR"], ["de-DE"], ["en-US", "fr-FR"] },
        { ["azure", "azure.fr-FR"], [], ["fr-FR"] },
        { ["azure"], [], [] },
    };

    [Theory]
    [MemberData(nameof(LanguageSets))]
    public void TheServiceGetsOneValidCodePerBaseLanguageLeavingOutTheBarredOnes(string[] keys, string[] barred, string[] codes)
    {
        AppState.LangBadMulti = [.. barred];

        Assert.Equal(codes, Connection(keys).GetLanguageCodes());
    }

    [Fact]
    public async Task TheSameTokenKeepsTheRecogniserAndANewOneRebuildsItOnce()
    {
        var connection = Connection("azure.en-US");
        FakeAzureSession first = await Connect(connection);
        connection.CheckConnection();
        Assert.Equal(1, _service.Handshakes);

        // Both sides change together, so the rebuilt recogniser is accepted at its first
        // handshake.
        _service.AcceptedToken = AppState.AzureToken = "az-next-77e1";
        FakeAzureSession second = await Connect(connection);
        connection.CheckConnection();

        // The replaced session has to finish its turn and close normally instead of being cut off.
        await first.TurnEnded.WaitAsync(Bound);
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await first.Closed.WaitAsync(Bound));
        Assert.NotSame(first, second);
        Assert.Equal(2, _service.Handshakes);
        // The first creation logs a change as well, hence two lines for one rebuild.
        Assert.Equal(2, _log.Count("change r(eastus)"));
    }

    /// <summary>
    /// The handshake succeeds and the refusal follows inside the session, which is why Connect
    /// still passes. The refusal sets Hopeless, and the two checks after it leave the handshake
    /// count at 1.
    /// </summary>
    [Fact]
    public async Task ALanguageSetTheServiceCannotIdentifyAmongEndsEveryAttempt()
    {
        _service.RefusedLanguages.Add("de-DE");
        var connection = Connection("azure.en-US", "azure.de-DE");
        await Connect(connection);

        AudioRig.WaitFor(() => _log.Has("ResultReason.Canceled recevied"), "the refusal");
        Assert.True(connection.Hopeless);
        connection.CheckConnection();
        connection.CheckConnection();

        Assert.False(connection.ConfirmConnection());
        Assert.Equal(1, _service.Handshakes);
        Assert.True(_log.Has("ResultReason.Canceled recevied | r(eastus) | lang(azure.en-US, azure.de-DE) | cancel.reason(Error) |"
            + " cancel.code(BadRequest) | cancel.details(Language Identification doesn't support de-DE among en-US,de-DE websocket error code: 1007) |"));
    }

    [Fact]
    public async Task ARefusalOfTheRecogniserBeingLetGoLeavesTheOneThatReplacedItRunning()
    {
        // The service accepts just the new token, while AppState still holds the old one for the
        // first check.
        _service.AcceptedToken = "az-next-77e1";
        var connection = Connection("azure.en-US");
        connection.CheckConnection();

        // The new token arrives while the old recogniser's handshake is still under way.
        AppState.AzureToken = "az-next-77e1";
        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("cancel.code(AuthenticationFailure)"), "the old recogniser's refusal");

        // The late cancellation belongs to the replaced recogniser, so it must not mark the new
        // one as failed.
        Assert.True(connection.ConfirmConnection());
        await _service.NextSessionAsync(Bound);
        Speak(connection);
        Assert.Equal("Hello there.", CloudLines.Text(await _events.NextFinalAsync()));
    }

    // A token the service refuses, and one no request header can carry, which never reaches it.
    [Theory]
    [InlineData("az-other", "cancel.code(AuthenticationFailure) | cancel.details(WebSocket upgrade failed: Authentication error (401).", 2)]
    [InlineData("az-broken\r\n51d0", "cancel.code(ConnectionFailure) | cancel.details(Connection failed: ", 1)]
    public async Task ABadTokenIsCancelledAndTheNextCheckWithAGoodOneConnectsWithoutEitherReachingTheLog(string bad, string line, int handshakes)
    {
        AppState.AzureToken = bad;
        var connection = Connection("azure.en-US");

        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("ResultReason.Canceled recevied"), "the cancellation");
        Assert.False(connection.ConfirmConnection());
        Assert.True(_log.Has(line));

        AppState.AzureToken = Token;
        await Connect(connection);

        // A refused token costs one handshake and the good one another, giving 2. The token with a
        // line break fails before a request goes out, giving 1.
        Assert.Equal(handshakes, _service.Handshakes);
        Assert.DoesNotContain(_log.Lines, l => l.Contains(bad, StringComparison.Ordinal) || l.Contains(Token, StringComparison.Ordinal));
    }

    /// <summary>
    /// An empty url keeps the address set by the constructor, so the first row tests the missing
    /// token alone. The others pair a valid token with an unencrypted address off the machine, and
    /// with a loopback address of the wrong scheme.
    /// </summary>
    [Theory]
    [InlineData("", "", "fail create True True (eastus) (False)")]
    [InlineData(Token, "ws://192.0.2.1", "fail create endpoint (ws://192.0.2.1) not wss, or ws to a loopback host")]
    [InlineData(Token, "https://127.0.0.1:9", "fail create endpoint (https://127.0.0.1:9) not wss, or ws to a loopback host")]
    public void WithoutATokenOrWithAPlainAddressOffTheMachineNothingIsCreated(string token, string url, string line)
    {
        AppState.AzureToken = token;
        if (url.Length > 0) AppState.AzureSpeechUrl = url;
        var connection = Connection("azure.en-US");

        connection.CheckConnection();
        connection.CheckConnection();

        Assert.False(connection.ConfirmConnection());
        Assert.True(_log.Has(line));
        Assert.Equal(0, _service.Handshakes);
    }

    [Fact]
    public async Task TheLastPhraseOfARecogniserStillArrivesAfterItIsLetGo()
    {
        var connection = Connection("azure.en-US");
        FakeAzureSession session = await Connect(connection);

        // Dispose follows the last block at once, so the final result is still outstanding when
        // the connection is let go.
        Speak(connection, gap: 0, bursts: 1);
        connection.Dispose();

        Assert.Equal("Hello there.", CloudLines.Text(await _events.NextFinalAsync()));
        Assert.Equal(WebSocketCloseStatus.NormalClosure, await session.Closed.WaitAsync(Bound));
    }

    [Fact]
    public async Task ATurnTheServiceEndsEarlyIsFollowedByANewTurnUnderANewRequestId()
    {
        var connection = Connection("azure.en-US");
        FakeAzureSession session = await Connect(connection);
        CloudLines.OpenSession();
        // A short block of zeros gets the first turn going, so that there is one to end.
        Assert.True(connection.PushChunk(new byte[1024]));
        AudioRig.WaitFor(() => session.AudioBytes > 0, "the first audio");

        await session.EndTurnAsync();
        // Speaking waits for the second request id, so the phrase falls into the new turn.
        AudioRig.WaitFor(() => session.RequestIds.Count == 2, "the next turn");
        Speak(connection, bursts: 1);

        Assert.Equal("Hello there.", CloudLines.Text(await _events.NextFinalAsync()));
        Assert.Empty(_service.Rejections);
    }

    /// <summary>
    /// Rows hold speaker id, text, expected speakers and expected words. "Guest-12" gives "12",
    /// "Unknown" gives an empty speaker, and "Guest" without a number stays as it is. Two blanks in
    /// "x  y" leave an empty word between them, which is kept with its own speaker entry.
    /// </summary>
    public static TheoryData<string, string, string[], string[]> Phrases => new()
    {
        { "Guest-12", "a b", ["12", "12"], ["a", "b"] },
        { "Unknown", "a", [""], ["a"] },
        { "", "x  y", ["", "", ""], ["x", "", "y"] },
        { "Guest", "z", ["Guest"], ["z"] },
    };

    [Theory]
    [MemberData(nameof(Phrases))]
    public void AResultBecomesOneStableWordPerBlankSeparatedPieceOfItsSpeaker(string speakerId, string text, string[] speakers, string[] words)
    {
        var args = new AzureEventArgs(new ConversationTranscriptionEventArgs(
            new ConversationTranscriptionResult(ResultReason.RecognizedSpeech, text, "en-US", speakerId, null)));

        Result result = Assert.Single(TranscribeAzure.GetTranscriptEvent(args, partial: false).Transcript.Results);

        Assert.Equal((false, "en-US", text), (result.IsPartial, result.LanguageCode, result.Alternatives[0].Transcript));
        Assert.Equal(speakers, result.Alternatives[0].Items.Select(i => i.Speaker));
        Assert.Equal(words, result.Alternatives[0].Items.Select(i => i.Content));
        Assert.All(result.Alternatives[0].Items, i => Assert.Equal((true, Item.Pronunciation), (i.Stable, i.Type)));
    }

    [Fact]
    public void APushedBlockIsCopiedSoTheCallerMayReuseIt()
    {
        using var stream = AudioInputStream.CreatePushStream(AudioStreamFormat.GetWaveFormatPCM(16000, 16, 1));
        byte[] block = [1, 2, 3];

        stream.Write(block);
        // If the stream held the caller's array, the first byte read back would be 9.
        block[0] = 9;

        // TryRead does not wait, so the block has to be queued by the time Write returns.
        Assert.True(stream.Blocks.TryRead(out byte[]? kept));
        Assert.Equal([1, 2, 3], kept);
    }
}
