/*
 * Runs a local websocket server that stands in for a streaming transcription service. StartAsync
 * maps one path to Accept, which works through its checks in a fixed order, records a Stream and
 * hands the socket to Listen. Listen rebuilds whole messages and passes their audio to Hear, which
 * tracks loud and quiet blocks and calls SendResult for partial and final events. Whatever goes
 * out on a socket passes through Send, which holds the stream's lock, because TimeOutOpenStreams
 * can write while Listen is running. Script and the utterance counter are shared by all streams of
 * one fake.
 */
using System.Collections.Concurrent;
using System.Globalization;
using System.Net.WebSockets;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The AWS Transcribe streaming websocket. The handshake takes only an address presigned for
/// "transcribe" in the region with the account's credentials and the streaming parameters the
/// service knows; a refusal can be scripted. Every binary message must be an AudioEvent frame
/// with both CRCs right. It "hears" speech as loud audio: while a stretch of loud blocks lasts it
/// sends partial events revealing the next scripted utterance word by word, and after half a
/// second of quiet, or at the end of the audio (the empty AudioEvent), the final event with the
/// utterance's speaker labels. A bad frame gets the exception frame and the close.
/// </summary>
public sealed class FakeTranscribeStreaming : IAsyncDisposable
{
    public const string Path = "/stream-transcription-websocket";
    /// <summary>
    /// Compared with the root mean square of one block's 16-bit samples. A steady amplitude of 500
    /// is loud, one of 499 is quiet.
    /// </summary>
    const int LoudRms = 500;
    /// <summary>
    /// Counts AudioEvent messages, not time, so it comes to about half a second only when the
    /// client sends blocks of about 32 ms (16 x 32 = 512 ms).
    /// </summary>
    const int QuietBlocksToEnd = 16;
    const int BlocksPerPartial = 6;
    static readonly string[] Stabilities = ["high", "medium", "low"];

    /// <summary>One scripted utterance: its words in order, each with its speaker label.</summary>
    public sealed record Utterance(params (string Speaker, string Text)[] Parts)
    {
        /// <summary>
        /// Each part's text is split on spaces and keeps its speaker, so ("spk_0", "hello there")
        /// gives (spk_0, hello) and (spk_0, there).
        /// </summary>
        public IEnumerable<(string Speaker, string Word)> Words =>
            Parts.SelectMany(p => p.Text.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => (p.Speaker, w)));
    }

    /// <summary>One accepted stream: its query parameters, the audio bytes received, and how it ended.</summary>
    public sealed class Stream
    {
        internal Stream(IReadOnlyDictionary<string, string> query) => Query = query;
        public IReadOnlyDictionary<string, string> Query { get; }
        public long AudioBytes { get; internal set; }
        public int Finals { get; internal set; }
        public bool EndOfAudio { get; internal set; }
        /// <summary>
        /// The frame reader's reason for turning down a frame. It stays null when a stream fails
        /// for a text message or a timeout.
        /// </summary>
        public string? Refusal { get; internal set; }
        /// <summary>
        /// Null from the moment the stream is listed until the upgrade is done; Send does nothing
        /// while it is null.
        /// </summary>
        internal WebSocket? Socket { get; set; }
        /// <summary>
        /// A WebSocket allows one send at a time, and both the receive loop and TimeOutOpenStreams
        /// send.
        /// </summary>
        internal SemaphoreSlim SendLock { get; } = new(1, 1);
    }

    readonly ConcurrentQueue<Stream> _streams = new();
    readonly ConcurrentQueue<string> _rejections = new();
    readonly string _region;
    /// <summary>
    /// Goes up by one when any stream starts an utterance. It picks the Script entry and also
    /// numbers the ResultId.
    /// </summary>
    int _utterance;
    FakeServer? _server;

    FakeTranscribeStreaming(FakeAwsAccount account, string region)
    {
        Account = account;
        _region = region;
    }

    public FakeAwsAccount Account { get; }

    /// <summary>The utterances heard, in turn, round and round.</summary>
    public List<Utterance> Script { get; } = [new Utterance(("spk_0", "hello there"))];

    /// <summary>Statuses to refuse the next handshakes with, one each, before the signature is looked at.</summary>
    public ConcurrentQueue<int> Refusals { get; } = new();

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");
    /// <summary>
    /// The server's root with the ws scheme; callers append Path themselves.
    /// </summary>
    public Uri SocketAddress => new UriBuilder(BaseAddress) { Scheme = "ws", Path = "" }.Uri;
    /// <summary>
    /// The list is a snapshot, but the Stream objects in it are live and keep changing while their
    /// sockets are open.
    /// </summary>
    public IReadOnlyList<Stream> Streams => _streams.ToArray();
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    public static async Task<FakeTranscribeStreaming> StartAsync(FakeAwsAccount account, string region = "us-east-1")
    {
        var fake = new FakeTranscribeStreaming(account, region);
        fake._server = await FakeServer.StartAsync(app =>
        {
            // Must come before the mapped handler, which relies on this middleware to recognise
            // and accept an upgrade.
            app.UseWebSockets();
            app.Map(Path, fake.Accept);
        });
        return fake;
    }

    /// <summary>What the service sends when a stream has had no audio for 15 seconds, then its close; to every open stream.</summary>
    public async Task TimeOutOpenStreams()
    {
        // Streams that are still upgrading have no socket and are passed over. Send tests the
        // state again under the lock, since a socket can close after this filter.
        foreach (Stream stream in Streams.Where(s => s.Socket is { State: WebSocketState.Open }))
            await Fail(stream, "BadRequestException", "Your request timed out because no new audio was received for 15 seconds.");
    }

    async Task Accept(HttpContext context)
    {
        HttpRequest request = context.Request;
        // Takes one scripted status per handshake, ahead of all other checks, and leaves no entry
        // in Rejections.
        if (Refusals.TryDequeue(out int status))
        {
            context.Response.StatusCode = status;
            return;
        }
        if (!context.WebSockets.IsWebSocketRequest)
        {
            Reject(context, StatusCodes.Status426UpgradeRequired, "not a websocket request");
            return;
        }
        // Check gives null for a good signature and otherwise the reason, which becomes the
        // rejection text. The query string goes in raw, because the signature of a presigned
        // address is carried there.
        if (Account.Check("GET", request.Path, request.QueryString.Value ?? "", name => request.Headers[name].FirstOrDefault(), [],
                "transcribe", _region) is { } refused)
        {
            Reject(context, StatusCodes.Status403Forbidden, refused);
            return;
        }
        // A repeated parameter is joined with commas, so two sample rates become "8000,16000" and
        // fail the number check below.
        var query = request.Query.ToDictionary(q => q.Key, q => q.Value.ToString());
        if (ParameterProblem(query) is { } problem)
        {
            Reject(context, StatusCodes.Status400BadRequest, problem);
            return;
        }
        var stream = new Stream(query);
        // Listed before the upgrade is answered, so a client whose handshake has completed can
        // already find its stream in Streams.
        _streams.Enqueue(stream);
        using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
        stream.Socket = socket;
        // The request must stay open as long as the socket is in use, so Accept waits here until
        // Listen returns.
        try
        {
            await Listen(stream, socket);
        }
        catch (WebSocketException)
        {
            // The client went away without a close.
        }
    }

    static string? ParameterProblem(Dictionary<string, string> query)
    {
        if (string.IsNullOrEmpty(query.GetValueOrDefault("language-code"))) return "language-code missing";
        if (query.GetValueOrDefault("media-encoding") != "pcm") return "media-encoding must be pcm";
        // NumberStyles.None takes digits only, so a sign or a space is refused; 8000 and 48000
        // themselves pass. Hear later parses the same text without a check and depends on this
        // one.
        if (!int.TryParse(query.GetValueOrDefault("sample-rate"), NumberStyles.None, CultureInfo.InvariantCulture, out int rate)
            || rate < 8000 || rate > 48000)
            return "sample-rate missing or out of range";
        // The parameter may be left out, but when present it must match exactly; an empty value is
        // refused.
        if (query.GetValueOrDefault("x-amzn-transcribe-partial-results-stability") is { } stability && !Stabilities.Contains(stability))
            return "1 validation error detected: Value '" + stability + "' at 'partialResultsStability' failed to satisfy constraint";
        return null;
    }

    async Task Listen(Stream stream, WebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        var heard = new Heard();
        // Sending a close moves the socket out of Open, so the loop also ends after the
        // end-of-audio close below.
        while (socket.State == WebSocketState.Open)
        {
            WebSocketReceiveResult received = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (received.MessageType == WebSocketMessageType.Close)
            {
                // The client began the close, so answering it completes the handshake.
                if (socket.State == WebSocketState.CloseReceived)
                    await Send(stream, s => s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "", CancellationToken.None));
                return;
            }
            message.Write(buffer, 0, received.Count);
            // A message larger than the buffer, or sent in fragments, arrives over several
            // receives and is collected until its last piece.
            if (!received.EndOfMessage) continue;
            byte[] frame = message.ToArray();
            message.SetLength(0);
            if (received.MessageType != WebSocketMessageType.Binary)
            {
                await Fail(stream, "BadRequestException", "Text messages are not supported");
                return;
            }
            // Null audio means the frame was bad; an empty array is a valid frame that marks the
            // end of the audio.
            var (audio, refusal) = FakeEventStream.ReadAudioEvent(frame);
            if (audio is null)
            {
                stream.Refusal = refusal;
                await Fail(stream, "BadRequestException", "Could not decode the audio stream: " + refusal);
                return;
            }
            if (audio.Length == 0)
            {
                stream.EndOfAudio = true;
                // Speech still in progress gets its final before the close, because no quiet
                // blocks will follow to end it.
                if (heard.Open) await SendResult(stream, heard, partial: false);
                await Send(stream, s => s.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "end of audio", CancellationToken.None));
                continue;
            }
            stream.AudioBytes += audio.Length;
            await Hear(stream, heard, audio);
        }
    }

    async Task Hear(Stream stream, Heard heard, byte[] audio)
    {
        int rate = int.Parse(stream.Query["sample-rate"], CultureInfo.InvariantCulture);
        // Two bytes make a sample, so 3200 bytes at 16000 Hz add 0.1 s. The clock moves before
        // anything is sent, so event times include the current block.
        heard.Seconds += audio.Length / 2.0 / rate;
        bool loud = Rms(audio) >= LoudRms;
        if (!heard.Open)
        {
            if (!loud) return;
            heard.Open = true;
            // The clock already includes this block, so an utterance starts at the end of its
            // first loud block.
            heard.Start = heard.Seconds;
            // Increment returns the new count, hence the minus one: with two entries the indexes
            // run 0, 1, 0. Script must hold at least one utterance, or the remainder divides by
            // zero.
            heard.Words = Script[(Interlocked.Increment(ref _utterance) - 1) % Script.Count].Words.ToArray();
            heard.Revealed = 0;
            heard.Quiet = 0;
            heard.Blocks = 0;
        }
        // One loud block restarts the count, so only an unbroken run of 16 quiet blocks ends the
        // utterance.
        heard.Quiet = loud ? 0 : heard.Quiet + 1;
        if (heard.Quiet >= QuietBlocksToEnd)
        {
            await SendResult(stream, heard, partial: false);
            return;
        }
        // Quiet blocks don't advance Blocks, and the opening block counts as the first. A two-word
        // utterance gets partials at loud blocks 6 and 12, then none at 18 because both words are
        // out.
        if (loud && ++heard.Blocks % BlocksPerPartial == 0 && heard.Revealed < heard.Words.Length)
        {
            heard.Revealed++;
            await SendResult(stream, heard, partial: true);
        }
    }

    async Task SendResult(Stream stream, Heard heard, bool partial)
    {
        // A final carries the whole utterance, including words that no partial had revealed yet.
        var words = partial ? heard.Words.Take(heard.Revealed).ToArray() : heard.Words;
        // Words share the time evenly: from 1.0 to 2.0 s, two words get 1.0 to 1.5 and 1.5 to 2.0.
        // Max keeps an utterance without words from dividing by zero.
        double end = heard.Seconds, step = (end - heard.Start) / Math.Max(1, words.Length);
        var items = words.Select((w, i) => new
        {
            Confidence = partial ? 0.0 : 0.95,
            Content = w.Word,
            EndTime = heard.Start + step * (i + 1),
            Speaker = w.Speaker,
            Stable = !partial || i < words.Length - 1,
            StartTime = heard.Start + step * i,
            Type = "pronunciation",
            VocabularyFilterMatch = false,
        }).ToList<object>();
        // The closing full stop is an item of its own with no duration, given to the last word's
        // speaker.
        if (!partial && words.Length > 0)
            items.Add(new { Confidence = 0.0, Content = ".", EndTime = end, Speaker = words[^1].Speaker, Stable = true, StartTime = end, Type = "punctuation", VocabularyFilterMatch = false });
        string text = string.Join(" ", words.Select(w => w.Word)) + (partial ? "" : ".");
        string json = JsonSerializer.Serialize(new
        {
            Transcript = new
            {
                Results = new[]
                {
                    new
                    {
                        Alternatives = new[] { new { Items = items, Transcript = text } },
                        ChannelId = "ch_0",
                        EndTime = end,
                        IsPartial = partial,
                        LanguageCode = stream.Query["language-code"],
                        ResultId = "result-" + _utterance.ToString(CultureInfo.InvariantCulture),
                        StartTime = heard.Start,
                    },
                },
            },
        });
        byte[] frame = FakeEventStream.TranscriptEvent(json);
        await Send(stream, s => s.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None));
        if (partial) return;
        stream.Finals++;
        // Lets the next loud block open a new utterance.
        heard.Open = false;
    }

    async Task Fail(Stream stream, string type, string message)
    {
        byte[] frame = FakeEventStream.Exception(type, message);
        // The exception frame and the close go out under one hold of the lock, so no other event
        // can slip between them.
        await Send(stream, async s =>
        {
            await s.SendAsync(frame, WebSocketMessageType.Binary, true, CancellationToken.None);
            await s.CloseOutputAsync(WebSocketCloseStatus.PolicyViolation, type, CancellationToken.None);
        });
    }

    static async Task Send(Stream stream, Func<WebSocket, Task> send)
    {
        if (stream.Socket is not { } socket) return;
        await stream.SendLock.WaitAsync();
        try
        {
            // Checked inside the lock, because whoever held it before may have closed the socket.
            // CloseReceived is allowed so that the client's close can be answered; in other states
            // the send is dropped silently.
            if (socket.State is WebSocketState.Open or WebSocketState.CloseReceived) await send(socket);
        }
        finally
        {
            stream.SendLock.Release();
        }
    }

    void Reject(HttpContext context, int status, string reason)
    {
        _rejections.Enqueue(reason);
        context.Response.StatusCode = status;
    }

    static double Rms(byte[] pcm)
    {
        double sum = 0;
        for (int i = 0; i + 1 < pcm.Length; i += 2)
        {
            // The low byte comes first, and the cast to short restores the sign: FF FF becomes -1,
            // not 65535.
            double sample = (short)(pcm[i] | pcm[i + 1] << 8);
            sum += sample * sample;
        }
        return Math.Sqrt(sum / Math.Max(1, pcm.Length / 2));
    }

    /// <summary>
    /// Belongs to one Listen loop and is touched by nothing else, so it needs no lock. Seconds runs
    /// for the whole stream, while the other fields are set afresh for each utterance.
    /// </summary>
    sealed class Heard
    {
        public bool Open;
        public double Seconds;
        public double Start;
        public (string Speaker, string Word)[] Words = [];
        public int Revealed;
        public int Quiet;
        public int Blocks;
    }

    public async ValueTask DisposeAsync()
    {
        // An open stream would hold the server's stop until its client let go.
        foreach (Stream stream in Streams) stream.Socket?.Abort();
        if (_server != null) await _server.DisposeAsync();
    }
}
