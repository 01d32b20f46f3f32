using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// Deepgram's streaming endpoint /v1/listen on 127.0.0.1. It refuses the handshake the way the
/// service does (401 for a missing or wrong "Token" authorization, 400 for an unknown option or
/// a bad value), takes binary audio and the KeepAlive and CloseStream messages, and answers from
/// what it hears: an interim result every half second of voice and, after the endpointing
/// silence, a final one (is_final and speech_final) with the next scripted line, its words timed
/// and, when diarize is on, an integer speaker. Tests may also send their own answers, whole or
/// in fragments, and close a session with any status.
/// </summary>
public sealed class FakeDeepgram : FakeSpeechService<FakeDeepgramSession>
{
    static readonly string[] OptionOrder =
        ["language", "model", "channels", "sample_rate", "encoding", "interim_results", "diarize", "endpointing", "smart_format", "punctuate"];

    static readonly HashSet<string> Languages = new(StringComparer.Ordinal)
    {
        "cs", "da", "de", "el", "en", "en-AU", "en-GB", "en-IN", "en-NZ", "en-US", "es", "fr", "fr-CA", "hi", "id", "it",
        "ja", "ko", "no", "nl", "nl-BE", "pl", "pt", "pt-BR", "pt-PT", "ru", "sv", "ta", "tr", "uk", "zh-CN", "zh-TW",
    };

    static readonly HashSet<string> Models = new(StringComparer.Ordinal) { "nova-2", "nova-3", "enhanced", "base" };

    readonly ConcurrentQueue<string> _queries = new();

    FakeDeepgram() : base("deepgram-test-token") { }

    /// <summary>When false the service answers only what a test sends.</summary>
    public bool AnswerAudio { get; set; } = true;

    /// <summary>The query of every accepted handshake, as sent, in arrival order.</summary>
    public IReadOnlyList<string> Queries => _queries.ToArray();

    public override void Reset()
    {
        base.Reset();
        AnswerAudio = true;
        _queries.Clear();
    }

    public static async Task<FakeDeepgram> StartAsync()
    {
        var service = new FakeDeepgram();
        await service.StartAsync("/v1/listen", service.ListenAsync);
        return service;
    }

    async Task ListenAsync(HttpContext context)
    {
        if (!context.WebSockets.IsWebSocketRequest)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, "not a websocket request");
            return;
        }
        if (context.Request.Headers.Authorization.ToString() != "Token " + AcceptedToken)
        {
            await Refuse(context, StatusCodes.Status401Unauthorized, "authorization is not Token and the accepted token");
            return;
        }
        string query = context.Request.QueryString.Value?.TrimStart('?') ?? "";
        if (CheckOptions(query, out var options) is { } problem)
        {
            await Refuse(context, StatusCodes.Status400BadRequest, problem);
            return;
        }
        _queries.Enqueue(query);
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        using var session = new FakeDeepgramSession(this, socket, options);
        Accepted(session);
        await session.RunAsync(Closing.Token);
    }

    async Task Refuse(HttpContext context, int status, string reason)
    {
        Reject(reason);
        context.Response.StatusCode = status;
        await context.Response.WriteAsync(JsonSerializer.Serialize(new { err_code = status == 401 ? "INVALID_AUTH" : "Bad Request", err_msg = reason }));
    }

    // Every option must be one the service knows, with a value it takes; the fake also wants the
    // client's fixed order, so a change in the client's query shows up.
    static string? CheckOptions(string query, out Dictionary<string, string> given)
    {
        var options = new Dictionary<string, string>(StringComparer.Ordinal);
        given = options;
        var keys = new List<string>();
        foreach (string pair in query.Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int equals = pair.IndexOf('=', StringComparison.Ordinal);
            if (equals <= 0) return "option without a value: " + pair;
            string key = pair[..equals], value = Uri.UnescapeDataString(pair[(equals + 1)..]);
            if (!options.TryAdd(key, value)) return "option given twice: " + key;
            keys.Add(key);
        }
        if (!keys.SequenceEqual(OptionOrder)) return "options not in the order " + string.Join(",", OptionOrder) + ": " + string.Join(",", keys);
        bool IsFlag(string key) => options[key] is "true" or "false";
        bool IsNumber(string key, int min, int max) =>
            int.TryParse(options[key], NumberStyles.None, CultureInfo.InvariantCulture, out int n) && n >= min && n <= max;
        if (!Languages.Contains(options["language"])) return "unknown language " + options["language"];
        if (!Models.Contains(options["model"])) return "unknown model " + options["model"];
        if (options["channels"] != "1") return "channels must be 1 for mono audio";
        if (!IsNumber("sample_rate", 8000, 48000)) return "bad sample_rate";
        if (options["encoding"] != "linear16") return "encoding must be linear16";
        if (!IsFlag("interim_results") || !IsFlag("diarize") || !IsFlag("smart_format") || !IsFlag("punctuate")) return "a flag is not true or false";
        if (!IsNumber("endpointing", 10, 10000) && options["endpointing"] != "false") return "bad endpointing";
        return null;
    }

}

/// <summary>One accepted connection of the fake Deepgram service.</summary>
public sealed class FakeDeepgramSession : IDisposable
{
    // The service numbers the channel and the channel count of a mono stream so.
    static readonly int[] ChannelIndex = [0, 1];

    readonly FakeDeepgram _service;
    readonly WebSocket _socket;
    readonly Dictionary<string, string> _options;
    readonly SemaphoreSlim _sendLock = new(1, 1);
    readonly UtteranceDetector _detector;
    readonly string _requestId = Guid.NewGuid().ToString();
    readonly TaskCompletionSource<WebSocketCloseStatus?> _closed = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _audioStarted = new(TaskCreationOptions.RunContinuationsAsynchronously);
    SpokenLine? _line;
    long _audioBytes;

    internal FakeDeepgramSession(FakeDeepgram service, WebSocket socket, Dictionary<string, string> options)
    {
        _service = service;
        _socket = socket;
        _options = options;
        int rate = int.Parse(options["sample_rate"], CultureInfo.InvariantCulture);
        int silence = int.TryParse(options["endpointing"], NumberStyles.None, CultureInfo.InvariantCulture, out int ms) ? ms : 10;
        _detector = new UtteranceDetector(rate, silence);
    }

    public IReadOnlyDictionary<string, string> Options => _options;

    public long AudioBytes => Interlocked.Read(ref _audioBytes);

    /// <summary>Completes when the first audio arrives.</summary>
    public Task AudioStarted => _audioStarted.Task;

    /// <summary>Completes when the session ends, with the client's close status (null when the connection dropped).</summary>
    public Task<WebSocketCloseStatus?> Closed => _closed.Task;

    /// <summary>Drops the connection without a close, as a failing network would.</summary>
    public void Abort() => _socket.Abort();

    /// <summary>Sends a text message, split into <paramref name="parts"/> websocket frames.</summary>
    public async Task SendTextAsync(string text, int parts = 1)
    {
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        int size = (bytes.Length + parts - 1) / parts;
        await _sendLock.WaitAsync();
        try
        {
            for (int offset = 0; offset < bytes.Length; offset += size)
            {
                int count = Math.Min(size, bytes.Length - offset);
                await _socket.SendAsync(bytes.AsMemory(offset, count), WebSocketMessageType.Text, offset + count >= bytes.Length, CancellationToken.None);
            }
        }
        finally
        {
            _sendLock.Release();
        }
    }

    /// <summary>A "Results" answer as the service writes it, with these words timed from <paramref name="start"/>.</summary>
    public string Results(string[] words, double start, double duration, bool isFinal, bool speechFinal, int speaker = 0)
    {
        bool diarize = _options["diarize"] == "true";
        bool punctuate = _options["punctuate"] == "true";
        double each = words.Length == 0 ? 0 : duration / words.Length;
        var items = words.Select((w, i) =>
        {
            var word = new Dictionary<string, object> { ["word"] = w.ToLowerInvariant(), ["start"] = start + i * each, ["end"] = start + (i + 1) * each, ["confidence"] = 0.98 };
            if (diarize) word["speaker"] = speaker;
            if (punctuate) word["punctuated_word"] = Punctuated(w, i, words.Length);
            return word;
        }).ToArray();
        string transcript = string.Join(' ', punctuate ? words.Select((w, i) => Punctuated(w, i, words.Length)) : words);
        return JsonSerializer.Serialize(new
        {
            type = "Results",
            channel_index = ChannelIndex,
            duration,
            start,
            is_final = isFinal,
            speech_final = speechFinal,
            channel = new { alternatives = new[] { new { transcript, confidence = 0.98, words = items } } },
            metadata = new
            {
                request_id = _requestId,
                model_info = new { name = "general-" + _options["model"], version = "2024-01-01.0", arch = _options["model"] },
                model_uuid = "00000000-0000-4000-8000-000000000002",
            },
            from_finalize = false,
        });
    }

    static string Punctuated(string word, int index, int count)
    {
        string w = index == 0 ? char.ToUpperInvariant(word[0]) + word[1..] : word;
        return index == count - 1 ? w + "." : w;
    }

    /// <summary>Closes the session from the service's side, as it does on errors (1011 when no audio came for too long).</summary>
    public async Task CloseAsync(WebSocketCloseStatus status, string description)
    {
        await _sendLock.WaitAsync();
        try
        {
            await _socket.CloseOutputAsync(status, description, CancellationToken.None);
        }
        finally
        {
            _sendLock.Release();
        }
    }

    public void Dispose() => _sendLock.Dispose();

    internal async Task RunAsync(CancellationToken closing)
    {
        var buffer = new byte[65536];
        try
        {
            while (true)
            {
                WebSocketReceiveResult received = await _socket.ReceiveAsync(buffer, closing);
                if (received.MessageType == WebSocketMessageType.Close)
                {
                    if (_socket.State == WebSocketState.CloseReceived) await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                    _closed.TrySetResult(received.CloseStatus);
                    return;
                }
                if (received.MessageType == WebSocketMessageType.Text)
                {
                    await TakeControl(Encoding.UTF8.GetString(buffer, 0, received.Count));
                    continue;
                }
                Interlocked.Add(ref _audioBytes, received.Count);
                _audioStarted.TrySetResult();
                if (_service.AnswerAudio) await Answer(_detector.Feed(buffer.AsSpan(0, received.Count)));
            }
        }
        catch (Exception e) when (e is WebSocketException or OperationCanceledException)
        {
            _closed.TrySetResult(null);
        }
    }

    async Task TakeControl(string text)
    {
        string? type = null;
        try
        {
            using JsonDocument message = JsonDocument.Parse(text);
            if (message.RootElement.TryGetProperty("type", out JsonElement t)) type = t.GetString();
        }
        catch (JsonException)
        {
        }
        switch (type)
        {
            case "KeepAlive":
                return;
            case "CloseStream":
                if (_detector.Flush() is { } last) await Answer([last]);
                await CloseAsync(WebSocketCloseStatus.NormalClosure, "");
                return;
            default:
                _service.Reject("text message that is not KeepAlive or CloseStream: " + text);
                await CloseAsync(WebSocketCloseStatus.PolicyViolation, "DATA-0000");
                return;
        }
    }

    async Task Answer(List<UtteranceEvent> events)
    {
        foreach (UtteranceEvent e in events)
        {
            if (e.Stage == UtteranceStage.Started) _line = _service.NextLine();
            if (_line is not { } line) continue;
            string[] words = line.Words;
            double duration = e.End - e.Start;
            if (e.Stage == UtteranceStage.Ended)
            {
                await SendTextAsync(Results(words, e.Start, duration, isFinal: true, speechFinal: true, line.Speaker));
                _line = null;
            }
            else if (_options["interim_results"] == "true")
            {
                // Half a second of voice hears about one word more.
                int heard = Math.Clamp((int)(duration / 0.5) + 1, 1, words.Length);
                await SendTextAsync(Results(words[..heard], e.Start, duration, isFinal: false, speechFinal: false, line.Speaker));
            }
        }
    }
}
