using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo.Bench;

/// <summary>
/// Managed bytes allocated on the main thread per steady-state frame of the glasses' caption
/// panel with eight captions (goal 0): frames left alone, and frames drawn again every time, so
/// the whole layout and drawing path runs. Needs an X display (run under xvfb-run without one).
/// </summary>
static class CaptionFrameAllocBench
{
    const int Frames = 300;

    sealed class Meter : Component
    {
        public bool Redraw;
        public int Counted;
        public long Bytes;
        int _seen;

        protected override void Update()
        {
            if (Redraw) Application.RequestRedraw();
            // The first frames make the atlases and lay the captions out; count the ones after.
            if (++_seen == 60) Bytes = GC.GetAllocatedBytesForCurrentThread();
            else if (_seen == 60 + Frames)
            {
                Bytes = GC.GetAllocatedBytesForCurrentThread() - Bytes;
                Counted = Frames;
                Application.Quit();
            }
        }
    }

    public static int Run(string[] args)
    {
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
        {
            Console.Error.WriteLine("caption-frame-alloc: needs an X display; run it under xvfb-run");
            return 2;
        }
        string folder = Directory.CreateTempSubdirectory("qelo-bench-").FullName;
        try
        {
            AppState.PersistentPath = Path.Combine(folder, "data");
            AppState.EnableRemoteLogging = false;
            Console.WriteLine($"caption-frame-alloc: {Frames} frames after a warm-up, eight captions on the glasses' panel");
            long idle = Measure(folder, redraw: false);
            long drawn = Measure(folder, redraw: true);
            Console.WriteLine($"  frames left alone     {idle / (double)Frames,8:F1} bytes per frame");
            Console.WriteLine($"  frames drawn again    {drawn / (double)Frames,8:F1} bytes per frame");
            bool met = idle == 0 && drawn == 0;
            Console.WriteLine(met ? "goal met (0)" : "goal missed (0)");
            return met ? 0 : 1;
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    static long Measure(string folder, bool redraw)
    {
        var options = new HostOptions { ApplicationName = "Qelo", Paths = new EnginePaths(Path.Combine(folder, "data"), folder, Path.Combine(folder, "cache")) };
        Meter? meter = null;
        using (var host = new DesktopHost(options))
        {
            Application.TargetFrameRate = 60;
            SceneManager.Register("Cast", _ =>
            {
                CaptionHUD hud = CaptionPanel.Build(RenderMode.WorldSpace);
                meter = new GameObject("Meter").AddComponent<Meter>();
                meter.Redraw = redraw;
                hud.Invoke(() =>
                {
                    for (int i = 1; i <= 8; i++) hud.WriteCaption("مرحبا 2024 caption number " + i + " with 中文 stays on the panel.");
                }, 0.1);
            });
            host.Run("Cast");
        }
        return meter!.Counted == Frames ? meter.Bytes : -1;
    }
}
