/*
 * Plays a speech recognition service over a websocket for tests: it detects voice in the audio but
 * takes the words from the service's own lines. ListenAsync checks the handshake and gives the
 * socket to a FakeAzureSession, whose RunAsync loop passes whole messages to TakeText or
 * TakeAudio. These return null to go on, or a problem that the loop records and closes the socket
 * with. Utterance events from the detector become hypotheses and phrases in Answer. The service
 * object is shared by its sessions; turn state belongs to one session.
 */
using System.Buffers.Binary;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The Azure speech service's websocket /speech/universal/v2 on 127.0.0.1. The handshake needs
/// a "Bearer" token the service accepts (else 401), a 32-digit X-ConnectionId and either one
/// language or language identification in the query (else 400). On the socket it wants the
/// service's message order: speech.config, speech.context (a language set it cannot identify
/// among is refused with close 1007 and "Language Identification doesn't support"), the wave
/// header of each turn and the audio, each message under the turn's request id; anything else is
/// closed with 1007. It answers from what it hears: hypotheses every half second of voice and a
/// phrase (simple, or detailed when asked) per utterance, with "Guest-N" speakers in
/// conversation mode and the identified language; the empty audio message ends the turn.
/// </summary>
public sealed partial class FakeAzureSpeech : FakeSpeechService<FakeAzureSession>
{
    public const string LanguageIdRefusal = "Language Identification doesn't support";

    /// <summary>
    /// Handshakes can arrive in parallel, so this is touched only through Interlocked and Volatile.
    /// </summary>
    int _handshakes;

    FakeAzureSpeech() : base("azure-test-token") { }

    /// <summary>Languages the service refuses to identify among.</summary>
    public HashSet<string> RefusedLanguages { get; } = new(StringComparer.Ordinal);

    /// <summary>Every handshake that reached the service, accepted or not.</summary>
    public int Handshakes => Volatile.Read(ref _handshakes);

    /// <summary>
    /// Extends the base reset with this class's own state, so refused languages and the handshake
    /// count do not carry over into the next test.
    /// </summary>
    public override void Reset()
    {
        base.Reset();
        RefusedLanguages.Clear();
        Interlocked.Exchange(ref _handshakes, 0);
    }

    public static async Task<FakeAzureSpeech> StartAsync()
    {
        var service = new FakeAzureSpeech();
        await service.StartAsync("/speech/universal/v2", service.ListenAsync);
        return service;
    }

    async Task ListenAsync(HttpContext context)
    {
        // Counted before the checks, so refused handshakes are included.
        Interlocked.Increment(ref _handshakes);
        HttpRequest request = context.Request;
        // The chain stops at the first problem, so its order decides the answer: a wrong token
        // together with a bad query gives 401, not 400.
        string? problem = !context.WebSockets.IsWebSocketRequest ? "not a websocket request"
            : request.Headers.Authorization.ToString() != "Bearer " + AcceptedToken ? "authorization is not Bearer and the accepted token"
            : !Id().IsMatch(request.Headers["X-ConnectionId"].ToString()) ? "X-ConnectionId is not 32 hex digits"
            : CheckQuery(request.Query);
        if (problem != null)
        {
            Reject(problem);
            // The status is read off the problem's first word, so the token message must go on
            // starting with "authorization" and no other may.
            context.Response.StatusCode = problem.StartsWith("authorization", StringComparison.Ordinal) ? 401 : 400;
            return;
        }
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        // After CheckQuery, a missing language means lidEnabled=true; the session takes null as
        // the sign that it must identify the language.
        string? language = request.Query["language"];
        using var session = new FakeAzureSession(this, socket, request.QueryString.Value ?? "", string.IsNullOrEmpty(language) ? null : language);
        // The session is handed over before the loop starts, because RunAsync returns only when
        // the connection is over.
        Accepted(session);
        await session.RunAsync(Closing.Token);
    }

    static string? CheckQuery(IQueryCollection query)
    {
        bool lid = query["lidEnabled"] == "true";
        string? language = query["language"];
        // Refuses both and neither: language=de-DE with lidEnabled=true compares true with true,
        // and a query with neither compares false with false.
        if (lid == !string.IsNullOrEmpty(language)) return "the query needs either language or lidEnabled=true";
        // An empty "language=" counts as missing above but fails here, so a client that wants
        // identification must leave the parameter out.
        if (language != null && !Locale().IsMatch(language)) return "language is not a locale: " + language;
        if (query.TryGetValue("profanity", out var profanity) && profanity.ToString() is not ("raw" or "masked" or "removed"))
            return "profanity is not raw, masked or removed";
        return null;
    }

    /// <summary>
    /// Takes hex digits of either case without dashes, so a Guid in "N" format passes and one in
    /// "D" format does not. Turn request ids are held to the same pattern.
    /// </summary>
    [GeneratedRegex("^[0-9A-Fa-f]{32}$")]
    internal static partial Regex Id();

    /// <summary>
    /// "en", "en-US" and "yue-CN" pass; "EN-us" fails on its capitals and "es-419" on its digits.
    /// </summary>
    [GeneratedRegex("^[a-z]{2,3}(-[A-Za-z]{2,4})?$")]
    internal static partial Regex Locale();

}

/// <summary>One accepted connection of the fake speech service.</summary>
public sealed class FakeAzureSession : IDisposable
{
    /// <summary>
    /// Offsets and durations go out in units of 100 ns, so 1.5 seconds is 15,000,000.
    /// </summary>
    const long TicksPerSecond = 10_000_000;

    readonly FakeAzureSpeech _service;
    readonly WebSocket _socket;
    /// <summary>
    /// The receive loop answers while a test may call CloseAsync or EndTurnAsync, and a WebSocket
    /// allows only one send at a time.
    /// </summary>
    readonly SemaphoreSlim _sendLock = new(1, 1);
    readonly string? _queryLanguage;
    /// <summary>
    /// Continuations run asynchronously so that a test awaiting the task does not run inside the
    /// receive loop.
    /// </summary>
    readonly TaskCompletionSource<WebSocketCloseStatus?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _turnEnded = new(TaskCreationOptions.RunContinuationsAsynchronously);
    /// <summary>
    /// Locked on itself, since the loop adds to it while a test may read it.
    /// </summary>
    readonly List<string> _requestIds = [];
    UtteranceDetector? _detector;
    /// <summary>
    /// The line being spoken in the current utterance; null between utterances, or when the service
    /// had none to give.
    /// </summary>
    SpokenLine? _line;
    /// <summary>
    /// Empty until the first speech.context. It stays set after turn.end, so a following turn can
    /// be checked for a new id.
    /// </summary>
    string _turnId = "";
    bool _configured;
    /// <summary>
    /// Reset for each turn, whereas the end of the audio below holds for the rest of the session.
    /// </summary>
    bool _headerSeen;
    bool _audioEnded;
    long _audioBytes;

    internal FakeAzureSession(FakeAzureSpeech service, WebSocket socket, string query, string? queryLanguage)
    {
        _service = service;
        _socket = socket;
        Query = query;
        _queryLanguage = queryLanguage;
    }

    /// <summary>The handshake's query, as sent.</summary>
    public string Query { get; }

    /// <summary>The languages of the last context: the identification set, or the query's one language.</summary>
    public IReadOnlyList<string> Languages { get; private set; } = [];

    /// <summary>The identification mode of the last context ("DetectContinuous", "DetectAtAudioStart"), or empty.</summary>
    public string LanguageIdMode { get; private set; } = "";

    /// <summary>The last context asked for conversation transcription with anonymous speakers.</summary>
    public bool Diarize { get; private set; }

    /// <summary>The last context asked for detailed phrases with word timings.</summary>
    public bool Detailed { get; private set; }

    /// <summary>The request id of every turn, in order.</summary>
    public IReadOnlyList<string> RequestIds { get { lock (_requestIds) return [.. _requestIds]; } }

    /// <summary>
    /// Counts samples only: message headers, wave headers and the empty end message add nothing.
    /// </summary>
    public long AudioBytes => Interlocked.Read(ref _audioBytes);

    /// <summary>Completes when the client has ended its audio and the turn is over.</summary>
    public Task TurnEnded => _turnEnded.Task;

    /// <summary>Completes when the session ends, with the client's close status (null when the connection dropped).</summary>
    public Task<WebSocketCloseStatus?> Closed => _closed.Task;

    /// <summary>Closes from the service's side, as it does on errors.</summary>
    public Task CloseAsync(WebSocketCloseStatus status, string description) => Locked(() => _socket.CloseOutputAsync(status, description, CancellationToken.None));

    /// <summary>Ends the turn before the audio has ended, as the service does now and then; the client opens the next one.</summary>
    public Task EndTurnAsync() => SendAsync("turn.end", "{}");

    /// <summary>
    /// Frees only the lock; the socket belongs to ListenAsync, which disposes it.
    /// </summary>
    public void Dispose() => _sendLock.Dispose();

    internal async Task RunAsync(CancellationToken closing)
    {
        // Reused for every message. TakeAudio gets a view of it, not a copy, so it must be done
        // with the audio before the next receive.
        var buffer = new byte[1 << 20];
        try
        {
            while (true)
            {
                int count = 0;
                ValueWebSocketReceiveResult received;
                // A message may come in pieces; each is written behind the last until
                // EndOfMessage, so the parsers see it whole.
                do
                {
                    received = await _socket.ReceiveAsync(buffer.AsMemory(count), closing);
                    count += received.Count;
                }
                while (!received.EndOfMessage && received.MessageType != WebSocketMessageType.Close);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    // CloseReceived means the client closed first and awaits an answer. If the
                    // service had closed first, the handshake is already complete and nothing more
                    // is sent.
                    if (_socket.State == WebSocketState.CloseReceived) await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                    _closed.TrySetResult(_socket.CloseStatus);
                    return;
                }
                string? problem = received.MessageType == WebSocketMessageType.Text
                    ? await TakeText(Encoding.UTF8.GetString(buffer, 0, count))
                    : await TakeAudio(buffer.AsMemory(0, count));
                if (problem == null) continue;
                _service.Reject(problem);
                // The loop reads on after closing, so that the client's own close completes Closed
                // with its status. Messages still under way are checked too, but Locked no longer
                // sends anything.
                await CloseAsync(WebSocketCloseStatus.InvalidPayloadData, problem);
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            // A lost connection and the shutdown of the service both end here, with null as the
            // status.
            _closed.TrySetResult(null);
        }
    }

    /// <summary>
    /// Returns null when the message is taken, otherwise the reason to close. The common headers
    /// are checked before the path decides what the body must hold.
    /// </summary>
    async Task<string?> TakeText(string text)
    {
        int split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        if (split < 0) return "a text message without a blank line after its headers";
        Dictionary<string, string> headers = Headers(text[..split]);
        string path = headers.GetValueOrDefault("path", "");
        if (!FakeAzureSpeech.Id().IsMatch(headers.GetValueOrDefault("x-requestid", ""))) return path + " without a 32-digit X-RequestId";
        // The timestamp only has to parse; its value is not compared with any clock.
        if (!DateTime.TryParse(headers.GetValueOrDefault("x-timestamp", ""), CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal, out _))
            return path + " without an X-Timestamp";
        if (headers.GetValueOrDefault("content-type") != "application/json") return path + " is not application/json";
        JsonElement body;
        try
        {
            body = JsonDocument.Parse(text[(split + 4)..]).RootElement;
        }
        catch (JsonException)
        {
            return path + " body is not JSON";
        }
        switch (path)
        {
            case "speech.config":
                // The configuration belongs to the connection, not to a turn; later turns begin
                // directly with speech.context.
                if (_configured) return "speech.config sent twice";
                if (!body.TryGetProperty("context", out JsonElement context) || !context.TryGetProperty("system", out _))
                    return "speech.config without context.system";
                _configured = true;
                return null;
            case "speech.context":
                if (!_configured) return "speech.context before speech.config";
                return await OpenTurn(headers["x-requestid"], body);
            default:
                return "unexpected message " + path;
        }
    }

    /// <summary>
    /// Starts a turn, the first or a later one. The refusals are returned before any session state
    /// changes, so a refused context leaves the last turn's values in place.
    /// </summary>
    async Task<string?> OpenTurn(string requestId, JsonElement context)
    {
        if (requestId == _turnId) return "a new turn under the last turn's request id";
        bool lid = _queryLanguage == null;
        // The context must hold languageId exactly when the query named no language; a mismatch
        // either way is refused.
        if (context.TryGetProperty("languageId", out JsonElement languageId) != lid)
            return lid ? "language identification asked in the query but no languageId in the context" : "languageId in the context without lidEnabled";
        if (lid)
        {
            string[] languages = [.. languageId.GetProperty("languages").EnumerateArray().Select(l => l.GetString() ?? "")];
            string mode = languageId.GetProperty("mode").GetString() ?? "";
            // Doubles as the check of the mode, with 0 for an unknown one. Five languages pass
            // under DetectContinuous but are refused under DetectAtAudioStart.
            int most = mode == "DetectContinuous" ? 10 : mode == "DetectAtAudioStart" ? 4 : 0;
            if (most == 0) return "languageId mode is not DetectContinuous or DetectAtAudioStart";
            if (languages.Length == 0 || languages.Length > most || languages.Distinct().Count() != languages.Length)
                return "languageId needs 1 to " + most + " different languages";
            // A malformed locale and a language the test has listed as refused get the same
            // answer, which names the first such language.
            if (languages.FirstOrDefault(l => !FakeAzureSpeech.Locale().IsMatch(l) || _service.RefusedLanguages.Contains(l)) is { } refused)
                return FakeAzureSpeech.LanguageIdRefusal + " " + refused + " among " + string.Join(",", languages);
            Languages = languages;
            LanguageIdMode = mode;
        }
        else
        {
            Languages = [_queryLanguage!];
        }
        // Worked out anew for each turn; both the Conversation mode and Anonymous diarization are
        // needed.
        Diarize = context.TryGetProperty("phraseDetection", out JsonElement detection)
            && detection.TryGetProperty("mode", out JsonElement m) && m.GetString() == "Conversation"
            && detection.TryGetProperty("speakerDiarization", out JsonElement diarization) && diarization.GetProperty("mode").GetString() == "Anonymous";
        Detailed = context.TryGetProperty("phraseOutput", out JsonElement output)
            && output.TryGetProperty("format", out JsonElement format) && format.GetString() == "Detailed";
        // Set before turn.start goes out, because SendAsync stamps each message with the current
        // id.
        _turnId = requestId;
        lock (_requestIds) _requestIds.Add(requestId);
        _headerSeen = false;
        await SendAsync("turn.start", """{"context":{"serviceTag":"fake"}}""");
        return null;
    }

    async Task<string?> TakeAudio(ReadOnlyMemory<byte> message)
    {
        if (message.Length < 2) return "audio without a header length";
        // The message is a two-byte big-endian length, that many bytes of headers, then audio:
        // with a length of 80, the audio starts at byte 82.
        int length = BinaryPrimitives.ReadUInt16BigEndian(message.Span);
        if (message.Length < 2 + length) return "audio shorter than its headers";
        Dictionary<string, string> headers = Headers(Encoding.ASCII.GetString(message.Span.Slice(2, length)));
        ReadOnlyMemory<byte> audio = message[(2 + length)..];
        if (headers.GetValueOrDefault("path") != "audio") return "a binary message that is not audio";
        if (_turnId.Length == 0) return "audio before speech.context";
        if (headers.GetValueOrDefault("x-requestid") != _turnId) return "audio under another request id than its turn's";
        // A turn's first audio message must hold a wave header. Only the header is read from it;
        // the samples come in the messages after it.
        if (!_headerSeen)
        {
            if (headers.GetValueOrDefault("content-type") != "audio/x-wav") return "the first audio of a turn is not audio/x-wav";
            if (WaveRate(audio.Span) is not { } rate) return "the first audio of a turn is not a PCM 16-bit mono wave header";
            // Kept for the whole session, so its clock and any open utterance run on when a turn
            // ends early and another opens; the rate of the first header stays in force.
            _detector ??= new UtteranceDetector(rate, silenceMs: 500);
            _headerSeen = true;
            return null;
        }
        if (audio.Length == 0)
        {
            _audioEnded = true;
            // Flushing first closes an utterance still open, so its phrase reaches the client
            // before turn.end.
            if (_detector!.Flush() is { } last) await Answer(last);
            await SendAsync("speech.endDetected", "{\"Offset\":" + Ticks(_detector.Seconds) + "}");
            await SendAsync("turn.end", "{}");
            _turnEnded.TrySetResult();
            return null;
        }
        if (_audioEnded) return "audio after the end of the audio";
        Interlocked.Add(ref _audioBytes, audio.Length);
        // One chunk can complete several events; they are answered in order before the next
        // message is read.
        foreach (UtteranceEvent e in _detector!.Feed(audio.Span)) await Answer(e);
        return null;
    }

    /// <summary>
    /// Returns the sample rate, or null when the header is not the plain 44-byte form: format at
    /// byte 20, channels at 22, rate at 24, bits at 34, "data" at 36. A header with another chunk
    /// before "data" is refused.
    /// </summary>
    static int? WaveRate(ReadOnlySpan<byte> h)
    {
        if (h.Length < 44 || !h[..4].SequenceEqual("RIFF"u8) || !h[8..16].SequenceEqual("WAVEfmt "u8) || !h[36..40].SequenceEqual("data"u8)) return null;
        bool pcmMono16 = BinaryPrimitives.ReadInt16LittleEndian(h[20..]) == 1 && BinaryPrimitives.ReadInt16LittleEndian(h[22..]) == 1
            && BinaryPrimitives.ReadInt16LittleEndian(h[34..]) == 16;
        int rate = BinaryPrimitives.ReadInt32LittleEndian(h[24..]);
        return pcmMono16 && rate is >= 8000 and <= 48000 ? rate : null;
    }

    /// <summary>
    /// A Started event does not return after speech.startDetected but goes on to send a first
    /// hypothesis. Without a line, speech.startDetected is the only answer to the utterance.
    /// </summary>
    async Task Answer(UtteranceEvent e)
    {
        if (e.Stage == UtteranceStage.Started)
        {
            _line = _service.NextLine();
            await SendAsync("speech.startDetected", "{\"Offset\":" + Ticks(e.Start) + "}");
        }
        if (_line is not { } line) return;
        string[] words = line.Words;
        // A line in a language the client did not ask for is reported under the first one it did.
        string language = Languages.Contains(line.Language) ? line.Language : Languages[0];
        var phrase = new Dictionary<string, object> { ["Offset"] = Ticks(e.Start), ["Duration"] = Ticks(e.End - e.Start) };
        if (LanguageIdMode.Length > 0) phrase["PrimaryLanguage"] = new { Language = language, Confidence = "High" };
        if (e.Stage != UtteranceStage.Ended)
        {
            // One word at once and one more per half second: 1.2 seconds gives 3 words, never more
            // than the line has.
            int heard = Math.Clamp((int)((e.End - e.Start) / 0.5) + 1, 1, words.Length);
            phrase["Text"] = string.Join(' ', words[..heard]);
            if (Diarize) phrase["SpeakerId"] = "Unknown";
            await SendAsync("speech.hypothesis", JsonSerializer.Serialize(phrase));
            return;
        }
        string display = char.ToUpperInvariant(line.Text[0]) + line.Text[1..] + ".";
        phrase["RecognitionStatus"] = "Success";
        // Speakers count from 0 in the line and from 1 in the answer, so speaker 0 is "Guest-1";
        // hypotheses name them only "Unknown".
        if (Diarize) phrase["SpeakerId"] = "Guest-" + (line.Speaker + 1).ToString(CultureInfo.InvariantCulture);
        if (Detailed)
        {
            // The words share the utterance evenly: 4 words in 2 seconds get 0.5 each, and the
            // third starts 1 second in.
            double each = (e.End - e.Start) / Math.Max(1, words.Length);
            phrase["NBest"] = new[]
            {
                new
                {
                    Confidence = 0.95,
                    Lexical = line.Text,
                    ITN = line.Text,
                    MaskedITN = line.Text,
                    Display = display,
                    Words = words.Select((w, i) => new { Word = w, Offset = Ticks(e.Start + i * each), Duration = Ticks(each) }).ToArray(),
                },
            };
        }
        else
        {
            phrase["DisplayText"] = display;
        }
        await SendAsync("speech.phrase", JsonSerializer.Serialize(phrase));
        // Cleared so that the next utterance takes a line of its own.
        _line = null;
    }

    static long Ticks(double seconds) => (long)(seconds * TicksPerSecond);

    Task SendAsync(string path, string json)
    {
        string text = "X-RequestId: " + _turnId + "\r\nContent-Type: application/json; charset=utf-8\r\nPath: " + path + "\r\n\r\n" + json;
        return Locked(() => _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None));
    }

    async Task Locked(Func<Task> send)
    {
        // Waits outside the try, so the finally releases only a lock that was really taken.
        await _sendLock.WaitAsync();
        try
        {
            // Checked under the lock, because the sender before may have closed the socket; a send
            // that comes too late is dropped without an error.
            if (_socket.State is WebSocketState.Open or WebSocketState.CloseReceived) await send();
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>
    /// Names are lower-cased, so lookups work however the client writes them, and a repeated name
    /// keeps its last value. Each line is split at its first colon, which leaves the colons in a
    /// timestamp whole; lines without a name are passed over.
    /// </summary>
    static Dictionary<string, string> Headers(string text)
    {
        var headers = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (string line in text.Split("\r\n", StringSplitOptions.RemoveEmptyEntries))
        {
            int colon = line.IndexOf(':', StringComparison.Ordinal);
            if (colon > 0) headers[line[..colon].Trim().ToLowerInvariant()] = line[(colon + 1)..].Trim();
        }
        return headers;
    }
}
