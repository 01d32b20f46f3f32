using System.Diagnostics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Types;

namespace Qelo.Bench;

/// <summary>
/// The delay a caption adds between a result leaving the speech engine and the frame that draws
/// it: the application runs signed in, in real time, with a session and no translation; a thread
/// hands the audio processor a result every so often, as an engine's receive loop does, and the
/// frame that shows it takes the time. Goal: at most one fixed step plus one frame.
/// </summary>
static class CaptionLatencyBench
{
    const int Results = 60;

    sealed class DrawWatch : Component
    {
        public static volatile string? Expected;
        public static long SentAt;
        public static readonly List<double> Delays = [];

        protected override void OnDraw(Canvas canvas)
        {
            if (Expected is not { } text || AppState.TheCaptionHud is not CaptionHUD hud) return;
            if (hud.GetMostRecentCaption(0)?.GetText() != text) return;
            lock (Delays) Delays.Add(Stopwatch.GetElapsedTime(Interlocked.Read(ref SentAt)).TotalMilliseconds);
            Expected = null;
        }
    }

    public static int Run(string[] args)
    {
        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        try
        {
            SettingOverrides.Apply([new("RouteProbeIPv4", ""), new("RouteProbeIPv6", ""), new("SntpHosts", "127.0.0.1"), new("EnableRemoteLogging", "False")]);
            var options = new HostOptions { ApplicationName = "Qelo", Paths = new EnginePaths(Path.Combine(folder, "data"), Path.Combine(AppContext.BaseDirectory, "StreamingAssets"), Path.Combine(folder, "cache")) };
            using var host = new HeadlessHost(options, realTime: true);
            Scenes.Register();
            App.OnAppLoad();
            AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "access", Refresh = "refresh", Expires = DateTime.UtcNow.AddDays(1) };
            AppState.AwsCred = new AwsCredentials { IdentityId = "identity", AccessKeyId = "key", SecretKey = "secret", SessionToken = "session", Expiration = DateTime.UtcNow.AddDays(1) };
            SceneManager.SceneLoaded += (scene, _) =>
            {
                if (AppState.TheCaptionHud == null) return;
                var watch = new GameObject("DrawWatch");
                watch.AddComponent<DrawWatch>();
                watch.AddComponent<SessionStarter>();
            };
            var feeder = new Thread(() =>
            {
                var random = new Random(7);
                // The cast scene's audio processor, once the session runs.
                while (Volatile.Read(ref _processor) is null) Thread.Sleep(100);
                AudioProcessor processor = _processor!;
                Thread.Sleep(500);
                for (int i = 1; i <= Results; i++)
                {
                    Thread.Sleep(150 + random.Next(150));
                    string text = "result " + i + " leaves the engine";
                    DrawWatch.Expected = text;
                    Interlocked.Exchange(ref DrawWatch.SentAt, Stopwatch.GetTimestamp());
                    processor.ProcessAndEnqueueResult(new TranscriptResult { SpeakerId = "1", TextStable = text, Partial = true });
                }
                Thread.Sleep(500);
                Application.Quit();
            }) { IsBackground = true };
            feeder.Start();
            host.Run();
            return Report();
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static AudioProcessor? _processor;

    /// <summary>Finds the scene's audio processor and starts the session, on the engine's thread.</summary>
    internal sealed class SessionStarter : Component
    {
        protected override void FixedUpdate()
        {
            if (_processor != null) return;
            if (GameObject.FindObjectsOfType<AudioProcessor>() is [var found, ..] && AppState.StartSession()) Volatile.Write(ref _processor, found);
        }
    }

    static int Report()
    {
        double[] delays;
        lock (DrawWatch.Delays) delays = [.. DrawWatch.Delays];
        Array.Sort(delays);
        double frame = 1000.0 / (Application.TargetFrameRate > 0 ? Application.TargetFrameRate : 30);
        double goal = EngineTime.FixedDeltaTime * 1000 + frame;
        if (delays.Length == 0)
        {
            Console.WriteLine("caption-latency: no caption was drawn");
            return 1;
        }
        Console.WriteLine($"caption-latency: {delays.Length} of {Results} results drawn, frame rate {1000 / frame:F0}, goal at most {goal:F0} ms (one step and one frame)");
        Console.WriteLine($"delay: median {delays[delays.Length / 2]:F1} ms, p90 {delays[delays.Length * 9 / 10]:F1} ms, max {delays[^1]:F1} ms");
        bool met = delays.Length == Results && delays[^1] <= goal;
        Console.WriteLine(met ? "goal met (every caption within it)" : "goal missed");
        return met ? 0 : 1;
    }
}
