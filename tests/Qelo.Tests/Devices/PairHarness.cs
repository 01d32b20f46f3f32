using System.Collections.Concurrent;
using System.Net;
using System.Text;
using System.Text.Json;
using Qelo.Tests.App;
using Qelo.Tests.Cloud;
using Qelo.Tests.Core;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>
/// The application state of a pairing test: a data folder, a web server that runs tracked tasks
/// at once, the account settings pointed at a local account service, online, and this device's
/// web server published at 127.0.0.2 through the address override. The pair manager waits on a
/// clock the test steps. Every log line is captured.
/// </summary>
sealed class PairHarness : IDisposable
{
    readonly NetworkScope _net = new();
    readonly TempStore _store;

    public PairHarness(LocalCloud cloud, string model = "RayNeo X2")
    {
        AppState.ResetForTests();
        IdTokenCheck.ResetForTests();
        _net.NoRoute();
        _store = new TempStore();
        Db = _store.Open();
        Log = new LogCapture();
        Cloud = cloud;
        cloud.PointAppHere();
        AppState.TheWebServer = Web;
        AppState.IsOnline = true;
        AppState.DeviceId = Guid.NewGuid().ToString();
        AppState.DeviceModel = model;
        AppState.WebServerPort = LoopbackPort.Free();
        AppState.LocalIPv4Override = "127.0.0.2";
        NetworkManager.Shared.Update();
        Pairing = new PairManager(Clock);
        AppState.ThePairManager = Pairing;
    }

    public LocalCloud Cloud { get; }
    public RecordingWebServer Web { get; } = new();
    public TimerClock Clock { get; } = new();
    public PairManager Pairing { get; }
    public DataService Db { get; }
    public LogCapture Log { get; }

    /// <summary>This device's web server as its routes give it.</summary>
    public static string Route => "http://127.0.0.2:" + AppState.WebServerPort + "/";

    /// <summary>The pushed pair states, oldest first.</summary>
    public List<PairState> States =>
        Web.Events.Where(e => e.Type == "State").Select(e => JsonDocument.Parse(e.Data).RootElement)
            .Where(e => e.GetProperty("Key").GetString() == "Pairing")
            .Select(e => PairState.Decode(e.GetProperty("Val").GetRawText())!).ToList();

    public PairState State => PairState.Decode(AppState.Pairing) ?? new PairState();

    /// <summary>Signs in at the account service as a user would, and takes the user's credentials and identity.</summary>
    public async Task SignInAsync()
    {
        JsonElement reply = await Cloud.SignInAsync();
        AppState.AwsAuth = new AuthTokenGroup
        {
            Id = reply.GetProperty("id_token").GetString()!,
            Access = reply.GetProperty("access_token").GetString()!,
            Refresh = reply.GetProperty("refresh_token").GetString()!,
            Expires = Time.Now.AddHours(1),
        };
        await GetAwsUserInfo.Run();
        TempStore.Flush(Db);
        Assert.True(AppState.LoggedIn() && AppState.UserInfo is not null);
    }

    /// <summary>A verb of the link-device endpoint as any client would call it: the status and the body.</summary>
    public async Task<(HttpStatusCode Status, string Body)> CallAsync(string verb, string name, string value, string? body = null)
    {
        var address = new Uri(Cloud.BaseAddress, "linkDevices?verb=" + verb + "&" + name + "=" + Uri.EscapeDataString(value));
        using HttpResponseMessage answer = body is null
            ? await Cloud.Browser.GetAsync(address)
            : await Cloud.Browser.PostAsync(address, new StringContent(body, Encoding.UTF8, "application/json"));
        return (answer.StatusCode, await answer.Content.ReadAsStringAsync());
    }

    /// <summary>Runs the pair manager's tasks to their end while the test's clock stands.</summary>
    public void Drain() => Web.DrainTasksAsync().GetAwaiter().GetResult();

    /// <summary>Waits out each timer the tasks set, in order, stepping the clock by its length; the lengths waited.</summary>
    public List<int> StepTimers(int count)
    {
        var waited = new List<int>();
        for (int i = 0; i < count; i++)
        {
            TimeSpan due = Clock.NextTimer();
            waited.Add((int)due.TotalMilliseconds);
            Clock.Advance(due);
        }
        return waited;
    }

    /// <summary>No line logged so far holds any of the texts.</summary>
    public void AssertNotLogged(params string[] secrets)
    {
        foreach (string secret in secrets.Where(s => s.Length > 0))
            Assert.DoesNotContain(Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    public void Dispose()
    {
        Pairing.Stop();
        try
        {
            Drain();
        }
        catch (Exception e) when (e is HttpRequestException or InvalidOperationException or InvalidDataException
                                      or TimeoutException or OperationCanceledException or ArgumentException)
        {
            // A task a test left failing or waiting ends here; the test has looked at what it wanted.
        }
        Log.Dispose();
        _store.Dispose();
        _net.Dispose();
        IdTokenCheck.ResetForTests();
        AppState.ResetForTests();
    }
}

/// <summary>
/// Another device's web server on 127.0.0.2 as far as the signed call sees it: answers every
/// request with the status set, and keeps each request's path and challenge headers.
/// </summary>
sealed class DeviceStandIn : IDisposable
{
    readonly HttpListener _listener = new();
    readonly Task _serving;

    public DeviceStandIn()
    {
        Address = "http://127.0.0.2:" + LoopbackPort.Free() + "/";
        _listener.Prefixes.Add(Address);
        _listener.Start();
        _serving = ServeAsync();
    }

    public string Address { get; }

    public int Status { get; set; } = 204;

    public ConcurrentQueue<(string PathAndQuery, string? Iv, string? Challenge)> Requests { get; } = new();

    async Task ServeAsync()
    {
        while (_listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await _listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException)
            {
                return;
            }
            Requests.Enqueue((context.Request.Url!.PathAndQuery, context.Request.Headers["X-Challenge-Iv"], context.Request.Headers["X-Challenge"]));
            context.Response.StatusCode = Status;
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _listener.Stop();
        _listener.Close();
        _serving.Wait(TimeSpan.FromSeconds(5));
    }
}
