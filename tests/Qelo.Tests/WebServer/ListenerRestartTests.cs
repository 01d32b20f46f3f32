using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Qelo.Platform.Web;

namespace Qelo.Tests.WebServer;

/// <summary>Requests around a restart of the listener and a fallback to loopback, on real sockets: each one gets its own answer.</summary>
[Collection(ProcessCollection.Name)]
public sealed class ListenerRestartTests : IDisposable
{
    readonly HttpClient _client = new();

    public void Dispose() => _client.Dispose();

    /// <summary>Offline was seen at step 10 and the network is back, so the check of step 20 restarts the listener; steps up to just before it.</summary>
    static void OnlineAgainBeforeStep20(WebHarness web, int stepsBefore)
    {
        web.Step(10 - web.Server.FixedCount);
        AppState.IsOnline = true;
        web.Step(20 - stepsBefore - web.Server.FixedCount);
    }

    /// <summary>A request the listener has taken in and the server will take at its next step.</summary>
    Task<HttpResponseMessage> Arrived(WebHarness web, string path)
    {
        Task<HttpResponseMessage> answer = _client.GetAsync(web.Local + path);
        WebHarness.Settle(() => web.Server.RequestWaiting);
        return answer;
    }

    static (HttpStatusCode, string) Answer(WebHarness web, Task<HttpResponseMessage> request)
    {
        HttpResponseMessage answer = web.Until(request);
        return (answer.StatusCode, web.Until(answer.Content.ReadAsStringAsync()));
    }

    static bool Restarted(WebHarness web) => web.LinesOf("WebServer").Any(l => l.StartsWith("Restart doit", StringComparison.Ordinal));

    [Fact]
    public void Requests_in_hand_when_the_network_comes_back_get_their_own_answers_and_then_the_listener_restarts()
    {
        using var web = new WebHarness();
        OnlineAgainBeforeStep20(web, stepsBefore: 2);
        // Taken at step 19; its file is read by an action of step 20.
        Task<HttpResponseMessage> answering = Arrived(web, "app.js");
        web.Step();
        // Waiting in the listener when step 20 begins.
        Task<HttpResponseMessage> waiting = Arrived(web, "app.js");
        web.Step();

        Assert.Equal((HttpStatusCode.OK, WebHarness.AppJs), Answer(web, answering));
        Assert.Equal((HttpStatusCode.OK, WebHarness.AppJs), Answer(web, waiting));
        web.Until(() => Restarted(web));
        Assert.Contains("Restart wait: answers owed", web.LinesOf("WebServer"));
        Assert.Equal((HttpStatusCode.OK, WebHarness.AppJs), Answer(web, _client.GetAsync(web.Local + "app.js")));
    }

    [Fact]
    public void A_request_still_unanswered_when_the_patience_runs_out_is_refused_503_as_the_listener_restarts()
    {
        using var web = new WebHarness();
        OnlineAgainBeforeStep20(web, stepsBefore: 1);
        // The main thread has more queued than the patience lasts: the file's action comes after the restart.
        for (int i = 0; i < Qelo.WebServer.RestartPatience + 10; i++) web.Server.AddMain(() => { });
        Task<HttpResponseMessage> slow = Arrived(web, "app.js");

        web.Step(Qelo.WebServer.RestartPatience);
        Assert.False(Restarted(web));
        web.Step();

        Assert.True(Restarted(web));
        Assert.Equal((HttpStatusCode.ServiceUnavailable, "{}"), Answer(web, slow));
        Assert.True(web.Server.IsListening);
    }

    [Fact]
    public void A_request_that_reached_loopback_while_the_device_address_failed_to_bind_is_answered_by_the_loopback_listener()
    {
        TcpListener? holder = null;
        Task<HttpResponseMessage>? early = null;
        using var web = new WebHarness(device: "127.0.0.2", beforeStart: () =>
        {
            string port = AppState.WebServerPort.ToString(CultureInfo.InvariantCulture);
            // Another program holds the port on the device address.
            holder = new TcpListener(IPAddress.Parse("127.0.0.2"), AppState.WebServerPort);
            holder.Start();
            Qelo.WebServer.MakeFront = () => new RequestBeforeDeviceBind("http://127.0.0.2:" + port + "/",
                () => early = _client.GetAsync("http://127.0.0.1:" + port + "/app.js"));
        });
        try
        {
            Assert.Equal((HttpStatusCode.OK, WebHarness.AppJs), Answer(web, early!));
            Assert.Contains(web.LinesOf("WebServer"), l => l.StartsWith("CreateListener warn falling back to " + web.Local, StringComparison.Ordinal));
        }
        finally
        {
            holder!.Stop();
        }
    }

    /// <summary>
    /// The real front, binding the device's prefix last however the server asks for it: first a
    /// client's request reaches the loopback address and is in the listener's hands, as one can be
    /// while a bind is under way.
    /// </summary>
    sealed class RequestBeforeDeviceBind(string device, Action arrive) : IHttpFront
    {
        readonly ListenerFront _inner = new();
        Task<IHttpContext>? _arrived;

        public void Start(IEnumerable<string> prefixes)
        {
            List<string> wanted = [.. prefixes];
            _inner.Start(wanted.Where(p => p != device));
            if (wanted.Contains(device)) Add([device]);
        }

        public void Add(IEnumerable<string> prefixes)
        {
            List<string> wanted = [.. prefixes];
            if (wanted.Contains(device))
            {
                arrive();
                Task<IHttpContext> arrived = _inner.GetContextAsync();
                WebHarness.Settle(() => arrived.IsCompleted);
                _arrived = arrived;
            }
            _inner.Add(wanted);
        }

        public Task<IHttpContext> GetContextAsync() => Interlocked.Exchange(ref _arrived, null) ?? _inner.GetContextAsync();

        public bool IsListening => _inner.IsListening;

        public IReadOnlyCollection<string> Prefixes => _inner.Prefixes;

        public bool HasUnanswered => _inner.HasUnanswered;

        public void Stop() => _inner.Stop();

        public void Dispose() => _inner.Dispose();
    }
}
