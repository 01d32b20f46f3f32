using System.Collections.Concurrent;
using System.Text.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// Azure Translator v3 "/translate": api-version 3.0, from and to in the query, a bearer token and
/// the resource's region in the headers, a JSON array of objects with "Text" in the body. It
/// answers in the service's lower-case shape; a status to fail with can be set.
/// </summary>
public sealed class FakeAzureTranslator : IAsyncDisposable
{
    /// <summary>One accepted request.</summary>
    public sealed record Request(string From, string To, string Text);

    readonly ConcurrentQueue<Request> _requests = new();
    readonly ConcurrentQueue<string> _rejections = new();
    FakeServer? _server;

    public string Token { get; init; } = "fake-translation-token";
    public string Region { get; init; } = "eastus";

    /// <summary>When not 200, every request that passes the checks is answered with this status.</summary>
    public int Status { get; set; } = StatusCodes.Status200OK;

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");
    public IReadOnlyList<Request> Requests => _requests.ToArray();
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    public static string Translation(string to, string text) => "<" + to + "> " + text;

    public static async Task<FakeAzureTranslator> StartAsync(string? token = null)
    {
        var fake = token is null ? new FakeAzureTranslator() : new FakeAzureTranslator { Token = token };
        fake._server = await FakeServer.StartAsync(app => app.MapPost("/translate", fake.Translate));
        return fake;
    }

    async Task<IResult> Translate(HttpRequest request)
    {
        if (request.Query["api-version"] != "3.0") return Reject(StatusCodes.Status400BadRequest, "api-version must be 3.0");
        if (request.Headers.Authorization != "Bearer " + Token) return Reject(StatusCodes.Status401Unauthorized, "token missing or wrong");
        if (request.Headers["Ocp-Apim-Subscription-Region"] != Region) return Reject(StatusCodes.Status401Unauthorized, "region missing or wrong");
        if (request.ContentType?.Split(';')[0] != "application/json") return Reject(StatusCodes.Status415UnsupportedMediaType, "not JSON");
        string? from = request.Query["from"], to = request.Query["to"];
        if (request.Query.Count != 3 || string.IsNullOrEmpty(from) || string.IsNullOrEmpty(to))
            return Reject(StatusCodes.Status400BadRequest, "query is not api-version, from and to");
        string text;
        try
        {
            using var document = await JsonDocument.ParseAsync(request.Body);
            text = document.RootElement.EnumerateArray().Single().GetProperty("Text").GetString()!;
        }
        catch (Exception ex) when (ex is JsonException or InvalidOperationException or KeyNotFoundException)
        {
            return Reject(StatusCodes.Status400BadRequest, "body is not one text: " + ex.Message);
        }
        if (Status != StatusCodes.Status200OK) return Results.StatusCode(Status);
        _requests.Enqueue(new Request(from, to, text));
        return Results.Json(new[] { new { translations = new[] { new { text = Translation(to, text), to } } } });
    }

    IResult Reject(int status, string reason)
    {
        _rejections.Enqueue(reason);
        return Results.Json(new { error = new { code = status * 1000, message = reason } }, statusCode: status);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
