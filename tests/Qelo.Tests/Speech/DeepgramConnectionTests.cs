using System.Net.WebSockets;
using System.Text.Json;
using AWS;
using Deepgram;
using Qelo.FakeCloud;
using Qelo.Tests.App;
using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class DeepgramConnectionTests : IClassFixture<FakeDeepgramFixture>, IDisposable
{
    const string Token = "dg-secret-7f3a";
    static readonly TimeSpan Bound = RaisedEvents.Bound;

    readonly CloudRig _rig = new();
    readonly LogCapture _log;
    readonly RaisedEvents _events;
    readonly FakeDeepgram _service;
    DeepgramConnection? _connection;

    public DeepgramConnectionTests(FakeDeepgramFixture fixture)
    {
        _log = _rig.Log;
        _events = _rig.Events;
        AppState.DeepgramToken = Token;
        _service = fixture.Service;
        _service.Reset();
        _service.AcceptedToken = Token;
        _service.Lines = CloudLines.TwoSpeakers;
        AppState.DeepgramUrl = _service.BaseAddress.ToString();
    }

    public void Dispose()
    {
        _connection?.Dispose();
        _rig.Dispose();
    }

    static readonly CodeToModel Models = new(new() { ["en-US"] = "nova-3", ["nb-NO"] = "nova-3", ["de-DE"] = "nova-2" });

    DeepgramConnection Connection(string language = "en-US")
    {
        _connection = new DeepgramConnection(new LanguageEngine("deepgram." + language), null, Models, TimeProvider.System);
        _connection.OnResult += _events.Take;
        return _connection;
    }

    // The check starts the connect on its own task; the session is there once the handshake is accepted.
    async Task<FakeDeepgramSession> Connect(DeepgramConnection connection)
    {
        connection.CheckConnection();
        FakeDeepgramSession session = await _service.NextSessionAsync(Bound);
        AudioRig.WaitFor(connection.ConfirmConnection, "the socket to be live");
        return session;
    }

    public static TheoryData<string, bool, int, bool, bool, string> Queries => new()
    {
        { "en-US", true, 300, false, true, "language=en-US&model=nova-3&channels=1&sample_rate=16000&encoding=linear16&interim_results=true&diarize=true&endpointing=300&smart_format=false&punctuate=true&" },
        { "nb-NO", false, 500, true, false, "language=no&model=nova-3&channels=1&sample_rate=16000&encoding=linear16&interim_results=true&diarize=false&endpointing=500&smart_format=true&punctuate=false&" },
    };

    [Theory]
    [MemberData(nameof(Queries))]
    public async Task TheQueryListsTheTenOptionsInOrderAndTheServiceTakesIt(string language, bool diarize, int endpointing, bool smart, bool punctuate, string query)
    {
        AppState.EnableDiarization = diarize;
        AppState.DeepgramEndpointingThreshold = endpointing;
        AppState.DeepgramSmartFormatting = smart;
        AppState.DeepgramPunctuate = punctuate;
        var connection = Connection(language);

        Assert.Equal(new Uri(_service.BaseAddress, "/v1/listen?" + query), connection.BuildDeepgramUri());
        await Connect(connection);
        Assert.Equal([query], _service.Queries);
    }

    [Fact]
    public async Task EndingTheAudioHasTheUtteranceInProgressAnsweredBeforeTheStreamCloses()
    {
        var connection = Connection();
        var finals = new System.Collections.Concurrent.ConcurrentQueue<string>();
        connection.OnResult += (_, e) =>
        {
            if (!e.Transcript.Results[0].IsPartial) finals.Enqueue(CloudLines.Text(e.Transcript.Results[0]));
        };
        await Connect(connection);
        CloudLines.OpenSession();
        // Voice up to the last block: the service has not heard the utterance end.
        foreach (byte[] block in CloudAudio.Blocks(0.2, 0, 1.2)) Assert.True(connection.PushChunk(block));

        await connection.EndAudio().WaitAsync(Bound);

        Assert.Equal(["Hello there."], finals);
        Assert.False(connection.ConfirmConnection());
    }

    [Theory]
    [InlineData("af-ZA", "Deepgram does not support the language code: af-ZA")]
    [InlineData("fr-FR", "Cannot find deepgram config entry for language code: 'fr'")]
    public void ALanguageWithoutServiceCodeOrModelNeverConnects(string language, string line)
    {
        var connection = Connection(language);

        connection.CheckConnection();

        AudioRig.WaitFor(() => _log.Has("fail ConnectAsync uri"), "the connect to give up");
        Assert.True(_log.Has(line));
        Assert.Equal(0, _service.Queries.Count + _service.Rejections.Count);
    }

    [Fact]
    public async Task VoiceBecomesPartialThenFinalResultsWithTheServicesIntegerSpeakers()
    {
        var connection = Connection();
        FakeDeepgramSession session = await Connect(connection);
        CloudLines.OpenSession();
        byte[][] blocks = CloudAudio.Blocks(0.2, 0.6, 1.2, 1.2);

        foreach (byte[] block in blocks) Assert.True(connection.PushChunk(block));

        Result first = await _events.NextAsync();
        Assert.True(first.IsPartial);
        Assert.Equal("Hello.", CloudLines.Text(first));
        Result hello = await _events.NextFinalAsync();
        Assert.Equal("Hello there.", CloudLines.Text(hello));
        Assert.Equal(["0"], CloudLines.Speakers(hello));
        Assert.Equal(["Hello", "there."], hello.Alternatives[0].Items.Select(i => i.Content));
        Assert.InRange(hello.StartTime, 0.1, 0.3);
        Result morning = await _events.NextFinalAsync();
        Assert.Equal("Good morning everyone.", CloudLines.Text(morning));
        Assert.Equal(["1"], CloudLines.Speakers(morning));
        AudioRig.WaitFor(() => session.AudioBytes == blocks.Sum(b => b.Length), "every block at the service");
        Assert.Equal(AppState.SessionSecondsTotal, session.AudioBytes / 32000.0, 3);
    }

    [Fact]
    public async Task LongAndFragmentedAnswersAreJoinedAndAnAnswerPastTheLimitIsDroppedAlone()
    {
        var connection = Connection();
        FakeDeepgramSession session = await Connect(connection);
        string[] many = [.. Enumerable.Range(0, 3000).Select(i => "word" + i)];
        string wordsJson = session.Results(many, 0, 60, isFinal: true, speechFinal: true, speaker: 1);
        Assert.True(wordsJson.Length > 200_000);

        await session.SendTextAsync(wordsJson, parts: 7);
        Result joined = await _events.NextAsync();
        Assert.Equal(3000, joined.Alternatives[0].Items.Count);
        Assert.Equal("1", joined.Alternatives[0].Items[^1].Speaker);

        await session.SendTextAsync("{\"pad\":\"" + new string('x', 1_200_000) + "\"}", parts: 3);
        await session.SendTextAsync(session.Results(["after"], 60, 1, isFinal: true, speechFinal: true));
        Assert.Equal("After.", CloudLines.Text(await _events.NextAsync()));
        Assert.True(_log.Has("Could not receive data from the deepgram API: message longer than 1048576 bytes"));
    }

    public static TheoryData<string, string> SpeakerForms => new()
    {
        { "3", "3" },
        { "\"guest\"", "guest" },
        { "null", "" },
    };

    [Theory]
    [MemberData(nameof(SpeakerForms))]
    public void ASpeakerReadsAsANumberOrAString(string json, string speaker)
    {
        var response = Read("""{"is_final":true,"speech_final":true,"channel":{"alternatives":[{"transcript":"hi","words":[{"word":"hi","speaker":""" + json + "}]}]},\"metadata\":{\"request_id\":\"r\"}}");

        Result result = Assert.Single(DeepgramConnection.ConvertToAWSTranscript(response, new PartialAlternative()));

        Assert.Equal(speaker, Assert.Single(result.Alternatives[0].Items).Speaker);
    }

    static DeepgramResponse Read(string json) => JsonSerializer.Deserialize<DeepgramResponse>(json, Qelo.Json.Options)!;

    static readonly int[] ChannelIndex = [0, 1];

    static DeepgramResponse Answer(string text, bool isFinal, bool speechFinal) =>
        Read(JsonSerializer.Serialize(new
        {
            is_final = isFinal,
            speech_final = speechFinal,
            start = 1.5,
            duration = 0.5,
            channel_index = ChannelIndex,
            channel = new { alternatives = new[] { new { transcript = text, confidence = 0.9, words = text.Split(' ').Select(w => new { word = w }) } } },
            metadata = new { request_id = "req" },
        }));

    // (text, is_final, speech_final) in; (text, partial) out.
    public static TheoryData<int, (string, bool, bool)[], (string, bool)[]> Utterances => new()
    {
        { 128, [("a", false, false), ("b", true, false), ("c", false, false), ("d", true, true)], [("a", true), ("b", true), ("b c", true), ("b d", false)] },
        { 3, [("one two", true, false), ("three four", true, false), ("five", true, false)], [("one two", true), ("one two three four", false), ("five", true)] },
        { 0, [("one two", true, false), ("three four", true, false), ("five", true, true)], [("one two", true), ("one two three four", true), ("one two three four five", false)] },
    };

    [Theory]
    [MemberData(nameof(Utterances))]
    public void FinishedSegmentsJoinUntilTheEndOfSpeechOrTheLengthLimit(int maxWords, (string, bool, bool)[] answers, (string, bool)[] expected)
    {
        AppState.DeepgramMaxUtteranceLength = maxWords;
        var buffer = new PartialAlternative();

        var results = answers.Select(a => DeepgramConnection.ConvertToAWSTranscript(Answer(a.Item1, a.Item2, a.Item3), buffer)[0]).ToList();

        Assert.Equal(expected, results.Select(r => (r.Alternatives[0].Transcript, r.IsPartial)));
        Assert.All(results, r => Assert.Equal(("0,1", "req", 1.5, 2.0, ""), (r.ChannelId, r.ResultId, r.StartTime, r.EndTime, r.LanguageCode)));
    }

    [Fact]
    public async Task AnAnswerWithoutWordsRaisesNothingAndOneWithoutMetadataIsADecodingFailure()
    {
        var connection = Connection();
        FakeDeepgramSession session = await Connect(connection);

        await session.SendTextAsync(session.Results([], 0, 1, isFinal: false, speechFinal: false));
        await session.SendTextAsync("""{"type":"Metadata","request_id":"r"}""");
        await session.SendTextAsync(session.Results(["fine"], 1, 1, isFinal: true, speechFinal: true));

        Assert.Equal("Fine.", CloudLines.Text(await _events.NextAsync()));
        Assert.False(_events.Any);
        Assert.Equal(1, _log.Count("Could not receive data from the deepgram API: an answer without alternatives"));
    }

    [Fact]
    public async Task AnAddressThatIsNoWebsocketIsRefusedAndTheMendedOneConnectsAtTheNextCheck()
    {
        string good = AppState.DeepgramUrl;
        AppState.DeepgramUrl = "https://127.0.0.1:9";
        var connection = Connection();

        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("fail ConnectAsync uri"), "the connect to give up");
        Assert.True(_log.Has("fail uri (https://127.0.0.1:9) not wss, or ws to a loopback host"));

        AppState.DeepgramUrl = good;
        await Connect(connection);
    }

    // A token the service refuses, and one no request header can carry, whose connect fails
    // before it reaches the service, in a way the connection does not foresee: either socket is let go.
    [Theory]
    [InlineData("dg-wrong-91c2", "Exception caught while trying to connect: ", new[] { "authorization is not Token and the accepted token" })]
    [InlineData("dg-broken\r\n7f3a", "task fail (DeepgConnect)", new string[0])]
    public async Task ABadTokenFailsTheConnectWithoutReachingTheLogAndTheNextCheckWithAGoodOneConnects(string bad, string line, string[] rejections)
    {
        AppState.DeepgramToken = bad;
        var connection = Connection();

        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has(line), "the failed connect");
        Assert.Equal(rejections, _service.Rejections);
        Assert.False(connection.ConfirmConnection());

        AppState.DeepgramToken = Token;
        await Connect(connection);

        Assert.Single(_service.Queries);
        Assert.DoesNotContain(_log.Lines, l => l.Contains(bad, StringComparison.Ordinal) || l.Contains(Token, StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutATokenNoConnectIsTried()
    {
        AppState.DeepgramToken = " ";
        var connection = Connection();

        connection.CheckConnection();

        AudioRig.WaitFor(() => _log.Has("fail ConnectAsync token"), "the connect to give up");
        Assert.Empty(_service.Rejections);
    }

    [Fact]
    public async Task AfterTheServiceClosesWith1011TheNextCheckClosesTheSocketAndOpensANewOne()
    {
        var connection = Connection();
        FakeDeepgramSession first = await Connect(connection);

        await first.CloseAsync(WebSocketCloseStatus.InternalServerError, "NET-0001");
        AudioRig.WaitFor(() => !connection.ConfirmConnection(), "the socket to close");
        FakeDeepgramSession second = await Connect(connection);

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await first.Closed.WaitAsync(Bound));
        Assert.NotSame(first, second);
        Assert.True(_log.Has("Result was null or MessageType was Close"));
    }

    [Fact]
    public async Task ADroppedSocketWhoseCloseFailsIsLetGoSoLaterClosesStillWork()
    {
        var connection = Connection();
        FakeDeepgramSession first = await Connect(connection);

        first.Abort();
        AudioRig.WaitFor(() => !connection.ConfirmConnection(), "the socket to drop");
        FakeDeepgramSession second = await Connect(connection);
        AudioRig.WaitFor(() => _log.Has("fail CloseSocketAsync "), "the failed close");

        // A changed option closes the new socket and opens a third: the failed close left no slot taken.
        AppState.DeepgramEndpointingThreshold = 500;
        FakeDeepgramSession third = await Connect(connection);

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await second.Closed.WaitAsync(Bound));
        Assert.Equal("500", third.Options["endpointing"]);
        Assert.Equal(3, _service.Queries.Count);
    }

    [Fact]
    public async Task ATokenChangeAloneKeepsTheSocket()
    {
        var connection = Connection();
        await Connect(connection);

        _service.AcceptedToken = AppState.DeepgramToken = "dg-next-token";
        connection.CheckConnection();

        Assert.Single(_service.Queries);
        Assert.True(connection.ConfirmConnection());
    }

    [Fact]
    public async Task SendsFromSeveralThreadsGoOneAtATimeAndAllArrive()
    {
        var connection = Connection();
        FakeDeepgramSession session = await Connect(connection);
        CloudLines.OpenSession();
        _service.AnswerAudio = false;

        bool[] sent = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() =>
            Enumerable.Range(0, 50).Select(_ => connection.PushChunk(new byte[1024])).All(ok => ok))));

        Assert.All(sent, Assert.True);
        AudioRig.WaitFor(() => session.AudioBytes == 200 * 1024, "every block at the service");
        Assert.False(_log.Has("Failed to send data"));
    }

    [Fact]
    public async Task WithAWebServerTheSocketTasksAreTrackedUnderTheirNames()
    {
        var web = new RecordingWebServer();
        AppState.TheWebServer = web;
        var connection = Connection();
        FakeDeepgramSession session = await Connect(connection);

        connection.Dispose();

        Assert.Equal(WebSocketCloseStatus.NormalClosure, await session.Closed.WaitAsync(Bound));
        Assert.Equal(["DGReceive", "DeepgConnect", "DeepgDisconnect"], web.TaskKeys);
        Assert.True(_log.Has("Deepgram.Dispose()"));
    }

    [Fact]
    public async Task NoBlockIsTakenOutsideASession()
    {
        var connection = Connection();
        Assert.False(connection.PushChunk(new byte[1024]));
        await Connect(connection);

        Assert.False(connection.PushChunk(new byte[1024]));
        CloudLines.OpenSession();
        Assert.True(connection.PushChunk(new byte[1024]));
    }
}
