using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.NetworkInformation;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo.Bench;

/// <summary>
/// The cost of one fixed step of the duty loop, timed step by step inside a stepped headless host,
/// with stand-ins for the web server, the sign-in and pair managers, the network interfaces, the
/// microphones and the screen. Reports the median and the maximum in microseconds (target: a median under 20 µs).
/// </summary>
static class DutyStepBench
{
    const int WarmUpSteps = 1000;
    const int Steps = 10_000;
    const double MedianTargetMicroseconds = 20;

    sealed class AuthManager : IAuthManager
    {
        public void Login() { }
        public void Cancel() { }
        public bool ExchangeCode(string? code, string? state) => false;
        public void Refresh() { }
        public Task DoRefresh() => Task.CompletedTask;
        public void ExchangeUrl(string link) { }
        public void LogoutFinish() { }
        public void Logout() { }
        public void LogoutOther() { }
    }

    /// <summary>
    /// Reports an unpaired device with no code, route or mesh device, so the loop is timed in that
    /// state; nothing here does work that would add to the time.
    /// </summary>
    sealed class PairManager : IPairManager
    {
        public string? Code(int i = 0) => null;
        public string? RemoteRoute => null;
        public Types.MeshDeviceInfo? FindMeshDevice(string routeKey) => null;
        public void Update(bool force) { }
        public bool Paired => false;
        public bool GetToken(string code) => false;
        public bool DelayPairDevice(string? routeKey, string? code) => true;
        public void UnpairDevice() { }
        public bool ForgetDevice(string? id) => true;
        public void PushState() { }
    }

    sealed class Interfaces : INetworkInterfaces
    {
        /// <summary>
        /// Built once and returned on every call, so listing the interfaces adds no allocation or
        /// address parsing to a timed step.
        /// </summary>
        static readonly NetworkInterfaceFacts[] One =
            [new("eth0", NetworkInterfaceType.Ethernet, true, false, [IPAddress.Parse("10.0.0.5")])];

        public IReadOnlyList<NetworkInterfaceFacts> List() => One;
    }

    sealed class Screen : IScreenKeepAwake
    {
        public void KeepAwake(bool awake) { }
    }

    /// <summary>Times the loop's step within each fixed step of the host.</summary>
    sealed class TimedLoop : Component
    {
        /// <summary>
        /// Must be set before the host's first step, because FixedUpdate uses it without a null
        /// check.
        /// </summary>
        public DutyLoop? Loop;
        public double[] Microseconds = [];
        public int Count;

        protected override void FixedUpdate()
        {
            long start = Stopwatch.GetTimestamp();
            Loop!.Step();
            double elapsed = Stopwatch.GetElapsedTime(start).TotalMicroseconds;
            // Samples beyond the array's length are dropped, so the array's size sets how many are
            // kept, and the initial empty array keeps none. The clock has already stopped, so
            // storing is not timed.
            if (Count < Microseconds.Length) Microseconds[Count++] = elapsed;
        }
    }

    public static int Run(string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        try
        {
            // The state is static, so values left from earlier use in this process would otherwise
            // change what the loop does.
            AppState.ResetForTests();
            AppState.EnableRemoteLogging = false;
            AppState.TheWebServer = new BenchWebServer();
            AppState.TheAuthManager = new AuthManager();
            AppState.ThePairManager = new PairManager();
            // Expires a day ahead, so the sign-in does not run out during the measurement.
            AppState.AwsAuth = new Types.AuthTokenGroup { Id = "id", Access = "access", Refresh = "refresh", Expires = DateTime.UtcNow.AddDays(1) };
            Network.Interfaces = new Interfaces();

            var options = new HostOptions
            {
                ApplicationName = "Qelo",
                Paths = new EnginePaths(Path.Combine(folder, "data"), Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Path.Combine(folder, "cache")),
            };
            using var host = new HeadlessHost(options, realTime: false);
            Scenes.Register();
            var holder = new GameObject("Loop");
            // Keeps the object, and with it the timing, alive if a scene load happens while the
            // host steps.
            GameObject.DontDestroyOnLoad(holder);
            var timed = holder.AddComponent<TimedLoop>();
            // Held outside the delegate, so asking for the microphones returns the same array each
            // time.
            string[] microphones = ["Built-in", "USB"];
            timed.Loop = new DutyLoop(new Logger("DutyStep"), wake: new ScreenWakeManager(new Screen()), microphones: () => microphones);

            timed.Microseconds = new double[WarmUpSteps];
            host.Step(WarmUpSteps);
            timed.Microseconds = new double[Steps];
            // The warm-up leaves the counter at its last index. Left at 1000, it would start the
            // new array at slot 1000, and the 1000 zeros before it would count as samples and pull
            // the median down.
            timed.Count = 0;
            host.Step(Steps);

            // Only the filled part is sorted, so unused slots cannot enter as zeros. With 10,000
            // samples the median is at index 5000 and the p99 at index 9900.
            double[] sorted = timed.Microseconds[..timed.Count].Order().ToArray();
            double median = sorted[sorted.Length / 2];
            double max = sorted[^1];
            bool met = median < MedianTargetMicroseconds;
            Console.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "duty-step: {0} steps after {1} warm-up: median {2:F2} µs, p99 {3:F2} µs, max {4:F2} µs (target median < {5} µs) {6}",
                sorted.Length, WarmUpSteps, median, sorted[(int)(sorted.Length * 0.99)], max, MedianTargetMicroseconds, met ? "met" : "missed"));
            return met ? 0 : 1;
        }
        finally
        {
            // The host is declared inside the try block, so it is already disposed when the state
            // is reset and its folder deleted.
            Network.ResetForTests();
            AppState.ResetForTests();
            Directory.Delete(folder, recursive: true);
        }
    }
}
