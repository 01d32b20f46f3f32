/*
 * Drives the interactive parts of the UI through a stepped headless host and checks what they
 * report, hold or draw. The constructor builds a scene with one canvas, and each test hangs its
 * controls under _root, raises input or changes state, then steps the host so that frames pass
 * before it asserts. Anchors count y up from the bottom, while taps and recorded draw calls count
 * y down from the top. Input, tweens and screen orientation are reached through static members,
 * not through the host object.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo.Tests.Platform;

/// <summary>Taps on buttons and toggles, fades of canvas groups, pictures on images, and the camera that turns with the head, on a 1000 × 500 headless canvas.</summary>
[Collection(ProcessCollection.Name)]
public sealed class UiControlTests : IDisposable
{
    readonly TestHost _test = new(new HostOptions { ApplicationName = "Qelo", WindowWidth = 1000, WindowHeight = 500 });
    GameObject _root = null!;

    /// <summary>
    /// StartScene loads the scene and takes a step, which runs this builder, so _root is set before
    /// a test body starts.
    /// </summary>
    public UiControlTests() => _test.StartScene("Ui", _ =>
    {
        _root = new GameObject("Canvas");
        _root.AddComponent<RectTransform>();
        _root.AddComponent<UiCanvas>().ReferenceSize = Vector2.Zero;   // one unit per pixel
    });

    public void Dispose() => _test.Dispose();

    /// <summary>
    /// With a zero SizeDelta the box fills exactly the area between its anchors: (0, 0) to (0.5,
    /// 0.5) on this canvas is the lower-left 500 × 250.
    /// </summary>
    static RectTransform Box(GameObject parent, string name, Vector2 min, Vector2 max)
    {
        var o = new GameObject(name);
        o.SetParent(parent);
        RectTransform rect = o.AddComponent<RectTransform>();
        rect.SetAnchors(min, max);
        rect.SizeDelta = Vector2.Zero;
        return rect;
    }

    (Button Button, List<string> Clicks) ButtonAt(GameObject parent, string name, Vector2 min, Vector2 max, List<string> clicks)
    {
        Button button = Box(parent, name, min, max).GameObject.AddComponent<Button>();
        // Buttons of one test share the list, so it records the order of clicks across them as
        // well as their names.
        button.Clicked += () => clicks.Add(name);
        return (button, clicks);
    }

    // Window pixels: y down from the top.
    void TapAt(float x, float y)
    {
        // The tap is raised first and one frame is stepped after it, so callers can assert as soon
        // as this returns.
        EngineInput.RaiseScreenTap(new Vector2(x, y));
        _test.Host.Step();
    }

    [Fact]
    public void ATapReachesTheTopMostVisibleControlUnderIt()
    {
        var clicks = new List<string>();
        // Covers the whole canvas and is the first sibling, so it receives the taps that the
        // controls above it let through.
        ButtonAt(_root, "Under", Vector2.Zero, Vector2.One, clicks);
        ButtonAt(_root, "Over", new(0, 0), new(0.5f, 0.5f), clicks);                    // lower-left quarter, drawn later
        RectTransform faded = Box(_root, "Faded", new(0.5f, 0), new(1, 0.5f));            // lower-right quarter, faded out
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0;
        ButtonAt(faded.GameObject, "InFaded", Vector2.Zero, Vector2.One, clicks);
        RectTransform masked = Box(_root, "Masked", new(0, 0.5f), new(0.2f, 1));          // upper-left, clips its child
        masked.GameObject.AddComponent<Mask>();
        // Five times the mask's width of 200 makes this button 1000 wide, so it lies under the tap
        // at x = 500 although only its first 200 pixels show.
        ButtonAt(masked.GameObject, "Clipped", new(0, 0), new(5, 1), clicks);             // reaches far past the mask
        (Button off, _) = ButtonAt(_root, "Off", new(0.8f, 0.8f), new(1, 1), clicks);
        off.Interactable = false;
        _test.Host.Step();

        // A tap at y = 400 is 100 above the bottom edge, inside the lower quarters, which reach up
        // to 250.
        TapAt(100, 400);   // lower left
        TapAt(700, 400);   // lower right: the faded button is not seen, the one beneath is
        TapAt(100, 100);   // upper left, inside the mask
        TapAt(500, 100);   // upper middle: the clipped button's part outside its mask
        TapAt(950, 50);    // the switched-off button takes the tap and does nothing

        // Five taps give four entries: the switched-off button adds none, and Under does not get
        // that tap either.
        Assert.Equal(["Over", "Under", "Clipped", "Under"], clicks);
    }

    [Fact]
    public void AToggleFlipsOnATapAndShowsItsMarkWhileOn()
    {
        Toggle toggle = Box(_root, "Switch", Vector2.Zero, Vector2.One).GameObject.AddComponent<Toggle>();
        Image mark = Box(toggle.GameObject, "Mark", Vector2.Zero, Vector2.One).GameObject.AddComponent<Image>();
        toggle.Checkmark = mark;
        var seen = new List<bool>();
        toggle.ValueChanged += seen.Add;
        // Handing the mark to an unchecked toggle has already hidden it, before the first tap.
        Assert.False(mark.Enabled);

        TapAt(500, 250);
        Assert.True(toggle.IsChecked && mark.Enabled);
        TapAt(500, 250);
        // The second tap has already switched the toggle off, so this assigns the value it has and
        // raises no event; seen keeps two entries.
        toggle.IsChecked = false;

        Assert.False(toggle.IsChecked || mark.Enabled);
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void FadesStartAtTheirMomentsFromWhereTheGroupStandsAndTheSequenceCompletesOnce()
    {
        CanvasGroup first = Box(_root, "First", Vector2.Zero, Vector2.One).GameObject.AddComponent<CanvasGroup>();
        CanvasGroup second = Box(_root, "Second", Vector2.Zero, Vector2.One).GameObject.AddComponent<CanvasGroup>();
        first.Alpha = 0;
        second.Alpha = 0.5f;
        int completed = 0;
        // Each Insert gives the start in seconds, the group, the target alpha and the duration.
        // First rises from 0 to 1 during 0–0.5 s, second falls from 0.5 to 0 during 0.5–1 s.
        FadeSequence sequence = Tweens.Sequence().Insert(0, first, 1, 0.5).Insert(0.5, second, 0, 0.5).OnComplete(() => completed++);

        _test.Host.Step(13);   // about a quarter of a second of frames
        Assert.InRange(first.Alpha, 0.3f, 0.7f);
        Assert.Equal(0.5f, second.Alpha);
        // About 0.76 s in all: the first fade has ended and the second is about halfway from 0.5
        // to 0.
        _test.Host.Step(25);
        Assert.Equal(1, first.Alpha);
        Assert.InRange(second.Alpha, 0.1f, 0.4f);
        _test.Host.Step(25);

        Assert.Equal((1f, 0f, 1), (first.Alpha, second.Alpha, completed));
        Assert.False(sequence.IsActive);
        // A killed sequence stops where it stands, without its completion call.
        FadeSequence killed = Tweens.Sequence().Insert(0, first, 0, 1).OnComplete(() => completed++);
        _test.Host.Step(10);
        // The count is 1 because the finished sequence is no longer among the active ones.
        Assert.Equal(1, Tweens.KillAll());
        float stood = first.Alpha;
        // Sixty steps outlast the one-second fade, so a sequence that was still running would have
        // changed the alpha and raised completed to 2.
        _test.Host.Step(60);
        Assert.Equal((stood, 1, false), (first.Alpha, completed, killed.IsActive));
    }

    [Theory]
    // turn (degrees, counter-clockwise), uv → the recorded lower-left corner and span in pixels
    [InlineData(0f, 0f, 0f, 1f, 1f, 400f, 300f, 200f, -100f)]
    [InlineData(0f, 1f, 0f, -1f, 1f, 400f, 300f, 200f, -100f)]
    [InlineData(90f, 0f, 0f, 1f, 1f, 550f, 350f, -100f, -200f)]
    public void AnImageShowsThePartOfItsPictureTurnedWithItsRectangle(float turn, float u, float v, float w, float h,
        float x, float y, float spanX, float spanY)
    {
        RectTransform rect = Box(_root, "Picture", new(0.5f, 0.5f), new(0.5f, 0.5f));
        rect.SizeDelta = new Vector2(200, 100);
        rect.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180);
        Image image = rect.GameObject.AddComponent<Image>();
        image.Texture = new PixelTexture(2, 1, new byte[8]);
        // A negative width, as in the second row, mirrors the picture through its uv only; the
        // recorded corner and span stay those of the first row.
        image.UvRect = new Rect(u, v, w, h);
        _test.Host.Step(2);

        DrawCall call = Assert.Single(_test.Host.Recorder.LastFrame, c => c.Kind == DrawKind.Texture);
        Assert.Equal(FormattableString.Invariant($"uv {u} {v} {w} {h}"), call.Text);
        // The unturned box has its lower-left corner at (400, 200) on the canvas, which is 300
        // from the top, and its span up is -100. A quarter turn moves that corner from (-100, -50)
        // to (50, -100) around the centre (500, 250), giving (550, 350) in pixels; the diagonal
        // (200, 100) becomes (-100, 200), recorded as (-100, -200).
        Assert.Equal((x, y, spanX, spanY), (MathF.Round(call.X), MathF.Round(call.Y), MathF.Round(call.Width), MathF.Round(call.Height)));
    }

    [Fact]
    public void TheViewCameraTurnsWithTheHeadAndAStillHeadDrawsNothingMore()
    {
        ViewCamera camera = new GameObject("Camera").AddComponent<ViewCamera>();
        _test.Host.TurnHead(30, 0);
        _test.Host.Step(2);
        Vector3 forward = camera.Transform.Forward;
        // The sine of 30° is 0.5; the last argument compares to four decimal places.
        Assert.Equal(0.5f, forward.X, 4);
        _test.Host.TurnHead(0, 20);
        _test.Host.Step(2);
        Assert.Equal(MathF.Sin(20 * MathF.PI / 180), camera.Transform.Forward.Y, 4);

        // From here the head is still, so a hundred steps must not add a drawn frame.
        long drawn = _test.Host.Recorder.FramesDrawn;
        _test.Host.Step(100);
        Assert.Equal(drawn, _test.Host.Recorder.FramesDrawn);
        camera.FollowsHead = false;
        _test.Host.TurnHead(-40, 0);
        _test.Host.Step(2);
        Assert.Equal(MathF.Sin(20 * MathF.PI / 180), camera.Transform.Forward.Y, 4);
    }

    [Fact]
    public void TheDeviceTurnsAQuarterAtATimeAndTheScreenKeepsTheOrientationAskedFor()
    {
        var held = new List<DeviceOrientation> { EngineInput.DeviceOrientation };
        for (int i = 0; i < 4; i++)
        {
            EngineInput.TurnDevice();
            held.Add(EngineInput.DeviceOrientation);
        }
        // The starting orientation and four turns make five entries, and the fourth turn is back
        // at the start.
        Assert.Equal([DeviceOrientation.LandscapeLeft, DeviceOrientation.PortraitUpsideDown, DeviceOrientation.LandscapeRight,
            DeviceOrientation.Portrait, DeviceOrientation.LandscapeLeft], held);
        // Turning the device leaves the screen's setting alone; only the assignment below changes
        // it.
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        Screen.Orientation = ScreenOrientation.Portrait;
        Assert.Equal(ScreenOrientation.Portrait, Screen.Orientation);
    }
}
