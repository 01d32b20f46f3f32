using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using Qelo.Platform.Engine;

namespace Qelo.Bench;

/// <summary>
/// The web server on a real-time headless host, listening on a free loopback port, with the cost
/// of each of its fixed steps timed. The host runs on the calling thread; the benchmark's body
/// runs beside it on the thread pool and the host quits when the body ends.
/// </summary>
sealed class WebBenchServer
{
    public const double StepMs = EngineTime.FixedDeltaTime * 1000;

    /// <summary>
    /// What a target in steps allows beyond whole steps, as a part of a step (2 ms): the loopback
    /// round trip and the host's wake-up, which sleeps whole milliseconds and may wake late.
    /// </summary>
    public const double Slack = 0.1;

    readonly List<double> _stepMicros = [];

    public int Port { get; private set; }

    public string Local => "http://127.0.0.1:" + Port.ToString(CultureInfo.InvariantCulture) + "/";

    public WebServer Server { get; private set; } = null!;

    public static byte[] Key => AppState.CurrentEncryptionKey.Value;

    /// <summary>Forgets the step times measured so far.</summary>
    public void ResetSteps()
    {
        lock (_stepMicros) _stepMicros.Clear();
    }

    /// <summary>The web server's step times since the last reset, in microseconds, sorted.</summary>
    public double[] StepTimes()
    {
        lock (_stepMicros) return _stepMicros.Order().ToArray();
    }

    /// <summary>Sets up, runs the body beside the host, and gives the body's exit code (2 when it failed).</summary>
    public static int Run(string name, Func<WebBenchServer, Task<int>> body)
    {
        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        var bench = new WebBenchServer();
        try
        {
            AppState.ResetForTests();
            AppState.EnableRemoteLogging = false;
            AppState.RouteProbeIPv4 = "";
            AppState.RouteProbeIPv6 = "";
            AppState.SntpHosts = "127.0.0.1";
            bench.Port = FreePort();
            AppState.WebServerPort = bench.Port;
            var options = new HostOptions
            {
                ApplicationName = "Qelo",
                Paths = new EnginePaths(Path.Combine(folder, "data"), Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Path.Combine(folder, "cache")),
            };
            using var host = new HeadlessHost(options, realTime: true);
            AppState.PersistentPath = options.Paths.PersistentData;
            AppState.StreamingAssetsPath = options.Paths.StreamingAssets;
            var root = new GameObject("App");
            GameObject.DontDestroyOnLoad(root);
            var before = root.AddComponent<StepStart>();
            bench.Server = root.AddComponent<WebServer>();
            root.AddComponent<StepEnd>().Bench = (bench, before);
            AppState.TheWebServer = bench.Server;

            int code = 2;
            Task run = Task.Run(async () =>
            {
                try
                {
                    // The server starts listening on the host's first step.
                    while (!bench.Server.IsListening) await Task.Delay(5);
                    code = await body(bench);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine(name + ": failed: " + e);
                }
                finally
                {
                    Application.Quit();
                }
            });
            host.Run();
            run.Wait();
            return code;
        }
        finally
        {
            DatabaseWriter.ResetForTests();
            AppState.ResetForTests();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>A quantile of sorted values.</summary>
    public static double At(double[] sorted, double q) => sorted.Length == 0 ? double.NaN : sorted[Math.Min(sorted.Length - 1, (int)(sorted.Length * q))];

    /// <summary>A free loopback TCP port, so a benchmark's server never takes the app's own 55007.</summary>
    internal static int FreePort()
    {
        using var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        return ((IPEndPoint)probe.LocalEndpoint).Port;
    }

    sealed class StepStart : Component
    {
        public long Stamp;

        protected override void FixedUpdate() => Stamp = Stopwatch.GetTimestamp();
    }

    sealed class StepEnd : Component
    {
        public (WebBenchServer Bench, StepStart Start) Bench;

        protected override void FixedUpdate()
        {
            double micros = Stopwatch.GetElapsedTime(Bench.Start.Stamp).TotalMicroseconds;
            lock (Bench.Bench._stepMicros) Bench.Bench._stepMicros.Add(micros);
        }
    }
}
