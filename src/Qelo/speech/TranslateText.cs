/*
 * Decides whether a caption needs translating, sends its text to one of two translation services
 * and builds a result in the target language. MaybeTranslate runs RequiresTranslation on the
 * caller's thread and hands the languages it found to DoTranslate on a pool task, which applies
 * the quota, calls Perform and stores a final translation. The selected target, the reverse pair,
 * the character tank and the time of the last partial request are static, so all callers share
 * them. Null stands for "no translation" all the way up from the service calls.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Qelo.Util;
using Types;

namespace Qelo;

/// <summary>
/// Translates live captions into the chosen target language, through Azure Translator or AWS
/// Translate. Final captions always go out and their translations are stored; partial ones are
/// paced by a character quota. A result that needs no translation comes back as it is; otherwise
/// a pool task yields the translated result, or nothing.
/// </summary>
public static class TranslateText
{
    /// <summary>
    /// Both signed and sent as x-amz-target; the signature holds only while the two are identical.
    /// </summary>
    const string AwsTarget = "AWSShineFrontendService_20170701.TranslateText";
    const string AwsContentType = "application/x-amz-json-1.1";

    static readonly Logger _log = new("Translate");
    /// <summary>
    /// The service writes its member names in lower case ("translations", "text"), so they match
    /// the properties below only when case is ignored.
    /// </summary>
    static readonly JsonSerializerOptions AzureJson = new() { PropertyNameCaseInsensitive = true };
    /// <summary>
    /// Null unless exactly one target is selected; RequiresTranslation then answers false.
    /// </summary>
    static LanguageEngine? _targetEngine;
    /// <summary>
    /// Starts as a random id that matches no selection, so the first check reads the selection
    /// instead of trusting the empty cache.
    /// </summary>
    static Guid _targetHash = Guid.NewGuid();
    static Language[]? _reverseEngines;
    static Guid _reverseHash = Guid.NewGuid();
    static Tank _tank = NewTank();
    /// <summary>
    /// The tick of the last partial caption let through, whatever its speaker or language; final
    /// captions do not move it.
    /// </summary>
    static long _lastFluidTick;
    // The session already told that its captions go untranslated.
    static Guid _toldSession = Guid.Empty;
    /// <summary>
    /// Guards _toldSession, because several translations can fail at once on pool threads.
    /// </summary>
    static readonly Lock _toldGate = new();
    static DataService? _ownDb;

    /// <summary>The client requests go through; the application's one client unless a test sets another.</summary>
    internal static Func<HttpClient> Http { get; set; } = () => App.The.HttpClient;

    /// <summary>
    /// The part of Azure's JSON answer that PerformAzure reads: an array with one Response per text
    /// sent, each with one Translation per target language. Members are nullable because an answer
    /// may lack them.
    /// </summary>
    public static class AzureTypes
    {
        public sealed class Response
        {
            public Translation[]? Translations { get; set; }
        }

        public sealed class Translation
        {
            public string? Text { get; set; }
        }
    }

    /// <summary>The result itself when it needs no translation, else the task that translates it.</summary>
    public static TaskOrResult MaybeTranslate(TranscriptResult res, Guid? transcriptId, DataService? ds = null)
    {
        // Without a transcript id the translation is still made, but DoTranslate stores nothing.
        Guid id = transcriptId ?? Guid.Empty;
        if (!RequiresTranslation(res, out Language? source, out Language? target)) return new TaskOrResult(res);
        DataService store = ds ?? (_ownDb ??= new DataService());
        // Both languages are non-null whenever RequiresTranslation answers true, which is what the
        // two "!" rely on. They are fixed here, so a later change of selection does not alter a
        // translation already queued.
        return new TaskOrResult(Task.Run(() => DoTranslate(res, source!, target!, id, store)));
    }

    /// <summary>
    /// Refreshes the cached target if the selection changed, then compares language codes as the
    /// current provider writes them. On true both out values are set; on false the target may be
    /// null, the source itself or a language with the same code.
    /// </summary>
    public static bool RequiresTranslation(TranscriptResult res, out Language? source, out Language? target)
    {
        if (AppState.TargetLangs is { } targets && targets.IsDirty(_targetHash))
        {
            LanguageEngine[] selected = targets.GetSelected(out Guid hash);
            _targetEngine = selected.Length == 1 ? selected[0] : null;
            _targetHash = hash;
        }
        source = res.Language;
        target = null;
        if (source is null || _targetEngine is not { } engine) return false;
        // "As spoken" needs no service: the target is the caption's own language.
        if (engine.Key == AppState.SpokenKey)
        {
            target = source;
            return false;
        }
        string from = Code(source);
        if (engine.Key == AppState.ReverseKey)
        {
            // Reverse mode translates each of two languages into the other. With a pair of en and
            // de, a de caption goes to en and an en caption to de; a caption in a third language
            // gets no target and stays as it is.
            if (ReversePair() is not [var first, var second]) return false;
            target = from == Code(first) ? second : from == Code(second) ? first : null;
            return target != null;
        }
        target = engine.Language;
        if (target is null) return false;
        string to = Code(target);
        return from.Length > 0 && to.Length > 0 && from != to;
    }

    /// <summary>
    /// The two languages of reverse mode, cached until the source selection changes. Invalid
    /// engines are left out before counting, so three selected with one invalid still make a pair;
    /// any other count, or an empty code, gives null.
    /// </summary>
    static Language[]? ReversePair()
    {
        if (AppState.SourceLangs is { } sources && sources.IsDirty(_reverseHash))
        {
            Language[] languages = sources.GetSelected(out Guid hash).Where(e => e.Valid).Select(e => e.Language!).ToArray();
            _reverseEngines = languages.Length == 2 && languages.All(l => Code(l).Length > 0) ? languages : null;
            _reverseHash = hash;
        }
        return _reverseEngines;
    }

    /// <summary>
    /// Runs on a pool task. Null means nothing to show: empty text, a partial held back by the
    /// pacing, or a failed request.
    /// </summary>
    public static async Task<TranscriptResult?> DoTranslate(TranscriptResult res, Language source, Language target, Guid transcriptId, DataService ds)
    {
        string text = res.Text;
        if (text.Length == 0) return null;
        // Read once, so that the request, the stored origin and the stored code agree even if the
        // setting changes while the request is under way.
        string provider = AppState.TranslationProvider;
        Interlocked.Add(ref AppState.SessionCharsTlateSeen, text.Length);
        if (res.Partial)
        {
            int max = MaxFluidChars;
            if (text.Length > max)
            {
                Interlocked.Add(ref AppState.SessionCharsTlateChop, text.Length - max);
                // Keeps the end of the text, where the newest words are: of 700 characters with a
                // limit of 512, the first 188 go.
                text = text[^max..];
            }
            long now = Time.SimuTick;
            int delay = FluidTickDelay;
            long last = Interlocked.Read(ref _lastFluidTick);
            // The gap must be longer than the delay, not equal to it. This test comes before the
            // draw, so a partial that arrives too early costs no quota.
            if (delay >= now - last)
            {
                Interlocked.Add(ref AppState.SessionCharsTlateSkip, text.Length);
                _log.T?.Log(string.Format(CultureInfo.InvariantCulture, "fail time {0} {1} {2}", last, now, delay));
                return null;
            }
            // A draw of zero means the tank refused the text; the last tick stays as it was, so
            // the next partial need not wait anew.
            if (_tank.Draw(text.Length) == 0)
            {
                Interlocked.Add(ref AppState.SessionCharsTlateSkip, text.Length);
                _log.T?.Log(string.Format(CultureInfo.InvariantCulture, "fail tank {0} {1}", _tank.Volume, text.Length));
                return null;
            }
            Interlocked.Exchange(ref _lastFluidTick, now);
            Interlocked.Add(ref AppState.SessionCharsTlateSent, text.Length);
        }
        else
        {
            Interlocked.Add(ref AppState.SessionCharsTlateSent, text.Length);
            // A final caption is charged to the same tank but never held back by it, so many
            // finals slow the partials down.
            _tank.Drain(text.Length);
        }

        string? translated;
        try
        {
            // HttpClient reports its own time-out as TaskCanceledException, hence that type in the
            // filter below; other exceptions leave through the task.
            translated = await Perform(text, source, target, provider).ConfigureAwait(false);
        }
        catch (Exception ex) when (ex is HttpRequestException or JsonException or TaskCanceledException or InvalidOperationException)
        {
            _log.W?.Log("translate fail " + ex.Message);
            TellUntranslated(target);
            return null;
        }
        if (string.IsNullOrEmpty(translated))
        {
            TellUntranslated(target);
            return null;
        }

        // A new object, since the source result is shared and must not change. It keeps both
        // sequence numbers, so IsNewerThan orders translations just as it orders their sources.
        // All text is stable text, even for a partial.
        var result = new TranscriptResult
        {
            TextStable = translated,
            SpeakerId = res.SpeakerId,
            Partial = res.Partial,
            DisableProcessing = res.DisableProcessing,
            FinalSeqNum = res.FinalSeqNum,
            FluidSeqNum = res.FluidSeqNum,
            Language = target,
        };
        // Partials are not stored, as a later result replaces them. Any provider but "azure" is
        // recorded as AWS, the same choice Perform makes.
        if (res.Final && transcriptId != Guid.Empty)
            ds.CreateTranslation(transcriptId, provider == "azure" ? "azure" : Translation.OriginAws, Code(target, provider), translated);
        return result;
    }

    // A caption whose translation fails is not shown at all, so the session says so once, whatever
    // the log settings.
    static void TellUntranslated(Language target)
    {
        lock (_toldGate)
        {
            if (_toldSession == AppState.SessionId) return;
            _toldSession = AppState.SessionId;
        }
        _log.Tell("fail Translate captions into " + target + " are not shown: the translation service did not answer"
            + " (the reason is logged with --setting EnableDeviceLogging=True)");
    }

    /// <summary>
    /// AWS is the default: every provider name other than "azure" goes there.
    /// </summary>
    public static Task<string?> Perform(string text, Language source, Language target, string provider) =>
        provider == "azure" ? PerformAzure(text, source, target) : PerformAws(text, source, target);

    /// <summary>
    /// AWS Translate: a JSON 1.1 request presigned in the query string over the content type, host
    /// and target headers and the body, all sent exactly as signed.
    /// </summary>
    public static async Task<string?> PerformAws(string text, Language source, Language target)
    {
        AwsCredentials cred = AppState.AwsCred;
        string region = AppState.AwsTranscribeRegion;
        if (string.IsNullOrEmpty(cred?.AccessKeyId) || string.IsNullOrEmpty(cred.SecretKey) || string.IsNullOrEmpty(cred.SessionToken))
        {
            _log.D?.Log("translate fail no credentials");
            return null;
        }
        if (ServiceUrl.ForRegion(AppState.AwsTranslateUrl, region) is not { } endpoint)
        {
            _log.D?.Log("translate fail no endpoint for (" + region + ")");
            return null;
        }
        string host = endpoint.Authority;
        // The body is built once as bytes, because its hash is part of the signature and the bytes
        // sent must be those hashed.
        byte[] body = AwsBody(Code(source, "aws"), Code(target, "aws"), text);
        string query = SigV4.PresignQuery(cred, Time.Now, region, "translate", "POST", "/", "",
            [new("content-type", AwsContentType), new("host", host), new("x-amz-target", AwsTarget)], SigV4.PayloadHash(body));

        using var request = new HttpRequestMessage(HttpMethod.Post, endpoint.Scheme + "://" + host + "/?" + query);
        request.Content = new ByteArrayContent(body);
        // Set without a charset; StringContent would add one, and the header would no longer match
        // the signed value.
        request.Content.Headers.ContentType = new MediaTypeHeaderValue(AwsContentType);
        request.Headers.TryAddWithoutValidation("x-amz-target", AwsTarget);
        using HttpResponseMessage response = await Http().SendAsync(request).ConfigureAwait(false);
        string answer = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        using var document = JsonDocument.Parse(answer);
        // The HTTP status is not consulted: an error answer in JSON has no TranslatedText and
        // falls through to the log line. An answer that is not JSON throws JsonException, which
        // DoTranslate catches.
        if (document.RootElement.ValueKind == JsonValueKind.Object
            && document.RootElement.TryGetProperty("TranslatedText", out JsonElement translated)
            && translated.ValueKind == JsonValueKind.String)
            return translated.GetString();
        _log.D?.Log("fail (" + cred.Redact(answer) + ")");
        return null;
    }

    /// <summary>Azure Translator v3 with the short-lived translation token and the service region.</summary>
    public static async Task<string?> PerformAzure(string text, Language source, Language target)
    {
        string token = AppState.AzureTranslationAuthToken();
        string region = AppState.AzureTranscribeRegion();
        if (region.Length == 0 || token.Length == 0)
        {
            _log.D?.Log("translate fail no region or token");
            return null;
        }
        if (ServiceUrl.Parse(AppState.AzureTranslationEndpoint()) is not { } endpoint)
        {
            _log.D?.Log("translate fail no endpoint");
            return null;
        }
        // The leading slash replaces any path the configured endpoint has.
        var url = new Uri(endpoint, "/translate?api-version=3.0&from=" + Uri.EscapeDataString(Code(source, "azure"))
            + "&to=" + Uri.EscapeDataString(Code(target, "azure")));
        using var request = new HttpRequestMessage(HttpMethod.Post, url);
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", token);
        request.Headers.Add("Ocp-Apim-Subscription-Region", region);
        request.Content = new StringContent(JsonSerializer.Serialize(new[] { new { Text = text } }), Encoding.UTF8, "application/json");
        using HttpResponseMessage response = await Http().SendAsync(request).ConfigureAwait(false);
        if (!response.IsSuccessStatusCode)
        {
            _log.D?.Log("translate request fail " + response.ReasonPhrase);
            return null;
        }
        try
        {
            string answer = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            // One text and one target were sent, so only the first translation of the first
            // response matters. An empty array or a missing text does not match and gives null.
            if (JsonSerializer.Deserialize<AzureTypes.Response[]>(answer, AzureJson) is [{ Translations: [{ Text: { } translated }, ..] }, ..])
                return translated;
            _log.D?.Log("translate response fail no translation in the answer");
            return null;
        }
        catch (Exception ex) when (ex is JsonException or HttpRequestException)
        {
            _log.D?.Log("translate response fail " + ex.Message);
            return null;
        }
    }

    /// <summary>The most characters of a partial text sent at once: 256 with an empty quota up to 512 with most of it.</summary>
    public static int MaxFluidChars
    {
        get
        {
            // Half fullness gives 256 + 128 = 384 characters. The clamp is needed because Fullness
            // passes 1 when the tank is more than 70% full.
            double f = Math.Clamp(Fullness(), 0, 1);
            return (int)(256 + 256 * f);
        }
    }

    /// <summary>The least milliseconds between two partial requests: 500 with a full quota up to 9500 as it runs low.</summary>
    public static int FluidTickDelay
    {
        get
        {
            double f = Fullness();
            double g = f * f;
            // With f = 0.5, g is 0.25 and d is 3, so the delay is 3500 ms. At g = 0.1 the formula
            // itself gives 9, so the fixed 9 below that joins without a jump and avoids dividing
            // by a value near zero.
            double d = g < 0.1 ? 9 : 1 / Math.Min(g, 1) - 1;
            return (int)((Math.Max(0, d) + 0.5) * 1000);
        }
    }

    /// <summary>
    /// Lets the tank refill first, then gives its volume relative to 70% of the maximum: 1 at 70%,
    /// 0.5 at 35%, about 1.43 when full.
    /// </summary>
    static double Fullness()
    {
        _tank.Rain();
        return _tank.Volume / (0.7 * _tank.MaxVolume);
    }

    // The code the service on the path taken expects: the AWS mapping whenever AWS translates.
    static string Code(Language language, string? provider = null) =>
        language.TranslateCode((provider ?? AppState.TranslationProvider) == "azure" ? "azure" : "aws");

    // The members in the order the service's examples give them, compact.
    static byte[] AwsBody(string sourceCode, string targetCode, string text)
    {
        using var buffer = new MemoryStream();
        // The inner block must end before ToArray, because disposing the writer flushes what it
        // still buffers into the stream.
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("SourceLanguageCode", sourceCode);
            writer.WriteString("TargetLanguageCode", targetCode);
            writer.WriteString("Text", text);
            writer.WriteEndObject();
        }
        return buffer.ToArray();
    }

    static Tank NewTank() => new(6000, 6000, 100);

    /// <summary>Back to the state at first use; tests only.</summary>
    internal static void ResetForTests()
    {
        _targetEngine = null;
        // Fresh random ids make both selections count as changed, so the next call reads them
        // again.
        _targetHash = Guid.NewGuid();
        _reverseEngines = null;
        _reverseHash = Guid.NewGuid();
        _tank = NewTank();
        _lastFluidTick = 0;
        _toldSession = Guid.Empty;
        _ownDb = null;
        Http = () => App.The.HttpClient;
    }
}
