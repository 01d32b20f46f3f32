/*
 * Checks the components that restyle and translate text on screen: caption colour and font scale,
 * boxes that grow with that scale, marked texts replaced by translations, and Arabic drawn right
 * to left. The constructor clears the static state and opens a scene with one canvas; the tests
 * hang labels under it through Label and Holder, change AppState, step the host and read the
 * labels back. Changes arrive only after a number of steps, so the step counts are part of what is
 * tested. The navigation event test uses no scene objects.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.Platform;

namespace Qelo.Tests.Display;

/// <summary>
/// AppState and L are static and shared between tests; xUnit runs the tests of one collection one
/// after another, so they do not overwrite each other's settings.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class HudTextTests : IDisposable
{
    readonly TestHost _test;
    GameObject _canvas = null!;

    public HudTextTests()
    {
        AppState.ResetForTests();
        L.ResetForTests();
        _test = new TestHost();
        _test.StartScene("Hud", _ =>
        {
            _canvas = new GameObject("Canvas");
            _canvas.AddComponent<RectTransform>();
            _canvas.AddComponent<UiCanvas>().ReferenceSize = Vector2.Zero;
        });
    }

    public void Dispose()
    {
        _test.Dispose();
        L.ResetForTests();
        AppState.ResetForTests();
    }

    RichTextLabel Label(GameObject parent, string text = "t", float size = 36, float width = 100)
    {
        var o = new GameObject("Label");
        o.SetParent(parent);
        o.AddComponent<RectTransform>().SizeDelta = new Vector2(width, 50);
        RichTextLabel label = o.AddComponent<RichTextLabel>();
        label.Text = text;
        label.FontSize = size;
        return label;
    }

    /// <summary>
    /// The behaviours go on before the caller adds its labels, so they have to find texts that join
    /// the holder later.
    /// </summary>
    GameObject Holder(params Type[] behaviours)
    {
        var o = new GameObject("Holder");
        o.SetParent(_canvas);
        o.AddComponent<RectTransform>();
        foreach (Type type in behaviours) o.AddComponent(type);
        return o;
    }

    [Fact]
    public void TextsUnderTheBehavioursTakeTheCaptionColourAndFontScaleEvery50Steps()
    {
        GameObject holder = Holder(typeof(TextAutoColor), typeof(TextAutoScaler));
        RichTextLabel shown = Label(holder);
        RichTextLabel hidden = Label(holder);
        // Switched off before the first step: a text that is not shown must be restyled as well.
        hidden.GameObject.SetActive(false);
        AppState.SubtitleForeColor = "-1";
        AppState.GlassFontScaleIndex = 1;
        // After 48 steps the label still has its first colour; the change has to come within the
        // next two.
        _test.Host.Step(48);
        Assert.Equal(Color.White, shown.Color);

        _test.Host.Step(2);
        Assert.Equal([Color.Transparent, Color.Transparent], new[] { shown.Color, hidden.Color });
        Assert.Equal(36 * 1.333f, shown.FontSize, 3);
        Assert.Equal(36 * 1.333f, hidden.FontSize, 3);
    }

    /// <summary>
    /// At index 3 a 100 wide box in the 400 wide panel becomes about 237 wide and still fits, so
    /// its text stays at 20. A 400 wide box has no room left, so its text becomes 20 × 2.3686 =
    /// 47.37.
    /// </summary>
    [Theory]
    // font scale index, box width as a part of the panel → box scale, text size
    [InlineData(0, 0.5f, 1f, 20f)]
    [InlineData(-3, 0.5f, 1f, 20f)]       // scales below 1 count as 1
    [InlineData(3, 0.25f, 2.368593f, 20f)]  // 1.333³ = 2.3686: a quarter-width box grows by the whole factor
    [InlineData(3, 1f, 1f, 47.37186f)]      // a full-width box cannot grow: its text does instead
    public void BoxesGrowWithTheFontScaleUpToThePanelsWidthAndTheirTextsByTheWholeFactor(int index, float part, float scale, float size)
    {
        var panel = new GameObject("Panel");
        // Inactive while it is put together, so the scaler first wakes at SetActive(true), with
        // its rect and its boxes already set.
        panel.SetActive(false);
        panel.SetParent(_canvas);
        RectTransform panelRect = panel.AddComponent<RectTransform>();
        panelRect.SizeDelta = new Vector2(400, 400);
        var box = new GameObject("Box");
        box.SetParent(panel);
        box.AddComponent<RectTransform>().SizeDelta = new Vector2(400 * part, 50);
        RichTextLabel text = Label(box, size: 20);
        TextBoxAutoScaler scaler = panel.AddComponent<TextBoxAutoScaler>();
        scaler._thisRect = panelRect;
        scaler._gameObjs = [box];
        panel.SetActive(true);
        AppState.GlassFontScaleIndex = index;
        _test.Host.Step(55);   // the first look is after a second

        Assert.Equal(scale, box.GetComponent<RectTransform>()!.LocalScale.X, 3);
        Assert.Equal(size, text.FontSize, 3);
    }

    [Fact]
    public void MarkedTextsAreTranslatedAndFollowTheLanguageAndOthersAreLeftAlone()
    {
        AppState.LocaleLanguage = "en";
        RichTextLabel marked = Label(_canvas, "QELO.L.T.caption.start");
        RichTextLabel plain = Label(_canvas, "caption.start");
        _canvas.AddComponent<TextLocalizer>();
        _test.Host.Step();
        Assert.Equal(("en.caption.start", "caption.start"), (marked.Text, plain.Text));

        // The localizer has already looked at this label and found no mark, so a mark written
        // afterwards stays as raw text.
        plain.Text = "QELO.L.T.caption.stop";
        AppState.LocaleLanguage = "es";
        _test.Host.Step(60);
        Assert.Equal(("es.caption.start", "QELO.L.T.caption.stop"), (marked.Text, plain.Text));
    }

    [Fact]
    public void AMarkedTextInArabicIsJoinedAndDrawnRightToLeftAndLatinAgainLeftToRight()
    {
        L.AssetReader = () => new App.LocalisationTests.FolderAssets(Path.Combine(AppContext.BaseDirectory, "StreamingAssets"));
        // The list is static, so it is kept here and put back in the finally block even when an
        // assertion fails.
        List<string> listed = AppState.LocaleLanguageSet;
        AppState.LocaleLanguageSet = ["ar", "de"];
        try
        {
            AppState.LocaleLanguage = "ar";
            RichTextLabel marked = Label(_canvas, "QELO.L.T.caption.start", width: 400);
            _canvas.AddComponent<TextLocalizer>();
            _test.Host.Step();

            // Text keeps the letters unjoined and in reading order; the joined forms in drawing
            // order come only from VisualText.
            Assert.Equal("\u0628\u062F\u0621", marked.Text);
            Assert.True(marked.IsRightToLeft);
            // Hamza as it stands, dal joined on its right, beh joined on its left: the last letter drawn first.
            Assert.Equal("\u0621\uFEAA\uFE91", marked.VisualText());

            AppState.LocaleLanguage = "de";
            _test.Host.Step(60);
            Assert.Equal(("Start", false), (marked.Text, marked.IsRightToLeft));
        }
        finally
        {
            AppState.LocaleLanguageSet = listed;
        }
    }

    [Fact]
    public void NavigationEventsReachTheirHandlersAndAnEventWithoutHandlersDoesNothing()
    {
        EventManager.UIScreenOpen("none listening");
        var seen = new List<string>();
        void Handler(string screen) => seen.Add(screen);
        EventManager.OnUIScreenClose += Handler;
        EventManager.UIScreenClose("settings");
        // Both conversions of the local function give equal delegates, so this removes the handler
        // added above, and "again" must reach nobody.
        EventManager.OnUIScreenClose -= Handler;
        EventManager.UIScreenClose("again");

        Assert.Equal(["settings"], seen);
    }
}
