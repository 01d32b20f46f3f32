using Qelo.Platform.Audio;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

static class Program
{
    const string ApplicationName = "Qelo";

    /// <summary>
    /// Exit codes: 0 a clean quit, 1 the program could not start or finish its work (a store write
    /// lost among it), 2 a bad command line.
    /// </summary>
    static int Main(string[] args)
    {
        if (args.Length > 0 && args[0] == BleAirCommand.Name) return BleAirCommand.Run(args[1..]);
        CommandLineOptions options;
        try
        {
            options = CommandLine.Parse(args);
        }
        catch (CommandLineException e)
        {
            Console.Error.WriteLine("qelo: " + e.Message);
            return 2;
        }
        if (options.Help)
        {
            Console.Out.Write(CommandLine.Usage);
            return 0;
        }
        CommandLine.Use(options);
        // The platform has said in one line why the file cannot serve.
        if (options.AudioFile is { } audioFile && !Microphone.UseFile(audioFile)) return 2;
        // In force from the very start, so start-up already logs with them.
        if (SettingOverrides.Apply(options.Settings) is { } problem)
        {
            Console.Error.WriteLine("qelo: " + problem);
            return 2;
        }

        EnginePaths paths = EnginePaths.Resolve(ApplicationName.ToLowerInvariant(), options.DataDir, options.AssetsDir, options.CacheDir);
        if (!Directory.Exists(paths.StreamingAssets))
        {
            // Without its catalogues nothing would work; one line instead of a failure per catalogue.
            Console.Error.WriteLine("qelo: no assets folder at " + paths.StreamingAssets
                + (options.AssetsDir == null ? " (it is installed beside the program; --assets-dir names another)" : ""));
            return options.AssetsDir == null ? 1 : 2;
        }
        if (EngineChoice.Problem(options.Engines, paths.StreamingAssets) is { } unknown)
        {
            Console.Error.WriteLine("qelo: " + unknown);
            return 2;
        }

        var hostOptions = new HostOptions
        {
            ApplicationName = ApplicationName,
            Paths = paths,
            DeviceModel = options.DeviceModel,
            LaunchUrl = options.LaunchUrl,
            QuitAfterSeconds = options.QuitAfterSeconds,
            ScreenshotPath = options.ScreenshotPath,
            Presses = options.Presses,
        };
        try
        {
            using EngineHost host = options.Headless ? new HeadlessHost(hostOptions, realTime: !options.Fast) : new DesktopHost(hostOptions);
            if (options.FakeCameras) Cameras.Use(new FakeCameras());
            Scenes.Register();
            App.OnAppLoad();
            // The duty loop chooses the first scene on the first fixed step.
            int exitCode = host.Run();
            // The quit path has said how many were lost.
            return StoreHealth.LostWrites > 0 ? Math.Max(exitCode, 1) : exitCode;
        }
        catch (Exception e) when (e is HostStartException or StoreOpenException)
        {
            Console.Error.WriteLine("qelo: " + e.Message);
            return 1;
        }
    }
}
