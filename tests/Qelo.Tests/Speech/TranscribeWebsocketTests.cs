/*
 * Tests how the AWS streaming connection opens, signs, paces its retries, handles refusals and
 * delivers results, and what it may log. Before each test the constructor resets AppState and sets
 * up an active session, then InitializeAsync starts the streaming fake and stores its address and
 * credentials. Connection returns a started but unopened object; Connected also checks it and
 * waits for the socket. _time drives both the connection and, through _account.Now, the service's
 * view of expiry, so tests call Advance instead of sleeping. Background work is seen through _log,
 * _events and _fake, polled with AudioRig.WaitFor.
 */
using System.Collections.Concurrent;
using AWS;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;
using Qelo.Tests.Devices;
using Qelo.Tests.Storage;
using Types;
using Utterance = Qelo.FakeCloud.FakeTranscribeStreaming.Utterance;

namespace Qelo.Tests.Speech;

/// <summary>
/// The AWS streaming connection against the streaming fake. Checks are called as the processor
/// calls them; the clock of signing, pacing and time-outs is the test's; between calls only the
/// socket works, and the test waits for what it does.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class TranscribeWebsocketTests : IAsyncLifetime, IDisposable
{
    /// <summary>
    /// The signed-address test spells this instant out in its expected query, so the two have to
    /// change together.
    /// </summary>
    static readonly DateTimeOffset Start = new(2024, 3, 1, 12, 0, 0, TimeSpan.Zero);

    readonly FakeTimeProvider _time = new(Start);
    readonly FakeAwsAccount _account = new();
    /// <summary>
    /// Concurrent because results may be queued from socket work while the test is reading.
    /// </summary>
    readonly ConcurrentQueue<TranscriptEvent> _events = new();
    readonly LogCapture _log;
    readonly TempStore _store = new();
    /// <summary>
    /// Set by InitializeAsync, which xUnit awaits after the constructor and before the test method.
    /// </summary>
    FakeTranscribeStreaming _fake = null!;

    public TranscribeWebsocketTests()
    {
        // Has to come first: it would wipe the settings made below.
        AppState.ResetForTests();
        _log = new LogCapture();
        AppState.PersistentPath = _store.Folder;
        AppState.EnableRemoteLogging = false;
        AppState.AudioActualSampleRate = 16000;
        AppState.ActiveSession = true;
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
        // The account judges expiry by the test's clock. One test replaces this function to put
        // the service ahead of the connection.
        _account.Now = () => _time.GetUtcNow().UtcDateTime;
    }

    public async Task InitializeAsync()
    {
        _fake = await FakeTranscribeStreaming.StartAsync(_account);
        AppState.AwsTranscribeStreamingUrl = _fake.SocketAddress.ToString();
        AppState.AwsCred = _account.Credentials();
    }

    public async Task DisposeAsync() => await _fake.DisposeAsync();

    public void Dispose()
    {
        _store.Dispose();
        _log.Dispose();
        AppState.ResetForTests();
    }

    /// <summary>
    /// Subscribes and starts the session but opens no socket, so a test can still change settings
    /// before its first CheckConnection. The caller disposes the connection; nothing here keeps it.
    /// </summary>
    TranscribeWebsocket Connection(PingMeter.Probe? probe = null)
    {
        var connection = new TranscribeWebsocket(new LanguageEngine("aws.en-US"), null, _time, probe);
        connection.OnResult += (_, e) => _events.Enqueue(e);
        connection.StartSession();
        return connection;
    }

    TranscribeWebsocket Connected()
    {
        var connection = Connection();
        connection.CheckConnection();
        // The socket opens in the background, so ConfirmConnection is polled until it turns true.
        AudioRig.WaitFor(connection.ConfirmConnection, "the socket to open");
        return connection;
    }

    /// <summary>
    /// A quiet block is all zeros. A loud one is a 440 Hz tone at 16000 samples a second, peaking
    /// near 8000.
    /// </summary>
    static byte[] Block(bool loud)
    {
        var block = new byte[TranscriptionTools.ChunkLength];
        if (!loud) return block;
        for (int i = 0; i < block.Length / 2; i++)
        {
            short sample = (short)(8000 * Math.Sin(i * 2 * Math.PI * 440 / 16000));
            // Samples are 16-bit with the low byte first. At i = 9 the sine is about 0.9999, the
            // sample is 7999 (0x1F3F), and the bytes are 0x3F then 0x1F.
            block[2 * i] = (byte)sample;
            block[2 * i + 1] = (byte)(sample >> 8);
        }
        return block;
    }

    // An utterance: a second of tone, then the half second of quiet that ends it.
    static void Speak(TranscribeWebsocket connection)
    {
        // A block is 1024 bytes, or 32 ms of 16-bit audio at 16000 Hz: 31 loud blocks last 0.992 s
        // and 16 quiet ones 0.512 s.
        for (int i = 0; i < 31; i++) Assert.True(connection.PushChunk(Block(loud: true)));
        for (int i = 0; i < 16; i++) Assert.True(connection.PushChunk(Block(loud: false)));
    }

    // Each failed attempt is followed by the pacing delay and the next check.
    void FailedAttempt(TranscribeWebsocket connection, int attempt)
    {
        _time.Advance(TimeSpan.FromSeconds(5));
        connection.CheckConnection();
        // The space after the number matters: without it, waiting for attempt 1 would also match
        // attempt 10 or 11.
        AudioRig.WaitFor(() => _log.Has("SubmitConnection failure " + attempt + " "), "attempt " + attempt + " to fail");
    }

    [Fact]
    public void An_address_that_is_no_websocket_is_never_connected_to()
    {
        AppState.AwsTranscribeStreamingUrl = "https://127.0.0.1:9";
        var connection = Connection();

        connection.CheckConnection();

        Assert.False(connection.ConfirmConnection());
        Assert.True(_log.Has("CreateConnection fail no streaming endpoint for (us-east-1)"));
    }

    /// <summary>
    /// The setting "med" goes out as "medium"; the other two are sent unchanged.
    /// </summary>
    [Theory]
    [InlineData("low", "low")]
    [InlineData("med", "medium")]
    [InlineData("high", "high")]
    public void The_address_carries_the_streaming_parameters_after_the_token(string stability, string sent)
    {
        AppState.AwsStability = stability;
        var connection = Connection();
        connection.CheckConnection();
        string url = connection.ConstructSignedRequest()!;

        // The frozen clock makes the date fields predictable. The expected text stops at the
        // expiry and resumes at the signed headers, so what lies between is not pinned here, and
        // neither is the signature's value.
        Assert.StartsWith(_fake.SocketAddress + "stream-transcription-websocket?X-Amz-Algorithm=AWS4-HMAC-SHA256&X-Amz-Credential="
            + _account.AccessKeyId + "%2F20240301%2Fus-east-1%2Ftranscribe%2Faws4_request&X-Amz-Date=20240301T120000Z&X-Amz-Expires=250", url);
        Assert.Contains("&X-Amz-SignedHeaders=host&language-code=en-US&media-encoding=pcm&sample-rate=16000&show-speaker-label=true"
            + "&x-amzn-transcribe-enable-partial-results-stabilization=true&x-amzn-transcribe-partial-results-stability=" + sent
            + "&X-Amz-Signature=", url);
        connection.Dispose();
    }

    [Fact]
    public void Speech_comes_back_as_partial_and_final_events_with_speaker_labels()
    {
        _fake.Script.Clear();
        // One utterance with two speakers: the partials grow from "good" to "good morning hello",
        // and the final adds a full stop.
        _fake.Script.Add(new Utterance(("spk_0", "good morning"), ("spk_1", "hello")));
        AppState.AwsStability = "med";
        var connection = Connected();
        Speak(connection);
        AudioRig.WaitFor(() => _events.Any(e => !e.Transcript.Results[0].IsPartial), "the final event");

        var stream = Assert.Single(_fake.Streams);
        Assert.Equal("medium", stream.Query["x-amzn-transcribe-partial-results-stability"]);
        // 31 loud and 16 quiet blocks make 47, so the service received exactly the audio that was
        // pushed.
        Assert.Equal(47 * 1024, stream.AudioBytes);
        Assert.Null(stream.Refusal);
        var results = _events.Select(e => e.Transcript.Results[0]).ToList();
        Assert.All(results[..^1], r => Assert.True(r.IsPartial));
        Assert.Equal(["good", "good morning", "good morning hello"], results[..^1].Select(r => r.Alternatives[0].Transcript));
        var final = results[^1];
        Assert.Equal("good morning hello.", final.Alternatives[0].Transcript);
        // Three words and the full stop make four items; the full stop takes the speaker of the
        // word before it.
        Assert.Equal(["spk_0", "spk_0", "spk_1", "spk_1"], final.Alternatives[0].Items.Select(i => i.Speaker));
        Assert.Equal("punctuation", final.Alternatives[0].Items[^1].Type);
        connection.Dispose();
    }

    /// <summary>
    /// PushChunk reports a refusal by returning false, not by throwing. The accepted block in the
    /// middle shows that ending ActiveSession does not break the link: once it is set again, audio
    /// flows without a new check.
    /// </summary>
    [Fact]
    public void Blocks_are_refused_before_the_link_opens_outside_a_session_and_after_dispose()
    {
        var connection = Connection();
        Assert.False(connection.PushChunk(Block(true)));
        connection.CheckConnection();
        AudioRig.WaitFor(connection.ConfirmConnection, "the socket to open");
        AppState.ActiveSession = false;
        Assert.False(connection.PushChunk(Block(true)));
        AppState.ActiveSession = true;
        Assert.True(connection.PushChunk(Block(true)));

        connection.Dispose();
        Assert.False(connection.PushChunk(Block(true)));
        // The socket is closed in the background: the service hears the end of the audio.
        AudioRig.WaitFor(() => _fake.Streams[0].EndOfAudio, "the end of the audio");
        AudioRig.WaitFor(() => !connection.ConfirmConnection(), "the link to close");
    }

    [Fact]
    public void A_refused_handshake_is_retried_on_a_freshly_signed_address_after_the_pacing_delay()
    {
        // One scripted refusal: the first handshake gets 503 and the next is judged normally.
        _fake.Refusals.Enqueue(503);
        var connection = Connection();
        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("SubmitConnection failure 1 "), "the refusal");

        // Within the pacing delay: no attempt. Long after: the address made then would have expired.
        _time.Advance(TimeSpan.FromSeconds(4));
        connection.CheckConnection();
        Assert.False(_log.Has("SubmitConnection failure 2 ") || _log.Has("SubmitConnection success 2 "));
        // By now 304 seconds have passed since the first address was signed, beyond its 250-second
        // expiry, so success requires a new signature.
        _time.Advance(TimeSpan.FromSeconds(300));
        connection.CheckConnection();
        AudioRig.WaitFor(connection.ConfirmConnection, "the second attempt to connect");

        Assert.True(_log.Has("SubmitConnection success 2 url(" + _fake.SocketAddress + "stream-transcription-websocket)"));
        Assert.Empty(_fake.Rejections);
        connection.Dispose();
    }

    [Fact]
    public void An_address_the_service_finds_expired_fails_the_connect()
    {
        // The service runs 251 seconds ahead, one second past the 250 the address is good for.
        _account.Now = () => _time.GetUtcNow().UtcDateTime.AddSeconds(251);
        var connection = Connection();
        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("SubmitConnection failure 1 "), "the refusal");
        Assert.Equal(["Signature expired"], _fake.Rejections);
        Assert.False(connection.ConfirmConnection());
    }

    [Fact]
    public void A_wrong_signature_fails_ten_times_quietly_and_then_throws_each_failure_to_the_check()
    {
        AppState.AwsCred = _account.Credentials(secret: "not-the-secret");
        var connection = Connection();
        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("SubmitConnection failure 1 "), "attempt 1 to fail");
        // Attempts 2 to 11 run without an exception from CheckConnection, including the one made
        // after ten failures. The eleventh failure is the first to be thrown, and it surfaces at
        // the check after it.
        for (int attempt = 2; attempt <= 11; attempt++) FailedAttempt(connection, attempt);

        Assert.All(_fake.Rejections, r => Assert.StartsWith("The request signature we calculated does not match", r));
        var thrown = Assert.Throws<InvalidOperationException>(connection.CheckConnection);
        Assert.StartsWith("SubmitConnection failure 11 attempts: ", thrown.Message);
        // Thrown once per failure: the next check tries again.
        _time.Advance(TimeSpan.FromSeconds(5));
        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("SubmitConnection failure 12 "), "attempt 12 to fail");
        // The check that threw made no attempt of its own, so twelve numbered attempts give twelve
        // rejections.
        Assert.Equal(12, _fake.Rejections.Count);
    }

    [Fact]
    public async Task The_services_time_out_is_information_and_the_next_check_opens_a_new_stream()
    {
        var connection = Connected();
        await _fake.TimeOutOpenStreams();
        AudioRig.WaitFor(() => !connection.ConfirmConnection(), "the close");
        // The time-out is logged as information and raises no transcript event.
        Assert.True(_log.Has("qelo transcribe info TranscribeEventStream DecodeResult timeout"));
        Assert.Empty(_events);

        // Moves past the pacing delay, which would otherwise hold back the new stream.
        _time.Advance(TimeSpan.FromSeconds(5));
        connection.CheckConnection();
        AudioRig.WaitFor(connection.ConfirmConnection, "the new stream");
        Assert.Equal(2, _fake.Streams.Count);
        connection.Dispose();
    }

    [Fact]
    public void Refreshed_credentials_with_the_same_values_still_reconnect()
    {
        var connection = Connected();
        // The same account yields the same values again, yet the connection has to treat the
        // assignment as a change and replace its stream.
        AppState.AwsCred = _account.Credentials();
        _time.Advance(TimeSpan.FromSeconds(5));
        connection.CheckConnection();
        Assert.True(_log.Has("qelo transcribe CheckConnection changed (us-east-1) (aws.en-US) (low)"));
        AudioRig.WaitFor(() => _fake.Streams.Count == 2 && connection.ConfirmConnection(), "the new stream");
        AudioRig.WaitFor(() => _fake.Streams[0].EndOfAudio, "the old stream to end");

        // Empty credentials take the link down within the check itself: there is no wait and no
        // clock step before the assertion.
        AppState.AwsCred = new AwsCredentials();
        connection.CheckConnection();
        Assert.False(connection.ConfirmConnection());
        connection.Dispose();
    }

    [Fact]
    public void The_ping_mean_counts_answered_echoes_only()
    {
        AppState.EnablePingMeter = true;
        AppState.AwsPingUrl = "http://127.0.0.1";
        var answers = new BlockingCollection<double?>();
        // The probe blocks in Take once the answers run out, until its token is cancelled.
        var connection = Connection((_, token) => Task.FromResult(answers.Take(token)));
        // A null stands for an unanswered echo. The mean is (10 + 30) / 2 = 20; counting the nulls
        // as zero would give 10, outside the accepted range. Ending on a null means the last
        // answer taken cannot shift the mean.
        foreach (double? answer in new double?[] { 10, null, 30, null })
            answers.Add(answer);
        connection.CheckConnection();
        // One echo a second: the clock moves on until every answer has been taken.
        AudioRig.WaitFor(() =>
        {
            if (answers.Count > 0) _time.Advance(TimeSpan.FromSeconds(1));
            return answers.Count == 0;
        }, "the echoes");

        Assert.InRange(connection.PingAvg(), 19.0, 21.0);
        connection.Dispose();
        Assert.True(_log.Has("qelo ping ping start success (127.0.0.1) 127.0.0.1 1"));
    }

    [Fact]
    public void No_line_carries_the_signed_address_or_a_credential()
    {
        AppState.LogLevel = 0;
        // A refused attempt followed by a successful one brings the log lines of both outcomes
        // under the search below.
        _fake.Refusals.Enqueue(403);
        var connection = Connection();
        connection.CheckConnection();
        AudioRig.WaitFor(() => _log.Has("SubmitConnection failure 1 "), "the refusal");
        _time.Advance(TimeSpan.FromSeconds(5));
        connection.CheckConnection();
        AudioRig.WaitFor(connection.ConfirmConnection, "the socket to open");
        Speak(connection);
        // Waits for the final result, so lines written while audio and results pass are captured
        // too.
        AudioRig.WaitFor(() => _fake.Streams[0].Finals == 1, "the final");
        connection.Dispose();

        // An empty log would satisfy the search below without proving anything.
        Assert.NotEmpty(_log.Lines);
        // Besides the account's secrets, the "X-Amz-" prefix catches a signed query that is logged
        // in whole or in part.
        foreach (string secret in new[] { _account.SecretKey, _account.SessionToken, "FwoGZXIvYXdzE%2B", "X-Amz-" })
            Assert.DoesNotContain(_log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }
}
