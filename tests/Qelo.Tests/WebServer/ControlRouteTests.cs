using Qelo.Tests.App;
using Qelo.Tests.Storage;

namespace Qelo.Tests.WebServer;

/// <summary>The routes that steer the captions, sign-in, pairing, the browser and the state by name.</summary>
[Collection(ProcessCollection.Name)]
public sealed class ControlRouteTests : IDisposable
{
    readonly WebHarness _web = new();
    readonly RouteCalls _api;

    public ControlRouteTests() => _api = new RouteCalls(_web);

    public void Dispose() => _web.Dispose();

    [Fact]
    public void The_depth_takes_finite_numbers_only_and_pinning_takes_the_exact_body_only()
    {
        // The accepted depth is the baseline for the refusals below, which must leave 0.5 in
        // place.
        Assert.Equal(200, _api.Post("/changedepth", """{"depth": 0.5}""", encrypt: true).Code);
        Assert.Equal(0.5f, AppState.ArTargetDepth);
        // 1e39 is valid JSON but lies beyond the largest float, about 3.4e38, so it has no finite
        // value to store. The others are a string, a null and a missing member.
        foreach (string refused in new[] { """{"depth":1e39}""", """{"depth":"Infinity"}""", """{"depth":null}""", """{}""" })
            Assert.Equal(400, _api.Post("/changedepth", refused).Code);
        Assert.Equal(0.5f, AppState.ArTargetDepth);

        // Pinned is the opposite of following the head. The second body is the same JSON with one
        // space more, yet it turns following back on, so the text itself decides and not its
        // parsed value.
        _api.Post("/togglepinned", """{"pinned":true}""", encrypt: true);
        Assert.False(AppState.FollowHead);
        _api.Post("/togglepinned", """{"pinned": true}""");
        Assert.True(AppState.FollowHead);
    }

    [Fact]
    public void Sign_in_routes_reach_the_sign_in_manager_and_a_code_is_offered_with_its_state()
    {
        var auth = new RecordedSignIn();
        AppState.TheAuthManager = auth;

        // With a code in the query the route hands code and state to ExchangeCode; the bare route
        // below starts a plain Login, as does /zimologin.
        Assert.Equal(204, _api.Get("/login?code=abc&state=s1").Code);
        Assert.Equal(204, _api.Get("/login").Code);
        Assert.Equal(204, _api.Post("/zimologin").Code);
        Assert.Equal(204, _api.Post("/zimologoutother").Code);
        // The harness is stepped before the recorder is read, as the 204 alone does not show that
        // the manager was called.
        _web.Step(2);

        Assert.Equal(["ExchangeCode abc s1", "Login", "Login", "LogoutOther"], auth.Calls);
    }

    [Fact]
    public void Pairing_routes_reach_the_pair_manager_and_unpairing_sends_the_page_home()
    {
        // A route that is not empty makes the recorder count as paired until UnpairDevice clears
        // it.
        var pairing = new RecordedPairing { RemoteRoute = "http://127.0.0.9:55007/" };
        AppState.ThePairManager = pairing;

        // The status follows GetToken's result: 123456 equals Code() and gives 204, 999999 does
        // not and gives 404.
        Assert.Equal(204, _api.Get("/pairgettoken?code=123456").Code);
        Assert.Equal(404, _api.Get("/pairgettoken?code=999999").Code);
        Assert.Equal(204, _api.Post("/pairdevice", """{"routeKey":"glasses-1","pairCode":"123456","wifiName":"home","wifiPass":"secret-pass"}""", encrypt: true).Code);
        Assert.Equal(204, _api.Post("/forgetdevice", """{"routeKey":"*"}""").Code);
        Assert.Equal(204, _api.Post("/pumpstate").Code);
        Assert.Equal(204, _api.Get("/unpairdevice").Code);
        // This path answers 404 and adds no entry to the calls compared below.
        Assert.Equal(404, _api.Get("/unpair").Code);

        // The refused code is listed too, because the recorder notes a call before it compares.
        Assert.Equal(["GetToken 123456", "GetToken 999999", "DelayPairDevice glasses-1 123456", "ForgetDevice *", "PushState", "UnpairDevice"], pairing.Calls);
        Assert.DoesNotContain(_web.Lines, l => l.Contains("secret-pass", StringComparison.Ordinal));
    }

    [Fact]
    public void Only_absolute_web_addresses_are_opened_and_the_answer_is_done_either_way()
    {
        AppState.QeloUrlTos = "https://qelo.example/terms";
        // The first address alone passes. The other four are a file, a script, a relative path and
        // an empty text, and each still answers 204.
        foreach (string url in new[] { "https://example.org/a?b=c", "file:///etc/passwd", "javascript:alert(1)", "/relative", "" })
            Assert.Equal(204, _api.Post("/openurl", "{\"url\":\"" + url + "\"}").Code);
        Assert.Equal(204, _api.Post("/openurl", "not json").Code);
        Assert.Equal(204, _api.Post("/loadtos").Code);
        _web.Step(8);

        // The log shows the query as an ellipsis, so values carried in an address do not end up
        // there.
        Assert.Equal(["engine open url (https://example.org/a?…)", "engine open url (https://qelo.example/terms)"],
            _web.Lines.Where(l => l.StartsWith("engine open url", StringComparison.Ordinal)));
        // Four refused addresses and the body that is not JSON make five skips.
        Assert.Equal(5, _web.LinesOf("WebServer").Count(l => l == "skip openurl: not an absolute http or https address"));
    }

    [Fact]
    public void State_by_name_stores_truth_values_as_the_store_writes_them_and_keeps_secrets_out_of_the_log()
    {
        AppState.LogVerbose = true;
        using var db = new DataService();
        // The row exists beforehand with type Boolean, so the posted "true" is stored as "True",
        // the way .NET writes a bool.
        db.InsertSettings([new Types.Setting { Name = "EnableEcho", Type = "Boolean", Value = "False" }]);
        // The long run of one letter lets the last assertion find even a piece of the key in the
        // log.
        string key = "sk-" + new string('q', 48);

        Assert.Equal(204, _api.Post("/setstate", """{"Key":"EnableEcho","Value":"true"}""").Code);
        Assert.Equal(204, _api.Post("/setstate", "{\"Key\":\"OpenAiGptKey\",\"Value\":\"" + key + "\"}", encrypt: true).Code);
        Assert.Equal(200, _api.Post("/updatesettings", "[{\"Name\":\"OpenAiGptKey\",\"Value\":\"" + key + "\"},{\"Name\":\"LogVerbose\",\"Value\":\"True\"}]").Code);
        // The closing brace is missing, so the body cannot be parsed. It still carries the key,
        // and the failure must not log it.
        Assert.Equal(404, _api.Post("/setstate", "{\"Key\":\"OpenAiGptKey\",\"Value\":\"" + key + "\"").Code);
        TempStore.Flush(db);

        Assert.Equal("True", db.SelectSetting("EnableEcho"));
        Assert.Equal(key, AppState.OpenAiGptKey);
        // The number comes back as a JSON string.
        Assert.Equal("""{"key":"ArTargetDepth","val":"2"}""", _api.Post("/getstate", """{"key":"ArTargetDepth"}""").Text);
        // The name is logged while the value between v( and ) stays empty; LogVerbose below, which
        // is no secret, shows its value.
        Assert.Contains("done SetState o() k(OpenAiGptKey) v() j()", _web.LinesOf("Handlers"));
        Assert.Contains(_web.LinesOf("WebServer"), l => l.Contains("- (OpenAiGptKey) ()", StringComparison.Ordinal));
        Assert.Contains(_web.LinesOf("WebServer"), l => l.Contains("- (LogVerbose) (True)", StringComparison.Ordinal));
        Assert.DoesNotContain(_web.Lines, l => l.Contains(new string('q', 12), StringComparison.Ordinal));
    }

    /// <summary>A pair manager that notes what the routes ask of it; paired until unpaired.</summary>
    sealed class RecordedPairing : IPairManager
    {
        public readonly List<string> Calls = [];
        public string? RemoteRoute { get; set; }
        /// <summary>
        /// Index 0 gives the one valid code and any other index gives null.
        /// </summary>
        public string? Code(int i = 0) => i == 0 ? "123456" : null;
        public Types.MeshDeviceInfo? FindMeshDevice(string routeKey) => null;
        public void Update(bool force) { }
        public bool Paired => !string.IsNullOrEmpty(RemoteRoute);

        /// <summary>
        /// Notes the call first, so refused codes show up in Calls as well.
        /// </summary>
        public bool GetToken(string code)
        {
            Calls.Add("GetToken " + code);
            return code == Code();
        }

        public bool DelayPairDevice(string? routeKey, string? code)
        {
            Calls.Add("DelayPairDevice " + routeKey + " " + code);
            return true;
        }

        /// <summary>
        /// Emptying the route is what turns Paired false.
        /// </summary>
        public void UnpairDevice()
        {
            Calls.Add("UnpairDevice");
            RemoteRoute = "";
        }

        public bool ForgetDevice(string? id)
        {
            Calls.Add("ForgetDevice " + id);
            return true;
        }

        public void PushState() => Calls.Add("PushState");
    }
}
