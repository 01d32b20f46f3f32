using Util;
using Qelo.Platform.Engine;

namespace Qelo;

static class Program
{
    /// <summary>Exit codes: 0 a clean quit, 1 the program could not start or finish its work, 2 a bad command line.</summary>
    static int Main(string[] args)
    {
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
        // In force from the very start, so start-up already logs with them.
        foreach (var (name, value) in options.Settings)
        {
            if (Settings.ApplyOverride(name, value) is { } problem)
            {
                Console.Error.WriteLine("qelo: " + problem);
                return 2;
            }
        }

        var hostOptions = new HostOptions
        {
            Paths = EnginePaths.Resolve(options.DataDir, options.AssetsDir, options.CacheDir),
            DeviceModel = options.DeviceModel,
            LaunchUrl = options.LaunchUrl,
            QuitAfterSeconds = options.QuitAfterSeconds,
            ScreenshotPath = options.ScreenshotPath,
            Presses = options.Presses,
        };
        try
        {
            using EngineHost host = options.Headless ? new HeadlessHost(hostOptions) : new DesktopHost(hostOptions);
            EmptySceneView.Register();
            OpenStores(host.Paths);
            return host.Run(EmptySceneView.SceneName);
        }
        catch (HostStartException e)
        {
            Console.Error.WriteLine("qelo: " + e.Message);
            return 1;
        }
    }

    /// <summary>Opens both stores so their files and tables exist; at quit, closes an open session and drains their writers.</summary>
    static void OpenStores(EnginePaths paths)
    {
        AppState.PersistentPath = paths.PersistentData;
        AppState.StreamingAssetsPath = paths.StreamingAssets;
        using (new DataService())
        using (new DataServiceAudio()) { }
        Application.AddQuitHook(() => AppState.QuitFlush(StoreDrainTimeout));
    }

    static readonly TimeSpan StoreDrainTimeout = TimeSpan.FromSeconds(4);
}
