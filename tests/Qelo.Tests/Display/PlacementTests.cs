/*
 * Checks where things stand in the wearer's view: the caption panel that follows the head, its
 * depth and scale, and the caption area with its masks on the panel. The constructor opens a scene
 * with a world space canvas of 1920 × 1080, which serves as the panel. Some tests call FollowSoft
 * or AspectFitter.Project directly; the others add a component to the canvas or to a child, change
 * AppState, step the host and compare the resulting transform. Angles are in degrees, and the
 * rotations used are mostly plain turns about the vertical axis.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.Platform;

namespace Qelo.Tests.Display;

/// <summary>The caption panel's place in the wearer's view, and the caption area's place on its panel.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PlacementTests : IDisposable
{
    readonly TestHost _test;
    GameObject _canvas = null!;

    public PlacementTests()
    {
        AppState.ResetForTests();
        _test = new TestHost();
        _test.StartScene("Placement", _ =>
        {
            _canvas = new GameObject("Canvas");
            _canvas.AddComponent<RectTransform>();
            UiCanvas canvas = _canvas.AddComponent<UiCanvas>();
            canvas.RenderMode = RenderMode.WorldSpace;
            canvas.ReferenceSize = new Vector2(1920, 1080);
        });
    }

    public void Dispose()
    {
        _test.Dispose();
        AppState.ResetForTests();
    }

    static Quaternion Yaw(float degrees) => Quaternion.CreateFromAxisAngle(Vector3.UnitY, degrees * MathF.PI / 180);

    /// <summary>
    /// The hunter keeps its unturned rotation and only the target is turned, so the angle between
    /// them starts at exactly the given gap.
    /// </summary>
    static (Transform Hunter, Transform Target) Pair(float gap)
    {
        Transform hunter = new GameObject("Panel").AddComponent<Transform>();
        Transform target = new GameObject("Head").AddComponent<Transform>();
        target.Rotation = Yaw(gap);
        return (hunter, target);
    }

    /// <summary>
    /// In the soft 11 degree row the first frame only notices the gap, and each later one leaves 95
    /// % of it: 11 × 0.95 = 10.45. After 47 such moves it is 11 × 0.95^47 = 0.987, the first value
    /// below 1, and the panel stops there, hence 0.99 after 100 frames.
    /// </summary>
    [Theory]
    // soft following, head turned this far → the gap after 1, 2 and 100 frames
    [InlineData(true, 9f, 9f, 9f, 9f)]          // within the outer ring: the panel rests
    [InlineData(true, 11f, 11f, 10.45f, 0.99f)]  // beyond it: it starts on the next frame, 5 % a frame, and rests within 1 degree
    [InlineData(false, 11f, 0f, 0f, 0f)]         // hard: it snaps
    [InlineData(false, 5f, 2.5f, 1.25f, 0f)]     // hard, within the ring: half the gap a frame
    public void APanelFollowsTheHeadSoftlyWithRingsOrHard(bool soft, float gap, float after1, float after2, float after100)
    {
        AppState.FollowSoft = soft;
        (Transform hunter, Transform target) = Pair(gap);
        var follower = new FollowSoft(hunter, target);
        var gaps = new List<float>();
        for (int frame = 1; frame <= 100; frame++)
        {
            follower.Update();
            // Measured after the update, so the list holds exactly three gaps, in the order of the
            // expected values.
            if (frame is 1 or 2 or 100) gaps.Add(FollowSoft.Angle(hunter.Rotation, target.Rotation));
        }

        Assert.Equal(after1, gaps[0], 0.02f);
        Assert.Equal(after2, gaps[1], 0.02f);
        Assert.InRange(gaps[2], after100 - 0.02f, after100 + 0.02f);
        if (soft && gap > 10) Assert.True(gaps[2] < 1, "rests within a degree");
    }

    [Fact]
    public void AFollowerWithoutBothEndsDoesNothing()
    {
        Transform hunter = new GameObject("Panel").AddComponent<Transform>();
        hunter.Rotation = Yaw(30);
        // One end is missing in each of the two calls, once as the target and once as the hunter;
        // neither may throw or turn the end that exists.
        new FollowSoft(hunter, null).Update();
        new FollowSoft(null, hunter).HardFollow();
        Assert.Equal(Yaw(30), hunter.Rotation);
    }

    ArTouchZoom Zoom()
    {
        // The camera does not follow the head here, so its rotation is what the test sets. It
        // exists before the zoom component is added and first stepped.
        new GameObject("Main Camera").AddComponent<ViewCamera>().FollowsHead = false;
        ArTouchZoom zoom = _canvas.AddComponent<ArTouchZoom>();
        _test.Host.Step(2);
        return zoom;
    }

    RectTransform Panel => _canvas.GetComponent<RectTransform>()!;

    /// <summary>
    /// The scale is the distance divided by 2.079, which keeps the apparent size the same: 3 /
    /// 2.079 = 1.443, and the default depth gives 2 / 2.079 = 0.962.
    /// </summary>
    [Theory]
    // depths set in turn → the panel's distance and scale after the last; refused ones keep the last good depth
    [InlineData(new[] { 4.158f }, 4.158f, 2f)]
    [InlineData(new[] { 2.079f }, 2.079f, 1f)]
    [InlineData(new[] { float.NaN }, 2f, 0.962f)]                        // before any good depth, the default
    [InlineData(new[] { 3f, float.NaN }, 3f, 1.443f)]
    [InlineData(new[] { 3f, -1f, 0f, float.PositiveInfinity }, 3f, 1.443f)]
    public void ThePanelStandsAtTheTargetDepthWithTheSameApparentSize(float[] depths, float distance, float scale)
    {
        ArTouchZoom zoom = Zoom();
        using var log = new LogCapture();
        foreach (float depth in depths)
        {
            AppState.ArTargetDepth = depth;
            // Stepped after each depth, so a refused value is met on its own and cannot be hidden
            // by the next one.
            _test.Host.Step(2);
        }

        Assert.Equal(distance, Panel.Position.Length(), 3);
        // The camera has not been turned, so straight ahead is the positive z axis.
        Assert.Equal(Vector3.UnitZ, Vector3.Normalize(Panel.Position));
        Assert.Equal(scale, Panel.LocalScale.X, 3);
        // NaN, infinities, zero and negative depths are refused. One log line is expected for each
        // such value, although two steps run with it: the last row expects three.
        int refused = depths.Count(d => !(float.IsFinite(d) && d > 0));
        Assert.Equal(refused, log.Count("qelo ArTouchZoom skip ArTargetDepth ("));
        Assert.NotNull(zoom);
    }

    [Fact]
    public void ARecentreFacesTheHeadOnceAndFixedThePanelStaysWhereItIs()
    {
        Zoom();
        ViewCamera camera = ViewCamera.Main!;
        // With following off, the turned camera must leave the panel alone; the 20 steps give a
        // wrong follow time to show.
        AppState.FollowHead = false;
        camera.Transform.Rotation = Yaw(40);
        _test.Host.Step(20);
        Assert.Equal(Quaternion.Identity, Panel.Rotation);

        AppState.ArRecenter = true;
        _test.Host.Step(2);

        // The request is used up once it is carried out, so the panel is placed once and does not
        // go on following.
        Assert.False(AppState.ArRecenter);
        Assert.Equal(0, FollowSoft.Angle(Panel.Rotation, camera.Transform.Rotation));
        Assert.Equal(camera.Transform.Forward * 2, Panel.Position);
    }

    /// <summary>
    /// The zoom is in thousandths of the distance: 4158 puts the panel 4.158 ahead, and 4.158 /
    /// 2.079 gives it scale 2.
    /// </summary>
    [Theory]
    [InlineData(2079, 2.079f, 1f)]
    [InlineData(4158, 4.158f, 2f)]
    public void AHardFollowingPanelStandsAheadOfTheCameraAsItTurns(double zoom, float distance, float scale)
    {
        ViewCamera camera = new GameObject("Main Camera").AddComponent<ViewCamera>();
        // Away from the origin, so a panel placed by direction alone, without adding the camera's
        // position, would fail.
        camera.Transform.Position = new Vector3(1, 2, 3);
        _test.Host.TurnHead(25, -10);
        _canvas.AddComponent<ArFollowHard>().zoom = zoom;
        _test.Host.Step(2);

        Assert.Equal(camera.Transform.Rotation, Panel.Rotation);
        Vector3 ahead = camera.Transform.Position + camera.Transform.Forward * distance;
        Assert.True(Vector3.Distance(ahead, Panel.Position) < 1e-4f, "ahead of the camera");
        Assert.Equal(scale, Panel.LocalScale.X, 4);
    }

    RectTransform Rect(GameObject parent, string name, Vector2 size)
    {
        var o = new GameObject(name);
        o.SetParent(parent);
        RectTransform rect = o.AddComponent<RectTransform>();
        // Both anchors meet in the parent's centre, so the rect does not stretch and its size is
        // SizeDelta alone.
        rect.SetAnchors(new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f));
        rect.SizeDelta = size;
        return rect;
    }

    /// <summary>
    /// A parent of 1000 × 100 allows a width of 5 × 100 = 500, half of its own, so a quarter is
    /// given up on each side: 0.25 to 0.75. The second row is the same upright, and 400 × 300 lies
    /// within the limits and is filled.
    /// </summary>
    [Theory]
    // parent size → the fitter's anchors
    [InlineData(1000f, 100f, 0.25f, 0f, 0.75f, 1f)]    // too wide for 5:1
    [InlineData(100f, 1000f, 0f, 0.25f, 1f, 0.75f)]    // too narrow for 1:5
    [InlineData(400f, 300f, 0f, 0f, 1f, 1f)]
    public void AnAspectFitterGivesUpTheRestOfItsParentToTheMargins(float width, float height, float minX, float minY, float maxX, float maxY)
    {
        RectTransform parent = Rect(_canvas, "Parent", new Vector2(width, height));
        RectTransform child = Rect(parent.GameObject, "Fitted", Vector2.Zero);
        child.GameObject.AddComponent<AspectFitter>();
        _test.Host.Step(2);

        Assert.Equal((new Vector2(minX, minY), new Vector2(maxX, maxY)), (child.AnchorMin, child.AnchorMax));
    }

    /// <summary>
    /// The free share is split in the ratio of the two margins: 0.5 over 0.2 and 0.3 gives 0.2 and
    /// 0.3, and a zero margin stays zero. When the margins together are next to nothing, as in the
    /// last row, it is split evenly.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.2f, 0.3f, 0.2f, 0.3f)]
    [InlineData(0.5f, 0.2f, 0f, 0.5f, 0f)]
    [InlineData(0.5f, 0f, 0.2f, 0f, 0.5f)]
    [InlineData(0.5f, 0f, 0.00005f, 0.25f, 0.25f)]
    public void TheFreeShareFollowsTheMargins(float free, float low, float high, float newLow, float newHigh)
    {
        (float l, float h) = AspectFitter.Project(free, low, high);
        Assert.Equal((newLow, newHigh), (l, h), (a, b) => MathF.Abs(a.Item1 - b.Item1) < 1e-5f && MathF.Abs(a.Item2 - b.Item2) < 1e-5f);
    }

    (RectTransform Area, GameObject Top, GameObject Bottom) CaptionArea()
    {
        var top = Rect(_canvas, "MaskTop", new Vector2(100, 100)).GameObject;
        var bottom = Rect(_canvas, "MaskBottom", new Vector2(100, 100)).GameObject;
        RectTransform area = Rect(_canvas, "Area", new Vector2(0, 300));
        area.SetAnchors(new Vector2(0.1f, 0.5f), new Vector2(0.9f, 0.5f));
        // The sideways offset and the 0.1 to 0.9 anchors are marks: the box may move the area only
        // vertically, and the test checks that they survive.
        area.AnchoredPosition = new Vector2(12, 0);
        SubtitleBox box = area.GameObject.AddComponent<SubtitleBox>();
        // The masks are set before the first step, so the box has them when it starts.
        box.maskTop = top;
        box.maskBot = bottom;
        _test.Host.Step(2);
        return (area, top, bottom);
    }

    /// <summary>
    /// The rise fits 96 units for each 1 of scale above 1: 0.777 × 96 = 74.6 and 0.333 × 96 = 32.
    /// Index 8 gives a scale of almost 10, which counts as 6, so the rise is 5 × 96 = 480.
    /// </summary>
    [Theory]
    // high, chat, font scale index → the area's vertical anchor and position, the masks shown, the bottom mask's rise
    [InlineData(false, false, 2, 0f, 180f, false, true, 74.6f)]    // scale 1.777
    [InlineData(false, false, 1, 0f, 180f, false, true, 32f)]      // scale 1.333: about 32 units up
    [InlineData(false, false, 0, 0f, 180f, false, true, 0f)]
    [InlineData(false, false, 8, 0f, 180f, false, true, 480f)]     // 6 and more stay at 480
    [InlineData(true, false, 2, 1f, -200f, true, false, 0f)]
    [InlineData(false, true, 2, 0f, 180f, false, false, 74.6f)]    // chat mode hides both
    [InlineData(true, true, 2, 1f, -200f, false, false, 0f)]
    public void TheCaptionAreaIsPinnedToAnEdgeAndItsMaskMovesWithTheFontScale(bool high, bool chat, int font,
        float anchorY, float positionY, bool topShown, bool bottomShown, float rise)
    {
        (RectTransform area, GameObject top, GameObject bottom) = CaptionArea();
        // Changed after the area has already run, so the box must follow the settings and not only
        // read them at its start.
        AppState.EnableHighSubtitles = high;
        AppState.EnableChatMode = chat;
        AppState.GlassFontScaleIndex = font;
        _test.Host.Step(2);

        Assert.Equal((0.1f, anchorY, 0.9f, anchorY), (area.AnchorMin.X, area.AnchorMin.Y, area.AnchorMax.X, area.AnchorMax.Y));
        Assert.Equal(new Vector2(12, positionY), area.AnchoredPosition);
        Assert.Equal((topShown, bottomShown), (top.ActiveSelf, bottom.ActiveSelf));
        // The rise is compared only for low captions; the 0 in the rows with high ones is not
        // checked.
        if (!high) Assert.Equal(rise, bottom.GetComponent<RectTransform>()!.AnchoredPosition.Y, 0.1f);
    }
}
