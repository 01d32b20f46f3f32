/*
 * Checks what a loaded scene brings with it: its duties, buttons, drawing, one-time notices and
 * alert sounds. Each test loads scenes by name on a stepped headless host, without the
 * application's own start-up, and then looks at the live objects, the last drawn frame, a fake or
 * the captured log. The application state is static, so the constructor and Dispose both reset it,
 * and the scenes must be registered before Load is called.
 */
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.Core;
using Qelo.Tests.Platform;

namespace Qelo.Tests.App;

/// <summary>
/// Tests in one collection do not run in parallel with each other, which the static state they
/// share requires.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class StartupSceneDutiesTests : IDisposable
{
    readonly LoggingScope _logging;
    readonly TestHost _test;

    public StartupSceneDutiesTests()
    {
        AppState.ResetForTests();
        _logging = new LoggingScope();
        AppState.EnableRemoteLogging = false;
        ScriptDuties.ResetForTests();
        L.ResetForTests();
        _test = new TestHost();
        Scenes.Register();
    }

    /// <summary>
    /// The host goes first and the static state is reset last, so that whatever the host's teardown
    /// still changes there does not reach the next test.
    /// </summary>
    public void Dispose()
    {
        _test.Dispose();
        _logging.Dispose();
        AppState.ResetForTests();
        ScriptDuties.ResetForTests();
        L.ResetForTests();
    }

    /// <summary>
    /// The load is only requested by the first call; the host step after it lets the scene become
    /// the active one.
    /// </summary>
    void Load(string scene)
    {
        SceneManager.LoadSceneAsync(scene);
        _test.Host.Step();
    }

    /// <summary>
    /// The space after the tag keeps a longer tag with the same beginning out. "qelo
    /// AlertingService PlayDinkSound" comes back as "PlayDinkSound".
    /// </summary>
    List<string> Lines(string tag) =>
        _logging.Lines.Where(l => l.StartsWith("qelo " + tag + " ", StringComparison.Ordinal)).Select(l => l[("qelo " + tag + " ").Length..]).ToList();

    [Theory]
    // what each scene's own objects draw once its menu has faded in
    [InlineData("PairingScene", DrawKind.Text, "QELO")]
    [InlineData("RayneoScene", DrawKind.Panel, null)]
    [InlineData("ReactCast", DrawKind.Rectangle, null)]
    [InlineData("EmptyScene", DrawKind.Text, "QELO")]
    public void EverySceneCarriesTheSceneDutiesAndTheButtons(string scene, DrawKind drawn, string? text)
    {
        Load(scene);
        _test.Host.Step(50);

        Assert.Equal(scene, SceneManager.ActiveSceneName);
        Assert.Single(GameObject.FindObjectsOfType<ScriptDuties>());
        Assert.Single(GameObject.FindObjectsOfType<AlertingService>());
        Assert.NotNull(GameObject.Find("Buttons/Trigger"));
        Assert.NotNull(GameObject.Find("Buttons/Home"));
        var duties = GameObject.FindObjectsOfType<ScriptDuties>()[0];
        Assert.NotNull(duties.IconConnected);
        Assert.NotNull(duties.IconListening);
        // Where the row gives no text, a draw call of the right kind is enough.
        Assert.Contains(_test.Host.Recorder.LastFrame, call => call.Kind == drawn && (text == null || call.Text == text));
    }

    [Fact]
    public void TheDisclaimerIsPostedOnceForTwoScenes()
    {
        var hud = new StartupCaptionHud();
        AppState.TheCaptionHud = hud;

        Load(PairingScene.Name);
        Load(RayneoScene.Name);

        // Fails on an empty queue as well as on a second notice, so it covers both the posting and
        // the "once".
        var notice = Assert.Single(hud.PendingUpdates);
        Assert.Equal(L.T("disclaimer"), notice.TextStable);
        Assert.Equal("", notice.TextPartial);
        Assert.Equal(AppState.QeloSpeakerLabel, notice.SpeakerId);
        Assert.False(notice.Partial);
        Assert.True(notice.DisableProcessing);
        Assert.Equal(0, notice.FinalSeqNum);
        Assert.Equal(0, notice.FluidSeqNum);
    }

    [Fact]
    public void WithoutAWebViewerTheSceneSaysSoAndTheArModeIsPushedOnce()
    {
        var web = new StartupWebServer();
        AppState.TheWebServer = web;

        Load(EmptyScene.Name);
        // Gives the duties ten more steps in which a repeated push would show up as a second
        // event.
        _test.Host.Step(10);

        Assert.Contains("failure AppState.TheWebViewer", Lines("ScriptDuties"));
        Assert.Equal([("HaveArMode", "True")], web.Events.Where(e => e.Type == "HaveArMode"));
    }

    [Fact]
    public void ASoundRequestWithoutAnAudioSourceDoesNothing()
    {
        Load(EmptyScene.Name);
        var alerts = GameObject.FindObjectsOfType<AlertingService>()[0];
        alerts.audioSource = null;

        alerts.PlayDinkSound();
        _test.Host.Step();

        // A played sound writes a "PlayDinkSound" line, so an empty log means that the request was
        // dropped without a failure being reported.
        Assert.Empty(Lines("AlertingService"));
    }

    [Fact]
    public void AlertRequestsPlayOnePerFixedStepInOrder()
    {
        Load(EmptyScene.Name);
        var alerts = GameObject.FindObjectsOfType<AlertingService>()[0];

        // From another thread, as any caller may ask.
        var caller = new Thread(() =>
        {
            alerts.PlayDinkSound();
            alerts.Vibrate();
            alerts.PlayDinkSound();
        });
        caller.Start();
        // Waiting for the thread puts all three requests in before the next step, which makes the
        // counts per step exact.
        caller.Join();
        _test.Host.Step();
        // The three steps take sound, vibration and sound in turn. Only sounds are logged under
        // this tag, so the line count goes 1, 1, 2; if requests were merged or all handled in one
        // step, it would differ.
        Assert.Single(Lines("AlertingService"));
        _test.Host.Step();
        Assert.Single(Lines("AlertingService"));
        _test.Host.Step();

        Assert.Equal(["PlayDinkSound", "PlayDinkSound"], Lines("AlertingService"));
    }
}
