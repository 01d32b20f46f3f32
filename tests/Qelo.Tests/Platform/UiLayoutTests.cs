/*
 * Checks where rectangles end up, how layout components arrange them, what the recorder sees
 * drawn, and how objects are copied and deactivated. The constructor puts one canvas in a scene,
 * and the Rect helper adds boxes under _root. Some tests read WorldRect directly after a change,
 * while those on layout groups, fitters, notifications and drawing first step the host, since that
 * work happens during frames. WorldRect counts y up from the bottom of the canvas, but recorded
 * draw calls count y down from the top.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo.Tests.Platform;

/// <summary>Rectangles, layout, drawing order, copies and end-of-frame deactivation on a 1000 × 500 headless canvas.</summary>
[Collection(ProcessCollection.Name)]
public sealed class UiLayoutTests : IDisposable
{
    readonly TestHost _test = new(new HostOptions { ApplicationName = "Qelo", WindowWidth = 1000, WindowHeight = 500 });
    GameObject _root = null!;

    /// <summary>
    /// The builder runs inside StartScene, which loads the scene and takes one step, so _root is
    /// set before a test body runs.
    /// </summary>
    public UiLayoutTests() => _test.StartScene("Ui", _ =>
    {
        _root = new GameObject("Canvas");
        _root.AddComponent<RectTransform>();
        UiCanvas canvas = _root.AddComponent<UiCanvas>();
        canvas.ReferenceSize = new Vector2(0, 0);   // one unit per pixel
    });

    public void Dispose() => _test.Dispose();

    RecordingCanvas Recorder => _test.Host.Recorder;

    /// <summary>
    /// Left out, pivot and position are zero, which places the box's lower-left corner on its
    /// anchor point.
    /// </summary>
    static RectTransform Rect(GameObject parent, string name, Vector2 anchorMin, Vector2 anchorMax, Vector2 sizeDelta, Vector2 pivot = default, Vector2 position = default)
    {
        var o = new GameObject(name);
        o.SetParent(parent);
        RectTransform r = o.AddComponent<RectTransform>();
        r.SetAnchors(anchorMin, anchorMax);
        r.SizeDelta = sizeDelta;
        r.Pivot = pivot;
        r.AnchoredPosition = position;
        return r;
    }

    [Theory]
    // anchors, size delta, pivot, position → lower-left corner and size in canvas space (1000 × 500, y up)
    [InlineData(0f, 0f, 1f, 1f, 0f, 0f, 0.5f, 0.5f, 0f, 0f, 0f, 0f, 1000f, 500f)]     // stretched over the parent
    [InlineData(0f, 0f, 1f, 1f, -100f, -50f, 0.5f, 0.5f, 0f, 0f, 50f, 25f, 900f, 450f)] // inset on every side
    [InlineData(0.5f, 0.5f, 0.5f, 0.5f, 200f, 100f, 0.5f, 0.5f, 0f, 0f, 400f, 200f, 200f, 100f)] // centred box
    [InlineData(0f, 1f, 0f, 1f, 200f, 100f, 0f, 1f, 10f, -20f, 10f, 380f, 200f, 100f)] // top-left, moved
    [InlineData(1f, 0f, 1f, 0f, 200f, 100f, 1f, 0f, 0f, 0f, 800f, 0f, 200f, 100f)]     // bottom-right
    public void ARectangleIsPlacedByItsAnchorsPivotSizeAndPosition(
        float aminX, float aminY, float amaxX, float amaxY, float dx, float dy, float px, float py, float x, float y,
        float left, float bottom, float width, float height)
    {
        // The size is the anchor span plus the delta, 1000 - 100 = 900 in the second row, and the
        // pivot shares the inset equally between both sides. In the fourth row the anchor (0, 500)
        // moved by (10, -20) puts the top-left pivot at (10, 480), so a height of 100 gives a
        // bottom of 380.
        RectTransform r = Rect(_root, "R", new(aminX, aminY), new(amaxX, amaxY), new(dx, dy), new(px, py), new(x, y));

        Assert.Equal(new Rect(left, bottom, width, height), r.WorldRect);
        // The method fills four corners, of which index 0 is the lower left and index 2 the upper
        // right.
        Span<Vector3> corners = stackalloc Vector3[4];
        r.GetWorldCorners(corners);
        Assert.Equal(new Vector3(left, bottom, 0), corners[0]);
        Assert.Equal(new Vector3(left + width, bottom + height, 0), corners[2]);
    }

    [Fact]
    public void LocalScaleScalesTheRectangleAndItsChildrenAroundThePivotAndSizeKeepsTheAnchors()
    {
        RectTransform panel = Rect(_root, "Panel", new(0.5f, 0.5f), new(0.5f, 0.5f), new(200, 100), new(0.5f, 0.5f));
        RectTransform child = Rect(panel.GameObject, "Child", Vector2.Zero, Vector2.One, new(-20, -20), new(0.5f, 0.5f));
        panel.LocalScale = new Vector3(2, 2, 1);

        // The panel's 200 × 100 doubles around its centre (500, 250), so its lower-left corner
        // moves from (400, 200) to (300, 150).
        Assert.Equal(new Rect(300, 150, 400, 200), panel.WorldRect);
        // Before scaling the child is 180 × 80 with an inset of 10. The parent's scale doubles
        // both, to 360 × 160 with an inset of 20.
        Assert.Equal(new Rect(320, 170, 360, 160), child.WorldRect);
        Assert.Equal(new Vector2(2, 2), child.LossyScale);

        // Setting Size solves for SizeDelta against the parent's unscaled 200 × 100 and leaves the
        // anchors: 100 - 200 = -100 and 50 - 100 = -50.
        child.Size = new Vector2(100, 50);
        Assert.Equal((Vector2.Zero, Vector2.One, new Vector2(-100, -50)), (child.AnchorMin, child.AnchorMax, child.SizeDelta));
    }

    /// <summary>
    /// Counts the size notifications that its object receives.
    /// </summary>
    sealed class SizeWatch : Component
    {
        public int Changes;
        protected internal override void OnRectTransformDimensionsChange() => Changes++;
    }

    [Fact]
    public void ASizeChangeIsToldOnceAtTheNextLayoutAndAMoveIsNot()
    {
        RectTransform r = Rect(_root, "R", Vector2.Zero, Vector2.Zero, new(100, 100));
        SizeWatch watch = r.GameObject.AddComponent<SizeWatch>();
        _test.Host.Step(5);

        r.AnchoredPosition = new Vector2(30, 30);
        _test.Host.Step(5);
        // The count is not reset after the first steps, so zero also shows that the first layout
        // of the new box sent no notification.
        Assert.Equal(0, watch.Changes);

        r.SizeDelta = new Vector2(120, 100);
        _test.Host.Step(5);
        // Five steps passed after the change, so a count of one shows that it is told once and not
        // in each frame.
        Assert.Equal(1, watch.Changes);
    }

    [Theory]
    [InlineData(TextAnchor.LowerCenter, new[] { 160f, 100f, 50f })]   // the last child sits on the bottom edge
    [InlineData(TextAnchor.UpperCenter, new[] { 500f, 440f, 390f })]
    public void AVerticalLayoutStacksActiveChildrenInSiblingOrderAtTheirOwnHeights(TextAnchor alignment, float[] tops)
    {
        RectTransform stack = Rect(_root, "Stack", Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f));
        VerticalLayoutGroup group = stack.GameObject.AddComponent<VerticalLayoutGroup>();
        group.ChildAlignment = alignment;
        // The children keep their own widths, which the check of the X positions relies on.
        group.ChildControlWidth = false;
        group.Spacing = 10;
        RectTransform a = Rect(stack.GameObject, "A", new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 50), new(0.5f, 1));
        RectTransform hidden = Rect(stack.GameObject, "Hidden", new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 500), new(0.5f, 1));
        // An inactive child takes neither height nor spacing; its 500 units would otherwise push
        // the others far out of place.
        hidden.GameObject.SetActive(false);
        RectTransform b = Rect(stack.GameObject, "B", new(0.5f, 0.5f), new(0.5f, 0.5f), new(300, 40), new(0.5f, 1));
        RectTransform c = Rect(stack.GameObject, "C", new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 50), new(0.5f, 1));
        // Moves C to the front and A to the back, so the sibling order differs from the order of
        // creation and the test can tell the two apart.
        c.GameObject.SetSiblingIndex(0);
        a.GameObject.SetAsLastSibling();
        _test.Host.Step(5);

        // Order now C, B, A.
        Assert.Equal(tops, new[] { c.WorldRect.YMax, b.WorldRect.YMax, a.WorldRect.YMax });
        // Each child is centred at its own width: (1000 - 400) / 2 = 300 for C and (1000 - 300) /
        // 2 = 350 for B.
        Assert.Equal((300f, 350f), (c.WorldRect.X, b.WorldRect.X));
    }

    [Theory]
    [InlineData(AspectMode.WidthControlsHeight, 2f, 400f, 200f)]
    [InlineData(AspectMode.HeightControlsWidth, 2f, 200f, 100f)]
    [InlineData(AspectMode.FitInParent, 4f, 1000f, 250f)]
    [InlineData(AspectMode.EnvelopeParent, 4f, 2000f, 500f)]
    public void AnAspectRatioFitterKeepsItsRatioInEachMode(AspectMode mode, float ratio, float width, float height)
    {
        RectTransform r = Rect(_root, "R", new(0.5f, 0.5f), new(0.5f, 0.5f), new(400, 100), new(0.5f, 0.5f));
        // The object is inactive while the fitter is set up, so it becomes active with its mode
        // and ratio already in place.
        r.GameObject.SetActive(false);
        AspectRatioFitter fitter = r.GameObject.AddComponent<AspectRatioFitter>();
        fitter.AspectMode = mode;
        fitter.AspectRatio = ratio;
        r.GameObject.SetActive(true);
        _test.Host.Step(5);

        // The box starts as 400 × 100 in a 1000 × 500 parent. Width control gives 400 / 2 = 200
        // high, and height control 100 × 2 = 200 wide. At ratio 4, fitting takes the full width
        // and 1000 / 4 = 250, while enveloping takes the full height and 500 × 4 = 2000.
        Assert.Equal(new Vector2(width, height), r.Size);
    }

    [Fact]
    public void ParentsDrawBeforeChildrenGroupsFadeTheirTreeMasksClipAndInactiveObjectsAreSkipped()
    {
        RectTransform panel = Rect(_root, "Panel", Vector2.Zero, new(0.5f, 0.5f), Vector2.Zero, new(0.5f, 0.5f));
        panel.GameObject.AddComponent<Image>().Color = Color.Blue;
        panel.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        panel.GameObject.AddComponent<Mask>();
        RectTransform child = Rect(panel.GameObject, "Child", Vector2.Zero, Vector2.One, new(-100, -100), new(0.5f, 0.5f));
        child.GameObject.AddComponent<Image>().Color = Color.Red;
        RectTransform off = Rect(panel.GameObject, "Off", Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f));
        off.GameObject.AddComponent<Image>().Color = Color.Green;
        off.GameObject.SetActive(false);
        _test.Host.Step(5);

        // The clearing of the frame is left out, so the list holds only what the UI drew.
        DrawCall[] ui = Recorder.LastFrame.Where(c => c.Kind != DrawKind.Clear).ToArray();
        Assert.Equal([DrawKind.Clip, DrawKind.Rectangle, DrawKind.Unclip], ui.Select(c => c.Kind));
        // The panel shows no graphic of its own while it masks; its child is faded to half and placed top-down in pixels.
        Assert.Equal(new DrawCall(DrawKind.Clip, Color.Transparent, 0, 250, 500, 250), ui[0]);
        // The child is 400 × 150 with its lower-left corner at (50, 50), so its top edge is at
        // 200, which is 500 - 200 = 300 from the top. Half of 255 rounds to an alpha of 128.
        Assert.Equal(new DrawCall(DrawKind.Rectangle, Color.Red.WithAlpha(128), 50, 300, 400, 150), ui[1]);
    }

    /// <summary>
    /// Carries one field for each case of copying: plain values, a private field marked for
    /// serialisation, an unmarked private one, references into and out of the copied tree, and a
    /// list of components.
    /// </summary>
    sealed class Part : Component
    {
        public int Number;
        public GameObject? Inside;
        public GameObject? Outside;
        [SerializeField] string _kept = "";
        public string NotCopied => _notCopied.ToString();
        readonly System.Text.StringBuilder _notCopied = new();
        public List<Part> Friends = [];
        public bool AwokeWithNumber;

        public string Kept { get => _kept; set => _kept = value; }
        public void Note(string s) => _notCopied.Append(s);
        /// <summary>
        /// Remembers whether Number was already set when Awake ran, which shows if the fields were
        /// copied before the copy woke.
        /// </summary>
        protected override void Awake() => AwokeWithNumber = Number != 0;
    }

    [Fact]
    public void ACopyTakesNamesFlagsAndSerialisedFieldsAndItsReferencesIntoTheTreeMoveToTheCopies()
    {
        var outside = new GameObject("Outside");
        var original = new GameObject("Box");
        // The original stays inactive, so its copy starts inactive too and the test decides when
        // to activate it.
        original.SetActive(false);
        var inner = new GameObject("Inner");
        inner.SetParent(original);
        var innerOff = new GameObject("InnerOff");
        innerOff.SetParent(original);
        innerOff.SetActive(false);
        Part part = original.AddComponent<Part>();
        part.Number = 7;
        part.Kept = "kept";
        part.Note("buffer");
        part.Inside = inner;
        part.Outside = outside;
        Part innerPart = inner.AddComponent<Part>();
        // A reference held inside a list, to a component on a child, must be redirected just as
        // the direct field Inside is.
        part.Friends.Add(innerPart);

        GameObject copy = GameObject.Instantiate(original, _root);
        Assert.False(copy.ActiveSelf);
        copy.SetActive(true);

        Part copied = copy.GetComponent<Part>()!;
        Assert.Equal(("Box", 7, "kept", ""), (copy.Name, copied.Number, copied.Kept, copied.NotCopied));
        Assert.True(copied.AwokeWithNumber);
        Assert.Same(copy.FindChild("Inner"), copied.Inside);
        // The target lies outside the copied tree, so the copy goes on pointing at the same
        // object.
        Assert.Same(outside, copied.Outside);
        Assert.Same(copy.FindChild("Inner")!.GetComponent<Part>(), Assert.Single(copied.Friends));
        // The list itself is a new one, so adding to the copy's friends does not change the
        // original's.
        Assert.NotSame(part.Friends, copied.Friends);
        Assert.False(copy.FindChild("InnerOff")!.ActiveSelf);
        Assert.Same(_root, copy.Parent);
    }

    [Fact]
    public void ADeactivationAtTheEndOfTheFrameLetsTheFrameDrawTheObjectAndActivatingAgainCancelsIt()
    {
        RectTransform a = Rect(_root, "A", Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f));
        Image image = a.GameObject.AddComponent<Image>();
        RectTransform b = Rect(_root, "B", Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f));
        _test.Host.Step(5);

        // As a released caption is cleared and then put away.
        image.Color = Color.Red;
        a.GameObject.DeactivateAtEndOfFrame();
        b.GameObject.DeactivateAtEndOfFrame();
        // The object is still active here, yet setting it active again withdraws the pending
        // deactivation.
        b.GameObject.SetActive(true);
        Assert.True(a.GameObject.ActiveSelf);
        // A step need not draw, so the loop below steps until the recorder counts a new frame, the
        // one at whose end A goes inactive.
        long frames = Recorder.FramesDrawn;
        while (Recorder.FramesDrawn == frames) _test.Host.Step();

        Assert.Contains(Recorder.LastFrame, c => c.Kind == DrawKind.Rectangle && c.Color == Color.Red);
        Assert.False(a.GameObject.ActiveSelf);
        Assert.True(b.GameObject.ActiveSelf);
    }

    [Fact]
    public void AnUnchangedFrameIsNotDrawnAgainUntilTheKeepAliveAndAChangeIsDrawnAtTheNextFrame()
    {
        RectTransform r = Rect(_root, "R", Vector2.Zero, Vector2.One, Vector2.Zero, new(0.5f, 0.5f));
        Image image = r.GameObject.AddComponent<Image>();
        _test.Host.Step(5);
        // Taken after five steps, when the first drawing has settled; the later checks count from
        // here.
        long frames = Recorder.FramesDrawn;

        _test.Host.Step(50);   // one second, within the keep-alive
        Assert.Equal(frames, Recorder.FramesDrawn);

        image.Color = Color.Green;
        _test.Host.Step(2);
        // Two steps add a single frame: the change is drawn once, and the step without a change
        // draws nothing.
        Assert.Equal(frames + 1, Recorder.FramesDrawn);
        Assert.Contains(Recorder.LastFrame, c => c.Color == Color.Green);

        _test.Host.Step(500);   // past the keep-alive: drawn once more
        // The keep-alive adds one frame over all 500 steps, beside the one for the colour change.
        Assert.Equal(frames + 2, Recorder.FramesDrawn);
    }
}
