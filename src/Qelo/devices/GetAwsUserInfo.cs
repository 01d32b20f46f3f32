using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;
using Types;

namespace Qelo;

/// <summary>
/// Turns the signed-in user's tokens into the local user they map to and short-lived cloud
/// credentials from the identity pool (GetId, then GetCredentialsForIdentity). The ID token is
/// checked first (<see cref="IdTokenCheck"/>). At most one pass runs at a time; credentials are
/// stored only while the tokens they came from are still held. No token, credential or claim
/// is logged.
/// </summary>
public static class GetAwsUserInfo
{
    public const string ContentType = "application/x-amz-json-1.1";
    const string TargetPrefix = "AWSCognitoIdentityService.";

    static readonly Logger _log = new("GetAwsUserInfo");
    static int _running;

    /// <summary>Starts a pass (task "GetAwsUserInfo") when the web server exists.</summary>
    public static void Refresh() => AppState.TheWebServer?.AddTask("GetAwsUserInfo", Run);

    /// <summary>One pass, unless one is under way: then nothing.</summary>
    public static async Task Run()
    {
        if (Interlocked.CompareExchange(ref _running, 1, 0) != 0) return;
        try
        {
            await DoRun().ConfigureAwait(false);
        }
        finally
        {
            Volatile.Write(ref _running, 0);
        }
    }

    public static async Task DoRun()
    {
        AuthTokenGroup? group = AppState.AwsAuth;
        if (!AuthManager.IsValid(group))
        {
            _log.I?.Log("warn invalid awsAuth");
            return;
        }
        if (AuthManager.IsExpired(group))
        {
            _log.I?.Log("warn expired awsAuth");
            return;
        }

        JsonWebToken token;
        try
        {
            IdTokenCheck.Checked result = await IdTokenCheck.CheckAsync(group!.Id, AppState.IsOnline).ConfigureAwait(false);
            if (!result.SignatureChecked) _log.I?.Log("warn id token signature unchecked: no issuer keys at hand");
            token = result.Token;
        }
        catch (Exception e) when (e is SecurityTokenException or ArgumentException)
        {
            _log.W?.Log("failure decode " + e.Message);
            throw;
        }

        string? issuer = Claim(token, "iss");
        string? username = Claim(token, "cognito:username");
        // A handle per pass: the store it reads is the one in use now.
        using (var db = new DataService())
        {
            if (Claim(token, "qelo_debug") is { Length: > 0 } debug) db.UpdateSetting(nameof(AppState.RemoteDebug), debug);
            if (Claim(token, "qelo_contact_guid") is { Length: > 0 } contact) db.UpdateSetting(nameof(AppState.ContactId), contact);
            if (!string.IsNullOrEmpty(username)) MapUser(db, token, username);
        }

        var logins = new JsonObject { [StripUrlScheme(issuer) ?? ""] = group.Id };
        var getId = new JsonObject
        {
            ["AccountId"] = AppState.accountId,
            ["IdentityPoolId"] = AppState.identityPoolId,
            ["Logins"] = logins,
        };
        if (!AppState.IsOnline) return;

        string identityId;
        try
        {
            using HttpResponseMessage response = await PostAsync("GetId", getId).ConfigureAwait(false);
            string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
            {
                _log.W?.Log("fail CogGetId (" + (int)response.StatusCode + ") (" + response.ReasonPhrase + ")");
                return;
            }
            identityId = Json<Dictionary<string, string>>.Decode(body)?.GetValueOrDefault("IdentityId")
                ?? throw new InvalidDataException("no IdentityId in the answer");
        }
        catch (HttpRequestException e)
        {
            _log.W?.Log("fail CogGetId request exception: " + e.Message);
            return;
        }
        catch (Exception e) when (e is InvalidDataException or InvalidOperationException or TaskCanceledException)
        {
            _log.W?.Log("faile CogGetId general exception: " + e.Message);
            return;
        }

        var getCredentials = new JsonObject { ["IdentityId"] = identityId, ["Logins"] = logins.DeepClone() };
        using HttpResponseMessage answer = await PostAsync("GetCredentialsForIdentity", getCredentials).ConfigureAwait(false);
        string text = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
        if (answer.StatusCode != HttpStatusCode.OK) return;
        try
        {
            AwsCredentials credentials = ReadCredentials(identityId, text);
            // A sign-out or another sign-in while the pass waited must not get these credentials.
            if (AppState.AwsAuth?.Id != group.Id)
            {
                _log.I?.Log("skip CogGetCred store: the tokens changed while it ran");
                return;
            }
            AppState.AwsCred = credentials;
        }
        // An expiry past the calendar's end is refused by the date arithmetic (ArgumentOutOfRangeException).
        catch (Exception e) when (e is JsonException or FormatException or OverflowException or InvalidDataException
                                      or InvalidOperationException or KeyNotFoundException or ArgumentOutOfRangeException)
        {
            _log.W?.Log("fail CogGetCred general exception: " + e.Message);
        }
    }

    /// <summary>The text after the first "://", the text itself without one, null for null.</summary>
    public static string? StripUrlScheme(string? text)
    {
        if (text is null) return null;
        int at = text.IndexOf("://", StringComparison.Ordinal);
        return at < 0 ? text : text[(at + 3)..];
    }

    /// <summary>The key's value as text, or null when the object or the key is absent.</summary>
    public static string? GetValue(JsonObject? json, string key) =>
        json?[key] is { } node ? (node is JsonValue value && value.TryGetValue(out string? text) ? text : node.ToJsonString()) : null;

    static string? Claim(JsonWebToken token, string type) =>
        token.TryGetPayloadValue(type, out object? value) ? Convert.ToString(value, CultureInfo.InvariantCulture) : null;

    // A mapped account sets the signed-in user now; a new one is mapped on the writer task.
    static void MapUser(DataService db, JsonWebToken token, string username)
    {
        if (db.GetAWSMatchingUser(username) is { } mapping && db.GetUserWithId(mapping.UserId) is { } user)
        {
            AppState.UserId = user.Id;
            AppState.UserInfo = user;
            return;
        }
        db.CreateUserAws(Claim(token, "given_name") ?? "", Claim(token, "family_name") ?? "", Claim(token, "email") ?? "", username);
    }

    static AwsCredentials ReadCredentials(string identityId, string text)
    {
        JsonObject credentials = JsonNode.Parse(text)?["Credentials"] as JsonObject
            ?? throw new InvalidDataException("no Credentials in the answer");
        string expiration = GetValue(credentials, "Expiration") ?? throw new InvalidDataException("no Expiration");
        long seconds = long.Parse(expiration, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture);
        return new AwsCredentials
        {
            IdentityId = identityId,
            AccessKeyId = GetValue(credentials, "AccessKeyId"),
            SecretKey = GetValue(credentials, "SecretKey"),
            SessionToken = GetValue(credentials, "SessionToken"),
            Expiration = DateTime.UnixEpoch.AddSeconds(seconds),
        };
    }

    // The pool's own content type, exactly: no charset parameter.
    static async Task<HttpResponseMessage> PostAsync(string operation, JsonObject body)
    {
        string address = ServiceUrl.Parse(AppState.identityPoolUrl)?.GetLeftPart(UriPartial.Authority)
            ?? throw new InvalidOperationException("identityPoolUrl is no allowed address");
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body.ToJsonString()));
        content.Headers.ContentType = new MediaTypeHeaderValue(ContentType);
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(address + "/")) { Content = content };
        request.Headers.TryAddWithoutValidation("X-Amz-Target", TargetPrefix + operation);
        return await App.The.HttpClient.SendAsync(request).ConfigureAwait(false);
    }
}
