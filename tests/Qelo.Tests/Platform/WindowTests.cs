/*
 * Opens a real desktop window, lets it draw for a moment and checks pixels of the picture it
 * leaves behind. Shoot does the shared work: it runs a scene in a DesktopHost that saves its last
 * frame and quits by itself, then loads the saved file. Each test passes its own scene to Shoot,
 * samples fixed points for flat colours, and uses Bright to see that text was drawn. The tests own
 * the loaded image and unload it when done.
 */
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

    /// <summary>
    /// Draws straight onto the canvas in window pixels, with y down from the top, so the test can
    /// sample the same coordinates in the picture.
    /// </summary>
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
        Image image = Shoot("Picture", _ => new GameObject("Picture").AddComponent<Picture>());
        try
        {
            Assert.Equal((640, 360), (image.Width, image.Height));
            // The point (20, 20) lies outside the rectangle and shows the background. The next
            // one, (200, 175), is the rectangle's centre: 100 + 200 / 2 and 100 + 150 / 2.
            Assert.Equal(new Raylib_cs.Color(10, 20, 30, 255), Raylib.GetImageColor(image, 20, 20));
            Assert.Equal(new Raylib_cs.Color(230, 41, 55, 255), Raylib.GetImageColor(image, 200, 175));
            // The area begins right of the rectangle, which ends at x = 300, and the background's
            // red is only 10, so just the white text can count.
            Assert.True(Bright(image, 400, 600, 300, 360) > 100, "the text is drawn");
        }
        finally
        {
            // The image is held in native memory that the garbage collector does not free, so it
            // is released even when an assertion fails.
            Raylib.UnloadImage(image);
        }
    }

    /// <summary>Runs the scene in a 640 × 360 window for a moment and loads the picture of its last frame.</summary>
    Image Shoot(string scene, Action<Scene> build)
    {
        string shot = Path.Combine(_folder, scene + ".png");
        var options = new HostOptions
        {
            ApplicationName = "Qelo",
            Paths = TestHost.PathsIn(_folder),
            ScreenshotPath = shot,
            QuitAfterSeconds = 0.2,
            WindowWidth = 640,
            WindowHeight = 360,
        };
        // The host is disposed before the file is read, and an exit code of 0 is required first,
        // so a failed run is reported there and not as a missing picture.
        using (var host = new DesktopHost(options))
        {
            SceneManager.Register(scene, build);
            Assert.Equal(0, host.Run(scene));
        }
        // The caller owns the returned image and has to unload it.
        return Raylib.LoadImage(shot);
    }

    /// <summary>Pixels of every other row in the area whose red is above 200.</summary>
    static int Bright(Image image, int left, int right, int top, int bottom)
    {
        // The right and bottom bounds are exclusive. A red fill counts as well as white, since its
        // red is 230, so callers must choose an area without one.
        int bright = 0;
        for (int x = left; x < right; x++)
            for (int y = top; y < bottom; y += 2)
                if (Raylib.GetImageColor(image, x, y).R > 200) bright++;
        return bright;
    }

    [DisplayFact]
    public void APanelOfTheViewShowsItsUiAndJoinedRightToLeftTextFromItsTexture()
    {
        Image image = Shoot("Panel", _ =>
        {
            new GameObject("Camera").AddComponent<ViewCamera>();
            var root = new GameObject("Canvas");
            root.AddComponent<RectTransform>().Position = new System.Numerics.Vector3(0, 0, 2.079f);
            root.AddComponent<UiCanvas>().RenderMode = RenderMode.WorldSpace;
            var box = new GameObject("Box");
            box.SetParent(root);
            RectTransform rect = box.AddComponent<RectTransform>();
            rect.SetAnchors(new System.Numerics.Vector2(0, 0), new System.Numerics.Vector2(0.5f, 1));
            rect.SizeDelta = System.Numerics.Vector2.Zero;
            // The full name is needed because Image alone means Raylib's picture type here.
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
        try
        {
            // The panel fills the view: its red left half, and bright glyphs on the right half.
            Assert.Equal(new Raylib_cs.Color(230, 41, 55, 255), Raylib.GetImageColor(image, 160, 180));
            // Starts ten pixels right of the middle at x = 320, which keeps the edge of the red
            // box out of the count.
            Assert.True(Bright(image, 330, 640, 0, 120) > 200, "the text is drawn");
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
