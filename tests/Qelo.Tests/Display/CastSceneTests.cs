/*
 * Runs results through the whole application, from the audio processor to the draw calls of the
 * last frame. The constructor signs in, steps until the cast scene is active, swaps in a recording
 * web server and starts a session, without which captions would not be shown. Hear then hands one
 * result to the processor and steps on, so that Frame and Texts, which are read afresh at each
 * use, reflect it.
 */
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.App;

namespace Qelo.Tests.Display;

/// <summary>The application as it starts, signed in: the cast scene's panel draws what the audio processor hands the display.</summary>
[Collection(ProcessCollection.Name)]
public sealed class CastSceneTests : IDisposable
{
    readonly StartupHarness _app = new();
    readonly RecordingWebServer _web = new();
    AudioProcessor _processor = null!;

    public CastSceneTests()
    {
        StartupHarness.SignIn();
        // Enough steps for the start-up to reach the cast scene, which the next line confirms.
        _app.Host.Step(60);
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
        _processor = Assert.Single(GameObject.FindObjectsOfType<AudioProcessor>());
        // Set before the session starts, so that its events reach the recorder.
        AppState.TheWebServer = _web;
        Assert.True(AppState.StartSession());
    }

    public void Dispose() => _app.Dispose();

    void Hear(string speaker, string stable, string partial = "", bool fluid = false)
    {
        // No sequence numbers are set here, unlike in the tests that feed the display directly.
        _processor.ProcessAndEnqueueResult(new TranscriptResult { SpeakerId = speaker, TextStable = stable, TextPartial = partial, Partial = fluid });
        _app.Host.Step(3);
    }

    IReadOnlyList<DrawCall> Frame => _app.Host.Recorder.LastFrame;

    List<string> Texts => Frame.Where(c => c.Kind == DrawKind.Text && c.Text != null).Select(c => c.Text!).ToList();

    [Fact]
    public void SpeakersGetTheirLabelsAndColouredBarsOnThePanelInTheView()
    {
        Hear("1", "", "Good after", fluid: true);
        Hear("1", "Good afternoon everyone.");
        Hear("2", "Thanks for having me.");
        Hear("2", "Hey QELO, my name is Ada");

        Assert.Contains("Good afternoon everyone.", Texts);
        Assert.Contains("Speaker 1", Texts);
        // An exact match counts labels only, as the spoken sentence is longer than the name. Two
        // results from speaker 2 give two labels.
        Assert.Equal(2, Texts.Count(t => t == "Ada"));
        Color blueBar = CaptionColors.ToColor(CaptionColors.Bar(CaptionRig.Hue(240)));
        // Speaker 2 is the second new id and so takes the palette's next colour after blue, which
        // is red.
        Color redBar = CaptionColors.ToColor(CaptionColors.Bar(CaptionRig.Hue(0)));
        Assert.Contains(Frame, c => c.Kind == DrawKind.Rectangle && c.Color == blueBar);
        Assert.Contains(Frame, c => c.Kind == DrawKind.Rectangle && c.Color == redBar);
        // The glasses' panel is drawn into its texture, then shown in the 3-D view.
        Assert.Equal([DrawKind.Target, DrawKind.TargetEnd, DrawKind.Panel],
            Frame.Where(c => c.Kind is DrawKind.Target or DrawKind.TargetEnd or DrawKind.Panel).Select(c => c.Kind));
        Assert.Contains(_web.Events, e => e.Type == "SFNL" && e.Data.Contains("\"l\":\"Speaker 1\"", StringComparison.Ordinal));
    }

    [Fact]
    public void WithAnArabicSourceLanguageArabicIsDrawnJoinedInReadingOrderAndChineseAsItStands()
    {
        AppState.SourceLangs!.Select(["azure.ar-EG"]);
        // Selecting a language does not by itself guarantee the flag is current, so it is worked
        // out here before any text is drawn.
        AppState.UpdateMaybeRtl();
        Assert.True(AppState.MaybeRtl);

        // The first word has four letters but three glyphs, because lam and alef share the
        // ligature U+FEFC; the expected string lists the glyphs from the left, so its last letter
        // comes first.
        Hear("1", "سلام عام 2024");
        Hear("2", "大家好，今天");

        // Drawn left to right: the number, then the two words read from the right, each joined.
        Assert.Contains("2024 \u0645\uFE8E\uFECB \u0645\uFEFC\uFEB3", Texts);
        // The right-to-left flag is on for this caption too, but text without such letters passes
        // through unchanged.
        Assert.Contains("大家好，今天", Texts);
    }
}
