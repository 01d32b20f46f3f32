/*
 * Walks the browser sign-in of the local service as a desktop client would: open the authorize
 * page, press a button, read the code from the redirect and exchange it for tokens. LocalCloud
 * builds the queries and presses the buttons, while the tests vary one parameter and look at the
 * status, the Location header or the error in the reply. They cover which return addresses are
 * accepted, the hashed challenge, the form token, single use of codes, refresh, revocation and
 * sign-out. The last test calls the address comparison directly, without HTTP.
 */
using System.Net;
using System.Text.Json;
using Qelo.Cloud.Account;

namespace Qelo.Tests.Cloud;

public sealed class CloudSignInTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>
{
    readonly LocalCloud _cloud = fixture.Cloud;

    [Fact]
    public async Task A_signed_in_client_refreshes_with_the_same_refresh_token_until_it_is_revoked()
    {
        JsonElement tokens = await _cloud.SignInAsync();
        string refresh = tokens.GetProperty("refresh_token").GetString()!;
        // The ten seconds below the full hour allow for time passing between issue and reply.
        Assert.InRange(tokens.GetProperty("expires_in").GetInt32(), 3590, 3600);
        Assert.False(string.IsNullOrEmpty(tokens.GetProperty("id_token").GetString()));

        // One form serves all three refreshes, so the first two show that a refresh does not use
        // up the token, and the third that revoking it does end it.
        var form = new Dictionary<string, string> { ["grant_type"] = "refresh_token", ["client_id"] = "qelo-desktop", ["refresh_token"] = refresh };
        JsonElement first = await _cloud.TokenAsync(form);
        JsonElement second = await _cloud.TokenAsync(form);
        using var revoke = await _cloud.Browser.PostAsync(new Uri("oauth2/revoke", UriKind.Relative),
            new FormUrlEncodedContent(new Dictionary<string, string> { ["client_id"] = "qelo-desktop", ["token"] = refresh }));
        JsonElement after = await _cloud.TokenAsync(form);

        Assert.True(first.TryGetProperty("id_token", out _) && first.TryGetProperty("access_token", out _));
        Assert.True(second.TryGetProperty("access_token", out _));
        Assert.Equal(HttpStatusCode.OK, revoke.StatusCode);
        Assert.Equal("invalid_grant", after.GetProperty("error").GetString());
    }

    [Theory]
    [InlineData("http://127.0.0.1:55007/", true)]
    [InlineData("http://127.0.0.1:41234/", true)]
    [InlineData("qelo7://mirel/login", true)]
    [InlineData("http://localhost:55007/", false)]
    [InlineData("https://127.0.0.1:55007/", false)]
    [InlineData("http://127.0.0.1:55007/other", false)]
    [InlineData("http://127.0.0.2:55007/", false)]
    [InlineData("http://evil.example/", false)]
    public async Task The_page_returns_only_to_the_apps_own_addresses_with_a_loopback_port_of_any_number(string redirect, bool allowed)
    {
        // The challenge is the hash of a 43-character verifier, the shortest length PKCE allows.
        string query = LocalCloud.AuthorizeQuery(redirect, "st", LocalCloud.Challenge("v".PadRight(43, 'v')));
        using HttpResponseMessage page = await _cloud.Browser.GetAsync(new Uri(query, UriKind.Relative));

        // The status alone is not enough; an accepted address must also show the sign-in page
        // itself.
        Assert.Equal(allowed, page.StatusCode == HttpStatusCode.OK && (await page.Content.ReadAsStringAsync()).Contains("Sign in", StringComparison.Ordinal));
        // A refused address must not be redirected to, not even to report the error, or the
        // service would send browsers to places it does not know.
        Assert.Null(page.Headers.Location);
    }

    [Theory]
    [InlineData("plain")]
    [InlineData("")]
    public async Task A_sign_in_without_a_hashed_challenge_is_refused(string method)
    {
        // The empty method goes with an empty challenge, as if the client had sent none; "plain"
        // goes with a challenge of full length, so that only the method is wrong.
        string query = LocalCloud.AuthorizeQuery(LocalCloud.AppRedirect, "st", method == "" ? "" : "x".PadRight(43, 'x'), method);
        using HttpResponseMessage page = await _cloud.Browser.GetAsync(new Uri(query, UriKind.Relative));

        Assert.NotEqual(HttpStatusCode.OK, page.StatusCode);
        Assert.Null(page.Headers.Location);
    }

    [Fact]
    public async Task Cancel_returns_an_access_denied_error_with_the_state_and_no_code()
    {
        string query = LocalCloud.AuthorizeQuery(LocalCloud.AppRedirect, "st9", LocalCloud.Challenge("v".PadRight(43, 'v')));
        using HttpResponseMessage answer = await _cloud.PressAsync(query, "cancel");

        // The client reads the outcome from the redirect address; the state lets it match the
        // answer to the sign-in it began, so it must come back even on cancel.
        Uri back = answer.Headers.Location!;
        Assert.StartsWith(LocalCloud.AppRedirect, back.AbsoluteUri, StringComparison.Ordinal);
        Assert.Equal("access_denied", LocalCloud.QueryValue(back, "error"));
        Assert.Equal("st9", LocalCloud.QueryValue(back, "state"));
        Assert.Null(LocalCloud.QueryValue(back, "code"));
    }

    [Fact]
    public async Task The_button_needs_the_pages_own_form_token()
    {
        string query = LocalCloud.AuthorizeQuery(LocalCloud.AppRedirect, "st", LocalCloud.Challenge("v".PadRight(43, 'v')));
        using HttpResponseMessage page = await _cloud.Browser.GetAsync(new Uri(query, UriKind.Relative));
        // Rebuilds the form from the query and adds the accept button, but leaves out the token
        // the page put in its own form. The page was opened first, so that token is what the post
        // lacks.
        var forged = System.Web.HttpUtility.ParseQueryString(new Uri(_cloud.BaseAddress, query).Query);
        var fields = forged.AllKeys.Select(k => new KeyValuePair<string, string>(k!, forged[k]!)).Append(new("consent", "accept"));

        using HttpResponseMessage answer = await _cloud.Browser.PostAsync(new Uri("oauth2/authorize", UriKind.Relative), new FormUrlEncodedContent(fields));

        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // Forbids showing the page in a frame, where another site could trick the user into
        // pressing the button.
        Assert.Equal("frame-ancestors 'none'", page.Headers.GetValues("Content-Security-Policy").Single());
    }

    [Theory]
    [InlineData("verifier")]
    [InlineData("redirect")]
    [InlineData("reuse")]
    public async Task A_code_is_exchanged_once_with_its_own_verifier_and_redirect(string fault)
    {
        // The code is tied to this verifier through its challenge; the "verifier" case later sends
        // 43 other characters in its place.
        string verifier = "w".PadRight(43, 'w');
        using HttpResponseMessage answer = await _cloud.PressAsync(LocalCloud.AuthorizeQuery(LocalCloud.AppRedirect, "st", LocalCloud.Challenge(verifier)));
        string code = LocalCloud.QueryValue(answer.Headers.Location!, "code")!;
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code", ["client_id"] = "qelo-desktop", ["code"] = code,
            ["redirect_uri"] = fault == "redirect" ? "http://127.0.0.1:55008/" : LocalCloud.AppRedirect,
            ["code_verifier"] = fault == "verifier" ? "x".PadRight(43, 'x') : verifier,
        };
        // This first exchange is correct and spends the code, so the identical second one must
        // fail.
        if (fault == "reuse") await _cloud.TokenAsync(form);

        JsonElement reply = await _cloud.TokenAsync(form);

        Assert.Equal("invalid_grant", reply.GetProperty("error").GetString());
        Assert.False(reply.TryGetProperty("access_token", out _));
    }

    [Theory]
    [InlineData("qelo-desktop", "http://127.0.0.1:55007/", true)]
    [InlineData("qelo-desktop", "qelo7://mirel/logout", true)]
    [InlineData("qelo-desktop", "http://evil.example/", false)]
    [InlineData("someone-else", "http://127.0.0.1:55007/", false)]
    public async Task Sign_out_ends_only_at_a_registered_sign_out_address(string client, string logoutUri, bool allowed)
    {
        using HttpResponseMessage answer = await _cloud.Browser.GetAsync(
            new Uri("logout?client_id=" + client + "&logout_uri=" + Uri.EscapeDataString(logoutUri), UriKind.Relative));

        Assert.Equal(allowed ? HttpStatusCode.Redirect : HttpStatusCode.BadRequest, answer.StatusCode);
        // A refusal has no Location, which the null covers. OriginalString compares the address as
        // sent, without normalisation.
        Assert.Equal(allowed ? logoutUri : null, answer.Headers.Location?.OriginalString);
    }

    /// <summary>
    /// A registered loopback IP address, IPv4 or IPv6, matches on any port, but an added query,
    /// fragment or user name spoils the match. The name localhost gets no such freedom, even when
    /// registered, and neither does example.com on port 8443. The custom scheme matches because
    /// both addresses are equal.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:1/", true)]
    [InlineData("http://[::1]/", "http://[::1]:8080/", true)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080/?x=1", false)]
    [InlineData("http://127.0.0.1/", "http://127.0.0.1:8080/#f", false)]
    [InlineData("http://127.0.0.1/", "http://user@127.0.0.1:8080/", false)]
    [InlineData("http://127.0.0.1/", "http://localhost:8080/", false)]
    [InlineData("http://localhost/", "http://localhost:8080/", false)]
    [InlineData("https://example.com/", "https://example.com:8443/", false)]
    [InlineData("qelo7://mirel/login", "qelo7://mirel/login", true)]
    public void Loopback_addresses_match_on_any_port_and_nothing_else_does(string registered, string requested, bool matches) =>
        Assert.Equal(matches, LoopbackRedirects.Matches(registered, requested));
}
