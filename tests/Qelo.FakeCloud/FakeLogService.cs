using System.Collections.Concurrent;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The log workspace's HTTP data collector and the maker's log-signature service on one local port.
/// The signature is made the way the workspace checks it (HMAC-SHA256 over method, body length,
/// content type, date and resource under a workspace key), and the collector refuses any request
/// whose headers, signature or body the real service would refuse.
/// </summary>
public sealed class FakeLogService : IAsyncDisposable
{
    public const string WorkspaceId = "00000000-0000-4000-8000-000000000001";
    static readonly byte[] SharedKey = SHA256.HashData("fake workspace key"u8);

    readonly ConcurrentQueue<string> _batches = new();
    readonly ConcurrentQueue<string> _rejections = new();
    FakeServer? _server;
    int _signatureRequests;
    int _ingestionRequests;

    /// <summary>The status the collector answers to a request it accepts (set an error to test failures).</summary>
    public int IngestionStatus { get; set; } = StatusCodes.Status200OK;

    /// <summary>When false the signature service answers 503.</summary>
    public bool SignatureAvailable { get; set; } = true;

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");

    /// <summary>The JSON bodies of the accepted batches, in arrival order.</summary>
    public IReadOnlyList<string> Batches => _batches.ToArray();

    /// <summary>Why requests were refused.</summary>
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    public int SignatureRequests => Volatile.Read(ref _signatureRequests);

    /// <summary>Every request that reached the collector, accepted or not.</summary>
    public int IngestionRequests => Volatile.Read(ref _ingestionRequests);

    public static async Task<FakeLogService> StartAsync()
    {
        var service = new FakeLogService();
        service._server = await FakeServer.StartAsync(app =>
        {
            app.MapGet("/api/GetAuthSignature", service.Sign);
            app.MapPost("/api/logs", service.Ingest);
        });
        return service;
    }

    IResult Sign(HttpRequest request)
    {
        Interlocked.Increment(ref _signatureRequests);
        if (!SignatureAvailable) return Results.StatusCode(StatusCodes.Status503ServiceUnavailable);
        string? length = request.Query["length"];
        string? date = request.Query["date"];
        if (!int.TryParse(length, NumberStyles.None, CultureInfo.InvariantCulture, out int bytes) || string.IsNullOrEmpty(date))
            return Reject("signature query without length or date");
        return Results.Text(Authorization(bytes, date));
    }

    async Task<IResult> Ingest(HttpRequest request)
    {
        Interlocked.Increment(ref _ingestionRequests);
        if (request.Query["api-version"] != "2016-04-01") return Reject("api-version missing");
        if (request.Headers["Log-Type"] != "batch") return Reject("Log-Type missing");
        if (!request.Headers.ContainsKey("time-generated-field")) return Reject("time-generated-field missing");
        if (request.ContentType != "application/json") return Reject("content type " + request.ContentType);
        string date = request.Headers["x-ms-date"].ToString();
        if (!DateTime.TryParseExact(date, "r", CultureInfo.InvariantCulture, DateTimeStyles.None, out _))
            return Reject("x-ms-date missing or not RFC 1123");

        using var body = new MemoryStream();
        await request.Body.CopyToAsync(body);
        byte[] bytes = body.ToArray();
        if (request.Headers.Authorization != Authorization(bytes.Length, date))
            return Reject("signature does not match the body length and date", StatusCodes.Status403Forbidden);
        string json = Encoding.UTF8.GetString(bytes);
        if (!IsArrayOfObjects(json)) return Reject("body is not an array of objects");

        if (IngestionStatus / 100 == 2) _batches.Enqueue(json);
        return Results.StatusCode(IngestionStatus);
    }

    static string Authorization(int length, string date)
    {
        string toSign = "POST\n" + length.ToString(CultureInfo.InvariantCulture) + "\napplication/json\nx-ms-date:" + date + "\n/api/logs";
        string signature = Convert.ToBase64String(HMACSHA256.HashData(SharedKey, Encoding.UTF8.GetBytes(toSign)));
        return "SharedKey " + WorkspaceId + ":" + signature;
    }

    static bool IsArrayOfObjects(string json)
    {
        try
        {
            using JsonDocument document = JsonDocument.Parse(json);
            return document.RootElement.ValueKind == JsonValueKind.Array
                && document.RootElement.EnumerateArray().All(e => e.ValueKind == JsonValueKind.Object);
        }
        catch (JsonException)
        {
            return false;
        }
    }

    IResult Reject(string reason, int status = StatusCodes.Status400BadRequest)
    {
        _rejections.Enqueue(reason);
        return Results.StatusCode(status);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
