using System.Net;
using System.Text;
using System.Text.Json;
using Qelo.Tests.Cloud;
using Qelo.Tests.WebServer;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>
/// The showing side's hand-over: the phone's signed "/pairgettoken" through this device's real web
/// server and gate, and the sign-in this device then takes from the link-device endpoint.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class PairTokenTests : IClassFixture<LocalCloudFixture>, IDisposable
{
    readonly LocalCloud _cloud;
    readonly WebHarness _web = new(device: "127.0.0.2");
    readonly RouteCalls _api;
    readonly PairManager _pairing = new();
    readonly AuthManager _auth;
    readonly AuthTokenGroup _held = new() { Id = "held-id", Access = "held-access", Refresh = "held-refresh", Expires = DateTime.UtcNow.AddHours(1) };

    public PairTokenTests(LocalCloudFixture fixture)
    {
        _cloud = fixture.Cloud;
        _cloud.PointAppHere();
        AppState.IsOnline = true;
        AppState.DeviceId = Guid.NewGuid().ToString();
        AppState.DeviceModel = "RayNeo X2";
        AppState.ThePairManager = _pairing;
        _auth = new AuthManager();
        AppState.TheAuthManager = _auth;
        AppState.AwsAuth = _held;
        AppState.ShowPairing = true;
        AppState.ForcedScene = AppState.PairScene;
        AppState.NormalScene = AppState.PairScene;
        _api = new RouteCalls(_web);
    }

    public void Dispose()
    {
        _pairing.Stop();
        _web.Dispose();
        _auth.Dispose();
    }

    PairState State => PairState.Decode(AppState.Pairing) ?? new PairState();

    // The host steps on the test's own thread, so the test waits on it rather than awaiting.
    void Deposit(string code, string json)
    {
        var address = new Uri(_cloud.BaseAddress, "linkDevices?verb=settoken&code=" + code);
        using HttpResponseMessage answer = _web.Until(_cloud.Browser.PostAsync(address, new StringContent(json, Encoding.UTF8, "application/json")));
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    AuthTokenGroup SignedInTokens(DateTime expires)
    {
        JsonElement reply = _web.Until(_cloud.SignInAsync());
        return new AuthTokenGroup
        {
            Id = reply.GetProperty("id_token").GetString()!,
            Access = reply.GetProperty("access_token").GetString()!,
            Refresh = reply.GetProperty("refresh_token").GetString()!,
            Expires = expires,
        };
    }

    /// <summary>The phone's call with the code, and the hand-over it starts run to its end.</summary>
    int CallWith(string code)
    {
        int status = _api.Get("/pairgettoken?code=" + code).Code;
        _web.Until(() => _web.Server.TaskCount == 0);
        return status;
    }

    [Theory]
    [InlineData("fresh")]
    [InlineData("expired, refreshed")]
    [InlineData("same sign-in")]
    public void A_current_code_signs_this_device_in_with_the_phone_s_deposit_and_leaves_the_pairing_scene(string deposit)
    {
        _pairing.Update(false);
        string code = _pairing.Code(0);
        AuthTokenGroup tokens = deposit switch
        {
            "fresh" => SignedInTokens(DateTime.UtcNow.AddHours(1)),
            "expired, refreshed" => SignedInTokens(DateTime.UtcNow.AddMinutes(-1)),
            _ => new AuthTokenGroup { Id = _held.Id, Access = "phone-access", Refresh = "phone-refresh", Expires = DateTime.UtcNow.AddMinutes(-5) },
        };
        Deposit(code, tokens.ToString());

        Assert.Equal(204, CallWith(code));

        Assert.Equal((code, PairState.Success), (State.LocalCode, State.LocalStatus));
        Assert.False(AppState.ShowPairing);
        Assert.Null(AppState.ForcedScene);
        Assert.Equal(AppState.CastScene, AppState.NormalScene);
        Assert.True(AuthManager.IsValid(AppState.AwsAuth) && !AuthManager.IsExpired(AppState.AwsAuth));
        Assert.Equal(tokens.Refresh, AppState.AwsAuth.Refresh);
        switch (deposit)
        {
            case "fresh": Assert.Equal(tokens.ToString(), AppState.AwsAuth.ToString()); break;
            case "expired, refreshed": Assert.NotEqual(tokens.Access, AppState.AwsAuth.Access); break;
            default: Assert.Equal((_held.Access, _held.Expires), (AppState.AwsAuth.Access, AppState.AwsAuth.Expires)); break;
        }
        Assert.DoesNotContain(_web.Lines, l => l.Contains(code, StringComparison.Ordinal) || l.Contains(tokens.Refresh, StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("nothing deposited")]
    [InlineData("not a token group")]
    [InlineData("no refresh token")]
    [InlineData("expired, refresh refused")]
    public void A_deposit_that_gives_no_usable_sign_in_fails_and_keeps_the_sign_in_held_before(string deposit)
    {
        _pairing.Update(false);
        string code = _pairing.Code(0);
        string? json = deposit switch
        {
            "not a token group" => """{"Id":5}""",
            "no refresh token" => new AuthTokenGroup { Id = "i", Access = "a", Refresh = "", Expires = DateTime.UtcNow.AddHours(1) }.ToString(),
            "expired, refresh refused" => new AuthTokenGroup { Id = "i", Access = "a", Refresh = "forged", Expires = DateTime.UtcNow.AddHours(-1) }.ToString(),
            _ => null,
        };
        if (json is not null) Deposit(code, json);

        Assert.Equal(204, CallWith(code));

        Assert.Equal((code, PairState.Failure), (State.LocalCode, State.LocalStatus));
        Assert.Equal(_held.ToString(), AppState.AwsAuth.ToString());
        Assert.True(AppState.ShowPairing);
        Assert.Equal(AppState.PairScene, AppState.ForcedScene);
        Assert.Contains(_web.LinesOf("WebServer"), l => l.StartsWith("procTasks fail ae GetToken.", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("")]
    [InlineData("ZZZZZZ")]
    public void A_code_that_is_neither_shown_nor_the_one_before_is_refused_and_changes_nothing(string code)
    {
        _pairing.Update(false);
        _web.Until(() => _web.Server.TaskCount == 0);
        string shown = AppState.Pairing;

        Assert.Equal(404, _api.Get("/pairgettoken?code=" + code).Code);

        Assert.Equal(shown, AppState.Pairing);
        Assert.Same(_held, AppState.AwsAuth);
        // The route asks the manager only about a code that is not empty.
        Assert.Equal(code.Length > 0, _web.LinesOf("PairManager").Contains("stale code"));
    }

    [Fact]
    public void The_page_reads_this_device_with_its_code_and_the_code_stays_out_of_the_log()
    {
        _pairing.Update(false);
        string code = _pairing.Code(0);

        RouteAnswer answer = _api.Post("/getstate", """{"key":"MeshDevices"}""");

        Assert.Contains("\\\"Code\\\":\\\"" + code + "\\\"", answer.Text, StringComparison.Ordinal);
        Assert.Contains("done GetState (MeshDevices) ()", _web.LinesOf("Handlers"));
        Assert.DoesNotContain(_web.Lines, l => l.Contains(code, StringComparison.Ordinal));
    }
}
