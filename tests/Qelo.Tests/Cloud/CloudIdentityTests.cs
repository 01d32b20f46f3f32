/*
 * Plays a client of the local identity pool and gateway. SignedInAsync runs the whole chain: sign
 * in, trade the id token for an identity through GetId, then trade both for temporary credentials.
 * GatewayAsync signs a request with those credentials and sends the sign-in's tokens along as
 * headers. Tests take this working path and break one thing at a time, so a refusal can be traced
 * to that one fault. Service and clock are shared through the fixture, and signing uses the same
 * shifted clock, which is reset after each test.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qelo.Util;
using Types;

namespace Qelo.Tests.Cloud;

/// <summary>The identity pool and the gateway of the local service, asked the way the application asks them.</summary>
public sealed class CloudIdentityTests(LocalCloudFixture fixture) : IClassFixture<LocalCloudFixture>, IDisposable
{
    const string Pool = Qelo.Cloud.CloudOptions.DefaultIdentityPoolId;
    const string Account = Qelo.Cloud.CloudOptions.DefaultAccountId;

    readonly ShiftedTime _time = fixture.Time;
    readonly LocalCloud _cloud = fixture.Cloud;

    public void Dispose() => _time.Offset = TimeSpan.Zero;

    string LoginsKey => _cloud.BaseAddress.AbsoluteUri["http://".Length..];

    async Task<(int Status, JsonObject Body)> PoolAsync(string target, JsonObject body, string contentType = "application/x-amz-json-1.1")
    {
        // Sent as bytes because StringContent would add a charset to the content type, and the
        // pool answers that with a SerializationException, as the "charset" case shows.
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToJsonString()));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(_cloud.BaseAddress, "/")) { Content = content };
        // Operations share the address "/", so this header alone tells the service which one is
        // wanted.
        request.Headers.Add("X-Amz-Target", "AWSCognitoIdentityService." + target);
        using HttpResponseMessage answer = await _cloud.Browser.SendAsync(request);
        return ((int)answer.StatusCode, JsonNode.Parse(await answer.Content.ReadAsStringAsync())!.AsObject());
    }

    /// <summary>
    /// The defaults make a request the pool accepts; a test overrides a single argument to spoil
    /// just that part.
    /// </summary>
    JsonObject GetIdBody(string idToken, string? key = null, string pool = Pool, string account = Account) => new()
    {
        ["AccountId"] = account, ["IdentityPoolId"] = pool, ["Logins"] = new JsonObject { [key ?? LoginsKey] = idToken },
    };

    /// <summary>A signed-in account's tokens and its pool credentials.</summary>
    async Task<(JsonElement Tokens, AwsCredentials Credentials)> SignedInAsync()
    {
        JsonElement tokens = await _cloud.SignInAsync();
        string id = tokens.GetProperty("id_token").GetString()!;
        var (_, getId) = await PoolAsync("GetId", GetIdBody(id));
        string identityId = getId["IdentityId"]!.GetValue<string>();
        var (status, answer) = await PoolAsync("GetCredentialsForIdentity",
            new JsonObject { ["IdentityId"] = identityId, ["Logins"] = new JsonObject { [LoginsKey] = id } });
        // Checked here so that a failed exchange shows up as a wrong status and not as a missing
        // Credentials node below.
        Assert.Equal(200, status);
        JsonObject c = answer["Credentials"]!.AsObject();
        return (tokens, new AwsCredentials
        {
            IdentityId = identityId,
            AccessKeyId = c["AccessKeyId"]!.GetValue<string>(),
            SecretKey = c["SecretKey"]!.GetValue<string>(),
            SessionToken = c["SessionToken"]!.GetValue<string>(),
            Expiration = DateTime.UnixEpoch.AddSeconds(c["Expiration"]!.GetValue<long>()),
        });
    }

    /// <summary>
    /// Extra arguments in args start with "&amp;", and they are passed to the signer as well as
    /// sent. The tamper function gets the finished query, so what it changes no longer agrees with
    /// the signature.
    /// </summary>
    async Task<HttpStatusCode> GatewayAsync(string path, AwsCredentials credentials, JsonElement tokens, string args = "",
        Func<string, string>? tamper = null)
    {
        // Authority includes the port, as the Host header of the request does; the signed host has
        // to equal the one sent.
        string host = _cloud.BaseAddress.Authority;
        // The signing time comes from the shifted clock, so a request made after a time shift
        // still carries a current date.
        string query = SigV4.PresignQuery(credentials, _time.GetUtcNow().UtcDateTime, "eu-west-2", "execute-api", "GET", path, args,
            [new("host", host)], SigV4.EmptyPayloadHash);
        using var request = new HttpRequestMessage(HttpMethod.Get, new Uri(_cloud.BaseAddress, path + "?" + (tamper?.Invoke(query) ?? query)));
        request.Headers.Add("access_token", tokens.GetProperty("access_token").GetString());
        request.Headers.Add("id_token", tokens.GetProperty("id_token").GetString());
        request.Headers.Add("session_id", Guid.NewGuid().ToString("D"));
        using HttpResponseMessage answer = await _cloud.Browser.SendAsync(request);
        return answer.StatusCode;
    }

    [Fact]
    public async Task An_account_keeps_one_identity_and_gets_whole_second_credentials_for_an_hour()
    {
        var (tokens, credentials) = await SignedInAsync();
        var (_, again) = await PoolAsync("GetId", GetIdBody(tokens.GetProperty("id_token").GetString()!));

        Assert.Equal(credentials.IdentityId, again["IdentityId"]!.GetValue<string>());
        Assert.StartsWith("eu-west-2:", credentials.IdentityId, StringComparison.Ordinal);
        // Four fixed letters and sixteen characters of the base32 alphabet, 20 in all.
        Assert.Matches("^ASIA[A-Z2-7]{16}$", credentials.AccessKeyId);
        // Time spent on the calls and the cut to whole seconds leave slightly less than an hour,
        // so the range has a minute of slack below and none above.
        Assert.InRange(credentials.Expiration - _time.GetUtcNow().UtcDateTime, TimeSpan.FromMinutes(59), TimeSpan.FromHours(1));
    }

    [Theory]
    [InlineData("charset", "SerializationException")]
    [InlineData("target", "UnknownOperationException")]
    [InlineData("pool", "ResourceNotFoundException")]
    [InlineData("account", "NotAuthorizedException")]
    [InlineData("scheme", "NotAuthorizedException")]
    [InlineData("tampered", "NotAuthorizedException")]
    [InlineData("access", "NotAuthorizedException")]
    [InlineData("expired", "NotAuthorizedException")]
    public async Task The_pool_refuses_what_the_real_one_would(string fault, string type)
    {
        JsonElement tokens = await _cloud.SignInAsync();
        string id = tokens.GetProperty("id_token").GetString()!;
        // The "tampered" case replaces the last four characters of the token, choosing BBBB if
        // they already are AAAA, so the token really changes. "charset", "target" and "expired"
        // fall to the default with a good body, since their fault lies in the content type, the
        // operation or the clock.
        JsonObject body = fault switch
        {
            "pool" => GetIdBody(id, pool: "eu-west-2:00000000-0000-0000-0000-000000000000"),
            "account" => GetIdBody(id, account: "111111111111"),
            "scheme" => GetIdBody(id, key: _cloud.BaseAddress.AbsoluteUri),
            "tampered" => GetIdBody(id[..^4] + (id[^4..] == "AAAA" ? "BBBB" : "AAAA")),
            "access" => GetIdBody(tokens.GetProperty("access_token").GetString()!),
            _ => GetIdBody(id),
        };
        // Moved only after the sign-in, so the id token was issued two hours before the pool sees
        // it, past its life of an hour.
        if (fault == "expired") _time.Offset = TimeSpan.FromHours(2);

        var (status, answer) = await PoolAsync(fault == "target" ? "GetOpenIdToken" : "GetId", body,
            fault == "charset" ? "application/x-amz-json-1.1; charset=utf-8" : "application/x-amz-json-1.1");

        Assert.Equal(400, status);
        Assert.Equal(type, answer["__type"]!.GetValue<string>());
    }

    [Fact]
    public async Task Credentials_are_given_only_for_an_identity_the_pool_made()
    {
        JsonElement tokens = await _cloud.SignInAsync();

        // The id has the right prefix and form and the login is valid, so the refusal can only
        // come from the identity being unknown.
        var (status, answer) = await PoolAsync("GetCredentialsForIdentity", new JsonObject
        {
            ["IdentityId"] = "eu-west-2:" + Guid.NewGuid().ToString("D"),
            ["Logins"] = new JsonObject { [LoginsKey] = tokens.GetProperty("id_token").GetString() },
        });

        Assert.Equal(400, status);
        Assert.Equal("ResourceNotFoundException", answer["__type"]!.GetValue<string>());
    }

    [Theory]
    [InlineData("good", HttpStatusCode.OK)]
    [InlineData("signature", HttpStatusCode.Forbidden)]
    [InlineData("expired", HttpStatusCode.Forbidden)]
    [InlineData("revoked", HttpStatusCode.Unauthorized)]
    public async Task The_gateway_answers_only_presigned_requests_of_live_sign_ins(string fault, HttpStatusCode expected)
    {
        var (tokens, credentials) = await SignedInAsync();
        // Revocation comes after the credentials were handed out. The signature therefore still
        // holds, and the answer is Unauthorized, where a bad signature or aged credentials give
        // Forbidden.
        if (fault == "revoked")
        {
            using var revoke = await _cloud.Browser.PostAsync(new Uri("oauth2/revoke", UriKind.Relative), new FormUrlEncodedContent(
                new Dictionary<string, string> { ["client_id"] = "qelo-desktop", ["token"] = tokens.GetProperty("access_token").GetString()! }));
        }
        // The request is signed after this shift, so its date is current and it is the sign-in and
        // credentials that are too old.
        if (fault == "expired") _time.Offset = TimeSpan.FromHours(2);

        // Swaps the last character of the signed query for 0, or for 1 if it is 0, so it differs
        // in every run while the length stays the same.
        HttpStatusCode status = await GatewayAsync("/getAccessToken", credentials, tokens, "&provider=azure&region=westeurope&service=speech_to_text",
            fault == "signature" ? q => q[..^1] + (q[^1] == '0' ? '1' : '0') : null);

        Assert.Equal(expected, status);
    }

    [Fact]
    public async Task A_deleted_account_is_gone_for_the_gateway_and_the_next_sign_in_is_a_new_account()
    {
        var (tokens, credentials) = await SignedInAsync();

        // The first call proves that these credentials work. The NotFound of the identical third
        // call is then due to the deletion between them.
        HttpStatusCode before = await GatewayAsync("/selectUser", credentials, tokens);
        HttpStatusCode delete = await GatewayAsync("/deleteUser", credentials, tokens);
        HttpStatusCode after = await GatewayAsync("/selectUser", credentials, tokens);
        JsonElement refresh = await _cloud.TokenAsync(new() { ["grant_type"] = "refresh_token", ["client_id"] = "qelo-desktop",
            ["refresh_token"] = tokens.GetProperty("refresh_token").GetString()! });
        // Signing in again must make a new account, with another subject, and not revive the
        // deleted one.
        JsonElement fresh = await _cloud.SignInAsync();

        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.NotFound], [before, delete, after]);
        Assert.True(refresh.TryGetProperty("error", out _));
        Assert.NotEqual(Subject(tokens), Subject(fresh));
    }

    static string Subject(JsonElement tokens)
    {
        // The payload is the second of the token's three dot-separated parts, in base64url.
        string payload = tokens.GetProperty("id_token").GetString()!.Split('.')[1];
        return JsonDocument.Parse(Microsoft.IdentityModel.Tokens.Base64UrlEncoder.Decode(payload)).RootElement.GetProperty("sub").GetString()!;
    }
}
