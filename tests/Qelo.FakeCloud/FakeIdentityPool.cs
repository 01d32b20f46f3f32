using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The identity pool's two calls with scripted answers: each request is kept as it arrived
/// (target, the Content-Type header exactly, body), and answered by the script, or by a good
/// answer once the script is empty. An answer may be held until released.
/// </summary>
public sealed class FakeIdentityPool : IAsyncDisposable
{
    public const string IdentityId = "eu-west-2:11111111-2222-4333-8444-555555555555";

    public sealed record Request(string Target, string? ContentType, string Body);

    public sealed record Answer(int Status, string Body, bool Hold = false);

    readonly ConcurrentQueue<Request> _requests = new();
    readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    readonly TaskCompletionSource _held = new(TaskCreationOptions.RunContinuationsAsynchronously);
    FakeServer? _server;

    public ConcurrentQueue<Answer> Script { get; } = new();

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");

    public IReadOnlyList<Request> Requests => _requests.ToArray();

    public Task Held => _held.Task;

    /// <summary>The credentials' answer with the expiry text as given (a whole number of seconds, as a rule).</summary>
    public static string Credentials(string expiration) =>
        "{\"Credentials\":{\"AccessKeyId\":\"ASIAFAKEPOOL00000001\",\"Expiration\":" + expiration
        + ",\"SecretKey\":\"pool-secret\",\"SessionToken\":\"pool-session\"},\"IdentityId\":\"" + IdentityId + "\"}";

    public static async Task<FakeIdentityPool> StartAsync()
    {
        var pool = new FakeIdentityPool();
        pool._server = await FakeServer.StartAsync(app => app.MapPost("/", (HttpRequest request) => pool.Handle(request)));
        return pool;
    }

    public void Release() => _release.TrySetResult();

    async Task<IResult> Handle(HttpRequest request)
    {
        using var reader = new StreamReader(request.Body);
        string body = await reader.ReadToEndAsync();
        string target = request.Headers["X-Amz-Target"].ToString();
        _requests.Enqueue(new Request(target, request.Headers.ContentType.ToString(), body));
        Answer answer = Script.TryDequeue(out Answer? next) ? next
            : target.EndsWith(".GetId", StringComparison.Ordinal) ? new Answer(200, "{\"IdentityId\":\"" + IdentityId + "\"}")
            : new Answer(200, Credentials("4102444800"));
        if (answer.Hold)
        {
            _held.TrySetResult();
            await _release.Task;
        }
        return Results.Text(answer.Body, "application/x-amz-json-1.1", statusCode: answer.Status);
    }

    public async ValueTask DisposeAsync()
    {
        Release();
        if (_server != null) await _server.DisposeAsync();
    }
}
