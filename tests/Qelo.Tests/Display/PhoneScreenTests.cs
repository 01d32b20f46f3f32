/*
 * Drives the phone's own screens through pointer taps and checks what they write to AppState and
 * show. Each test sets its flags first, loads a scene with Load, lets the menu fade in over about
 * 50 steps, and then taps objects by their path with Tap. The Menu and Cast properties look up the
 * controllers of the loaded scene, so they work only after Load. The battery bar is tested in the
 * pairing scene over fake devices, and the test of a missing field builds its menu by hand.
 */
using System.Numerics;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Qelo.Tests.App;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Display;

/// <summary>The phone's own screen (the mode menu, the session buttons, the lock and the debug switches) and the battery bar, tapped with the pointer.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PhoneScreenTests : IDisposable
{
    readonly TempStore _store;
    readonly TestHost _test;

    public PhoneScreenTests()
    {
        AppState.ResetForTests();
        // Set after the reset, which would otherwise undo it, and before the host exists.
        AppState.EnableRemoteLogging = false;
        ScriptDuties.ResetForTests();
        L.ResetForTests();
        _store = new TempStore();
        _test = new TestHost();
        AppState.TheWebServer = new RecordingWebServer();
        Scenes.Register();
    }

    public void Dispose()
    {
        // The host goes first, while its store and the static state are still there; the resets
        // then clear what the scene left behind.
        _test.Dispose();
        _store.Dispose();
        AppState.ResetForTests();
        ScriptDuties.ResetForTests();
        L.ResetForTests();
    }

    void Load(string scene)
    {
        // The load is asynchronous and completes during the host's steps, so the scene can be used
        // only after them.
        SceneManager.LoadSceneAsync(scene);
        _test.Host.Step(2);
    }

    /// <summary>
    /// Looked up anew at each access, so it never holds a controller of an earlier scene; with none
    /// loaded the index throws.
    /// </summary>
    ModeMenuController Menu => GameObject.FindObjectsOfType<ModeMenuController>()[0];

    ScreenCastController Cast => GameObject.FindObjectsOfType<ScreenCastController>()[0];

    // A tap on the middle of the object at that path under the canvas, in window pixels; it is
    // handled at once, and then the steps are taken.
    void Tap(string path, int steps = 2)
    {
        RectTransform rect = GameObject.Find("Canvas/Menu/" + path)!.GetComponent<RectTransform>()!;
        // Layout units count 1080 to the window's height with y upwards, while taps are in pixels
        // with y downwards. In a window 540 high the factor is 0.5, and a centre at (200, 300) is
        // tapped at (100, 540 - 150) = (100, 390).
        float ppu = Screen.Height / 1080f;
        Vector2 centre = rect.WorldRect.Center;
        EngineInput.RaiseScreenTap(new Vector2(centre.X * ppu, Screen.Height - centre.Y * ppu));
        _test.Host.Step(steps);
    }

    (float Logo, float Glasses, float Device) Alphas => (Menu.LogoCanvasGroup!.Alpha, Menu.GlassesCanvasGroup!.Alpha, Menu.DeviceCanvasGroup!.Alpha);

    [Fact]
    public void TheMenuFadesInGroupByGroupAndItsButtonWaitsForStartUpThenFadesOutIntoTheGlassesScene()
    {
        Load(EmptyScene.Name);
        Assert.Equal((0f, 0f, 0f), Alphas);
        Assert.Equal(ScreenOrientation.AutoRotation, Screen.Orientation);
        _test.Host.Step(18);   // about 0.4 s
        // Wide bounds, as only the order matters here: the logo is part way in while the device
        // group has not begun.
        Assert.InRange(Alphas.Logo, 0.3f, 0.9f);
        Assert.Equal(0f, Alphas.Device);
        _test.Host.Step(30);
        Assert.Equal((1f, 1f, 1f), Alphas);

        // StartupDone is still false, so this tap must not change the scene, however long the test
        // waits.
        Tap("Glasses/Open");
        _test.Host.Step(60);
        Assert.Equal(EmptyScene.Name, SceneManager.ActiveSceneName);

        AppState.StartupDone = true;
        Tap("Glasses/Open");
        _test.Host.Step(20);
        // The fade out runs in the same order as the fade in, so part way through the device group
        // is still whole.
        Assert.True(Alphas.Logo < 1 && Alphas.Device == 1, "the logo goes first");
        _test.Host.Step(30);

        // The button also stores its scene as the normal one, besides loading it.
        Assert.Equal(RayneoScene.Name, AppState.NormalScene);
        Assert.Equal(RayneoScene.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void TheSessionButtonsStartPauseResumeAndStopAndTheirLabelsFollowTheLanguage()
    {
        Load(EmptyScene.Name);
        _test.Host.Step(50);
        RichTextLabel start = Cast.StartTextBox!, stop = Cast.StopTextBox!;
        // The stop label is in this grey while there is no session to stop, and white during one.
        var grey = new Color(119, 119, 119);
        Assert.Equal((L.T("caption.start"), L.T("caption.stop"), grey), (start.Text, stop.Text, stop.Color));

        // One button has three roles: with no session it starts one, in a running session it
        // pauses, and in a paused one it resumes. Its label names what the next tap will do.
        Tap("Device/Start");
        Assert.True(AppState.ActiveSession);
        Assert.Equal((L.T("caption.pause"), Color.White), (start.Text, stop.Color));
        Tap("Device/Start");
        Assert.Equal(Types.TranscriptionBreakStatus.Pause, AppState.TranscriptionStatus);
        Assert.Equal(L.T("caption.resume"), start.Text);

        // Changed while paused and without a tap: the labels must pick up the new language by
        // themselves and keep the session's state.
        AppState.LocaleLanguage = "de";
        _test.Host.Step(2);
        Assert.Equal(("de.caption.resume", "de.caption.stop"), (start.Text, stop.Text));

        Tap("Device/Stop");
        Assert.False(AppState.ActiveSession);
        Assert.Equal(("de.caption.start", grey), (start.Text, stop.Color));
    }

    /// <summary>
    /// In the second row the lock is on and the device is held upright. The tap clears the flag and
    /// turns the screen to Portrait at once, and the next frames hand it over to AutoRotation. In
    /// the first row the tap sets the lock, and the screen stays in the landscape it is held in.
    /// </summary>
    [Theory]
    // model, held, locked at first → after a tap on the lock: the stored flag, the screen now, the screen a frame later
    [InlineData(null, DeviceOrientation.LandscapeRight, false, true, ScreenOrientation.LandscapeRight, ScreenOrientation.LandscapeRight)]
    [InlineData(null, DeviceOrientation.Portrait, true, false, ScreenOrientation.Portrait, ScreenOrientation.AutoRotation)]
    [InlineData(null, DeviceOrientation.LandscapeLeft, true, false, ScreenOrientation.AutoRotation, ScreenOrientation.AutoRotation)]
    // a model that is always landscape: the flag is stored, the screen stays in landscape
    [InlineData("RayNeo X2", DeviceOrientation.Portrait, false, false, ScreenOrientation.LandscapeLeft, ScreenOrientation.LandscapeLeft)]
    public void TheLockButtonFlipsTheStoredLockAndTheScreenFollowsItAndTheDevice(string? model, DeviceOrientation held, bool locked,
        bool stored, ScreenOrientation now, ScreenOrientation later)
    {
        // Model and holding are set before the load, so the menu opens with them already in force.
        AppState.DeviceModel = model;
        EngineInput.HoldDevice(held);
        Load(EmptyScene.Name);
        _test.Host.Step(50);
        // The menu clears the lock as it opens; this sets it as the test needs.
        if (locked)
        {
            Tap("Device/Lock");
            _test.Host.Step(2);
        }

        // With no steps, the next check sees what the tap itself did, before a frame can change
        // the orientation again.
        Tap("Device/Lock", steps: 0);
        Assert.Equal(now, Screen.Orientation);
        _test.Host.Step(2);
        Assert.Equal(later, Screen.Orientation);
        // Compared before the model is cleared below, because LockLandscape can read differently
        // while a model is set.
        Assert.Same(AppState.LockLandscape ? LockPictures.LockClosed : LockPictures.LockOpen, Cast.ToggleImage!.Texture);
        AppState.DeviceModel = null;   // reads the stored flag alone
        Assert.Equal(stored, AppState.LockLandscape);
    }

    [Fact]
    public void TheDebugSwitchesShowTheirFlagsAndTheStartButtonWritesThemAndOpensTheNextScene()
    {
        // Given opposite values before the load, so a switch wired to the wrong flag shows up in
        // the list below.
        AppState.EnableContacts = true;
        AppState.EnablePingMeter = false;
        Load(EmptyScene.Name);
        _test.Host.Step(50);
        MainMenuDebugController debug = GameObject.FindObjectsOfType<MainMenuDebugController>()[0];
        Assert.Equal([false, true, AppState.EnableExceptionCapture, AppState.EnableRemoteLogging], debug.ToggleList.Select(t => t.IsChecked));

        Tap("Device/EnablePingMeter");
        Tap("Device/EnableContacts");
        Assert.False(AppState.EnablePingMeter);   // written only by the start button
        Tap("Device/StartApp");
        _test.Host.Step(2);

        // Both values are now the reverse of those set at the top, so the start button wrote what
        // the switches showed.
        Assert.Equal((true, false), (AppState.EnablePingMeter, AppState.EnableContacts));
        Assert.Equal(ReactCast.Name, SceneManager.ActiveSceneName);
    }

    [Fact]
    public void AModeMenuMissingAFieldFailsAsItWakesNamingTheField()
    {
        using var log = new LogCapture();
        var menu = new GameObject("Menu");
        // Inactive, so the one field can be set before the component wakes. The failure is raised
        // during SetActive(true) and is looked for in the log, not caught by the test.
        menu.SetActive(false);
        ModeMenuController modes = menu.AddComponent<ModeMenuController>();
        modes.SceneSubtitleEnhanced = RayneoScene.Name;
        menu.SetActive(true);

        Assert.Contains(log.Lines, l => l.Contains("MissingFieldException: qelo MainMenu failure MainMenuController requires SceneSubtitleBasic", StringComparison.Ordinal));
    }

    [Theory]
    // level, status → the bar's share of its height
    [InlineData(0.5f, Qelo.Platform.Devices.BatteryStatus.Discharging, 0.5f)]
    [InlineData(0f, Qelo.Platform.Devices.BatteryStatus.Charging, 1f)]      // level 0 while charging: full
    [InlineData(0f, Qelo.Platform.Devices.BatteryStatus.Discharging, 0f)]
    [InlineData(-1f, Qelo.Platform.Devices.BatteryStatus.Charging, 1f)]     // no level: full while charging
    [InlineData(-1f, Qelo.Platform.Devices.BatteryStatus.Discharging, 0f)]
    [InlineData(1.5f, Qelo.Platform.Devices.BatteryStatus.Full, 1f)]
    public void TheBatteryBarIsAsTallAsTheBatteryIsFullLookedAtEvery3000Steps(float level, Qelo.Platform.Devices.BatteryStatus status, float share)
    {
        // A full battery at load gives the bar its whole height, which is measured below as the
        // reference for each share.
        var devices = new FakeDevices { BatteryLevel = 1, BatteryStatus = Qelo.Platform.Devices.BatteryStatus.Discharging };
        AppState.ThePlatformDevices = devices;
        Load(PairingScene.Name);
        RectTransform bar = GameObject.FindObjectsOfType<BatteryStatusIcon>()[0].GetComponent<RectTransform>()!;
        float full = bar.Size.Y;

        (devices.BatteryLevel, devices.BatteryStatus) = (level, status);
        // Load took 2 steps, so these make 2998 and the old height must still stand; the next two
        // reach 3000, where the new level is read.
        _test.Host.Step(2996);
        Assert.Equal(full, bar.Size.Y);
        _test.Host.Step(2);

        Assert.Equal(share * full, bar.Size.Y, 3);
    }
}
