using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The maker's API gateway routes "/getAccessToken", "/deleteUser" and "/selectUser": they take only requests presigned for
/// execute-api in eu-west-2 with the account's credentials, carrying the signed-in user's tokens
/// and a session id, and answers a service token per provider, service and region. The answers
/// can be scripted: a 401, a slow answer held until released, or an aborted connection. The user
/// routes delete the signed-in user and tell whether the user still exists (200) or not (404).
/// </summary>
public sealed class FakeAwsGateway : IAsyncDisposable
{
    public enum Answer { Token, Unauthorized, Slow, Abort }

    /// <summary>What one accepted request asked for.</summary>
    public sealed record TokenRequest(string Region, string Provider, string Service, string SessionId);

    readonly ConcurrentQueue<TokenRequest> _requests = new();
    readonly ConcurrentQueue<string> _rejections = new();
    readonly ConcurrentQueue<string> _userCalls = new();
    TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);
    FakeServer? _server;

    FakeAwsGateway(FakeAwsAccount account) => Account = account;

    public FakeAwsAccount Account { get; }
    public string AccessToken { get; init; } = "fake-user-access-token";
    public string IdToken { get; init; } = "fake-user-id-token";

    /// <summary>The answers to the next accepted requests, in order; a token once it is empty.</summary>
    public ConcurrentQueue<Answer> Script { get; } = new();

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");
    public IReadOnlyList<TokenRequest> Requests => _requests.ToArray();
    public IReadOnlyList<string> Rejections => _rejections.ToArray();

    /// <summary>The user routes called and accepted, in order.</summary>
    public IReadOnlyList<string> UserCalls => _userCalls.ToArray();

    /// <summary>Whether the signed-in user's account exists.</summary>
    public bool UserExists { get; set; } = true;

    /// <summary>What "/deleteUser" answers; only 200 deletes, unless the delete is lost.</summary>
    public int DeleteStatus { get; set; } = 200;

    /// <summary>"/deleteUser" answers its status but the user stays, as a service that lost the delete.</summary>
    public bool DeleteLost { get; set; }

    /// <summary>The token answered for a request; the body adds a line break after it, as the gateway's function does.</summary>
    public static string TokenFor(string provider, string service, string region) =>
        "tok." + provider + "." + service + "." + (region.Length > 0 ? region : "none");

    public static async Task<FakeAwsGateway> StartAsync(FakeAwsAccount account)
    {
        var gateway = new FakeAwsGateway(account);
        gateway._server = await FakeServer.StartAsync(app =>
        {
            app.MapGet("/getAccessToken", gateway.GetAccessToken);
            app.MapGet("/deleteUser", gateway.DeleteUser);
            app.MapGet("/selectUser", gateway.SelectUser);
        });
        return gateway;
    }

    /// <summary>Lets every held slow answer go.</summary>
    public void ReleaseSlow() => Interlocked.Exchange(ref _release, new(TaskCreationOptions.RunContinuationsAsynchronously)).SetResult();

    // Two parameters, so the route takes the answer; a lone HttpContext would make it a plain request delegate.
    async Task<IResult> GetAccessToken(HttpRequest request, HttpContext context)
    {
        if (Account.Check("GET", request.Path, request.QueryString.Value ?? "", name => Header(request, name), [],
                "execute-api", "eu-west-2") is { } refused)
            return Reject(StatusCodes.Status403Forbidden, refused);
        if (Header(request, "access_token") != AccessToken || Header(request, "id_token") != IdToken)
            return Reject(StatusCodes.Status401Unauthorized, "user tokens missing or wrong");
        string sessionId = Header(request, "session_id") ?? "";
        if (!Guid.TryParseExact(sessionId, "D", out _)) return Reject(StatusCodes.Status400BadRequest, "session_id is not a GUID");
        string? region = request.Query["region"], provider = request.Query["provider"], service = request.Query["service"];
        if (region is null || string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(service))
            return Reject(StatusCodes.Status400BadRequest, "region, provider or service missing");
        _requests.Enqueue(new TokenRequest(region, provider, service, sessionId));

        Answer answer = Script.TryDequeue(out Answer next) ? next : Answer.Token;
        switch (answer)
        {
            case Answer.Unauthorized:
                return Results.StatusCode(StatusCodes.Status401Unauthorized);
            case Answer.Abort:
                context.Abort();
                return Results.Empty;
            case Answer.Slow:
                await Volatile.Read(ref _release).Task;
                break;
        }
        return Results.Text(TokenFor(provider, service, region) + "\n");
    }

    IResult DeleteUser(HttpRequest request)
    {
        if (RefuseUser(request) is { } refused) return refused;
        _userCalls.Enqueue("/deleteUser");
        if (DeleteStatus == StatusCodes.Status200OK && !DeleteLost) UserExists = false;
        return Results.Json(new { deleted = DeleteStatus == StatusCodes.Status200OK }, statusCode: DeleteStatus);
    }

    IResult SelectUser(HttpRequest request)
    {
        if (RefuseUser(request) is { } refused) return refused;
        _userCalls.Enqueue("/selectUser");
        return UserExists ? Results.Json(new { user = "fake-user" }) : Results.Json(new { message = "no such user" }, statusCode: StatusCodes.Status404NotFound);
    }

    IResult? RefuseUser(HttpRequest request)
    {
        if (Account.Check("GET", request.Path, request.QueryString.Value ?? "", name => Header(request, name), [],
                "execute-api", "eu-west-2") is { } refused)
            return Reject(StatusCodes.Status403Forbidden, refused);
        if (Header(request, "access_token") != AccessToken || Header(request, "id_token") != IdToken)
            return Reject(StatusCodes.Status401Unauthorized, "user tokens missing or wrong");
        return Guid.TryParseExact(Header(request, "session_id") ?? "", "D", out _) ? null : Reject(StatusCodes.Status400BadRequest, "session_id is not a GUID");
    }

    static string? Header(HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var values) ? values.ToString() : null;

    IResult Reject(int status, string reason)
    {
        _rejections.Enqueue(reason);
        return Results.Json(new { message = reason }, statusCode: status);
    }

    public async ValueTask DisposeAsync()
    {
        ReleaseSlow();
        if (_server != null) await _server.DisposeAsync();
    }
}
