using QeloApp = Qelo.App;
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net;
using Qelo.Platform.Engine;
using Qelo.Platform.Web;
using Qelo.Tests.Core;
using Qelo.Tests.Platform;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

/// <summary>
/// The web server on the root object of a stepped headless host, in folders of its own, with a
/// small web UI. It listens on a free loopback port, on real sockets or on an in-memory network;
/// the machine has no interfaces unless a "device" address is given. Every log line is captured.
/// The first step has run: the server has started.
/// </summary>
sealed class WebHarness : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly NetworkScope _net = new();
    readonly TestHost _test;
    readonly LogCapture _log;
    readonly List<IDisposable> _owned = [];

    /// <param name="memory">an in-memory network instead of real sockets</param>
    /// <param name="device">the device's own address, such as 127.0.0.2; none by default</param>
    /// <param name="beforeStart">runs once the server exists, before its start step</param>
    public WebHarness(bool memory = false, string? device = null, Action? beforeStart = null)
    {
        AppState.ResetForTests();
        DatabaseWriter.ResetForTests();
        SearchService.ResetForTests();
        AppState.EnableRemoteLogging = false;
        _log = new LogCapture();
        _net.NoRoute();
        if (device is not null) _net.Machine.Add("eth0", device);
        AppState.SntpHosts = "127.0.0.1";
        Port = LoopbackPort.Free();
        AppState.WebServerPort = Port;
        if (memory)
        {
            Network = new MemoryNetwork();
            Qelo.WebServer.MakeFront = Network.NewFront;
        }
        _test = new TestHost();
        string assets = _test.Host.Paths.StreamingAssets;
        Directory.CreateDirectory(Path.Combine(assets, "webapp"));
        File.WriteAllText(Path.Combine(assets, "webapp", "index.html"), IndexHtml);
        File.WriteAllText(Path.Combine(assets, "webapp", "app.js"), AppJs);
        File.WriteAllText(Path.Combine(assets, "secret.txt"), "outside the web UI");
        string store = EmptyStore.Value;
        AppState.PersistentPath = _test.Host.Paths.PersistentData;
        File.Copy(store, Path.Combine(AppState.PersistentPath, AppState.DatabaseName));
        AppState.StreamingAssetsPath = assets;
        var root = new GameObject(QeloApp.RootName);
        GameObject.DontDestroyOnLoad(root);
        Server = root.AddComponent<Qelo.WebServer>();
        AppState.TheWebServer = Server;
        beforeStart?.Invoke();
        Step();
    }

    public const string IndexHtml = "<!DOCTYPE html><title>Qelo</title>";
    public const string AppJs = "console.log('qelo');";

    public int Port { get; }

    public string Local => "http://127.0.0.1:" + Port + "/";

    public Qelo.WebServer Server { get; }

    /// <summary>The in-memory network, when the server listens on one.</summary>
    public MemoryNetwork? Network { get; }

    public HeadlessHost Host => _test.Host;

    public NetworkInterfacesFake Machine => _net.Machine;

    public byte[] Key => AppState.CurrentEncryptionKey.Value;

    public IReadOnlyList<string> Lines => _log.Lines;

    /// <summary>The captured lines of the logger with this tag, without the "qelo Tag " header.</summary>
    public List<string> LinesOf(string tag) =>
        _log.Lines.Where(l => l.StartsWith("qelo " + tag + " ", StringComparison.Ordinal))
            .Select(l => l[("qelo " + tag + " ").Length..])
            .ToList();

    public void Step(int steps = 1) => _test.Host.Step(steps);

    /// <summary>Steps until the task is done (a real socket's answer), within a bound of wall time, and gives its result.</summary>
    public T Until<T>(Task<T> task) => Until(_test.Host, task);

    public void Until(Task task) => Until(_test.Host, task);

    /// <summary>Steps any stepped host until the task is done, within the bound, and gives its result.</summary>
    public static T Until<T>(HeadlessHost host, Task<T> task)
    {
        Until(host, (Task)task);
        return task.GetAwaiter().GetResult();
    }

    public static void Until(HeadlessHost host, Task task)
    {
        var clock = Stopwatch.StartNew();
        while (!task.IsCompleted)
        {
            if (clock.Elapsed > Bound) throw new TimeoutException("no answer within " + Bound);
            host.Step();
            Thread.Yield();
        }
        task.GetAwaiter().GetResult();
    }

    /// <summary>Steps until the condition holds, within the same bound.</summary>
    public void Until(Func<bool> condition)
    {
        var clock = Stopwatch.StartNew();
        while (!condition())
        {
            if (clock.Elapsed > Bound) throw new TimeoutException("condition not met within " + Bound);
            Step();
            Thread.Yield();
        }
    }

    /// <summary>Waits, without stepping, until a background writer has made the condition true.</summary>
    public static void Settle(Func<bool> condition)
    {
        if (!SpinWait.SpinUntil(condition, Bound)) throw new TimeoutException("condition not met within " + Bound);
    }

    /// <summary>The events written to a stream on the in-memory network, decrypted; the network state's only when asked.</summary>
    public List<SseEvent> Events(MemoryContext stream, bool withNetwork = false) =>
        stream.Response.BodyText.Split("\n\n", StringSplitOptions.RemoveEmptyEntries)
            .Where(block => !block.StartsWith(':'))
            .Select(block => block.Split('\n'))
            .Select(lines => new SseEvent(lines[0]["event: ".Length..], WebSigning.DecryptEvent(lines[1]["data: ".Length..], Key)))
            .Where(e => withNetwork || e.Type != "Network")
            .ToList();

    /// <summary>Every event written to the stream so far: a mark pushed now arrives after all of them.</summary>
    public List<SseEvent> Flushed(MemoryContext stream)
    {
        string mark = Guid.NewGuid().ToString();
        Server.PushEvent("Mark", mark);
        Step();
        Settle(() => Events(stream).Contains(new SseEvent("Mark", mark)));
        return Events(stream).Where(e => e.Type != "Mark").ToList();
    }

    /// <summary>A signing client of this server, from 127.0.0.1 unless another address is given; disposed with the harness.</summary>
    public SigningClient Client(string baseAddress = "", string? from = null)
    {
        var client = new SigningClient(new Uri(baseAddress.Length > 0 ? baseAddress : Local), Key, from is null ? null : IPAddress.Parse(from));
        _owned.Add(client);
        return client;
    }

    /// <summary>A request on the in-memory network with the challenge headers for its own path and query.</summary>
    public MemoryContext SendSigned(string method, string pathAndQuery, string remote = "127.0.0.1")
    {
        var (iv, challenge) = WebSigning.Challenge(pathAndQuery, Key);
        return Network!.Send(method, Local.TrimEnd('/') + pathAndQuery,
            [new("X-Challenge-Iv", iv), new("X-Challenge", challenge)], remote: remote);
    }

    /// <summary>A request from this device that no front has seen: the test hands it to the server itself.</summary>
    public MemoryContext Detached(string method, string pathAndQuery) =>
        new(method, "127.0.0.1:" + Port, pathAndQuery, null, null, new IPEndPoint(IPAddress.Loopback, 40000), new IPEndPoint(IPAddress.Loopback, Port));

    public MemoryContext Send(string method, string pathAndQuery, IEnumerable<KeyValuePair<string, string>>? headers = null) =>
        Network!.Send(method, Local.TrimEnd('/') + pathAndQuery, headers);

    // Making the tables costs a few hundred milliseconds; an empty store made once is copied instead.
    static readonly Lazy<string> EmptyStore = new(() =>
    {
        string folder = Directory.CreateTempSubdirectory("qelo-web-store-").FullName;
        AppDomain.CurrentDomain.ProcessExit += (_, _) => Directory.Delete(folder, recursive: true);
        AppState.PersistentPath = folder;
        new DataService().Dispose();
        DatabaseWriter.ResetForTests();
        return Path.Combine(folder, AppState.DatabaseName);
    });

    public void Dispose()
    {
        foreach (IDisposable owned in _owned) owned.Dispose();
        _test.Host.Dispose();
        DatabaseWriter.ResetForTests();
        _test.Dispose();
        Qelo.WebServer.MakeFront = () => new ListenerFront();
        AppState.TheSntpTask?.Stop();
        DatabaseWriter.ResetForTests();
        SearchService.ResetForTests();
        _net.Dispose();
        _log.Dispose();
        AppState.ResetForTests();
    }
}
