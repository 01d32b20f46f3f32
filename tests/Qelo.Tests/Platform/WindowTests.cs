using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Raylib_cs;
using Color = Qelo.Platform.Render.Color;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class WindowTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-window-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    sealed class Picture : Component
    {
        protected override void OnDraw(Canvas canvas)
        {
            canvas.Clear(new Color(10, 20, 30));
            canvas.DrawRectangle(100, 100, 200, 150, Color.Red);
            canvas.DrawText("Qelo", 400, 300, 80, Color.White);
        }
    }

    [DisplayFact]
    public void TheRealWindowDrawsAndItsLastFrameIsSavedAsAPicture()
    {
        string shot = Path.Combine(_folder, "shot.png");
        var options = new HostOptions
        {
            ApplicationName = "Qelo",
            Paths = TestHost.PathsIn(_folder),
            ScreenshotPath = shot,
            QuitAfterSeconds = 0.2,
            WindowWidth = 640,
            WindowHeight = 360,
        };

        int exitCode;
        using (var host = new DesktopHost(options))
        {
            SceneManager.Register("Picture", _ => new GameObject("Picture").AddComponent<Picture>());
            exitCode = host.Run("Picture");
        }

        Assert.Equal(0, exitCode);
        Image image = Raylib.LoadImage(shot);
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            Assert.Equal(new Raylib_cs.Color(10, 20, 30, 255), Raylib.GetImageColor(image, 20, 20));
            Assert.Equal(new Raylib_cs.Color(230, 41, 55, 255), Raylib.GetImageColor(image, 200, 175));
            int white = 0;
            for (int x = 400; x < 600; x++)
                for (int y = 300; y < 360; y += 2)
                    if (Raylib.GetImageColor(image, x, y).R > 200) white++;
            Assert.True(white > 100, "the text is drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
