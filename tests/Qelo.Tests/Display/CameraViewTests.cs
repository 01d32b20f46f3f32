/*
 * Drives the camera view on a stepped engine with two fake cameras and checks when it opens,
 * shows, turns, switches and releases them. AppState.CameraActive is the switch; the view notices
 * it in a check that recurs every few fixed steps, so tests set state, step, and then read the
 * view's stage, its picture and the calls the fake camera recorded. The camera back end, the
 * permissions and the registered view are process-wide, so the constructor sets up the first two
 * for each test. The last test covers VideoRouter, a simpler view that needs no switch.
 */
using System.Numerics;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo.Tests.Display;

/// <summary>The camera view behind the captions of a cast panel, on the two fake cameras (a rear and a front one).</summary>
[Collection(ProcessCollection.Name)]
public sealed class CameraViewTests : IDisposable
{
    readonly CaptionRig _rig = new();
    readonly FakeCameras _cameras = new();
    readonly LogCapture _log = new();

    public CameraViewTests()
    {
        // Field initialisers run before this body, so the rig already exists when the permissions
        // and cameras are replaced.
        Permissions.ResetForTests(new DesktopPermissions());
        Cameras.Use(_cameras);
        AppState.ThePlatformDevices = new PlatformDevices();
    }

    public void Dispose()
    {
        _log.Dispose();
        _rig.Dispose();
        // One test denies the camera permission; without this reset the denial would carry over to
        // whatever runs next in the process.
        Permissions.ResetForTests(new DesktopPermissions());
    }

    /// <summary>
    /// Read from AppState at each use, so it follows the registration. A test that registers a
    /// second view has to keep the first in a variable.
    /// </summary>
    WebcamDisplayer View => (WebcamDisplayer)AppState.TheWebcamDisplayer!;

    GameObject Display => View.GameObject.FindChild(WebcamDisplayer.DisplayName)!;

    Image Picture => Display.GetComponent<Image>()!;

    FakeCamera Rear => _cameras[FakeCameras.RearName];

    FakeCamera Front => _cameras[FakeCameras.FrontName];

    // The next check comes at the latest 16 fixed steps on.
    void Check() => _rig.Step(16);

    /// <summary>
    /// Two rounds are needed: the first step lets the view take up the switch, and the check after
    /// it opens and shows the camera. The stage is asserted here so that a test fails at the cause
    /// and not at some later line.
    /// </summary>
    void SwitchOn()
    {
        AppState.CameraActive = true;
        _rig.Step();
        Check();
        Assert.Equal(LifeCycleStage.Focused, View.Stage);
    }

    [Fact]
    public void SwitchedOnTheFirstCheckOpensTheCameraTheNextShowsItAndSwitchedOffItGoesAtTheNextStep()
    {
        AppState.CameraActive = true;
        _rig.Step();
        Assert.Equal(LifeCycleStage.Created, View.Stage);
        // The camera is not shown yet, so the picture stays off rather than appear without a
        // texture.
        Assert.False(Display.ActiveSelf);
        Check();

        Assert.Equal(LifeCycleStage.Focused, View.Stage);
        Assert.True(Display.ActiveSelf);
        Assert.Same(View.Texture, Picture.Texture);
        Assert.Equal(Color.White, Picture.Color);
        Assert.True(Rear.IsPlaying);
        Assert.Contains(_rig.Host.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
        Assert.Contains("qelo WebcamDisplayer UpdateSource (Default) () (Fake Rear Camera)", _log.Lines);
        // The options of the video source list the cameras once the camera may be used.
        Assert.Contains(FakeCameras.FrontName, AppState.GetCameras());

        AppState.CameraActive = false;
        // One step is enough to switch off, whereas switching on waits for a check.
        _rig.Step();

        Assert.Equal(LifeCycleStage.Deleted, View.Stage);
        Assert.False(Display.ActiveSelf);
        Assert.Null(Picture.Texture);
        // The whole list is compared, so a second open or a missing close would fail. The camera
        // is paused and stopped before it is closed.
        Assert.Equal(["open", "play", "play", "pause", "stop", "close"], Rear.Calls);
    }

    [Fact]
    public void CyclingGoesToTheNextCameraAndRoundAndStoresItsName()
    {
        Assert.Equal("", AppState.CycleCamera());   // off: the current name, none yet
        SwitchOn();

        var seen = new List<string?>();
        // Starting from the rear camera, three turns over two cameras give front, rear, front,
        // which covers the wrap from the last back to the first.
        for (int i = 0; i < 3; i++)
        {
            seen.Add(AppState.CycleCamera());
            _rig.Step();
            Assert.Equal(seen[^1], View.Texture?.DeviceName);
        }

        Assert.Equal([FakeCameras.FrontName, FakeCameras.RearName, FakeCameras.FrontName], seen);
        Assert.Equal(FakeCameras.FrontName, AppState.SelectedVideoSource);
        Assert.Equal(LifeCycleStage.Focused, View.Stage);
        AppState.CameraActive = false;
        _rig.Step();
        // Switched off, cycling moves nothing and returns the stored name.
        Assert.Equal(FakeCameras.FrontName, AppState.CycleCamera());
    }

    [Theory]
    [InlineData("Fake Front Camera", "Fake Front Camera")]
    [InlineData("No Such Camera", "Fake Rear Camera")]
    public void TheSelectedSourceIsUsedWhenItNamesACameraElseTheFirst(string selected, string used)
    {
        AppState.SelectedVideoSource = selected;
        SwitchOn();
        Assert.Equal(used, View.Texture?.DeviceName);
    }

    [Fact]
    public void ACameraTheDeviceNoLongerListsIsLeftForOneItDoes()
    {
        // Put in place before switching on, so the view opens the front camera through it and
        // later sees that camera vanish from the list.
        var shrinking = new ShrinkingCameras(_cameras);
        Cameras.Use(shrinking);
        AppState.SelectedVideoSource = FakeCameras.FrontName;
        SwitchOn();

        shrinking.FrontGone = true;
        Check();

        Assert.Equal(FakeCameras.RearName, View.Texture?.DeviceName);
        Assert.Equal(LifeCycleStage.Focused, View.Stage);
        // The camera left behind must be released, even though the device no longer lists it.
        Assert.Equal("close", Front.Calls[^1]);
    }

    sealed class ShrinkingCameras(FakeCameras inner) : ICameraBackEnd
    {
        public bool FrontGone;

        /// <summary>
        /// Builds the list anew at each read, so setting FrontGone in the middle of a test takes
        /// effect at the view's next look.
        /// </summary>
        public IReadOnlyList<CameraDevice> Devices => [.. inner.Devices.Where(d => !(FrontGone && d.Name == FakeCameras.FrontName))];

        /// <summary>
        /// Ignores FrontGone, so it is the list alone that makes the view leave the camera.
        /// </summary>
        public ICameraFeed? Open(CameraDevice device, int width, int height) => inner.Open(device, width, height);
    }

    [Theory]
    // front, angle → the area's ratio, the picture's turn in the canvas plane, the part shown, turned across
    [InlineData(false, 0, 640f / 480, 0f, "0 0 1 1", false)]
    [InlineData(false, 90, 480f / 640, -90f, "0 0 1 1", true)]
    [InlineData(true, 0, 640f / 480, 0f, "1 0 -1 1", false)]        // a front camera is mirrored across
    [InlineData(true, 270, 480f / 640, 90f, "0 1 1 -1", true)]      // turned, it is mirrored along
    [InlineData(false, 180, 640f / 480, 180f, "0 0 1 1", false)]
    public void ThePictureIsTurnedUprightMirroredForAFrontCameraAndFillsItsArea(bool front, int angle, float ratio, float turn, string uv, bool across)
    {
        // The rear camera is the first one and so the one used; it plays the front camera here, so
        // one fake serves all the cases.
        Rear.IsFrontFacing = front;
        Rear.RotationAngle = angle;
        SwitchOn();

        Assert.Equal(ratio, View.GameObject.GetComponent<AspectRatioFitter>()!.AspectRatio, 4);
        // A half turn may come back as 180 or -180, which are the same position, so only its size
        // is compared.
        Assert.Equal(turn, MathF.Abs(turn) == 180 ? MathF.Abs(Picture.RectTransform.PlaneAngle) : Picture.RectTransform.PlaneAngle, 3);
        Rect part = Picture.UvRect;
        // A negative size mirrors: "1 0 -1 1" starts at the right edge and runs left. After a
        // quarter turn the picture's own vertical lies across the screen, so the mirroring moves
        // to y and gives "0 1 1 -1".
        Assert.Equal(uv, FormattableString.Invariant($"{part.X} {part.Y} {part.Width} {part.Height}"));
        RectTransform rect = Picture.RectTransform;
        // With q = 4/3 the anchors run from -0.167 to 1.167 across and from 0.125 to 0.875
        // upwards. In an area of 480 by 640 that makes a picture of 640 by 480, which a quarter
        // turn fits exactly onto the area.
        float q = 640f / 480;
        (Vector2 min, Vector2 max) = across
            ? (new Vector2(0.5f - q / 2, 0.5f - 0.5f / q), new Vector2(0.5f + q / 2, 0.5f + 0.5f / q))
            : (Vector2.Zero, Vector2.One);
        Assert.Equal((min, max), (rect.AnchorMin, rect.AnchorMax));
        // Turned a quarter, the picture's rectangle covers its area exactly.
        Vector2 area = View.GameObject.GetComponent<RectTransform>()!.Size;
        // The rectangle's size is measured before its turn, so width and height are swapped to
        // compare it with the area.
        Vector2 shown = across ? new Vector2(rect.Size.Y, rect.Size.X) : rect.Size;
        Assert.True(Vector2.Distance(area, shown) < 0.5f, "covers " + area + " with " + shown);
    }

    [Fact]
    public void ADeviceWithoutCamerasSaysSoOnceAndShowsNothing()
    {
        Cameras.Use(new FfmpegCameras());   // no /dev/video here
        AppState.CameraActive = true;
        _rig.Step();
        Check();
        // The second check is there to show that the message is not repeated.
        Check();

        Assert.Equal(LifeCycleStage.Deleted, View.Stage);
        Assert.Equal(1, _log.Count("qelo WebcamDisplayer no camera: this device has none"));
        Assert.Equal("", AppState.CycleCamera());
        Assert.DoesNotContain(_log.Lines, l => l.Contains("engine fail", StringComparison.Ordinal));
    }

    [Fact]
    public void WithoutThePermissionTheCameraIsAskedForOnceAndStaysOff()
    {
        var permissions = new DesktopPermissions();
        // The denial has to be in place before the camera is switched on, since the view asks for
        // the permission then.
        permissions.Deny(Permissions.Prefix + Permissions.Camera);
        Permissions.ResetForTests(permissions);
        AppState.CameraActive = true;
        _rig.Step();
        Check();

        Assert.Equal(LifeCycleStage.Deleted, View.Stage);
        Assert.False(View.Active);
        Assert.Equal(1, _log.Count("qelo Permissions request CAMERA"));
        // Without the permission the camera must not even be opened.
        Assert.Empty(Rear.Calls);
    }

    [Fact]
    public void ACameraViewClearsItsRegistrationOnlyWhileItIsStillTheRegisteredOne()
    {
        WebcamDisplayer first = View;
        WebcamDisplayer second = new GameObject("Second").AddComponent<WebcamDisplayer>();
        // A new view registers itself as soon as it is added and replaces the one before.
        Assert.Same(second, AppState.TheWebcamDisplayer);

        // The first view is no longer the registered one, so its removal must leave the second in
        // place. Each check follows a step, which carries the removal out.
        GameObject.Destroy(first.GameObject);
        _rig.Step();
        Assert.Same(second, AppState.TheWebcamDisplayer);
        GameObject.Destroy(second.GameObject);
        _rig.Step();
        Assert.Null(AppState.TheWebcamDisplayer);
    }

    [Fact]
    public void ThePlainViewShowsTheFirstCameraAtItsShapeAndWithoutOneOnlySaysSo()
    {
        VideoRouter Router()
        {
            var o = new GameObject("Router");
            // Kept inactive while it is put together, so that the router starts only once the
            // image and the fitter it works with are there.
            o.SetActive(false);
            o.AddComponent<RectTransform>();
            o.AddComponent<Image>();
            o.AddComponent<AspectRatioFitter>();
            VideoRouter router = o.AddComponent<VideoRouter>();
            o.SetActive(true);
            _rig.Step();
            return router;
        }

        VideoRouter shown = Router();
        Assert.Equal(FakeCameras.RearName, shown.Texture?.DeviceName);
        Assert.True(Rear.IsPlaying);
        Assert.Same(shown.Texture, shown.GameObject.GetComponent<Image>()!.Texture);
        Assert.Equal(640f / 480, shown.GameObject.GetComponent<AspectRatioFitter>()!.AspectRatio, 4);
        // The router logs the other cameras too, though it shows only the first.
        Assert.Contains("Webcam available: " + FakeCameras.FrontName, _log.Lines);

        // Replaces the back end for the second router, which then finds no camera and keeps a null
        // texture instead of failing.
        Cameras.Use(new FfmpegCameras());
        VideoRouter none = Router();
        Assert.Null(none.Texture);
        Assert.Contains("qelo VideoRouter no camera: nothing to show", _log.Lines);
    }
}
