/*
 * Drives the server's background jobs step by step and checks what each one stores, logs and
 * pushes. A test sets AppState, starts a fake cloud service if the job calls one, then advances
 * the server with Step or Until and reads the result from AppState, the log lines or an event
 * stream. Stream has to be called before the action under test, because the events are read off
 * that one open response. AppState is static and shared by the whole process, so the class belongs
 * to the process collection and Dispose takes down the harness and the fakes.
 */
using Qelo.FakeCloud;
using Qelo.Tests.Devices;
using Qelo.Platform.Web;
using Qelo.WebClient;
using Types;

namespace Qelo.Tests.WebServer;

/// <summary>The server's own jobs: the location lookup, the sign-in events and the published lists.</summary>
[Collection(ProcessCollection.Name)]
public sealed class WebJobsTests : IDisposable
{
    readonly WebHarness _web = new(memory: true);
    /// <summary>
    /// The three fakes stay null unless a test starts them, which is why Dispose uses
    /// null-conditional calls.
    /// </summary>
    FakeLocationService? _location;
    FakeShareStorage? _share;
    FakeAwsGateway? _gateway;

    public void Dispose()
    {
        // The harness goes before the fakes, so the services its server calls are still there
        // while it shuts down. The fakes dispose asynchronously and this method cannot await,
        // hence the blocking waits.
        _web.Dispose();
        _location?.DisposeAsync().AsTask().Wait();
        _share?.DisposeAsync().AsTask().Wait();
        _gateway?.DisposeAsync().AsTask().Wait();
        Language.ResetForTests();
        // The deepgram test sets this static delegate; clearing it keeps it from reaching later
        // tests.
        LanguageSelections.AssetReader = null;
    }

    /// <summary>The events pushed from now on, read off a stream opened now.</summary>
    MemoryContext Stream()
    {
        MemoryContext stream = _web.Send("GET", _web.Client().SseAddress("make", "jobs"));
        // The server takes a request only during a step, so the stream must be given steps before
        // a test pushes anything.
        _web.Step(2);
        return stream;
    }

    /// <summary>Steps to the next multiple of 50, where the location job looks.</summary>
    void StepToLocationCheck() => _web.Step(50 - _web.Server.FixedCount % 50);

    /// <summary>
    /// 0.125 is exact in binary and so a true midpoint: the expected 0.12 shows that ties go to the
    /// even digit. 0.135 gives 0.14.
    /// </summary>
    [Theory]
    [InlineData(51.5074f, 51.51f)]
    [InlineData(-0.1278f, -0.13f)]
    [InlineData(0.125f, 0.12f)]
    [InlineData(0.135f, 0.14f)]
    [InlineData(-45f, -45f)]
    public void Positions_are_rounded_to_two_places(float x, float expected) => Assert.Equal(expected, Qelo.WebServer.anonGps(x));

    /// <summary>
    /// The last number becomes three zeros whatever its length: both 77 and 1 turn into 000. The
    /// result is text to compare, not a normalised address.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.77", "203.0.113.000")]
    [InlineData("10.0.0.1", "10.0.0.000")]
    public void The_last_number_of_an_address_is_zeroed(string ip, string expected) => Assert.Equal(expected, Qelo.WebServer.anonIp(ip));

    [Fact]
    public void The_location_is_looked_up_once_when_online_and_stored_blurred()
    {
        _location = _web.Until(FakeLocationService.StartAsync());
        AppState.GeoLocationUrl = _location.BaseAddress.ToString();
        // From a count of 12 this makes 38 steps to reach 50; from an exact multiple it makes a
        // full 50, so it never stands still.
        StepToLocationCheck();
        Assert.Empty(_location.Requests);

        AppState.IsOnline = true;
        // The network check comes every 10 steps, so the server sees the change to online before
        // the next location check.
        _web.Step(10);
        StepToLocationCheck();
        Assert.Contains("GeoTask send", _web.LinesOf("WebServer"));
        // The lookup runs while the host keeps stepping. The condition also asks for a multiple of
        // 50, so the wait ends on a step where the job looks.
        _web.Until(() => _location.Requests.Count > 0 && _web.Server.FixedCount % 50 == 0 && AppState.GeoData.Length > 0);

        Assert.Equal(["/json/"], _location.Requests);
        var place = System.Text.Json.Nodes.JsonNode.Parse(AppState.GeoData)!;
        // The stored copy has the form that anonGps and anonIp give, two decimals and a last
        // number of 000, while the city is kept as it is.
        Assert.Equal(51.51f, place["latitude"]!.GetValue<float>());
        Assert.Equal(-0.13f, place["longitude"]!.GetValue<float>());
        Assert.Equal("203.0.113.000", place["IPv4"]!.GetValue<string>());
        Assert.Equal("London", place["city"]!.GetValue<string>());
        // A line break shows that the stored text is indented, whereas the log line below holds
        // its JSON compactly.
        Assert.Contains('\n', AppState.GeoData);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("GeoTask done {\"GeoData\":{", StringComparison.Ordinal));
        // 200 steps pass four more location checks, and none of them may ask again.
        _web.Step(200);
        Assert.Single(_location.Requests);
    }

    /// <summary>
    /// The rows are an HTTP error, JSON that is no object, and an object that has coordinates but
    /// lacks the address and city.
    /// </summary>
    [Theory]
    [InlineData(500, null)]
    [InlineData(200, "[1,2]")]
    [InlineData(200, """{"latitude":1,"longitude":2}""")]
    public void A_failed_lookup_leaves_an_empty_object_and_is_not_tried_again(int status, string? answer)
    {
        _location = _web.Until(FakeLocationService.StartAsync());
        _location.Status = status;
        // A null answer leaves the fake's own body in place, so in that row only the status makes
        // the lookup fail.
        if (answer is not null) _location.Answer = answer;
        AppState.GeoLocationUrl = _location.BaseAddress.ToString();
        AppState.IsOnline = true;

        // A failure also ends this wait, because the empty object stored for it is two characters
        // long.
        _web.Until(() => AppState.GeoData.Length > 0);
        _web.Step(200);

        Assert.Equal("{}", AppState.GeoData);
        Assert.Contains("GeoTask fail", _web.LinesOf("WebServer"));
        Assert.Single(_location.Requests);
    }

    [Fact]
    public void Without_a_location_service_nothing_is_asked_and_it_is_said_once()
    {
        AppState.IsOnline = true;

        _web.Step(200);

        Assert.Equal("", AppState.GeoData);
        // The 200 steps include four location checks, yet the line may appear just once.
        Assert.Single(_web.LinesOf("WebServer"), l => l == "GeoTask skip: no location service set");
    }

    [Fact]
    public void An_expired_group_is_sent_and_held_from_then_on_without_its_access_token_and_the_refresh_token_is_never_sent()
    {
        var held = new AuthTokenGroup { Id = "id", Access = "access", Refresh = "refresh", Expires = DateTime.UtcNow.AddMinutes(-1) };
        AppState.AwsAuth = held;
        AppState.AwsAuthStatus = "granted";
        MemoryContext stream = Stream();

        _web.Server.PushLogin("periodic");
        // Kept to show that the second push leaves the group put in place by the first one as it
        // is.
        AuthTokenGroup afterFirst = AppState.AwsAuth;
        _web.Server.PushLogin("periodic");

        // The server swaps in a new group instead of blanking the old one, so whoever still holds
        // the old object sees its access token unchanged.
        Assert.Equal("access", held.Access);
        Assert.Equal("", afterFirst.Access);
        Assert.Equal("refresh", afterFirst.Refresh);
        Assert.Same(afterFirst, AppState.AwsAuth);
        List<SseEvent> events = _web.Flushed(stream);
        // The F digits drop trailing zeros, so a fraction of .1200000 is expected as .12.
        string expires = held.Expires.ToString("yyyy-MM-ddTHH:mm:ss.FFFFFFFZ", System.Globalization.CultureInfo.InvariantCulture);
        // Both events come from the two PushLogin calls. Opening the stream added none, because an
        // expired group with a refresh token is not pumped.
        Assert.Equal(2, events.Count);
        Assert.All(events, e => Assert.Equal(
            """{"tokens":{"Id":"id","Access":"","Refresh":"","Expires":"__"},"status":"expire","reason":"periodic"}""".Replace("__", expires), e.Data));
        Assert.Equal(2, _web.LinesOf("WebServer").Count(l => l == "PushLogin expired"));
    }

    [Fact]
    public void A_fresh_group_is_sent_with_its_access_token_and_its_status()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "access", Refresh = "refresh", Expires = DateTime.UtcNow.AddHours(1) };
        AppState.AwsAuthStatus = "granted";
        MemoryContext stream = Stream();

        // No push is called here: the one event, with the reason "pumped", follows from opening
        // the stream.
        SseEvent pumped = Assert.Single(_web.Flushed(stream));
        Assert.Contains("\"Access\":\"access\",\"Refresh\":\"\"", pumped.Data);
        Assert.EndsWith("\"status\":\"granted\",\"reason\":\"pumped\"}", pumped.Data);
    }

    /// <summary>
    /// An expired group with a refresh token is held back. Without that token no refresh can come,
    /// so it is pushed although expired, and a group valid for another hour is pushed as well.
    /// </summary>
    [Theory]
    [InlineData(-1, "refresh", false)]
    [InlineData(-1, "", true)]
    [InlineData(60, "refresh", true)]
    public void Pumping_pushes_unless_an_expired_group_will_be_refreshed(int minutes, string refresh, bool pushed)
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "id", Access = "a", Refresh = refresh, Expires = DateTime.UtcNow.AddMinutes(minutes) };
        MemoryContext stream = Stream();

        Assert.Equal(pushed, _web.Flushed(stream).Any(e => e.Type == "Auth"));
    }

    [Fact]
    public void A_relocation_is_pushed_as_its_address()
    {
        MemoryContext stream = Stream();

        _web.Server.PushRelocate("http://127.0.0.2:55007/?qhostLocal=x");

        Assert.Equal("""{"Url":"http://127.0.0.2:55007/?qhostLocal=x"}""", _web.Flushed(stream).Single(e => e.Type == "Relocate").Data);
    }

    [Fact]
    public void The_published_lists_are_answered_at_once_and_pushed_compactly_when_fetched()
    {
        _share = _web.Until(FakeShareStorage.StartAsync());
        // The extra spaces must be gone from the pushed text, while the é must arrive unescaped.
        _share.Versions = """{ "glasses": "1.2.3",  "phone": "é" }""";
        _share.GlassesApks = """[ {"name": "a.apk"} ]""";
        AppState.QeloUrlShare = _share.ShareUrl;
        AppState.IsOnline = true;
        MemoryContext stream = Stream();

        // A detached context is handed straight to the handler, so its 204 can be checked before
        // any further step.
        MemoryContext versions = _web.Detached("GET", "/versions");
        _web.Server.GetVersions(versions);
        MemoryContext apks = _web.Detached("GET", "/apkinstallers");
        _web.Server.GetAPKInstallers(apks);
        Assert.Equal(204, versions.Response.StatusCode);
        Assert.Equal(204, apks.Response.StatusCode);
        // The two fetches may finish in either order, so the wait counts both events and the
        // checks below ignore their order.
        _web.Until(() => _web.Events(stream).Count(e => e.Type is "Versions" or "GlassesApks") == 2);

        Assert.Contains(new SseEvent("Versions", """{"glasses":"1.2.3","phone":"é"}"""), _web.Events(stream));
        Assert.Contains(new SseEvent("GlassesApks", """[{"name":"a.apk"}]"""), _web.Events(stream));
    }

    [Fact]
    public void Offline_the_versions_are_not_fetched_and_a_failed_installer_list_is_only_logged()
    {
        // IsOnline is not set here. That stops the versions request, but the installer list is
        // still asked for.
        _share = _web.Until(FakeShareStorage.StartAsync());
        _share.Versions = "{}";
        _share.GlassesApks = """{"not":"a list"}""";
        AppState.QeloUrlShare = _share.ShareUrl;
        MemoryContext stream = Stream();

        _web.Server.GetVersions(_web.Detached("GET", "/versions"));
        _web.Server.GetAPKInstallers(_web.Detached("GET", "/apkinstallers"));
        // The fake answers with an object where a list is needed, so the task fails. Waiting for
        // an empty task map as well makes sure that nothing can still be pushed afterwards.
        _web.Until(() => _web.Server.TaskCount == 0 && _web.LinesOf("WebServer").Any(l => l.StartsWith("procTasks fail ae GlassesApks.", StringComparison.Ordinal)));

        Assert.Equal(["glasses-apks.json"], _share.Requests);
        Assert.DoesNotContain(_web.Flushed(stream), e => e.Type is "Versions" or "GlassesApks");
    }

    /// <summary>Signed in against the gateway fake, so the token requests are signed and answered.</summary>
    void SignInAtGateway()
    {
        // The same account backs the gateway and AppState.AwsCred, so the gateway can check the
        // signatures made with those credentials.
        var account = new FakeAwsAccount();
        _gateway = _web.Until(FakeAwsGateway.StartAsync(account));
        AppState.AwsGatewayUrl = _gateway.BaseAddress.ToString();
        AppState.AwsCred = account.Credentials();
        AppState.AwsAuth = new AuthTokenGroup { Id = _gateway.IdToken, Access = _gateway.AccessToken, Refresh = "r", Expires = DateTime.UtcNow.AddHours(1) };
        AppState.SessionId = Guid.NewGuid();
    }

    [Fact]
    public void Signed_in_and_online_the_speech_and_translation_tokens_are_fetched_on_the_25th_step_of_every_50()
    {
        SignInAtGateway();
        AppState.IsOnline = true;
        // Planted to show that a pass without a deepgram engine selected clears the token.
        AppState.DeepgramToken = "given";
        // Stops at step 24, one short of the pass, so the next single step must send both
        // requests.
        _web.Step(24 - _web.Server.FixedCount);
        Assert.Empty(_gateway!.Requests);

        _web.Step();
        WebHarness.Settle(() => _gateway.Requests.Count == 2);
        _web.Until(() => AppState.AzureToken.Length > 0 && AppState.AzureTranslationToken.Length > 0);

        Assert.Equal(25, _web.Server.FixedCount % 50);
        Assert.Equal(FakeAwsGateway.TokenFor("azure", "speech_to_text", "eastus"), AppState.AzureToken);
        Assert.Equal(FakeAwsGateway.TokenFor("azure", "translation", "eastus"), AppState.AzureTranslationToken);
        Assert.Equal("", AppState.DeepgramToken);
        Assert.DoesNotContain(_gateway.Requests, r => r.Provider == "deepgram");
    }

    [Fact]
    public void With_a_deepgram_engine_selected_its_token_is_fetched_too_and_signed_out_nothing_changes()
    {
        SignInAtGateway();
        AppState.IsOnline = true;
        // The maps and the asset reader are set up before the selections are created and an engine
        // is picked from them.
        new LanguageMaps(new Speech.LangAssets(), new Logger("WebJobs")).MakeLanguageMaps();
        LanguageSelections.AssetReader = () => new Speech.LangAssets();
        AppState.ChosenLangs = new LanguageSelections();
        AppState.SourceLangs!.Select(["deepgram.en-US"]);

        _web.Until(() => AppState.DeepgramToken.Length > 0);
        Assert.Equal(FakeAwsGateway.TokenFor("deepgram", "speech_to_text", ""), AppState.DeepgramToken);
        // The azure tokens are asked for in the same pass and may still be on their way.
        WebHarness.Settle(() => _gateway!.Requests.Count == 3);

        AppState.AwsCred = new AwsCredentials();
        // Counted only after all three requests have arrived; a late one would otherwise look like
        // a request made while signed out.
        int asked = _gateway!.Requests.Count;
        // 200 steps pass the 25th step of four periods. Signed out, the job neither asks nor
        // clears the token it has.
        _web.Step(200);
        Assert.Equal(asked, _gateway.Requests.Count);
        Assert.Equal(FakeAwsGateway.TokenFor("deepgram", "speech_to_text", ""), AppState.DeepgramToken);
    }
}
