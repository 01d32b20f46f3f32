/*
 * Tests GetAwsUserInfo.Run, which checks the held id token, updates the user, and trades the token
 * at the identity pool for temporary credentials in AppState. Sign-in goes through the local cloud
 * shared by the class, while each test gets its own scripted pool, which records requests and
 * answers from a queue. A pass makes two requests in order, GetId and then
 * GetCredentialsForIdentity, so a script must queue its answers in that order. The later tests
 * show that a token failing its check stops the pass before the pool or the user is touched.
 */
using System.Text.Json;
using Microsoft.IdentityModel.Tokens;
using Qelo.FakeCloud;
using Qelo.Tests.Cloud;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>
/// The tests change static AppState fields such as the pool URL, issuer and clock offset, so they
/// must not run beside others that use them.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class GetAwsUserInfoTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IAsyncLifetime, IDisposable
{
    readonly LocalCloud _cloud = fixture.Cloud;
    readonly SignInHarness _app = new(fixture.Cloud);
    /// <summary>
    /// A constructor cannot await, so the pool is set in InitializeAsync, which xUnit runs before
    /// each test.
    /// </summary>
    FakeIdentityPool _pool = null!;

    public async Task InitializeAsync() => _pool = await FakeIdentityPool.StartAsync();

    public async Task DisposeAsync() => await _pool.DisposeAsync();

    public void Dispose() => _app.Dispose();

    /// <summary>Signs in at the local service and holds its tokens; the pool answering is the scripted one.</summary>
    async Task<AuthTokenGroup> SignedInAsync()
    {
        JsonElement tokens = await _cloud.SignInAsync();
        // Only scheme, host and port are kept, without the trailing slash that the base address
        // ends in.
        AppState.identityPoolUrl = _pool.BaseAddress.GetLeftPart(UriPartial.Authority);
        return SignInHarness.Hold(tokens.GetProperty("id_token").GetString()!, tokens.GetProperty("access_token").GetString()!,
            tokens.GetProperty("refresh_token").GetString()!);
    }

    /// <summary>
    /// A single shared instance, so a test can prove by reference that the credentials were left in
    /// place.
    /// </summary>
    static readonly AwsCredentials Earlier = new() { IdentityId = "old", AccessKeyId = "old", SecretKey = "old", SessionToken = "old" };

    [Fact]
    public async Task A_pass_asks_the_pool_with_the_issuer_without_its_scheme_and_its_exact_content_type()
    {
        AuthTokenGroup group = await SignedInAsync();

        await GetAwsUserInfo.Run();

        Assert.Equal(["AWSCognitoIdentityService.GetId", "AWSCognitoIdentityService.GetCredentialsForIdentity"], _pool.Requests.Select(r => r.Target));
        Assert.All(_pool.Requests, r => Assert.Equal("application/x-amz-json-1.1", r.ContentType));
        // Only the scheme is cut off; the issuer's trailing slash stays part of the login key.
        string issuer = _cloud.BaseAddress.AbsoluteUri["http://".Length..];
        // Compared as a whole string, so the order of properties and the absence of spaces are
        // pinned too.
        Assert.Equal("{\"AccountId\":\"000000000000\",\"IdentityPoolId\":\"" + AppState.identityPoolId + "\",\"Logins\":{\"" + issuer + "\":\"" + group.Id + "\"}}",
            _pool.Requests[0].Body);
        Assert.Equal("{\"IdentityId\":\"" + FakeIdentityPool.IdentityId + "\",\"Logins\":{\"" + issuer + "\":\"" + group.Id + "\"}}", _pool.Requests[1].Body);
        Assert.Equal(("ASIAFAKEPOOL00000001", new DateTime(2100, 1, 1, 0, 0, 0, DateTimeKind.Utc)), (AppState.AwsCred.AccessKeyId, AppState.AwsCred.Expiration));
    }

    /// <summary>
    /// "GetId 400" fails at the first request. The others pass it and fail at the second: an expiry
    /// with a fraction, one in seconds that lies beyond the year 9999 where DateTime ends, and a
    /// plain 500, for which no log line is asserted.
    /// </summary>
    [Theory]
    [InlineData("GetId 400", "fail CogGetId (400) (Bad Request)")]
    [InlineData("fraction", "fail CogGetCred general exception: ")]
    [InlineData("past the calendar", "fail CogGetCred general exception: ")]
    [InlineData("credentials 500", null)]
    public async Task A_failed_pass_keeps_the_credentials_held(string fault, string? line)
    {
        await SignedInAsync();
        AppState.AwsCred = Earlier;
        if (fault == "GetId 400") _pool.Script.Enqueue(new(400, "{\"__type\":\"NotAuthorizedException\"}"));
        else
        {
            // The first request takes this answer, so the faulty one below reaches the credentials
            // request.
            _pool.Script.Enqueue(new(200, "{\"IdentityId\":\"" + FakeIdentityPool.IdentityId + "\"}"));
            _pool.Script.Enqueue(fault switch
            {
                "fraction" => new(200, FakeIdentityPool.Credentials("4102444800.5")),
                "past the calendar" => new(200, FakeIdentityPool.Credentials("999999999999")),
                _ => new(500, "{}"),
            });
        }
        // Capturing starts after sign-in, so only what the pass itself logs is examined.
        using var log = new LogCapture();

        await GetAwsUserInfo.Run();

        Assert.Same(Earlier, AppState.AwsCred);
        if (line is not null) Assert.True(log.Has(line), line);
        // Looking for just the first 40 characters also catches a token that was logged in
        // shortened form.
        Assert.DoesNotContain(log.Lines, l => l.Contains(AppState.AwsAuth.Id[..40], StringComparison.Ordinal));
    }

    [Fact]
    public async Task Offline_the_user_and_settings_are_still_updated_but_the_pool_is_not_asked()
    {
        await SignedInAsync();
        AppState.IsOnline = false;

        await GetAwsUserInfo.Run();
        _app.Flush();

        Assert.Empty(_pool.Requests);
        Assert.NotEqual(0, AppState.UserId);
        // 36 hex digits or hyphens, the length and alphabet of a GUID in text form.
        Assert.Matches("^[0-9a-f-]{36}$", AppState.ContactId);
    }

    [Fact]
    public async Task Credentials_for_tokens_signed_out_while_the_pool_answered_are_dropped()
    {
        await SignedInAsync();
        _pool.Script.Enqueue(new(200, "{\"IdentityId\":\"" + FakeIdentityPool.IdentityId + "\"}"));
        // Hold makes the pool keep this answer back until Release, which leaves the pass waiting
        // in its second request.
        _pool.Script.Enqueue(new(200, FakeIdentityPool.Credentials("4102444800"), Hold: true));

        Task pass = GetAwsUserInfo.Run();
        // Held completes once that request has arrived; signing out earlier would not test the
        // moment between request and answer.
        await _pool.Held.WaitAsync(TimeSpan.FromSeconds(10));
        Task second = GetAwsUserInfo.Run();
        _app.Auth.LogoutOther();
        _pool.Release();
        await pass.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.True(second.IsCompletedSuccessfully, "a second pass while one runs does nothing");
        // Both requests belong to the first pass, so the second one sent nothing.
        Assert.Equal(2, _pool.Requests.Count);
        Assert.Null(AppState.AwsCred.AccessKeyId);
    }

    [Theory]
    [InlineData("issuer")]
    [InlineData("audience")]
    [InlineData("signature")]
    [InlineData("expired")]
    [InlineData("no issuer set")]
    public async Task An_id_token_that_fails_its_check_reaches_nothing(string fault)
    {
        AuthTokenGroup group = await SignedInAsync();
        // Each case starts from a good sign-in and breaks one thing, so the exception can be put
        // down to that check.
        switch (fault)
        {
            case "issuer": AppState.CognitoIssuer = "http://127.0.0.1:1/"; break;
            case "audience": AppState.CognitoClient = "another-client"; break;
            case "signature": SignInHarness.Hold(Tampered(group.Id), group.Access, group.Refresh); break;
            // Moves the application's clock 1.2 hours, or 4,320,000 ms, ahead, which puts it past
            // the expiry of the token just issued.
            case "expired": AppState.SntpOffsetMs = TimeSpan.FromHours(1.2).TotalMilliseconds; break;
            default: AppState.CognitoIssuer = ""; break;
        }
        if (fault == "expired") SignInHarness.Hold(group.Id, group.Access, group.Refresh);
        using var log = new LogCapture();

        // ThrowsAny also accepts the subclasses that the different faults raise.
        await Assert.ThrowsAnyAsync<SecurityTokenException>(GetAwsUserInfo.Run);

        Assert.Empty(_pool.Requests);
        Assert.Equal(0, AppState.UserId);
        Assert.True(log.Has("failure decode "));
    }

    [Fact]
    public async Task Offline_with_no_keys_at_hand_the_other_checks_still_hold_and_kept_keys_still_check_the_signature()
    {
        AuthTokenGroup group = await SignedInAsync();
        string tampered = Tampered(group.Id);

        // The order of these calls matters. With no keys yet, the tampered token passes offline
        // and is reported as not signature-checked; the online call then fetches keys, and with
        // those kept the same tampered token fails offline.
        IdTokenCheck.Checked offline = await IdTokenCheck.CheckAsync(tampered, online: false);
        IdTokenCheck.Checked online = await IdTokenCheck.CheckAsync(group.Id, online: true);
        Exception? keptKeys = await Record.ExceptionAsync(() => IdTokenCheck.CheckAsync(tampered, online: false));
        AppState.CognitoClient = "another-client";
        // This token's signature is good, so only the changed client id can make it fail.
        Exception? wrongAudience = await Record.ExceptionAsync(() => IdTokenCheck.CheckAsync(group.Id, online: false));

        Assert.False(offline.SignatureChecked);
        Assert.True(online.SignatureChecked);
        Assert.IsAssignableFrom<SecurityTokenException>(keptKeys);
        Assert.IsAssignableFrom<SecurityTokenException>(wrongAudience);
    }

    // The same header and claims under another signature.
    static string Tampered(string token)
    {
        string[] parts = token.Split('.');
        byte[] signature = Base64UrlEncoder.DecodeBytes(parts[2]);
        // Inverting one decoded byte keeps the length and the encoding valid, so the token still
        // parses and fails on its signature alone.
        signature[0] ^= 0xff;
        return parts[0] + "." + parts[1] + "." + Base64UrlEncoder.Encode(signature);
    }
}
