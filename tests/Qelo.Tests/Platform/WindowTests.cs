using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Raylib_cs;
using Image = Raylib_cs.Image;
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

    [DisplayFact]
    public void APanelOfTheViewShowsItsUiAndJoinedRightToLeftTextFromItsTexture()
    {
        string shot = Path.Combine(_folder, "panel.png");
        var options = new HostOptions
        {
            Paths = TestHost.PathsIn(_folder),
            ScreenshotPath = shot,
            QuitAfterSeconds = 0.2,
            WindowWidth = 640,
            WindowHeight = 360,
        };

        using (var host = new DesktopHost(options))
        {
            SceneManager.Register("Panel", _ =>
            {
                new GameObject("Camera").AddComponent<ViewCamera>();
                var root = new GameObject("Canvas");
                root.AddComponent<RectTransform>();
                root.AddComponent<UiCanvas>().RenderMode = RenderMode.WorldSpace;
                var box = new GameObject("Box");
                box.SetParent(root);
                RectTransform rect = box.AddComponent<RectTransform>();
                rect.SetAnchors(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0.5f, 1));
                rect.SizeDelta = System.Numerics.Vector2.Zero;
                box.AddComponent<Qelo.Platform.Render.Image>().Color = Color.Red;
                var text = new GameObject("Text");
                text.SetParent(root);
                RectTransform textRect = text.AddComponent<RectTransform>();
                textRect.SetAnchors(new System.Numerics.Vector2(0.5f, 0), new System.Numerics.Vector2(1, 1));
                textRect.SizeDelta = System.Numerics.Vector2.Zero;
                RichTextLabel label = text.AddComponent<RichTextLabel>();
                label.FontSize = 200;
                label.IsRightToLeft = true;
                label.Text = "سلام 中文";
            });
            Assert.Equal(0, host.Run("Panel"));
        }

        Image image = Raylib.LoadImage(shot);
        try
        {
            // The panel fills the view: its red left half, and bright glyphs on the right half.
            Assert.Equal(new Raylib_cs.Color(230, 41, 55, 255), Raylib.GetImageColor(image, 160, 180));
            int bright = 0;
            for (int x = 330; x < 640; x++)
                for (int y = 0; y < 120; y += 2)
                    if (Raylib.GetImageColor(image, x, y).R > 200) bright++;
            Assert.True(bright > 200, "the text is drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
