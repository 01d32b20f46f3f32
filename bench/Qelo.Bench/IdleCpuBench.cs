/*
 * Launches each window as a child process, sleeps through its warm-up, and divides the processor
 * time it then uses by the wall time. The pairing window is the program itself; the cast window is
 * this benchmark started again with a marker argument, which sends Run straight to RunCastScene.
 * Both children get their own data and cache folders under one temporary folder, which is deleted
 * once they have ended. The exit code is 0 if both shares meet the target, 1 if not, and 2 if the
 * measurement cannot start.
 */
using System.Diagnostics;
using System.Globalization;
using Qelo.Platform.Engine;
using Types;

namespace Qelo.Bench;

/// <summary>
/// The processor time an idle window costs (no session, nothing moving), as a share of one core
/// (target: at most 5 %). Two windows are measured, each in a process of its own after a warm-up:
/// the program as a new user starts it (the pairing scene), and the glasses' cast scene, signed
/// in, with eight captions on its panel. Needs an X display (run under xvfb-run without one).
/// </summary>
static class IdleCpuBench
{
    const double TargetShare = 0.05;
    const double WarmUpSeconds = 20;
    const string CastChild = "--cast-child";

    /// <summary>
    /// Settings given to both windows, so that they are measured under the same conditions: the
    /// pairing window gets them on its command line, the cast window adds them in RunCastScene.
    /// </summary>
    static readonly string[] LoopbackOnly =
        ["--setting", "RouteProbeIPv4=", "--setting", "RouteProbeIPv6=", "--setting", "SntpHosts=127.0.0.1", "--setting", "EnableRemoteLogging=False"];

    public static int Run(string[] args)
    {
        // This has to come first: the child must open its window and not start children of its
        // own.
        if (args.Contains(CastChild)) return RunCastScene(args);
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("idle-cpu: needs an X display; run it under xvfb-run");
            return 2;
        }
        if (!BenchArgs.TryPositive(args, "idle-cpu", "--seconds", 20, out double seconds)) return 2;
        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        try
        {
            Console.WriteLine($"idle-cpu: {seconds:F0} s measured after {WarmUpSeconds:F0} s of warm-up, target at most {TargetShare:P0} of a core");
            string here = AppContext.BaseDirectory;
            double pairing = Measure("pairing scene (signed out)", ["qelo.dll", .. Folders(folder, "a"), .. LoopbackOnly], seconds);
            double cast = Measure("cast scene, 8 captions", ["Qelo.Bench.dll", "idle-cpu", CastChild, .. Folders(folder, "b")], seconds);
            bool met = pairing <= TargetShare && cast <= TargetShare;
            Console.WriteLine(met ? "target met" : "target missed");
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static string[] Folders(string folder, string name) =>
        ["--data-dir", Path.Combine(folder, name, "data"), "--cache-dir", Path.Combine(folder, name, "cache")];

    /// <summary>
    /// Runs one child and returns its share of a core. The first entry of args is a dll in this
    /// program's folder; the rest are passed on to it.
    /// </summary>
    static double Measure(string what, string[] args, double seconds)
    {
        var start = new ProcessStartInfo(Environment.ProcessPath ?? "dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            WorkingDirectory = AppContext.BaseDirectory,
        };
        // The current process may have been started through its own executable, which cannot run
        // another dll. Only a dotnet host can, so any other name is replaced and looked up on the
        // PATH.
        if (Path.GetFileNameWithoutExtension(start.FileName) != "dotnet") start.FileName = "dotnet";
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, args[0]));
        foreach (string arg in args[1..]) start.ArgumentList.Add(arg);
        start.ArgumentList.Add("--quit-after");
        // The child would quit by itself 5 seconds after the measurement should end, 45 seconds in
        // with the defaults. The margin keeps it alive while it is measured, and it does not
        // linger if this process dies first.
        start.ArgumentList.Add((WarmUpSeconds + seconds + 5).ToString(CultureInfo.InvariantCulture));
        using Process process = Process.Start(start) ?? throw new InvalidOperationException("could not start " + args[0]);
        // Both pipes are read and thrown away; if nobody read them, a child that writes a lot
        // would block on a full pipe and look idle.
        _ = process.StandardOutput.ReadToEndAsync();
        _ = process.StandardError.ReadToEndAsync();
        Thread.Sleep(TimeSpan.FromSeconds(WarmUpSeconds));
        // Processor time counts from the start of the process, so the warm-up is taken off by
        // subtraction.
        TimeSpan cpu0 = process.TotalProcessorTime;
        long wall0 = Stopwatch.GetTimestamp();
        Thread.Sleep(TimeSpan.FromSeconds(seconds));
        TimeSpan cpu = process.TotalProcessorTime - cpu0;
        double wall = Stopwatch.GetElapsedTime(wall0).TotalSeconds;
        process.Kill(entireProcessTree: true);
        // Waits for the end of the child, so that it no longer uses the folder Run is about to
        // delete.
        process.WaitForExit();
        // The time is summed over all threads: 1 second used in 20 gives 5 %, and several busy
        // threads can exceed 100 %.
        double share = cpu.TotalSeconds / wall;
        Console.WriteLine($"  {what,-30} {share,7:P1} of a core ({cpu.TotalSeconds:F2} s of processor time in {wall:F1} s)");
        return share;
    }

    // The application signed in, in its cast scene, with captions shown and then left alone.
    static int RunCastScene(string[] args)
    {
        // Drops the arguments meant for this benchmark; what remains, the folders and
        // --quit-after, goes to the application's own parser.
        var cli = new List<string>(args.Where(a => a != CastChild && a != "idle-cpu")) { };
        cli.AddRange(LoopbackOnly);
        CommandLineOptions options = CommandLine.Parse(cli);
        SettingOverrides.Apply(options.Settings);
        var hostOptions = new HostOptions { ApplicationName = "Qelo", Paths = EnginePaths.Resolve("qelo", options.DataDir, null, options.CacheDir), QuitAfterSeconds = options.QuitAfterSeconds };
        using var host = new DesktopHost(hostOptions);
        Scenes.Register();
        App.OnAppLoad();
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "access", Refresh = "refresh", Expires = DateTime.UtcNow.AddDays(1) };
        AppState.AwsCred = new AwsCredentials { IdentityId = "identity", AccessKeyId = "key", SecretKey = "secret", SessionToken = "session", Expiration = DateTime.UtcNow.AddDays(1) };
        // Subscribed before the host runs, so that no scene load is missed. Scenes that load
        // without a caption panel are passed over.
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (AppState.TheCaptionHud is not CaptionHUD hud) return;
            for (int i = 1; i <= 8; i++) hud.WriteCaption("Caption number " + i + " stays on the panel while nothing moves.");
        };
        return host.Run();
    }
}
