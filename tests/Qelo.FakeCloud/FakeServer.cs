using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.Extensions.Logging;

namespace Qelo.FakeCloud;

/// <summary>
/// A minimal-API web application on http://127.0.0.1 with a port the system picks. The caller maps
/// its routes; <see cref="BaseAddress"/> is where the application listens once started.
/// </summary>
public sealed class FakeServer : IAsyncDisposable
{
    readonly WebApplication _app;

    public Uri BaseAddress { get; }

    FakeServer(WebApplication app, Uri baseAddress)
    {
        _app = app;
        BaseAddress = baseAddress;
    }

    public static async Task<FakeServer> StartAsync(Action<WebApplication> mapRoutes)
    {
        WebApplicationBuilder builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls("http://127.0.0.1:0");
        builder.Logging.ClearProviders();
        WebApplication app = builder.Build();
        mapRoutes(app);
        await app.StartAsync();
        return new FakeServer(app, new Uri(app.Urls.First()));
    }

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
    }
}
