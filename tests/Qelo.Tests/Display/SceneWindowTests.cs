/*
 * Runs the cast scene and the menu scene in a real window and checks the colours of single pixels
 * in a screenshot. The constructor resets the static state and sets the language, the permissions
 * and a recording web server. Shoot then runs a scene in a host that quits by itself, and loads
 * the picture it saved; the tests sample that picture through At. Whoever calls Shoot owns the
 * image and must unload it. The pixel positions hold only for the 640 × 360 window set there.
 */
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Tests.App;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;
using Raylib_cs;
using Image = Raylib_cs.Image;

namespace Qelo.Tests.Display;

/// <summary>The phone's two scenes in the real window, with the camera on over the fake cameras.</summary>
[Collection(ProcessCollection.Name)]
public sealed class SceneWindowTests : IDisposable
{
    static readonly string Assets = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");

    /// <summary>
    /// Holds the engine's data, its cache and the screenshots of one test; Dispose deletes it with
    /// everything inside.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-scenes-").FullName;
    readonly TempStore _store;

    public SceneWindowTests()
    {
        AppState.ResetForTests();
        AppState.EnableRemoteLogging = false;
        ScriptDuties.ResetForTests();
        L.ResetForTests();
        Permissions.ResetForTests(new DesktopPermissions());
        AppState.StreamingAssetsPath = Assets;
        AppState.LocaleLanguageSet = ["en"];
        AppState.LocaleLanguage = "en";
        _store = new TempStore();
        AppState.TheWebServer = new RecordingWebServer();
    }

    public void Dispose()
    {
        _store.Dispose();
        AppState.ResetForTests();
        ScriptDuties.ResetForTests();
        L.ResetForTests();
        Directory.Delete(_folder, recursive: true);
    }

    /// <summary>Runs the scene in a 640 × 360 window for a second and loads the picture of its last frame.</summary>
    Image Shoot(string scene)
    {
        string shot = Path.Combine(_folder, scene + ".png");
        var options = new HostOptions
        {
            ApplicationName = "Qelo",
            Paths = new EnginePaths(Path.Combine(_folder, "data"), Assets, Path.Combine(_folder, "cache")),
            ScreenshotPath = shot,
            QuitAfterSeconds = 1.2,
            WindowWidth = 640,
            WindowHeight = 360,
        };
        // The host is disposed before the picture is loaded. LoadImage reads the file into main
        // memory and needs no open window.
        using (var host = new DesktopHost(options))
        {
            // The fake cameras and the scenes are set up once the host exists but before Run,
            // which blocks until the time is up.
            Cameras.Use(new FakeCameras());
            Scenes.Register();
            AppState.CameraActive = true;
            Assert.Equal(0, host.Run(scene));
        }
        return Raylib.LoadImage(shot);
    }

    /// <summary>
    /// Counted in pixels from the top-left corner of the picture.
    /// </summary>
    static Raylib_cs.Color At(Image image, int x, int y) => Raylib.GetImageColor(image, x, y);

    [DisplayFact]
    public void TheCastSceneShowsTheCameraUprightBehindTheShadedCaptionArea()
    {
        Image image = Shoot(ReactCast.Name);
        try
        {
            // The rear camera's picture covers the window, its bright mark in the top-left corner.
            Raylib_cs.Color mark = At(image, 20, 20);
            Assert.True(mark.R > 200 && mark.G > 180 && mark.B < 100, "mark " + mark);
            Raylib_cs.Color picture = At(image, 500, 100);
            Assert.True(picture.B > picture.R + 40, "picture " + picture);
            // Lower down the shade darkens it.
            Raylib_cs.Color shaded = At(image, 500, 300);
            // Sampled in the same column as the point above, 200 pixels lower, so the two differ
            // mainly by the shade.
            Assert.True(shaded.B < picture.B, "shaded " + shaded);
        }
        finally
        {
            // Raylib's images are unmanaged memory, so they are released even when a check fails.
            Raylib.UnloadImage(image);
        }
    }

    [DisplayFact]
    public void TheEmptySceneShowsTheMenuOnceItHasFadedIn()
    {
        Image image = Shoot(EmptyScene.Name);
        try
        {
            // Counts the yellowish pixels in the 240 × 50 strip where the logo belongs. Asking for
            // more than 100 of its 12000 avoids relying on the exact outline of the drawing.
            int accent = 0;
            for (int x = 200; x < 440; x++)
                for (int y = 10; y < 60; y++)
                    if (At(image, x, y) is { R: > 200, G: > 150, B: < 100 }) accent++;
            Assert.True(accent > 100, "the logo is drawn: " + accent);
            // An exact match, so it also needs the fade to be over: a button still partly
            // transparent would mix with what lies behind it.
            Assert.Equal(new Raylib_cs.Color(40, 52, 76, 255), At(image, 300, 150));   // the start button
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }
}
