/*
 * Checks how AudioProcessor chooses, makes, replaces and watches its engine connection, and what
 * it logs or shows when nothing can be heard. The selection in AppState is compared at a periodic
 * check, seen here at multiples of 50 steps (1 s), while session changes are acted on at the next
 * step. Most tests use the rig's fake factory, which records each request and the connections
 * made; the last two call the real EngineConnections.Create. Selection, tokens and session are
 * static in AppState, hence the ProcessCollection.
 */
using Qelo.Platform.Engine;
using Qelo.Platform.Render;
using Server;
using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class AudioProcessorEngineTests : IDisposable
{
    readonly AudioRig _rig = new();

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void TheSelectedEngineIsMadeAtStartFromItsVendor()
    {
        _rig.Select(AudioRig.Vosk);

        _rig.Start();

        var request = Assert.Single(_rig.Engines.Requests);
        // For a single engine the request key is its vendor. Tools is null because there is no
        // earlier connection to hand any on.
        Assert.Equal(("vosk", AudioRig.Vosk, null), (request.Key, Assert.Single(request.Engines).Key, request.Tools));
        Assert.Same(_rig.Engines.Last, _rig.Processor.Connection);
        Assert.Equal(1, _rig.Log.Count("SetSubtitleEngine done (vosk)"));
    }

    [Fact]
    public void ASessionWithNoEngineSelectedSaysSoOnceAndHowToChooseOne()
    {
        const string Line = "fail StartSession no engine is selected, so nothing is heard: choose one with --engine KEY (such as vosk.en-US)";
        _rig.Start();

        Assert.True(AppState.StartSession());
        // 200 steps cover several checks, so a line written at each of them would be counted more
        // than once.
        _rig.StepTo(200);
        Assert.Equal(1, _rig.Log.Count(Line));

        Assert.True(AppState.StopSession());
        _rig.Select(AudioRig.Vosk);
        Assert.True(AppState.StartSession());
        // The second session has an engine, so the count must stay at one from the first session.
        _rig.StepTo(300);
        Assert.Equal(1, _rig.Log.Count(Line));
    }

    [Theory]
    [InlineData("deepgram.en-US", "deepgram")]
    [InlineData("aws.en-US", "aws")]
    [InlineData("deepgram.de-DE,azure.en-US", "azure")]
    public void ASessionOnACloudEngineWithNoServiceTokenSaysSoUntilOneIsHeld(string engines, string key)
    {
        // The key is that of the connection, not of each engine: two engines go through azure, so
        // the third case asks for the azure token although deepgram comes first.
        string line = "fail StartSession " + key + " has no service token, so nothing is heard: sign in from the control page's Devices";
        _rig.Select(engines.Split(','));
        _rig.Start();

        Assert.True(AppState.StartSession());
        _rig.StepTo(100);
        Assert.True(AppState.StopSession());
        (AppState.DeepgramToken, AppState.AzureToken, AppState.AwsCred) = ("dg", "az", new AwsCredentials { AccessKeyId = "k" });
        // All three credentials are held by now, so whichever service the case uses, the second
        // session must add no line.
        Assert.True(AppState.StartSession());
        _rig.StepTo(200);

        Assert.Equal(1, _rig.Log.Count(line));
    }

    [Fact]
    public void SignedInWithNoServiceTokenTheLineBlamesTheAccountServiceNotTheSignIn()
    {
        // Tokens that expire an hour from now make the user count as signed in, so advice to sign
        // in would be wrong.
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "access", Refresh = "r", Expires = DateTime.UtcNow.AddHours(1) };
        // AWS credentials do not stand in for a deepgram token, so the service still counts as
        // having none.
        AppState.AwsCred = new AwsCredentials { AccessKeyId = "k", SecretKey = "s", SessionToken = "t" };
        _rig.Select("deepgram.en-US");
        _rig.Start();

        Assert.True(AppState.StartSession());
        _rig.StepTo(100);

        Assert.Equal(1, _rig.Log.Count("fail StartSession deepgram has no service token, so nothing is heard: the account service (AwsGatewayUrl) has given none"));
        // Guards against logging both reasons: the advice to sign in must be absent, not merely
        // joined by the right one.
        Assert.Equal(0, _rig.Log.Count("sign in from the control page's Devices"));
    }

    [Fact]
    public void ACloudServiceOutOfReachDuringASessionIsToldOnceAndSoIsItsReturn()
    {
        const string Down = "fail azure cannot reach its service, so nothing is heard until it answers (EnableDeviceLogging=True logs why)";
        const string Back = "done azure is connected, captions are heard again";
        // With a token held, the missing-token line stays out and the link alone is under test.
        AppState.AzureToken = "az";
        _rig.Select("azure.en-US");
        _rig.Start();
        // Set after the start because the fake connection does not exist before it.
        _rig.Engines.Last!.Connected = false;

        // A link that comes up within a few seconds of the start is no news.
        Assert.True(AppState.StartSession());
        // 3 s after the start a link that is down is still given time; by step 600, at 12 s, it
        // must have been reported, and once only.
        _rig.StepTo(150);
        Assert.Equal(0, _rig.Log.Count(Down));
        _rig.StepTo(600);
        Assert.Equal(1, _rig.Log.Count(Down));

        _rig.Engines.Last.Connected = true;
        // Four more seconds of checks: the return is told once, and the line about the outage is
        // not repeated.
        _rig.StepTo(800);
        Assert.Equal((1, 1), (_rig.Log.Count(Down), _rig.Log.Count(Back)));

        // Stopped, a link that is down says nothing.
        Assert.True(AppState.StopSession());
        _rig.Engines.Last.Connected = false;
        _rig.StepTo(1200);
        Assert.Equal((1, 1), (_rig.Log.Count(Down), _rig.Log.Count(Back)));
    }

    [Fact]
    public void TwoSourceEnginesMakeOneAzureConnectionWithBoth()
    {
        // Neither engine is an azure one, yet two source engines together are served by a single
        // azure connection that receives both.
        _rig.Select("deepgram.de-DE", AudioRig.Vosk);

        _rig.Start();

        var request = Assert.Single(_rig.Engines.Requests);
        Assert.Equal("azure", request.Key);
        Assert.Equal(["deepgram.de-DE", AudioRig.Vosk], request.Engines.Select(e => e.Key).Order());
    }

    [Fact]
    public void AValidEngineChosenAfterOneThatCannotBeMadeTakesEffectAtTheNextCheck()
    {
        // The rig's factory makes no connection for aws, which stands for an engine that cannot be
        // made.
        _rig.Select("aws.en-US");
        _rig.Start();
        Assert.Null(_rig.Processor.Connection);
        Assert.Equal(1, _rig.Log.Count("SetSubtitleEngine fail (aws)"));

        // Nothing changed: the check leaves it there, without asking again.
        _rig.StepTo(50);
        // The failed choice is remembered, so the check at step 50 sees no change and sends no
        // second request.
        Assert.Single(_rig.Engines.Requests);

        _rig.Select(AudioRig.Vosk);
        // One step before the check the new choice has had no effect; at step 100 it is taken up.
        _rig.StepTo(99);
        Assert.Null(_rig.Processor.Connection);
        _rig.StepTo(100);

        Assert.Equal("vosk", _rig.Engines.Requests[^1].Key);
        Assert.Same(_rig.Engines.Last, _rig.Processor.Connection);
    }

    [Fact]
    public void ADiarizationChangeAloneReplacesTheConnectionWhichHandsOnItsTools()
    {
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        var first = _rig.Connection!;
        // Fetched before the replacement, to show later that the new connection gets this very
        // object and not a fresh one.
        TranscriptionTools tools = first.GetTools();

        // Turned over rather than set, so the test sees a change whatever the default is.
        AppState.EnableDiarization = !AppState.EnableDiarization;
        _rig.StepTo(50);

        Assert.Equal(2, _rig.Engines.Made.Count);
        // The replaced connection is disposed exactly once; without that it would stay open beside
        // the new one.
        Assert.Equal(1, first.Disposed);
        var second = _rig.Connection!;
        Assert.NotSame(first, second);
        Assert.Equal("vosk", second.Request!.Key);
        Assert.Same(tools, second.Request.Tools);
    }

    [Fact]
    public void TheSessionCountersOpenAndCloseWithTheSessionAtOnceAndTheCheckLooksAtTheLinkDuringIt()
    {
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        var connection = _rig.Connection!;

        _rig.StepTo(50);
        // With no session the check closes the counters and does not look at the link.
        Assert.Equal((0, 1, 0), (connection.StartSessions, connection.StopSessions, connection.Checks));

        Assert.True(AppState.StartSession());
        _rig.Step();
        // One step after the start, well before step 100: the counters open and the link is looked
        // at immediately.
        Assert.Equal((1, 1, 1), (connection.StartSessions, connection.StopSessions, connection.Checks));
        _rig.StepTo(100);
        // The periodic check opens them again during the same session, so a connection must accept
        // repeated StartSession calls.
        Assert.Equal((2, 1, 2), (connection.StartSessions, connection.StopSessions, connection.Checks));

        Assert.True(AppState.StopSession());
        _rig.Step();
        Assert.Equal((2, 2, 2), (connection.StartSessions, connection.StopSessions, connection.Checks));
        // Starting and stopping a session keeps the same connection; it is not made anew.
        Assert.Single(_rig.Engines.Made);
    }

    [Fact]
    public void ListeningToANearbyDeviceMakesASubscriberForItsAdvert()
    {
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        var endpoint = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 55001);

        AppState.DiscoveredAdvert = new MessageAdvert { IpEp = endpoint, Name = "Glasses of Ann" };
        // The selected audio device equals the advert's name, and this match is what makes the
        // nearby device the source.
        AppState.SelectedAudioDevice = "Glasses of Ann";
        _rig.Processor.CheckAudioSource();
        _rig.StepTo(50);

        var request = _rig.Engines.Requests[^1];
        // The endpoint is carried in the request, so the subscriber knows where to connect.
        Assert.Equal((EngineConnections.NearbyDeviceKey, endpoint), (request.Key, request.DiscoveredEndpoint));
    }

    [Fact]
    public void ANearbyDeviceThatAppearsMovesOrGoesLeavesTheEngineTheUserListensWith()
    {
        _rig.Select(AudioRig.Vosk);
        _rig.Start();
        var connection = _rig.Connection!;
        Assert.True(AppState.StartSession());

        // One device appears, another endpoint and name replace it, then none is left. None of
        // them is the selected audio device, so the engine must stay.
        MessageAdvert?[] adverts =
        [
            new() { IpEp = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 55001), Name = "Glasses of Ann" },
            new() { IpEp = new System.Net.IPEndPoint(System.Net.IPAddress.Loopback, 55002), Name = "Glasses of Bo" },
            null,
        ];
        for (int i = 0; i < adverts.Length; i++)
        {
            AppState.DiscoveredAdvert = adverts[i];
            // Each change is followed by its own check, at steps 50, 100 and 150.
            _rig.StepTo(50 * (i + 1));
        }

        Assert.Same(connection, Assert.Single(_rig.Engines.Made));
        Assert.Equal(0, connection.Disposed);
    }

    [Theory]
    [InlineData(AudioRig.Vosk, false)]
    [InlineData("aws.en-US", true)]
    public void TheIconsShowADownLinkDuringASessionAndWhetherTheUserListens(string engine, bool down)
    {
        // For aws the rig has no connection, and this counts as a link that is down.
        _rig.Select(engine);
        _rig.Start(icons: true);
        Assert.True(AppState.StartSession());

        _rig.StepTo(20);
        Assert.Equal((down, true), (_rig.Processor.IconConnected!.ActiveSelf, _rig.Processor.IconListening!.ActiveSelf));
        // A down link's icon pulses grey with the engine's time; an up one is left as it was.
        var mark = _rig.Processor.IconConnected.GetComponent<Image>()!;
        var levels = new HashSet<byte>();
        for (int i = 0; i < 10; i++)
        {
            _rig.Step();
            // The sine is moved from -1..1 to 0..255. Ten steps are 0.2 s, or 0.4 radians, enough
            // for the grey level to change.
            byte level = (byte)Math.Round((Math.Sin(2 * EngineTime.FixedTime) + 1) / 2 * 255);
            if (down) Assert.Equal(new Color(level, level, level), mark.Color);
            levels.Add(mark.Color.R);
        }
        // A pulsing icon shows several levels, and the icon of a link that is up keeps a single
        // one.
        Assert.Equal(down, levels.Count > 1);

        // Pausing hides the listening icon at the next step, even though the session is still
        // open.
        Assert.True(AppState.PauseSession(true));
        _rig.Step();
        Assert.False(_rig.Processor.IconListening.ActiveSelf);

        Assert.True(AppState.StopSession());
        _rig.StepTo(70);
        Assert.Equal((false, false), (_rig.Processor.IconConnected.ActiveSelf, _rig.Processor.IconListening.ActiveSelf));
        Assert.Equal(1, _rig.Log.Count("Application build: "));
    }

    [Fact]
    public void TheDeepgramAzureAndNearbyDeviceKeysMakeTheirConnectionsAndAnyOtherKeyNone()
    {
        LanguageEngine[] engines = [new("deepgram.en-US")];

        // The real factory is called here, and each connection is disposed at the end of its
        // check.
        using (var deepgram = EngineConnections.Create(new EngineRequest("deepgram", engines, null, null, _ => { })))
            Assert.IsType<Deepgram.DeepgramConnection>(deepgram);
        using (var azure = EngineConnections.Create(new EngineRequest("azure", engines, null, null, _ => { })))
            Assert.IsType<TranscribeAzure>(azure);
        using (var nearby = EngineConnections.Create(new EngineRequest(EngineConnections.NearbyDeviceKey, engines, null, null, _ => { })))
            Assert.IsType<QeloServerSubscriber>(nearby);
        // An unknown key gives null rather than an exception, so a caller has to handle the
        // missing connection.
        Assert.Null(EngineConnections.Create(new EngineRequest("other", engines, null, null, _ => { })));
    }

    [Theory]
    [InlineData("aws")]
    [InlineData("amazon")]
    public void TheAwsKeysMakeTheStreamingConnectionWithTheToolsHandedOn(string key)
    {
        var tools = new TranscriptionTools();
        using var made = EngineConnections.Create(new EngineRequest(key, [new Types.LanguageEngine("aws.en-US")], tools, null, _ => { }));
        // Both keys lead to the same connection type, which keeps the tools it is given instead of
        // making its own.
        Assert.Same(tools, Assert.IsType<TranscribeWebsocket>(made).GetTools());
    }
}
