/*
 * Drives AuthManager through sign-in, code exchange, token refresh and sign-out, and checks the
 * tokens left in AppState, the pages opened in the tab and the login states pushed to the web
 * side. Some tests use the local cloud shared by the class; those that need chosen status codes or
 * delays point AppState.CognitoDomain at a FakeSignInService with queued answers. Work does not
 * finish by itself here: RunMain must run before an opened page is read, and DrainTasksAsync
 * before the result of an exchange is checked. SignInHarness owns the per-test state and is
 * disposed after each test.
 */
using Qelo.FakeCloud;
using Qelo.Tests.Cloud;
using Types;

namespace Qelo.Tests.Devices;

[Collection(ProcessCollection.Name)]
public sealed class AuthManagerTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IDisposable
{
    readonly LocalCloud _cloud = fixture.Cloud;
    readonly SignInHarness _app = new(fixture.Cloud);

    public void Dispose() => _app.Dispose();

    /// <summary>Starts a sign-in, opens its page in the tab and presses the button: the address the page returns to.</summary>
    async Task<Uri> SignInPageAsync()
    {
        // The redirect returned from here carries both the code and the state, and the sign-in is
        // still waiting, so the caller decides how to answer it.
        _app.Auth.Login();
        _app.Web.RunMain();
        using HttpResponseMessage answer = await _cloud.PressAsync(_app.Tab.Opened.Last());
        return answer.Headers.Location!;
    }

    [Fact]
    public async Task Signing_in_through_the_page_stores_the_tokens_and_the_pool_then_gives_credentials()
    {
        Uri back = await SignInPageAsync();
        // Taken before the exchange, so the lifetime measured from it can come out slightly above
        // the 3570 s the expiry allows. That is why the upper bound below is 3571.
        DateTime sent = Time.Now;
        bool started = _app.Auth.ExchangeCode(LocalCloud.QueryValue(back, "code"), LocalCloud.QueryValue(back, "state"));
        // The exchange only starts in ExchangeCode. The tokens must be stored before
        // GetAwsUserInfo.Run, which obtains the AWS credentials with them.
        await _app.Web.DrainTasksAsync();
        bool validAfterExchange = AuthManager.IsValid(AppState.AwsAuth);
        await GetAwsUserInfo.Run();
        _app.Flush();

        Assert.Equal(AppState.WebServerLocal, back.GetLeftPart(UriPartial.Path));
        Assert.True(started && validAfterExchange);
        Assert.Equal(["pending", "granted"], _app.Web.Logins);
        string page = Assert.Single(_app.Tab.Opened);
        Assert.StartsWith(AppState.CognitoDomain + "/oauth2/authorize?redirect_uri=" + Uri.EscapeDataString(AppState.WebServerLocal)
            + "&response_type=code&client_id=qelo-desktop&identity_provider=Azure-AD-B2C&scope=email%20profile%20openid&state=", page,
            StringComparison.Ordinal);
        Assert.EndsWith("&code_challenge_method=S256", page, StringComparison.Ordinal);
        Assert.InRange(AppState.AwsAuth.Expires - sent, TimeSpan.FromSeconds(3560), TimeSpan.FromSeconds(3571));
        Assert.True(AuthManager.IsValid(AppState.AwsCred) && !AuthManager.IsExpired(AppState.AwsCred));
        Assert.True(AppState.LoggedIn());
        Assert.NotEqual(0, AppState.UserId);
        Assert.Matches("^[0-9a-f-]{36}$", AppState.ContactId);
    }

    [Theory]
    [InlineData("none waiting")]
    [InlineData("wrong state")]
    [InlineData("no state")]
    [InlineData("used twice")]
    public async Task A_code_without_the_waiting_sign_ins_state_changes_nothing(string forgery)
    {
        // The held group is kept by reference, so Assert.Same below catches even a replacement
        // with equal contents.
        AuthTokenGroup before = SignInHarness.Hold("id-before", "access-before", "refresh-before");
        Uri back = await SignInPageAsync();
        string code = LocalCloud.QueryValue(back, "code")!, state = LocalCloud.QueryValue(back, "state")!;
        if (forgery == "none waiting") _app.Auth.Cancel();
        // The first exchange succeeds and replaces the tokens, so the baseline moves to the new
        // group; the second use of the same code must leave that one alone.
        if (forgery == "used twice")
        {
            Assert.True(_app.Auth.ExchangeCode(code, state));
            await _app.Web.DrainTasksAsync();
            before = AppState.AwsAuth;
        }
        // Counted here because the cases arrive with different histories: a successful first
        // exchange has already pushed one more state than the others.
        int pushes = _app.Web.Logins.Count;

        // Two cases send the correct state and must still fail, because the sign-in was cancelled
        // or already used up. The other two fail on the state itself.
        bool started = _app.Auth.ExchangeCode(code, forgery switch { "wrong state" => state + "x", "no state" => null, _ => state });
        await _app.Web.DrainTasksAsync();

        Assert.False(started);
        Assert.Same(before, AppState.AwsAuth);
        Assert.Equal(pushes, _app.Web.Logins.Count);
        if (forgery != "wrong state") return;
        Assert.True(_app.Auth.ExchangeCode(code, state), "a wrong state must not use up the sign-in");
        await _app.Web.DrainTasksAsync();
        Assert.True(AuthManager.IsValid(AppState.AwsAuth) && AppState.AwsAuth.Id != before.Id);
    }

    /// <summary>
    /// The parameters may come in either order and a fragment is ignored, but lacking either the
    /// code or the state means no exchange. The tab is dismissed in all four cases.
    /// </summary>
    [Theory]
    [InlineData("qelo7://mirel/login?code={0}&state={1}", true)]
    [InlineData("qelo7://mirel/login?state={1}&code={0}#done", true)]
    [InlineData("qelo7://mirel/login?code={0}", false)]
    [InlineData("qelo7://mirel/login?state={1}", false)]
    public async Task The_app_link_exchanges_a_code_only_with_its_state(string link, bool exchanged)
    {
        Uri back = await SignInPageAsync();

        _app.Auth.ExchangeUrl(string.Format(System.Globalization.CultureInfo.InvariantCulture, link,
            LocalCloud.QueryValue(back, "code"), LocalCloud.QueryValue(back, "state")));
        await _app.Web.DrainTasksAsync();

        Assert.Equal(exchanged, AuthManager.IsValid(AppState.AwsAuth));
        Assert.Equal(exchanged ? ["pending", "granted"] : ["pending"], _app.Web.Logins);
        Assert.Equal(1, _app.Tab.Dismissed);
    }

    /// <summary>
    /// An exchange counts only when the answer parses and holds all three tokens. The third row has
    /// an id and an access token but no refresh token, and is refused like an error status.
    /// </summary>
    [Theory]
    [InlineData(400, "{\"error\":\"invalid_grant\"}")]
    [InlineData(200, "{\"token_type\":\"Bearer\",\"expires_in\":3600}")]
    [InlineData(200, "{\"id_token\":\"i\",\"access_token\":\"a\",\"expires_in\":3600}")]
    [InlineData(200, "not json")]
    [InlineData(500, "")]
    public async Task A_refused_exchange_keeps_the_tokens_held_and_tells_the_page_cancel(int status, string body)
    {
        await using FakeSignInService service = await FakeSignInService.StartAsync();
        service.TokenAnswers.Enqueue(new(status, body));
        AuthTokenGroup before = SignInHarness.Hold("id-before", "access-before", "refresh-before");
        // Login comes before the domain is switched because only the state is needed from its
        // page. The switch must precede ExchangeCode, so that the token request reaches the fake
        // service.
        _app.Auth.Login();
        var state = LocalCloud.QueryValue(new Uri(PendingPage()), "state");
        AppState.CognitoDomain = service.BaseAddress.GetLeftPart(UriPartial.Authority);

        Assert.True(_app.Auth.ExchangeCode("some-code", state));
        await _app.Web.DrainTasksAsync();

        Assert.Same(before, AppState.AwsAuth);
        Assert.Equal(["pending", "cancel"], _app.Web.Logins);
        var sent = Assert.Single(service.Requests).Form;
        Assert.Equal(["grant_type", "client_id", "code", "redirect_uri", "code_verifier"], sent.Keys);
        Assert.Equal(AppState.WebServerLocal, sent["redirect_uri"]);
    }

    string PendingPage()
    {
        _app.Web.RunMain();
        return _app.Tab.Opened.Last();
    }

    /// <summary>
    /// Only a 400 or 401 answer that rejects the grant or client ends the session. Server errors,
    /// and a 200 without tokens, keep the same group so that a passing outage does not sign the
    /// user out.
    /// </summary>
    [Theory]
    [InlineData(200, "tokens", "refreshed")]
    [InlineData(200, "{\"expires_in\":3600}", "kept")]
    [InlineData(400, "{\"error\":\"invalid_grant\"}", "signed out")]
    [InlineData(401, "{\"error\":\"invalid_client\"}", "signed out")]
    [InlineData(500, "", "kept")]
    [InlineData(503, "{\"error\":\"temporarily_unavailable\"}", "kept")]
    public async Task A_refresh_signs_out_only_when_the_refresh_token_is_refused(int status, string body, string outcome)
    {
        await using FakeSignInService service = await FakeSignInService.StartAsync();
        AppState.CognitoDomain = service.BaseAddress.GetLeftPart(UriPartial.Authority);
        service.TokenAnswers.Enqueue(new(status, body == "tokens" ? FakeSignInService.Tokens("id-new", "access-new", "refresh-new") : body));
        AuthTokenGroup before = SignInHarness.Hold("id-old", "access-old", "refresh-old");

        await _app.Auth.DoRefresh();
        DateTime received = Time.Now;

        AuthTokenGroup now = AppState.AwsAuth;
        switch (outcome)
        {
            case "refreshed":
                // The answer offers refresh-new, yet the refresh token already held is the one
                // kept.
                Assert.Equal(("id-new", "access-new", "refresh-old"), (now.Id, now.Access, now.Refresh));
                // The time was taken after the answer, so the difference can only shrink from 3570
                // s: an hour less a 30 s margin.
                Assert.InRange(now.Expires - received, TimeSpan.FromSeconds(3565), TimeSpan.FromSeconds(3570));
                Assert.Equal(["refresh"], _app.Web.Logins);
                break;
            case "kept":
                Assert.Same(before, now);
                break;
            default:
                Assert.False(AuthManager.IsValid(now));
                Assert.Empty(_app.Web.Logins);
                break;
        }
        Assert.Equal("refresh-old", Assert.Single(service.Requests).Form["refresh_token"]);
    }

    [Fact]
    public async Task A_refresh_that_returns_after_sign_out_does_not_sign_the_user_back_in()
    {
        await using FakeSignInService service = await FakeSignInService.StartAsync();
        AppState.CognitoDomain = service.BaseAddress.GetLeftPart(UriPartial.Authority);
        // Hold keeps the answer back until Release, which opens a gap for the sign-out while the
        // refresh is under way.
        service.TokenAnswers.Enqueue(new(200, FakeSignInService.Tokens("id-new", "access-new", "refresh-new"), Hold: true));
        SignInHarness.Hold("id-old", "access-old", "refresh-old");

        Task refresh = _app.Auth.DoRefresh();
        // Waiting for Held proves the request has reached the service. Signing out earlier might
        // test a refresh that had not yet sent its token.
        await service.Held.WaitAsync(TimeSpan.FromSeconds(10));
        _app.Auth.LogoutOther();
        service.Release();
        await refresh.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.False(AuthManager.IsValid(AppState.AwsAuth));
        Assert.Empty(_app.Web.Logins);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task Sign_out_revokes_the_tokens_held_before_and_opens_the_sign_out_page(bool signedIn)
    {
        await using FakeSignInService service = await FakeSignInService.StartAsync();
        AppState.CognitoDomain = service.BaseAddress.GetLeftPart(UriPartial.Authority);
        if (signedIn) SignInHarness.Hold("id-held", "access-held", "refresh-held");
        AppState.AwsCred = new AwsCredentials { IdentityId = "i", AccessKeyId = "k", SecretKey = "s", SessionToken = "t" };

        _app.Auth.Logout();
        // Read before any queued work is drained, to show that sign-out clears both groups within
        // the call itself. The revocations still send the earlier tokens afterwards, so those must
        // be captured before the clearing.
        bool emptiedAtOnce = !AuthManager.IsValid(AppState.AwsAuth) && AppState.AwsCred.AccessKeyId is null;
        await _app.Web.DrainTasksAsync();
        _app.Web.RunMain();

        Assert.True(emptiedAtOnce);
        // Sorted by token, so the test does not depend on which revocation arrives first. With
        // nobody signed in there is nothing to revoke, but the sign-out page still opens.
        Assert.Equal(signedIn ? ["access-held", "refresh-held"] : [],
            service.Requests.Where(r => r.Path == "/oauth2/revoke").Select(r => r.Form["token"]).Order());
        Assert.Equal(AppState.CognitoDomain + "/logout?client_id=qelo-desktop&logout_uri=" + Uri.EscapeDataString(AppState.WebServerLocal),
            Assert.Single(_app.Tab.Opened));
        Assert.False(AppState.RemoteDebug);
    }

    [Fact]
    public void With_an_identity_provider_set_sign_out_passes_through_its_page_first()
    {
        AppState.TenantUrl = "https://tenant.example";
        AppState.TenantDirectory = "tenant.onmicrosoft.com";

        string? page = _app.Auth.GetLogoutUrlB2C();

        // The ordinary sign-out address is nested, encoded, as the place to return to, so the
        // provider's page leads on to it.
        Assert.Equal("https://tenant.example/tenant.onmicrosoft.com/b2c_1a_signup_signin/oauth2/v2.0/logout?post_logout_redirect_uri="
            + System.Net.WebUtility.UrlEncode(_app.Auth.GetLogoutUrlAws()) + "&p=b2c_1a_signup_signin", page);
    }

    /// <summary>
    /// The value is trimmed and ends at a second equals sign, repeated codes are joined with a
    /// comma, and percent escapes stay undecoded, so a%2Bb comes back as a%2Bb. A code that stands
    /// only in the fragment is not found.
    /// </summary>
    [Theory]
    [InlineData("qelo7://mirel/login?code=abc#frag", "abc")]
    [InlineData("http://127.0.0.1:55007/?state=s&code= abc &x", "abc")]
    [InlineData("qelo7://mirel/login?code=a=b", "a")]
    [InlineData("qelo7://mirel/login?code=a&code=b", "a,b")]
    [InlineData("qelo7://mirel/login?code=a%2Bb", "a%2Bb")]
    [InlineData("qelo7://mirel/login?state=s", null)]
    [InlineData("qelo7://mirel/login#code=abc", null)]
    [InlineData("", null)]
    [InlineData(null, null)]
    public void The_code_is_read_from_the_query_as_it_stands(string? link, string? code) =>
        Assert.Equal(code, AuthManager.GetCodeGrant(link));

    [Fact]
    public void Without_app_links_both_ways_back_are_the_local_web_server()
    {
        Assert.Equal(AppState.WebServerLocal, AuthManager.RedirectLogin);
        Assert.Equal(AppState.WebServerLocal, AuthManager.RedirectLogout);
        Assert.EndsWith("&logout_uri=" + Uri.EscapeDataString(AppState.WebServerLocal), _app.Auth.GetLogoutUrlAws(), StringComparison.Ordinal);
    }
}
