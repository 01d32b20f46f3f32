using Qelo.Platform.Audio;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo;

static class Program
{
    /// <summary>
    /// Exit codes: 0 a clean quit, 1 the program could not start or finish its work (a store write
    /// lost among it), 2 a bad command line.
    /// </summary>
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
        // The platform has said in one line why the file cannot serve.
        if (options.AudioFile is { } audioFile && !Microphone.UseFile(audioFile)) return 2;
        // In force from the very start, so start-up already logs with them.
        if (SettingOverrides.Apply(options.Settings) is { } problem)
        {
            Console.Error.WriteLine("qelo: " + problem);
            return 2;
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
