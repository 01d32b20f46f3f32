/*
 * Answers TranslateText calls on a local server for tests. StartAsync maps POST "/" to Translate,
 * which checks the headers, then the signature, then the JSON body, and stops at the first
 * failure. An accepted request is kept in Requests; a refused one leaves its reason in Rejections
 * through Reject. Both are concurrent queues, since requests may be handled at the same time as a
 * test reads them.
 */
using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// AWS Translate's TranslateText: a POST to "/" presigned for "translate" in the region, the
/// content type exactly "application/x-amz-json-1.1", the target header of the operation and a
/// body with SourceLanguageCode, TargetLanguageCode and Text in that order, all signed. The answer
/// carries the translation among other members, as the service's does.
/// </summary>
public sealed class FakeAwsTranslate : IAsyncDisposable
{
    public const string Target = "AWSShineFrontendService_20170701.TranslateText";
    public const string ContentType = "application/x-amz-json-1.1";

    /// <summary>One accepted request.</summary>
    public sealed record Request(string SourceLanguageCode, string TargetLanguageCode, string Text);

    readonly ConcurrentQueue<Request> _requests = new();
    readonly ConcurrentQueue<string> _rejections = new();
    readonly string _region;
    FakeServer? _server;

    FakeAwsTranslate(FakeAwsAccount account, string region)
    {
        Account = account;
        _region = region;
    }

    public FakeAwsAccount Account { get; }
    /// <summary>
    /// The constructor is private and StartAsync sets the server before it returns, so a caller
    /// holding an instance has an address.
    /// </summary>
    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");
    /// <summary>
    /// A snapshot in order of arrival; requests accepted later do not appear in a list already
    /// taken.
    /// </summary>
    public IReadOnlyList<Request> Requests => _requests.ToArray();
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    /// <summary>The translation the fake answers: the text marked with the target code.</summary>
    public static string Translation(string targetCode, string text) => "[" + targetCode + "] " + text;

    public static async Task<FakeAwsTranslate> StartAsync(FakeAwsAccount account, string region = "us-east-1")
    {
        var fake = new FakeAwsTranslate(account, region);
        fake._server = await FakeServer.StartAsync(app => app.MapPost("/", fake.Translate));
        return fake;
    }

    async Task<IResult> Translate(HttpRequest request)
    {
        // The body is read as raw bytes because the signature check needs exactly what was sent;
        // the JSON is parsed from the same array.
        using var buffer = new MemoryStream();
        await request.Body.CopyToAsync(buffer);
        byte[] body = buffer.ToArray();
        string? Header(string name) => request.Headers.TryGetValue(name, out var values) ? values.ToString() : null;

        // The comparison is exact, so a content type with "; charset=utf-8" after it is refused.
        if (Header("content-type") != ContentType) return Reject("content-type is " + Header("content-type"));
        if (Header("x-amz-target") != Target) return Reject("x-amz-target is " + Header("x-amz-target"));
        if (Account.Check("POST", request.Path, request.QueryString.Value ?? "", Header, body, "translate", _region) is { } refused)
            // As the service does, the refusal quotes the request it expected, security token and all.
            return Reject(refused + "\n\nThe Canonical String for this request should have been\n'POST\n/\n"
                + (request.QueryString.Value ?? "").TrimStart('?') + "'", StatusCodes.Status403Forbidden, "InvalidSignatureException");
        // Declared outside the try because the order check needs the names after the document is
        // disposed.
        string[] members;
        Request parsed;
        try
        {
            using var document = JsonDocument.Parse(body);
            members = document.RootElement.EnumerateObject().Select(m => m.Name).ToArray();
            // A missing member throws KeyNotFoundException and a number in place of text
            // InvalidOperationException; both become a refusal below.
            parsed = new Request(
                document.RootElement.GetProperty("SourceLanguageCode").GetString()!,
                document.RootElement.GetProperty("TargetLanguageCode").GetString()!,
                document.RootElement.GetProperty("Text").GetString()!);
        }
        catch (Exception ex) when (ex is JsonException or KeyNotFoundException or InvalidOperationException)
        {
            return Reject("body is not the request: " + ex.Message);
        }
        // Order counts as well as presence: a body with Text first is refused, and so is one with
        // a fourth member.
        if (!members.SequenceEqual(["SourceLanguageCode", "TargetLanguageCode", "Text"]))
            return Reject("body members are " + string.Join(",", members));
        _requests.Enqueue(parsed);
        return Results.Text(JsonSerializer.Serialize(new
        {
            AppliedSettings = new { Formality = "FORMAL" },
            SourceLanguageCode = parsed.SourceLanguageCode,
            TargetLanguageCode = parsed.TargetLanguageCode,
            TranslatedText = Translation(parsed.TargetLanguageCode, parsed.Text),
        }), ContentType);
    }

    IResult Reject(string reason, int status = StatusCodes.Status400BadRequest, string type = "SerializationException")
    {
        // Queued before the answer is made, so a client that has received the refusal finds its
        // reason in Rejections.
        _rejections.Enqueue(reason);
        return Results.Text(JsonSerializer.Serialize(new Dictionary<string, string> { ["__type"] = type, ["message"] = reason }),
            ContentType, statusCode: status);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
