/*
 * Checks what setting or calling members of the static AppState causes outside it: values pushed
 * to the web server, settings stored, scenes loaded, the camera view refreshed and the engine
 * asked to quit. Tests act on AppState and then read the recorder Web, where Settings holds name
 * and value pairs and Events holds the raw type, payload and secret flag. Since AppState is shared
 * static state, the tests start from what the AppStateTest base class sets up. Several read a
 * value before the action and assert it at the end.
 */
using System.Net;
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Tests.Platform;
using Qelo.Tests.Speech;
using Qelo.Tests.Storage;
using Server;
using Types;
using Util;

namespace Qelo.Tests.App;

public sealed class AppStateActionsTests : AppStateTest
{
    /// <summary>
    /// Only the name varies, so two calls with one name give separate objects with equal content.
    /// </summary>
    static MessageAdvert Advert(string name) =>
        new() { IpEp = new IPEndPoint(IPAddress.Parse("224.0.0.255"), 55001), Name = name, Meta = "" };

    /// <summary>
    /// The second advert is a new object, so the single push shows that content is compared and not
    /// the reference. Type is not set by the helper, yet it is part of the pushed JSON.
    /// </summary>
    [Fact]
    public void The_same_advert_twice_is_pushed_once()
    {
        AppState.DiscoveredAdvert = Advert("Room");
        AppState.DiscoveredAdvert = Advert("Room");

        Assert.Equal([("MulticastList", """{"Type":"qEld","IpEp":"224.0.0.255:55001","Name":"Room","Meta":""}""")], Web.Settings);
        Assert.Equal("Room", AppState.MulticastName);
    }

    [Fact]
    public void Outside_receive_mode_no_advert_is_seen()
    {
        AppState.DiscoveredAdvert = Advert("Room");
        // Leaving the mode hides the advert from DiscoveredAdvert and MulticastName, but
        // MulticastList still holds it.
        AppState.ServerMode = "none";

        Assert.Null(AppState.DiscoveredAdvert);
        Assert.Equal("", AppState.MulticastName);
        Assert.Contains("Room", AppState.MulticastList);
    }

    [Fact]
    public void Forgetting_the_advert_pushes_null()
    {
        string before = AppState.MulticastList;
        AppState.DiscoveredAdvert = Advert("Room");

        AppState.DiscoveredAdvert = null;

        Assert.Equal("null", before);
        Assert.Equal(("MulticastList", "null"), Web.Settings[^1]);
    }

    /// <summary>
    /// Level 30 stores the choice under the audio source setting and level 0 under the audio device
    /// setting.
    /// </summary>
    [Theory]
    [InlineData(0, "SelectedAudioDevice")]
    [InlineData(30, "SelectedAudioSource")]
    public void Joining_the_multicast_selects_the_advert_as_audio_input(int apiLevel, string setting)
    {
        AppState.AndroidApiLevel = apiLevel;
        AppState.JoinMulticast();
        // Taken after a join with no advert known, which must push nothing. It has to be read here
        // because the next line pushes the advert.
        bool nothing = Web.Events.Count == 0;
        AppState.DiscoveredAdvert = Advert("Room");

        AppState.JoinMulticast();

        Assert.True(nothing);
        Assert.Equal("Room", Settings.GetSetting(setting)!.Value);
        Assert.Equal((setting, "Room"), Web.Settings[^1]);
    }

    /// <summary>
    /// The lists are set in reverse order, yet the combined list reads local, known, found. Each of
    /// the three assignments pushes the whole combination again.
    /// </summary>
    [Fact]
    public void Each_mesh_list_is_pushed_with_all_three()
    {
        var local = new MeshDeviceInfo { Id = "l" };
        var known = new MeshDeviceInfo { Id = "k" };
        var found = new MeshDeviceInfo { Id = "f" };

        AppState.MeshDevicesFound = [found];
        AppState.MeshDevicesKnown = [known];
        AppState.MeshDevicesLocal = [local];

        Assert.Equal(["l", "k", "f"], AppState.MeshDevicesEvery.Select(d => d.Id));
        Assert.Equal(3, Web.Settings.Count(s => s.Name == "MeshDevices"));
        Assert.Equal(AppState.MeshDevices, Web.Settings[^1].Value);
        Assert.Equal(["l", "k", "f"], Json<List<MeshDeviceInfo>>.Decode(AppState.MeshDevices)!.Select(d => d.Id));
    }

    [Fact]
    public void The_hold_set_is_pushed_and_stored_as_json()
    {
        using var store = new TempStore();
        var db = store.Open();
        // The settings are written and flushed first, and the change is flushed again before it is
        // read, so SelectSetting sees the finished write.
        db.InsertSettings(Settings.SelectSettings());
        TempStore.Flush(db);

        // Given as b, a but pushed and stored sorted. The push uses the name MeshDeviceHolds, the
        // stored row MeshDeviceHoldsJson.
        AppState.MeshDeviceHolds = ["b", "a"];
        TempStore.Flush(db);

        Assert.Equal([("MeshDeviceHolds", """["a","b"]""")], Web.Settings);
        Assert.Equal("""["a","b"]""", db.SelectSetting("MeshDeviceHoldsJson"));
    }

    [Fact]
    public void The_hold_set_reads_back_from_its_json()
    {
        Settings.UpdateSetting("MeshDeviceHoldsJson", """["x","y"]""");
        using var log = new LogCapture();
        // Broken JSON is logged and the earlier set of x and y survives. The assertion sorts the
        // set so that it doesn't depend on its order.
        AppState.MeshDeviceHoldsJson = "[1,";

        Assert.Equal(["x", "y"], AppState.MeshDeviceHolds.Order());
        Assert.True(log.Has("fail MeshDeviceHoldsJson decode"));
    }

    /// <summary>
    /// Id is the first six characters of DeviceId, and BlueName drops the space in the model name.
    /// State is "online" and not "active" because nobody is signed in. The level 0.25 is exact in
    /// both float and double, so plain equality works.
    /// </summary>
    [Fact]
    public void This_device_as_a_mesh_record()
    {
        AppState.DeviceId = "0a1b2c3d-0000";
        AppState.DeviceModel = "RayNeo X2";
        AppState.IsOnline = true;
        AppState.ThePairManager = new StubPairManager { CurrentCode = "123456" };
        AppState.ThePlatformDevices = new FakeDevices { BatteryStatus = BatteryStatus.Discharging, BatteryLevel = 0.25f };

        var me = AppState.MeshDeviceInfo;

        Assert.Equal(("phone", "0a1b2c", "RayNeo X2", "123456", "online", true, "draining", 0.25, "local", "RayNeoX2 : 0a1b2c"),
            (me.Type, me.Id, me.Name, me.Code, me.State, me.HoldSent, me.PowerState, me.PowerLevel, me.Route, me.BlueName));
        Assert.Equal((AppState.DeviceHash, AppState.UserHash), (me.DeviceHash, me.UserHash));
    }

    [Fact]
    public void Without_a_pair_manager_the_mesh_record_has_no_code()
    {
        Assert.Equal("", AppState.MeshDeviceInfo.Code);
    }

    /// <summary>
    /// Four steps give two touches. ToggleCamera returns true, so the camera is already on when
    /// CameraActive is set to true, and that repeat adds no touch.
    /// </summary>
    [Fact]
    public void The_camera_view_refreshes_on_each_change()
    {
        var camera = new RecordingWebcam();
        AppState.TheWebcamDisplayer = camera;

        AppState.CameraActive = false;
        bool on = AppState.ToggleCamera();
        AppState.CameraActive = true;
        AppState.SelectedVideoSource = "Back";

        Assert.True(on);
        Assert.Equal(2, camera.Touches);
        Assert.Equal("Back", AppState.GetCamera());
        Assert.Equal("cam1", AppState.CycleCamera());
    }

    [Fact]
    public void Without_a_camera_view_cycling_gives_null()
    {
        AppState.CameraActive = true;

        Assert.Null(AppState.CycleCamera());
    }

    /// <summary>
    /// A load takes effect on the next host step, hence a Step after each request. Requests for the
    /// scene already showing add nothing to the list. ForcedScene wins over NormalScene until it is
    /// cleared, which gives EmptyScene and then ReactCast, and the closing call with null loads
    /// nothing more.
    /// </summary>
    [Fact]
    public void Scenes_load_once_and_only_when_not_loaded()
    {
        using var test = new TestHost();
        var loads = new List<string>();
        SceneManager.SceneLoaded += (scene, _) => loads.Add(scene.Name);
        foreach (string name in new[] { "RayneoScene", "PairingScene", "ReactCast", "EmptyScene" })
            SceneManager.Register(name, _ => { });
        test.StartScene("Boot", _ => { });
        SceneManager.LoadSceneAsync("RayneoScene");
        test.Host.Step();
        // Drops the loads made during set-up, so the list holds only what AppState.LoadScene
        // caused.
        loads.Clear();

        AppState.LoadScene("RayneoScene");
        test.Host.Step();
        AppState.LoadScene("PairingScene");
        test.Host.Step();
        AppState.LoadScene("PairingScene");
        AppState.NormalScene = "ReactCast";
        AppState.ForcedScene = "EmptyScene";
        AppState.LoadScene();
        test.Host.Step();
        AppState.ForcedScene = null;
        AppState.LoadScene();
        test.Host.Step();
        AppState.LoadScene(null);
        test.Host.Step();

        Assert.Equal(["PairingScene", "EmptyScene", "ReactCast"], loads);
        Assert.Equal("ReactCast", SceneManager.ActiveSceneName);
        Assert.Null(AppState.TargetScene);
    }

    /// <summary>
    /// The target is still remembered although the load itself is skipped.
    /// </summary>
    [Fact]
    public void Without_an_engine_a_scene_load_is_logged_and_skipped()
    {
        using var log = new LogCapture();

        AppState.LoadScene("PairingScene");

        Assert.Equal("PairingScene", AppState.TargetScene);
        Assert.True(log.Has("LoadScene skip (PairingScene) no engine"));
    }

    [Fact]
    public void Quit_asks_the_engine()
    {
        using var test = new TestHost();

        AppState.Quit();

        Assert.True(test.Host.QuitRequested);
    }

    /// <summary>
    /// A null name or a null value pushes nothing, and without a web server both calls return
    /// quietly. The one event left is the first PushHaveArMode, whose payload is the bare text
    /// True.
    /// </summary>
    [Fact]
    public void Pushes_need_a_name_a_value_and_a_web_server()
    {
        AppState.PushSetting(null, "x");
        AppState.PushSetting("x", null);
        AppState.PushHaveArMode();
        AppState.TheWebServer = null;
        AppState.PushSetting("LogLevel", "3");
        AppState.PushHaveArMode();

        Assert.Equal([("HaveArMode", "True", false)], Web.Events);
    }

    /// <summary>
    /// Quotes and backslashes must be escaped in the payload and come back unchanged when decoded.
    /// The secret flag travels beside the payload, not in it.
    /// </summary>
    [Fact]
    public void A_pushed_value_is_a_json_string()
    {
        AppState.PushSetting("Name", "a \"quoted\" \\ value", secret: true);

        Assert.Equal(("Setting", """{"Name":"a \"quoted\" \\ value"}""", true), Web.Events.Single());
        Assert.Equal(("Name", "a \"quoted\" \\ value"), Web.Settings.Single());
    }

    [Fact]
    public void Have_glasses_reads_true_and_pushes_only_a_change()
    {
        // This first assignment pushes nothing, and neither does the repeated true, so one push
        // remains.
        AppState.HaveGlasses = false;
        AppState.HaveGlasses = true;
        AppState.HaveGlasses = true;

        Assert.True(AppState.HaveGlasses);
        Assert.Equal([("HaveGlasses", "True")], Web.Settings);
    }
}
