/*
 * Follows the whole application from its load hook through the start step, scene choice, input,
 * pause and quit. Each test builds a StartupHarness, whose constructor already runs the load hook,
 * and then advances simulated time with Host.Step. Fifty steps make one second, so the step counts
 * are exact deadlines: a test often checks the state one step before a change and again right
 * after it. Fakes that replace something the start step makes are put in after that step, or they
 * would be overwritten.
 */
using QeloApp = Qelo.App;
using Qelo.Platform.Audio;
using Qelo.Platform.Engine;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class StartupSequenceTests
{
    /// <summary>
    /// Gives the first matching line, or -1 if there is none.
    /// </summary>
    static int IndexOf(List<string> lines, string start) => lines.FindIndex(l => l.StartsWith(start, StringComparison.Ordinal));

    [Fact]
    public void StartUpRunsItsStepsInOrderAndSaysEach()
    {
        using var app = new StartupHarness();
        app.Host.Step();

        var lines = app.Lines.ToList();
        // Beginnings of lines only, because versions, paths and ids vary from run to run.
        string[] order =
        [
            "qelo App DoCreate 1 v(",
            "qelo App DoCreate 2 i(",
            "qelo StartupDuties ConfigZimoAudio True",
            "qelo StartupDuties ConfigZimoAudio config forced success",
            "qelo StartupDuties ConfigZimoVideo FrameRate preset: -1",
            "qelo StartupDuties ConfigZimoVideo FrameRate change: 30 success",
            "qelo StartupDuties OnEnable",
            "qelo StartupDuties Start",
            "qelo StartupDuties ! table Settings",
            "qelo StartupDuties ForceSetting EnableNoiseCancel",
            "qelo StartupDuties Start {\"AppState\":",
            "qelo AppState LoadScene load (PairingScene)",
        ];
        // A missing line shows as -1. The positions found must equal their own sorted copy, which
        // holds only if the lines came in the listed order; other lines may stand between them.
        var found = order.Select(start => IndexOf(lines, start)).ToList();
        Assert.DoesNotContain(-1, found);
        Assert.Equal(found.Order(), found);
        Assert.Contains("DoCreate 1 v(" + AppState.Version + ") p(" + app.DataFolder + ") s(", lines[found[0]]);
        // The first group must be a lower-case GUID, and the closing $ makes al(0) the end of the
        // line.
        Assert.Matches(@"DoCreate 2 i\([0-9a-f]{8}(-[0-9a-f]{4}){3}-[0-9a-f]{12}\) t\(Desktop\) m\(.+\) en\((Lit|Big)\) av\(NA\) al\(0\)$", lines[found[1]]);
        Assert.True(AppState.AppAwake && AppState.AppEnable && AppState.AppStart && !AppState.AppPause && AppState.StartupDone);
        Assert.Same(Streams.Router.Shared, AppState.TheRouter);
    }

    [Fact]
    public void AnAudioConfigurationThatDiffersIsChangedToTheWantedOne()
    {
        // Has to go through beforeLoad: the harness constructor resets the audio settings at its
        // beginning and configures them in the load hook at its end, so a value set outside would
        // be lost or come too late.
        using var app = new StartupHarness(beforeLoad: () =>
            AudioSettings.Reset(new AudioConfiguration { SampleRate = 48000, DspBufferSize = 1024, SpeakerMode = AudioSpeakerMode.Stereo }));

        // No step has run yet; these lines come from the load hook alone.
        var lines = app.LinesOf("StartupDuties").Where(l => l.StartsWith("ConfigZimoAudio", StringComparison.Ordinal)).ToList();
        Assert.Equal(
        [
            "ConfigZimoAudio True",
            "ConfigZimoAudio SampleRate preset: 48000",
            "ConfigZimoAudio SampleRate target: 16000",
            "ConfigZimoAudio DspBuffer begin Length(1024) Count(4)",
            "ConfigZimoAudio DspBuffer preset: 1024",
            "ConfigZimoAudio DspBuffer target: 512",
            "ConfigZimoAudio Channels preset: Stereo",
            "ConfigZimoAudio Channels target: Mono",
            "ConfigZimoAudio config change success",
            "ConfigZimoAudio SampleRate actual: 16000",
            "ConfigZimoAudio DspBufferSize actual: 512",
        ], lines);
        // The wanted values, 16000, 512 and Mono, are also the defaults of a new configuration, so
        // comparing with one checks all the fields together.
        Assert.Equal(new AudioConfiguration(), AudioSettings.GetConfiguration());
    }

    [Fact]
    public void PauseFocusAndQuitKeepTheLifeFlags()
    {
        var pairing = new StubPairManager();
        using var app = new StartupHarness();
        app.Host.Step();
        // Put in after the start step, so the stub sees only what pause and focus cause.
        AppState.ThePairManager = pairing;

        app.Host.Pause(true);
        Assert.True(AppState.AppPause);
        app.Host.Pause(false);
        app.Host.Focus(false);
        Assert.False(AppState.AppFocus);
        app.Host.Focus(true);

        Assert.False(AppState.AppPause);
        Assert.True(AppState.AppFocus);
        // One update in all, noted at step 1, because pausing and focusing do not advance the step
        // count.
        Assert.Equal([1], pairing.UpdateSteps);
        Assert.Contains("OnApplicationPause audio reset success", app.LinesOf("StartupDuties"));
        Assert.Contains(app.LinesOf("StartupDuties"), l => l.StartsWith("OnApplicationPause True {\"AppState\":", StringComparison.Ordinal));
        // Quits inside the test because the closing lines are written during the quit. The harness
        // goes on capturing until the host is disposed, and the later Dispose does not quit again.
        app.Quit();
        var ends = app.LinesOf("StartupDuties").Where(l => l is "OnApplicationQuit" or "OnDisable" or "OnDestroy");
        Assert.Equal(["OnApplicationQuit", "OnDisable", "OnDestroy"], ends);
    }

    [Fact]
    public void TheRootObjectCarriesItsComponentsAcrossSceneLoads()
    {
        using var app = new StartupHarness();
        // Taken before any scene is loaded, so the checks below are about this same object and not
        // one made anew by a scene.
        var root = QeloApp.The.Root!;

        app.Host.Step(2);
        AppState.LoadScene(EmptyScene.Name);
        app.Host.Step();

        Assert.Equal(EmptyScene.Name, SceneManager.ActiveSceneName);
        Assert.True(root.IsAlive && root.IsKept);
        Assert.Equal(QeloApp.RootName, root.Name);
        Assert.NotNull(root.GetComponent<StartupDuties>());
        Assert.NotNull(root.GetComponent<ExceptionHandlerScript>());
        Assert.NotNull(root.GetComponent<DeepLink>());
    }

    [Fact]
    public void WithoutSignInTheFirstStepChoosesThePairingScene()
    {
        using var app = new StartupHarness();

        // The first step requests the scene and the second makes it active.
        app.Host.Step(2);

        Assert.True(AppState.ResponderMode);
        Assert.Equal(PairingScene.Name, SceneManager.ActiveSceneName);
        Assert.Equal(PairingScene.Name, AppState.ActiveScene);
        Assert.Contains("OnSceneLoaded (PairingScene)", app.LinesOf("StartupDuties"));
    }

    [Fact]
    public void AfterSignInTheNextSceneDutyShowsTheGlassesScene()
    {
        using var app = new StartupHarness();
        app.Host.Step();
        // Signing in only after the first step lets that step choose the pairing scene, so the
        // change seen later comes from the repeated duty.
        StartupHarness.SignIn();

        // 1 + 23 = 24 steps have run, one short of half a second, so the choice still stands. Step
        // 25 changes NormalScene, and step 26 makes the new scene active.
        app.Host.Step(23);
        Assert.Equal(PairingScene.Name, AppState.NormalScene);
        app.Host.Step();

        Assert.Equal(RayneoScene.Name, AppState.NormalScene);
        app.Host.Step();
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void TheButtonTogglesASessionHalfASecondAfterItIsReleased()
    {
        var web = new StartupWebServer();
        using var app = new StartupHarness(options: new HostOptions { ApplicationName = "Qelo", Presses = [new InputPress(PressKind.Button, 1)] });
        // In place of the server the start step makes.
        app.Host.Step();
        AppState.TheWebServer = web;

        // Down at 1.0 s, up at 1.1 s; the burst ends once the button has been quiet for more than 0.5 s.
        app.Host.Step(78);
        Assert.False(AppState.ActiveSession);
        app.Host.Step();

        Assert.True(AppState.ActiveSession);
        Assert.Contains(("CapState", "started"), web.Events);
        // Read before the quit, which resets the application state.
        Guid session = AppState.SessionId;
        app.Quit();
        // Opened after the quit, which drains the pending writes. Being declared later, the
        // connection is closed before the harness deletes the folder.
        using var store = new SQLite.SQLiteConnection(app.MainStore, SQLite.SQLiteOpenFlags.ReadOnly);
        Assert.Equal(1, store.ExecuteScalar<int>("select count(*) from Session where Id = ?", session.ToString()));
    }

    [Fact]
    public void ATouchPadDoubleTapStopsTheSession()
    {
        using var app = new StartupHarness(options: new HostOptions
        {
            ApplicationName = "Qelo",
            Presses = [new InputPress(PressKind.Single, 0.5), new InputPress(PressKind.Double, 1)],
        });

        // Step 25 is 0.5 s, when the single tap starts a session; step 50 is 1 s, when the double
        // tap ends it. Unlike the button, taps take effect without a waiting time.
        app.Host.Step(25);
        Assert.True(AppState.ActiveSession);
        app.Host.Step(25);

        Assert.False(AppState.ActiveSession);
    }

    [Fact]
    public void ATripleTapForcesThePairingSceneAndTheNextOneClearsIt()
    {
        var pairing = new StubPairManager();
        using var app = new StartupHarness(options: new HostOptions
        {
            ApplicationName = "Qelo",
            Presses = [new InputPress(PressKind.Triple, 1), new InputPress(PressKind.Triple, 2)],
        });
        app.Host.Step();
        StartupHarness.SignIn();
        AppState.ThePairManager = pairing;
        // Brings the count to 26, the step at which a signed-in application shows the glasses
        // scene, well before the first triple tap at step 50.
        app.Host.Step(25);
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);

        app.Host.Step(25);
        Assert.Equal(PairingScene.Name, AppState.ForcedScene);
        // The tap at 1 s updates the pair manager in that same step, 1 s times 50 steps.
        Assert.Contains(50, pairing.UpdateSteps);
        app.Host.Step();
        Assert.Equal(PairingScene.Name, SceneManager.ActiveSceneName);

        // Runs from step 52 to 102, past the second tap at step 100 and the scene load that
        // follows it.
        app.Host.Step(50);
        Assert.Null(AppState.ForcedScene);
        Assert.False(AppState.ShowPairing);
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void TheRepeatingCallsPushTheSignInStateEveryFiveSeconds()
    {
        var web = new StartupWebServer();
        using var app = new StartupHarness();
        // In place of the server the start step makes.
        app.Host.Step();
        AppState.TheWebServer = web;

        // 1 + 248 = 249 steps are one short of five seconds. The next step makes the first push,
        // and 250 more make the second at step 500.
        app.Host.Step(248);
        Assert.Equal(0, web.PushLogins);
        app.Host.Step();
        Assert.Equal(1, web.PushLogins);
        app.Host.Step(250);
        Assert.Equal(2, web.PushLogins);
    }

    [Fact]
    public void StartUpMakesTheSearchServiceSoTheFirstStoppedSessionIsFoundOnce()
    {
        using var app = new StartupHarness();
        app.Host.Step();
        // Looked up without creating the service, and before SearchService.The is used below, so
        // it tells whether start-up made it.
        bool madeAtStart = Shared<SearchService>.GetOrNull() != null;
        using var db = new DataService();

        Assert.True(AppState.StartSession());
        var line = db.CreateTranscription(AppState.SessionId, 1, "spk_0", "the first words about a kestrel", "#ffffff", 0, 1, "en-US");
        Assert.True(AppState.StopSession());
        // Waits for the queued writes, so that the search reads a complete store.
        TempStore.Flush(db);

        Assert.True(madeAtStart);
        // Expects one group holding one row; a line indexed twice would add a second row or group.
        Assert.Equal([[line.Id]], SearchService.The.Search("kestrel", db).results.Select(rows => rows.Select(row => row.Id)));
    }
}
