using System.Collections.Concurrent;
using System.Text.Json;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The text-completion service's "/v1/completions" on a local port. It refuses what the real
/// service would: no bearer key of the right shape, a body that is not the completion request,
/// and answers the scripted text as the first choice (or a scripted error status).
/// </summary>
public sealed partial class FakeCompletionService : IAsyncDisposable
{
    readonly ConcurrentQueue<Received> _requests = new();
    readonly ConcurrentQueue<string> _rejections = new();
    FakeServer? _server;

    /// <summary>One request as it arrived: the "Authorization" header and the body text.</summary>
    public sealed record Received(string Authorization, string ContentType, string Body);

    /// <summary>The text of the first choice.</summary>
    public string Answer { get; set; } = "It is noon.";

    /// <summary>An error status to answer instead, with an error body like the service's.</summary>
    public int? FailWith { get; set; }

    /// <summary>A body to answer in place of the completion (text that is not the expected JSON).</summary>
    public string? RawAnswer { get; set; }

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");

    public IReadOnlyList<Received> Requests => _requests.ToArray();

    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    public static async Task<FakeCompletionService> StartAsync()
    {
        var service = new FakeCompletionService();
        service._server = await FakeServer.StartAsync(app => app.MapPost("/v1/completions", service.Complete));
        return service;
    }

    async Task<IResult> Complete(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        string body = await reader.ReadToEndAsync();
        string authorization = request.Headers.Authorization.ToString();
        _requests.Enqueue(new Received(authorization, request.ContentType ?? "", body));
        if (!BearerKey().IsMatch(authorization)) return Error(StatusCodes.Status401Unauthorized, "Incorrect API key provided.");
        if (request.ContentType?.StartsWith("application/json", StringComparison.Ordinal) != true)
            return Reject("content type " + request.ContentType);
        try
        {
            using JsonDocument document = JsonDocument.Parse(body);
            JsonElement root = document.RootElement;
            if (!root.TryGetProperty("model", out JsonElement model) || model.ValueKind != JsonValueKind.String)
                return Reject("no model");
            if (!root.TryGetProperty("prompt", out JsonElement prompt) || prompt.ValueKind != JsonValueKind.String)
                return Reject("no prompt");
        }
        catch (JsonException)
        {
            return Reject("body is not JSON");
        }
        if (FailWith is { } status) return Error(status, "The server had an error while processing your request.");
        if (RawAnswer is { } raw) return Results.Text(raw, "application/json");
        return Results.Json(new { id = "cmpl-1", @object = "text_completion", model = "gpt-3.5-turbo-instruct",
            choices = new[] { new { text = Answer, index = 0, finish_reason = "stop" } } });
    }

    IResult Reject(string why)
    {
        _rejections.Enqueue(why);
        return Error(StatusCodes.Status400BadRequest, why);
    }

    static IResult Error(int status, string message) =>
        Results.Json(new { error = new { message, type = "invalid_request_error" } }, statusCode: status);

    [GeneratedRegex(@"^Bearer sk-\w{48}$")]
    private static partial Regex BearerKey();

    public async ValueTask DisposeAsync()
    {
        if (_server != null) await _server.DisposeAsync();
    }
}
