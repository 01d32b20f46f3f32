/*
 * Checks AndroidAudioBridge without an Android device. Each test builds a bridge on a fake Java
 * runtime that keeps every call as text in order, then compares that text, the stored settings,
 * the published option lists in AppState or the logged lines with what is expected. Calls that
 * need an answer take it from the fake's table, which a test changes before it calls the bridge.
 * The bridge also acts on shared objects (the screen wake count, the tap router, the simulated
 * clock), which are put back after each test.
 */
using Server;
using System.Collections.Concurrent;
using System.Text.Json;
using Qelo.Tests.App;

namespace Qelo.Tests.Speech;

/// <summary>
/// These tests write AppState and use the Shared instances, so they must not run beside others that
/// do the same.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class AndroidAudioBridgeTests : DevicesTest
{
    readonly AndroidAudioRecordingJava _java = new();
    /// <summary>
    /// Settings the bridge asks to store, in order, caught by the callback given in Make so nothing
    /// has to be read back from a real store.
    /// </summary>
    readonly List<(string Name, string Value)> _settings = [];

    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before each one; the tests compare
    /// the wake count with exact numbers, which a hold left from earlier would spoil.
    /// </summary>
    public AndroidAudioBridgeTests() => Shared<ScreenWakeManager>.ResetForTests();

    /// <summary>
    /// Building a bridge already makes two Java calls (implement and new). They are cleared by
    /// default so that a test's expected list holds only the calls it causes itself.
    /// </summary>
    AndroidAudioBridge Make(bool clear = true)
    {
        var bridge = new AndroidAudioBridge(_java, (name, value) => _settings.Add((name, value)));
        if (clear) _java.Clear();
        return bridge;
    }

    // One channel at 16 kHz in 16-bit PCM (encoding 2).
    static readonly int[] Mono = [1], Rate16k = [16000], Pcm16 = [2];

    /// <summary>
    /// The JSON for one device as the Java side would send it. All devices share the id, type and
    /// product name, so only prettyName can decide how one is listed or left out.
    /// </summary>
    static string Device(string prettyName) =>
        JsonSerializer.Serialize(new { id = 7, prettyName, productName = "p", type = "TYPE_USB_HEADSET", isSource = true, isSink = true,
            channelCounts = Mono, sampleRates = Rate16k, encodings = Pcm16, channelMasks = Array.Empty<int>(), channelIndexMasks = Array.Empty<int>() });

    static string Devices(params string[] names) => "[" + string.Join(",", names.Select(Device)) + "]";

    /// <summary>
    /// Reads an option list back: a JSON array of pairs of strings, such as
    /// [["default","default"],["Room","Room"]].
    /// </summary>
    static List<string[]> Pairs(string options) => JsonSerializer.Deserialize<List<string[]>>(options)!;

    [Fact]
    public void ItRegistersAsTheProxyAndMakesTheAndroidObjectWithTheBlockSize()
    {
        var bridge = Make(clear: false);

        // The proxy has to be made first because it is an argument to the Java constructor. The
        // words activity and proxy are the texts the fakes give for themselves.
        Assert.Equal(
            ["implement qe.lo.libqelo.ZimoAudioProxy", "new qe.lo.libqelo.AndroidAudioBridge(activity, proxy, 1024)"],
            _java.Calls);
        Assert.Same(bridge, _java.ProxyTarget);
        Assert.Equal(1024, bridge.BlockSize);
    }

    [Fact]
    public void ALifeCycleMakesItsCallsInOrderAndHoldsTheScreenWhileStarted()
    {
        var bridge = Make();

        bridge.Create();
        bridge.CreateSource();
        bridge.CreateOutput();
        bridge.Start();
        Assert.Equal(1, ScreenWakeManager.Shared.Total);
        // Stop acts only on a paused bridge, so the pause has to come first for the stop to reach
        // Java.
        bridge.Pause(true);
        bridge.Stop();
        Assert.Equal(0, ScreenWakeManager.Shared.Total);
        bridge.Delete();

        // Communication mode and noise suppression start on in the library; the settings say off.
        Assert.Equal(
            ["bridge.EnableModeComm(False)", "bridge.EnableNoiseCancel(False)", "bridge.Create", "activity.SetZimoProxy(proxy)",
             "bridge.CreateSource", "bridge.CreateOutput", "bridge.Start", "bridge.Pause(True)", "bridge.Stop",
             "activity.SetZimoProxy(null)", "bridge.Delete"],
            _java.Calls);
    }

    [Fact]
    public void OperationsOutOfTheirStateDoNothing()
    {
        // Nothing has been created yet, so none of these five operations may reach Java.
        var bridge = Make();
        bridge.CreateSource();
        bridge.Start();
        bridge.Pause(true);
        bridge.Stop();
        bridge.Delete();
        Assert.Empty(_java.Calls);

        bridge.Create();
        bridge.Create();
        bridge.Start();
        // Drops the calls that led to the running state; what is left to see is a second Start,
        // and a Stop and Delete while running.
        _java.Clear();
        bridge.Start();
        bridge.Stop();
        bridge.Delete();

        // Stop while running leaves capture running; only a paused bridge stops.
        Assert.Empty(_java.Calls);
        // Still exactly one hold: the second Start added none and the ignored Stop released none.
        Assert.Equal(1, ScreenWakeManager.Shared.Total);
        bridge.Pause(true);
        bridge.Stop();
        Assert.Equal(["bridge.Pause(True)", "bridge.Stop"], _java.Calls);
    }

    [Fact]
    public void APushIsCutIntoWholeBlocksAndTheLastIsPaddedWithSilence()
    {
        var bridge = Make();
        // One pooled block is full of old 0xEE bytes and the other is only 10 bytes long. Neither
        // the old bytes nor the short length may show in the output.
        var pool = new ConcurrentBag<byte[]> { Enumerable.Repeat((byte)0xEE, 1024).ToArray(), new byte[10] };
        var queue = new ConcurrentQueue<byte[]>();
        bridge.SetMemPool(pool);
        bridge.SetOutPipe(queue);
        // The values run from 1 to 251 and never reach 0, so a zero in the output can only be
        // padding. 2500 bytes make two full blocks of 1024 and a third with 452 bytes of audio and
        // 572 of silence.
        byte[] audio = Enumerable.Range(0, 2500).Select(i => (byte)(i % 251 + 1)).ToArray();

        bridge.Push(audio);

        byte[][] blocks = queue.ToArray();
        Assert.Equal(3, blocks.Length);
        Assert.All(blocks, b => Assert.Equal(1024, b.Length));
        Assert.Equal(audio, blocks.SelectMany(b => b).Take(2500));
        Assert.Equal(audio[2048..], blocks[2][..452]);
        Assert.All(blocks[2][452..], b => Assert.Equal(0, b));
        // Both pooled blocks were taken, and the one of the wrong length was not put back.
        Assert.Empty(pool);
    }

    [Fact]
    public void PushesAreDroppedWhilePausedOrBeforeThePoolAndQueueAreSet()
    {
        var bridge = Make();
        var queue = new ConcurrentQueue<byte[]>();
        bridge.SetOutPipe(queue);
        // This push is dropped for want of a pool, not because the bridge was never started: the
        // test above pushes without Create or Start and its blocks arrive.
        bridge.Push(new byte[100]);
        bridge.SetMemPool([]);
        bridge.Create();
        bridge.Start();
        bridge.Pause(true);
        bridge.Push(new byte[100]);
        Assert.Empty(queue);

        bridge.Pause(false);
        bridge.Push(new byte[100]);

        // Only the last of the three pushes gets through. The pool is empty, so the bridge has to
        // allocate the block itself.
        Assert.Single(queue);
    }

    [Fact]
    public void DeviceListsBecomeOptionListsWithTheNearbyDeviceAndWithoutTheEarpiece()
    {
        var bridge = Make();
        AppState.ServerMode = "receive";
        AppState.DiscoveredAdvert = new MessageAdvert { Name = "Room" };
        // Lets the bridge pick up the nearby device's name before the lists arrive, so that each
        // list is published with it.
        bridge.CheckOptions();
        string devices = Devices("built-in earpiece", "USB headset");

        bridge.SetAvcommDevices(devices);
        bridge.SetSourceDevices(devices);
        bridge.SetOutputDevices(devices);

        // The nearby name comes straight after the default. The earpiece is left out for
        // communication and capture, while the output list below keeps it and has no nearby
        // device.
        string[][] withNearby = [["default", "default"], ["Room", "Room"], ["USB headset", "USB headset"]];
        Assert.Equal(withNearby, Pairs(AppState.OptionsRunTimeChange["SelectedAudioDevice"]));
        Assert.Equal(withNearby, Pairs(AppState.OptionsRunTimeChange["SelectedAudioSource"]));
        Assert.Equal(
            [["default", "default"], ["built-in earpiece", "built-in earpiece"], ["USB headset", "USB headset"]],
            Pairs(AppState.OptionsRunTimeChange["SelectedAudioOutput"]));
        var log = LinesOf("AndroidAudioBridge");
        Assert.Contains(log, l => l.StartsWith("SetAvcommDevices raw[{\"id\":7,\"prettyName\":\"built-in earpiece\"", StringComparison.Ordinal));
        Assert.Contains("SetAvcommDevices opt " + AppState.OptionsRunTimeChange["SelectedAudioDevice"], log);
    }

    [Fact]
    public void ANewNearbyDeviceNameRepublishesTheListsAndNoListCountsAsEmpty()
    {
        var bridge = Make();
        bridge.CheckOptions();
        // With no nearby device there is no new name, so nothing is published.
        Assert.Empty(AppState.OptionsRunTimeChange);

        AppState.ServerMode = "receive";
        AppState.DiscoveredAdvert = new MessageAdvert { Name = "Hall" };
        bridge.CheckOptions();

        string[][] expected = [["default", "default"], ["Hall", "Hall"]];
        Assert.Equal(expected, Pairs(AppState.OptionsRunTimeChange["SelectedAudioDevice"]));
        Assert.Equal(expected, Pairs(AppState.OptionsRunTimeChange["SelectedAudioSource"]));
    }

    [Fact]
    public void DeviceNamesAreEscapedInTheOptionList()
    {
        var bridge = Make();

        bridge.SetOutputDevices(Devices("Mic \"Pro\" \\ 2"));

        string options = AppState.OptionsRunTimeChange["SelectedAudioOutput"];
        Assert.Contains("Mic \\\"Pro\\\" \\\\ 2", options);
        Assert.Equal(["Mic \"Pro\" \\ 2", "Mic \"Pro\" \\ 2"], Pairs(options)[1]);
    }

    [Fact]
    public void AListThatIsNotJsonIsLoggedAndCountsAsEmpty()
    {
        var bridge = Make();

        bridge.SetOutputDevices("not json");

        // The option is still published after the failure, holding the default entry alone.
        Assert.Equal([["default", "default"]], Pairs(AppState.OptionsRunTimeChange["SelectedAudioOutput"]));
        Assert.Contains("fail SetOutputDevices: not a device list", LinesOf("AndroidAudioBridge"));
    }

    [Fact]
    public void TheDefaultCommunicationDeviceIsTheBuiltInOneAndItsNameIsStored()
    {
        var bridge = Make();

        bridge.SetAvcommDevice("default");
        bridge.SetAvcommDevice("built-in speaker");

        // Only the first call reaches Java: it chooses the built-in device and asks its name. The
        // second names the device already chosen, so it adds nothing.
        Assert.Equal(["bridge.SetBuiltInAvcomm", "bridge.GetBuiltInAvcomm"], _java.Calls);
        Assert.Equal("built-in speaker", AppState.SelectedAudioDevice);
        Assert.Contains("SetAvcommDevice default (built-in speaker)", LinesOf("AndroidAudioBridge"));
    }

    [Fact]
    public void ABuiltInDeviceThatCannotBeChosenIsTriedAgainNextTime()
    {
        var bridge = Make();
        _java.Answers["SetBuiltInAvcomm"] = false;

        bridge.SetAvcommDevice("");
        bridge.SetAvcommDevice("");

        // A failed choice is not remembered, so the same request tries again; the device's name is
        // not asked for after a failure. An empty name is handled like default here.
        Assert.Equal(["bridge.SetBuiltInAvcomm", "bridge.SetBuiltInAvcomm"], _java.Calls);
        Assert.Equal("default", AppState.SelectedAudioDevice);
        Assert.Contains("SetAvcommDevice failure (None)", LinesOf("AndroidAudioBridge"));
    }

    [Fact]
    public void ANamedCommunicationDeviceIsChosenByName()
    {
        var bridge = Make();

        bridge.SetAvcommDevice("USB headset");
        bridge.SetAvcommDevice("USB headset");

        // The repeated name makes no second call. The fake's table has no answer for
        // SetAvcommDevice, so a call that asked for one would throw.
        Assert.Equal(["bridge.SetAvcommDevice(USB headset)"], _java.Calls);
        Assert.Contains("SetAvcommDevice success (USB headset)", LinesOf("AndroidAudioBridge"));
    }

    /// <summary>
    /// An empty name and default differ here, unlike for the communication device: empty chooses
    /// the built-in source, default clears the choice.
    /// </summary>
    [Theory]
    [InlineData("", "bridge.SetBuiltInSource")]
    [InlineData("default", "bridge.ClearSourceDevice")]
    [InlineData("USB headset", "bridge.SetSourceDevice(USB headset)")]
    public void TheCaptureDeviceIsChosenOnceForEachName(string name, string call)
    {
        var bridge = Make();

        bridge.SetSourceDevice(name);
        bridge.SetSourceDevice(name);

        Assert.Equal([call], _java.Calls);
    }

    [Theory]
    [InlineData("", "bridge.SetBuiltInOutput")]
    [InlineData("default", "bridge.ClearOutputDevice")]
    [InlineData("Speaker", "bridge.SetOutputDevice(Speaker)")]
    public void TheOutputDeviceFollowsTheRequestedOutputNameWhateverTheCaptureDevice(string name, string call)
    {
        var bridge = Make();
        // Capture is set to another device first, to show that the two choices are remembered
        // apart.
        bridge.SetSourceDevice("USB headset");
        _java.Clear();

        bridge.SetOutputDevice(name);
        bridge.SetOutputDevice(name);

        Assert.Equal([call], _java.Calls);
    }

    [Fact]
    public void AudioModesAreSentWhenTheyChangeOrWhenForced()
    {
        var bridge = Make();
        // Forcing sends all six modes, even those that have not changed.
        bridge.CheckAudioModes(force: true);
        Assert.Equal(
            ["bridge.EnableModeComm(False)", "bridge.EnableZoomMic(False)", "bridge.EnableNoiseCancel(False)",
             "bridge.SetAudioSource(VOICE_COMMUNICATION)", "bridge.SetAudioAttributes(USAGE_VOICE_COMMUNICATION)",
             "bridge.SetAudioContentType(CONTENT_TYPE_SPEECH)"],
            _java.Calls);
        _java.Clear();

        bridge.CheckAudioModes();
        AppState.EnableMicZoom = true;
        AppState.AudioSource = "UNPROCESSED";
        bridge.CheckAudioModes();
        bridge.CheckAudioModes();

        // Of three unforced checks only the middle one sends anything, and only the two modes
        // changed before it.
        Assert.Equal(["bridge.EnableZoomMic(True)", "bridge.SetAudioSource(UNPROCESSED)"], _java.Calls);
    }

    /// <summary>
    /// The size is 16 times the scale. 1.03125 gives 16.5, which rounds to the even 16, and 1.09375
    /// gives 17.5, which rounds to 18. A result of 16 stores nothing, hence the null rows.
    /// </summary>
    [Theory]
    [InlineData(1.0f, null)]
    [InlineData(1.15f, "18")]
    [InlineData(1.03125f, null)]
    [InlineData(1.09375f, "18")]
    [InlineData(1.3f, "21")]
    [InlineData(0.75f, "12")]
    public void TheFontScaleBecomesTheRootFontSizeRoundedHalfToEven(float scale, string? size)
    {
        var bridge = Make();

        bridge.SetRootFontScale(scale);

        Assert.Equal(size == null ? [] : [("RootFontSize", size)], _settings);
    }

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(0f)]
    [InlineData(-1f)]
    public void AFontScaleThatIsNoSizeIsRefused(float scale)
    {
        var bridge = Make();

        bridge.SetRootFontScale(scale);

        Assert.Empty(_settings);
        Assert.Single(LinesOf("AndroidAudioBridge"), l => l.StartsWith("fail SetRootFontScale", StringComparison.Ordinal));
    }

    [Fact]
    public void TheSystemThemeAndFontScaleAreAskedForAndStoredWhenTheyChange()
    {
        var bridge = Make();
        bridge.CheckSystemTheme();
        // The fake answers light at first, which stores nothing; only the change to dark below
        // does.
        Assert.Empty(_settings);

        _java.Answers["GetSystemTheme"] = "dark";
        _java.Answers["GetRootFontScale"] = 1.5f;
        bridge.CheckSystemTheme();
        bridge.CheckRootFontScale();

        Assert.Equal([("SystemTheme", "dark"), ("RootFontSize", "24")], _settings);
        Assert.Equal(["bridge.GetSystemTheme", "bridge.GetSystemTheme", "bridge.GetRootFontScale"], _java.Calls);
        Assert.Contains("SetSystemTheme dark", LinesOf("AndroidAudioBridge"));
        Assert.Contains("SetRootFontScale 1.5 24", LinesOf("AndroidAudioBridge"));
    }

    [Fact]
    public void TheLibrarysLogLinesAreLoggedAtTheirLevelExceptLevelZero()
    {
        var bridge = Make();

        bridge.Log(0, "trace noise");
        bridge.Log(3, "mic opened");

        // The whole log is compared, so the level 0 line must have left no trace.
        Assert.Equal(["proxy mic opened"], LinesOf("AndroidAudioBridge"));
    }

    [Fact]
    public void TheHardwareButtonGoesToTheTapRouter()
    {
        var bridge = Make();
        int singles = 0;
        ClickRouter.Shared.OnSingleClick += () => singles++;
        Time.SimuTime = 10;

        bridge.ButtonDown();
        bridge.ButtonUp();
        // The click is reported by Update, not by the button itself, so the clock moves on from 10
        // to 11 first with no second tap.
        Time.SimuTime = 11;
        ClickRouter.Shared.Update();

        Assert.Equal(1, singles);
    }

    [Fact]
    public void TheSmallCallsPassTheirArgumentsAndAnswers()
    {
        var bridge = Make();
        // One answer is false and the other stays true, so a fixed return value could not pass.
        _java.Answers["SetBuiltInSource"] = false;

        bridge.SetRayneo("translation");
        bridge.MuteSource(true);
        bridge.MuteOutput(false);
        bool source = bridge.SetBuiltInSource();
        bool output = bridge.SetBuiltInOutput();

        Assert.False(source);
        Assert.True(output);
        Assert.Equal(
            ["bridge.SetRayneo(translation)", "bridge.MuteSource(True)", "bridge.MuteOutput(False)",
             "bridge.SetBuiltInSource", "bridge.SetBuiltInOutput"],
            _java.Calls);
    }

    /// <summary>
    /// Clears the wake holds, the click handler and the simulated time, so none of them reaches the
    /// next test.
    /// </summary>
    public override void Dispose()
    {
        Shared<ScreenWakeManager>.ResetForTests();
        Shared<ClickRouter>.ResetForTests();
        Time.SimuTime = 0;
        base.Dispose();
    }
}
