/*
 * Steps the app's `DutyLoop` through a test host and checks on which fixed step each duty acts.
 * `LoopRunner` calls the loop once per fixed step, after a hook in which the test can change
 * `AppState` or the fake network at a chosen step. The loop's clock is computed from the step
 * count, so time and steps move together and no test waits in real time. Stubs and callbacks note
 * the step of each call, and the tests compare those lists.
 */
using System.Collections.Concurrent;
using Qelo.Platform.Engine;
using Qelo.Tests.Core;
using Qelo.Tests.Platform;
using Types;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class StartupDutyLoopTests : IDisposable
{
    /// <summary>Runs the loop in the fixed step, after whatever the test wants done first on that step.</summary>
    sealed class LoopRunner : Component
    {
        public DutyLoop? Loop;
        public Action<long>? Before;

        protected override void FixedUpdate()
        {
            // The hook runs before the loop, so a change made at step 100 is already visible to
            // the loop in step 100.
            Before?.Invoke(EngineTime.FixedStepCount);
            Loop!.Step();
        }
    }

    /// <summary>A native bridge that notes the fixed step of each settings poll.</summary>
    sealed class PolledBridge : IAudioBridge
    {
        /// <summary>
        /// Only the three polls are noted, with their step; the other members do nothing and exist
        /// to satisfy the interface.
        /// </summary>
        public readonly List<(string Call, long Step)> Calls = [];

        void Note(string call) => Calls.Add((call, EngineTime.FixedStepCount));
        public void CheckSystemTheme() => Note("theme");
        public void CheckRootFontScale() => Note("font");
        public void CheckAudioModes(bool force = false) => Note("modes");
        public void SetMemPool(ConcurrentBag<byte[]> pool) { }
        public void SetOutPipe(ConcurrentQueue<byte[]> queue) { }
        public void Create() { }
        public void CreateSource() { }
        public void CreateOutput() { }
        public void Start() { }
        public void Pause(bool pause) { }
        public void Stop() { }
        public void Delete() { }
        public void CheckOptions() { }
        public bool SetBuiltInAvcomm() => true;
        public bool SetBuiltInSource() => true;
        public bool SetBuiltInOutput() => true;
        public void SetAvcommDevice(string name) { }
        public void SetSourceDevice(string name) { }
        public void SetOutputDevice(string name) { }
        public void SetRayneo(string mode) { }
        public void MuteSource(bool mute) { }
        public void MuteOutput(bool mute) { }
        public void AcquireScreenWake() { }
        public void ReleaseScreenWake() { }
    }

    static readonly DateTime Start = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly LoggingScope _logging;
    readonly NetworkScope _network = new();
    readonly TestHost _test;
    readonly StartupScreen _screen = new();
    readonly LoopRunner _runner;

    public StartupDutyLoopTests()
    {
        AppState.ResetForTests();
        _logging = new LoggingScope();
        AppState.EnableRemoteLogging = false;
        Shared<ClickRouter>.ResetForTests();
        _test = new TestHost();
        Scenes.Register();
        // Kept, as the root object "App" is: the loop loads scenes.
        var holder = new GameObject("Loop");
        GameObject.DontDestroyOnLoad(holder);
        _runner = holder.AddComponent<LoopRunner>();
        // Each call builds a new `DutyLoop`. A test that wants another pace must call it before it
        // sets callbacks such as `RefreshUserInfo`, or they stay on the old loop.
        UseClock(secondsPerStep: EngineTime.FixedDeltaTime);
    }

    public void Dispose()
    {
        // Discovery is stopped first, while the host and the fake network still exist.
        _runner.Loop?.Discovery.Stop();
        _test.Dispose();
        _network.Dispose();
        _logging.Dispose();
        AppState.ResetForTests();
        Shared<ClickRouter>.ResetForTests();
    }

    /// <summary>A clock that moves with the fixed steps, at the given pace.</summary>
    void UseClock(double secondsPerStep) =>
        _runner.Loop = new DutyLoop(new Logger("DutyLoop"), () => Start.AddSeconds(EngineTime.FixedStepCount * secondsPerStep),
            new ScreenWakeManager(_screen), () => _microphones);

    /// <summary>
    /// The loop gets a lambda that reads this field, so a test can swap the list after the loop is
    /// built.
    /// </summary>
    string[] _microphones = [];

    /// <summary>
    /// Keeps the loop's own lines that begin with the given text and strips the common prefix, so
    /// tests compare only the message.
    /// </summary>
    List<string> Lines(string start) =>
        _logging.Lines.Where(l => l.StartsWith("qelo DutyLoop " + start, StringComparison.Ordinal))
            .Select(l => l["qelo DutyLoop ".Length..]).ToList();

    /// <summary>
    /// Sets the credentials only. To count as signed in, a test must also give `AppState.AwsAuth` a
    /// token group.
    /// </summary>
    static void SignIn(DateTime credentialsExpire) => AppState.AwsCred = new AwsCredentials
    {
        IdentityId = "identity", AccessKeyId = "key", SecretKey = "secret", SessionToken = "session", Expiration = credentialsExpire,
    };

    static AuthTokenGroup Tokens(string access) =>
        new() { Id = "id", Access = access, Refresh = "refresh", Expires = Start.AddYears(1) };

    [Fact]
    public void EachDutyRunsOnItsOwnSteps()
    {
        // One second a step puts 250 s between two sign-in checks, long enough for the refresh
        // back-off to let each one through.
        UseClock(secondsPerStep: 1);
        var auth = new StartupAuthManager();
        var pairing = new StubPairManager();
        var bridge = new PolledBridge();
        var userInfo = new List<long>();
        AppState.TheAuthManager = auth;
        AppState.ThePairManager = pairing;
        AppState.TheAndroidAudioBridge = bridge;
        AppState.AwsAuth = Tokens("");
        _runner.Loop!.SignIn.RefreshUserInfo = () => userInfo.Add(EngineTime.FixedStepCount);

        _test.Host.Step(520);

        // Tokens without an access token: a refresh on every check the back-off allows.
        Assert.Equal([1, 251, 501], auth.RefreshSteps);
        Assert.Empty(userInfo);
        Assert.Equal([100, 200, 300, 400, 500], pairing.UpdateSteps);
        // 520 steps hold ten multiples of 50. The theme and the font scale are polled half as
        // often, on multiples of 100.
        Assert.Equal(Enumerable.Range(1, 10).Select(i => (long)i * 50), bridge.Calls.Where(c => c.Call == "modes").Select(c => c.Step));
        Assert.Equal([100, 200, 300, 400, 500], bridge.Calls.Where(c => c.Call == "theme").Select(c => c.Step));
        Assert.Equal([100, 200, 300, 400, 500], bridge.Calls.Where(c => c.Call == "font").Select(c => c.Step));
        Assert.True(AppState.StartupDone);
    }

    [Fact]
    public void AChangedTokenGroupAsksForTheUserInformationOnTheNextStep()
    {
        var userInfo = new List<long>();
        _runner.Loop!.SignIn.RefreshUserInfo = () => userInfo.Add(EngineTime.FixedStepCount);
        AppState.AwsAuth = Tokens("first");
        SignIn(credentialsExpire: Start.AddHours(1));
        _runner.Before = step =>
        {
            // Takes effect in this same step, without waiting for the regular check at step 251.
            if (step == 100) AppState.AwsAuth = Tokens("second");
            // The same group under a new reference is no change.
            if (step == 200) AppState.AwsAuth = Tokens("second");
        };

        _test.Host.Step(400);

        // Step 1 is the first check. Step 200 is missing because groups are compared by content,
        // and step 251 because the credentials still have most of an hour left.
        Assert.Equal([1, 100], userInfo);
    }

    [Fact]
    public void CredentialsAboutToExpireAreRefreshedOnEveryUserCheck()
    {
        var userInfo = new List<long>();
        // The callback only notes the step and renews nothing, so each check, 250 steps apart,
        // finds the same credentials close to expiry and asks again.
        _runner.Loop!.SignIn.RefreshUserInfo = () => userInfo.Add(EngineTime.FixedStepCount);
        AppState.AwsAuth = Tokens("access");
        SignIn(credentialsExpire: Start.AddSeconds(30));

        _test.Host.Step(510);

        Assert.Equal([1, 251, 501], userInfo);
    }

    [Fact]
    public void WithoutValidTokensTheCredentialsAreEmptied()
    {
        // Credentials good for an hour but no token group: the first step must clear them all the
        // same.
        SignIn(credentialsExpire: Start.AddHours(1));

        _test.Host.Step();

        Assert.Null(AppState.AwsCred.AccessKeyId);
    }

    /// <summary>
    /// A null scene means none has been chosen yet. The scene duty runs every 25 steps, so "step
    /// 100 has passed" first shows at 125: the run at step 100 itself still waits.
    /// </summary>
    [Theory]
    // Glasses and the default responder mode show pairing at once while signed out.
    [InlineData(true, false, false, 1, "PairingScene")]
    [InlineData(true, true, false, 1, "RayneoScene")]
    // A phone waits for the web UI, or until step 100 has passed.
    [InlineData(false, false, false, 100, null)]
    [InlineData(false, false, false, 125, "PairingScene")]
    [InlineData(false, true, true, 25, "ReactCast")]
    [InlineData(false, true, false, 100, null)]
    [InlineData(false, true, false, 125, "ReactCast")]
    public void TheSceneDutyChoosesTheScene(bool responder, bool signedIn, bool webUi, int steps, string? scene)
    {
        AppState.ForceResponderMode = responder;
        AppState.TheWebServer = new StartupWebServer { HasOpenClient = webUi };
        if (signedIn)
        {
            AppState.AwsAuth = Tokens("access");
            SignIn(credentialsExpire: Start.AddHours(1));
            // A signed-in loop asks for the user information on its first step; the empty callback
            // takes the place of that call.
            _runner.Loop!.SignIn.RefreshUserInfo = () => { };
        }

        _test.Host.Step(steps);

        Assert.Equal(scene, AppState.TargetScene);
    }

    [Fact]
    public void TheSceneDutyRunsEveryTwentyFiveSteps()
    {
        _runner.Before = step =>
        {
            // Set at step 2, after the loop's first step, so the request has to wait for the run
            // at step 25.
            if (step == 2) AppState.BluetoothScanning = true;
        };

        _test.Host.Step(24);
        Assert.Empty(Lines("BleChange"));
        _test.Host.Step();

        Assert.Equal(["BleChange scan(False->True) send(False->False)"], Lines("BleChange"));
    }

    [Fact]
    public void ReachabilityIsLookedAtEveryTwentyFiveStepsAndMovesTheAddresses()
    {
        _runner.Before = step =>
        {
            // The address appears between two looks, at 25 and 50, so the loop is still offline
            // after 49 steps and online after one more.
            if (step == 30) _network.Machine.Add("eth0", "10.0.0.5");
        };

        _test.Host.Step(49);
        Assert.False(AppState.IsOnline);
        _test.Host.Step();

        Assert.True(AppState.IsOnline);
        Assert.Equal("10.0.0.5", NetworkManager.Shared.State.LocalIPv4?.ToString());
    }

    [Fact]
    public void AFrameRateMismatchIsCorrectedEveryStepAndSaidEveryFiftySteps()
    {
        int wrongSteps = 0;
        _runner.Before = _ =>
        {
            // Spoils the rate before each loop step. The right value after the last step therefore
            // shows that the loop corrected it within that step.
            Application.TargetFrameRate = 10;
            wrongSteps++;
        };

        _test.Host.Step(200);

        Assert.Equal(200, wrongSteps);
        Assert.Equal(AppState.VideoTargetFrameRate, Application.TargetFrameRate);
        // 200 corrections but four lines, one for every 50 steps.
        Assert.Equal(4, Lines("ConfigZimoVideo FrameRate change: 30").Count);
    }

    [Fact]
    public void TheMicrophoneOptionsArePublishedWhenTheListOrTheSharedSourceChanges()
    {
        string Options() => AppState.OptionsRunTimeChange.GetValueOrDefault("SelectedAudioDevice", "unset");
        _microphones = ["Built-in", "USB"];
        _test.Host.Step(50);
        Assert.Equal("""[["default","default"],["Built-in","Built-in"],["USB","USB"]]""", Options());

        // A marker in place of the published value: if the loop published again without a change,
        // it would be overwritten.
        AppState.OptionsRunTimeChange["SelectedAudioDevice"] = "kept";
        _test.Host.Step(50);
        Assert.Equal("kept", Options());

        // The list of microphones stays the same here; the new advert alone causes the update, and
        // its name goes in right after the default entry.
        AppState.DiscoveredAdvert = new Server.MessageAdvert { Name = "Hall" };
        _test.Host.Step(50);
        Assert.Equal("""[["default","default"],["Hall","Hall"],["Built-in","Built-in"],["USB","USB"]]""", Options());
    }

    [Fact]
    public void TheScreenStaysAwakeWhileASessionRunsOrARemotePageIsConnected()
    {
        var web = new StartupWebServer();
        AppState.TheWebServer = web;
        _runner.Before = step =>
        {
            // Each change falls between two checks and is acted on at the next multiple of 100: 30
            // at 100, 130 at 200, 250 at 300 and 350 at 400. The session and the remote page are
            // tried one after the other, so each is shown to be enough alone.
            if (step == 30) AppState.ActiveSession = true;
            if (step == 130) AppState.ActiveSession = false;
            if (step == 250) web.HasRemoteClient = true;
            if (step == 350) web.HasRemoteClient = false;
        };

        _test.Host.Step(400);

        Assert.Equal([(100, true), (200, false), (300, true), (400, false)], _screen.Requests);
    }
}
