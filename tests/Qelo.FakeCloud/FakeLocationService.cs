using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// An IP geolocation service on 127.0.0.1: GET "/json/" answers the caller's place as a JSON
/// object with "latitude", "longitude" and "IPv4" among other members, or the status a test sets.
/// </summary>
public sealed class FakeLocationService : IAsyncDisposable
{
    readonly ConcurrentQueue<string> _requests = new();
    FakeServer? _server;

    /// <summary>The base address (scheme, host and port) to give the application.</summary>
    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");

    /// <summary>The body of the answer.</summary>
    public string Answer { get; set; } =
        """{"country_code":"GB","country_name":"United Kingdom","city":"London","postal":"EC1","latitude":51.5074,"longitude":-0.1278,"IPv4":"203.0.113.77","state":"England"}""";

    /// <summary>The status of the answer; anything but 200 is a failed lookup.</summary>
    public int Status { get; set; } = StatusCodes.Status200OK;

    /// <summary>The path of every request, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static async Task<FakeLocationService> StartAsync()
    {
        var service = new FakeLocationService();
        service._server = await FakeServer.StartAsync(app => app.MapGet("/json/", service.Serve));
        return service;
    }

    IResult Serve(HttpContext context)
    {
        _requests.Enqueue(context.Request.Path);
        return Status == StatusCodes.Status200OK ? Results.Text(Answer, "application/json") : Results.StatusCode(Status);
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
