using System.Globalization;
using System.Text.Json;
using Assets.Types.HTTP;
using Qelo.Platform.Web;

namespace Qelo;

/// <summary>
/// The operations behind most routes of the web API, one object per server. Tracked operations
/// are static: they take the request, the server's logger and a store handle of their own, and
/// answer from a pool thread. Inline operations run on the main thread inside the dispatch and
/// use this object's logger and store handle. A body the operation cannot take throws
/// <see cref="BadRequestException"/>, which the server answers for it.
/// </summary>
public sealed partial class Handlers : IDisposable
{
    const string JsonType = WebServer.JsonContentType;

    readonly Logger _log = new("Handlers");
    readonly DataService _db;
    readonly WebServer _server;

    public Handlers(WebServer server)
    {
        _server = server;
        _db = new DataService();
    }

    /// <summary>The completion service the assistant route asks: the completions client unless a test sets another.</summary>
    public static ICompletionService? Completions { get; set; } = new GptCompletions();

    public void Dispose() => _db.Dispose();

    /// <summary>
    /// Reads the body and decodes it into <typeparamref name="T"/>: true with the record, false
    /// (and the empty value) for a body that is null or does not decode; never throws.
    /// </summary>
    public static bool TryParse<T>(IHttpContext context, Logger? log, out T? value)
    {
        try
        {
            T? decoded = JsonSerializer.Deserialize<T>(CryptoHelper.ReadPayload(context), WebJson.Options);
            if (decoded is not null)
            {
                value = decoded;
                return true;
            }
            log?.D?.Log("JSON parsing failed");
        }
        catch (Exception e) when (e is JsonException or BadRequestException or IOException)
        {
            log?.D?.Log("Exception caught while parsing JSON: " + e.Message);
        }
        value = default;
        return false;
    }

    /// <summary>"true" and "false" as the settings store writes truth values; any other text as it is.</summary>
    public static string? NetifyBoolean(string? text) => text switch
    {
        "true" => "True",
        "false" => "False",
        _ => text,
    };

    /// <summary>A declared length of 0: the request came without a body.</summary>
    static bool NoBody(IHttpContext context) => context.Request.ContentLength64 == 0;

    /// <summary>400 with {"Code":400,"Reason":"No Body Provided"}, encrypted like a result.</summary>
    static void AnswerNoBody(IHttpContext context) =>
        WebServer.WriteResponse(context, WebJson.Write(new ErrorResponse { Code = 400, Reason = "No Body Provided" }), 400, JsonType, false, true);

    /// <summary>
    /// The start of a tracked operation that reads a record: its entry line; when the body is
    /// required and there is none, the "no body" answer and null; else the record, and its verbose line.
    /// </summary>
    static async Task<T?> RequestAsync<T>(IHttpContext context, Logger log, string name,
        bool verbose = true, bool required = true, string? entry = null) where T : struct
    {
        log.T?.Log(entry ?? name + " Method called");
        if (required && NoBody(context))
        {
            AnswerNoBody(context);
            return null;
        }
        T request = await ReadAsync<T>(context).ConfigureAwait(false);
        if (verbose) Verbose(log, name, context, request);
        return request;
    }

    static async Task<T> ReadAsync<T>(IHttpContext context) => Decode<T>(await CryptoHelper.ReadPayloadAsync(context).ConfigureAwait(false));

    static T Read<T>(IHttpContext context) => Decode<T>(CryptoHelper.ReadPayload(context));

    static T Decode<T>(string text)
    {
        try
        {
            return WebJson.Read<T>(text);
        }
        catch (JsonException e)
        {
            throw new BadRequestException(400, "fail body: no " + typeof(T).Name + " (" + e.Message + ")", e);
        }
    }

    /// <summary>The operation's verbose line, written only while logging is on and verbose.</summary>
    static void Verbose<T>(Logger log, string name, IHttpContext context, T record)
    {
        if (!AppState.EnableLogging || !AppState.LogVerbose) return;
        log.T?.Log(string.Format(CultureInfo.InvariantCulture, name + " Method: {0} \nUrl: {1} \nLength: {2} bytes\nBody: {3}",
            context.Request.HttpMethod, context.Request.Url, context.Request.ContentLength64,
            JsonSerializer.Serialize(record, IndentedOptions)));
    }

    static readonly JsonSerializerOptions IndentedOptions = new(WebJson.Options) { WriteIndented = true };
}
