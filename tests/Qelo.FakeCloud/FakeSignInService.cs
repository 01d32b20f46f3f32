using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The hosted sign-in service's token and revocation routes with scripted answers, for the
/// failures the real service gives only now and then: error replies, replies without tokens,
/// server errors, and answers held back until released. Every form received is kept.
/// </summary>
public sealed class FakeSignInService : IAsyncDisposable
{
    /// <summary>One scripted answer; with <see cref="Hold"/> it waits for <see cref="Release"/> first.</summary>
    public sealed record Answer(int Status, string Body, bool Hold = false);

    readonly ConcurrentQueue<(string Path, Dictionary<string, string> Form)> _requests = new();
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    FakeServer? _server;

    /// <summary>The answers to the next token requests, in order; an error once it is empty.</summary>
    public ConcurrentQueue<Answer> TokenAnswers { get; } = new();

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");

    public IReadOnlyList<(string Path, Dictionary<string, string> Form)> Requests => _requests.ToArray();

    /// <summary>Completes once a held answer is waiting.</summary>
    public Task Held => _held.Task;

    public static async Task<FakeSignInService> StartAsync()
    {
        var service = new FakeSignInService();
        service._server = await FakeServer.StartAsync(app =>
        {
            app.MapPost("/oauth2/token", (HttpRequest request) => service.Token(request));
            app.MapPost("/oauth2/revoke", (HttpRequest request) => service.Revoke(request));
        });
        return service;
    }

    /// <summary>A token reply as the service sends it.</summary>
    public static string Tokens(string id, string access, string refresh, int expiresIn = 3600) =>
        "{\"id_token\":\"" + id + "\",\"access_token\":\"" + access + "\",\"refresh_token\":\"" + refresh
        + "\",\"expires_in\":" + expiresIn + ",\"token_type\":\"Bearer\"}";

    public void Release() => _release.TrySetResult();

    async Task<IResult> Token(HttpRequest request)
    {
        await Keep(request);
        Answer answer = TokenAnswers.TryDequeue(out Answer? next) ? next : new Answer(400, "{\"error\":\"invalid_request\"}");
        if (answer.Hold)
        {
            _held.TrySetResult();
            await _release.Task;
        }
        return Results.Text(answer.Body, "application/json", statusCode: answer.Status);
    }

    async Task<IResult> Revoke(HttpRequest request)
    {
        await Keep(request);
        return Results.Ok();
    }

    async Task Keep(HttpRequest request)
    {
        IFormCollection form = await request.ReadFormAsync();
        _requests.Enqueue((request.Path.Value ?? "", form.ToDictionary(f => f.Key, f => f.Value.ToString())));
    }

    public async ValueTask DisposeAsync()
    {
        Release();
        if (_server != null) await _server.DisposeAsync();
    }
}
