/*
 * Checks what comes up together with the web server: the viewer and page after a full start-up,
 * and the clock task tied to the listener. The first test uses a real HTTP client on the
 * configured port, the second the in-memory network with a fake time server.
 */
using System.Net;
using Qelo.FakeCloud;
using Qelo.Tests.App;

namespace Qelo.Tests.WebServer;

/// <summary>What start-up and the listener start with the web server.</summary>
[Collection(ProcessCollection.Name)]
public sealed class WebStartTests
{
    [Fact]
    public void Start_up_adds_the_web_server_and_the_web_viewer_and_the_page_answers_on_the_port_set()
    {
        using var app = new StartupHarness();
        app.Host.Step();

        var server = Assert.IsType<Qelo.WebServer>(AppState.TheWebServer);
        Assert.IsType<WebViewer>(AppState.TheWebViewer);
        Assert.Same(server.GameObject, Assert.IsType<WebViewer>(AppState.TheWebViewer).GameObject);
        using var client = new HttpClient();
        // The host must keep stepping while the client waits, because the server answers from its
        // steps.
        HttpResponseMessage page = WebHarness.Until(app.Host, client.GetAsync(AppState.WebServerLocal));
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        Assert.Contains("<title>Qelo</title>", WebHarness.Until(app.Host, page.Content.ReadAsStringAsync()));
        Assert.Contains(app.LinesOf("WebServer"), l => l.StartsWith("Prefixes target([\"" + AppState.WebServerLocal, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_clock_follows_the_time_server_once_the_listener_is_open_and_stops_with_it()
    {
        // Disposed at the end; everything before runs on the host's thread.
        await using FakeSntpServer time = FakeSntpServer.Start();
        time.OffsetMs = 1000;
        // The port and the online flag must be set before the server starts, as the clock task
        // starts with the listener.
        var web = new WebHarness(memory: true, beforeStart: () =>
        {
            AppState.SntpPort = time.Port;
            AppState.IsOnline = true;
            Assert.Null(AppState.TheSntpTask);
        });
        try
        {
            Assert.NotNull(AppState.TheSntpTask);
            web.Until(() => AppState.SntpOffsetMs != 0);
            // Allows 100 ms either way around the fake's 1000 ms for timing.
            Assert.InRange(AppState.SntpOffsetMs, 900, 1100);
        }
        finally
        {
            // The host is stopped first so that its last log lines can be read before the harness
            // goes.
            web.Host.Dispose();
            Assert.Contains("Stop done", web.LinesOf("SntpTask"));
            web.Dispose();
        }
    }
}
