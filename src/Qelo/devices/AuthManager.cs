using System.Net;
using Types;

namespace Qelo;

/// <summary>
/// Signs the user in to the cloud account with the authorization-code flow of the hosted sign-in
/// service, keeps the tokens fresh, and revokes them on sign-out. Every sign-in sends a random
/// one-use state and a PKCE challenge, and a code is exchanged only for the sign-in that is
/// waiting and whose state it brings back. Entry points return at once; network work runs in
/// tracked tasks of the web server. The held tokens live in <see cref="AppState.AwsAuth"/>.
/// </summary>
public sealed partial class AuthManager : IAuthManager, IDisposable
{
    const string IdentityProvider = "Azure-AD-B2C";
    const string Scope = "email%20profile%20openid";
    const string TenantPolicy = "b2c_1a_signup_signin";

    readonly Logger _log = new("AuthManager");
    readonly DataService _db = new();
    SignInRequest? _pending;

    /// <summary>Where the sign-in page returns: the app link where the platform delivers links, else the local web server.</summary>
    public static string RedirectLogin => DeepLink.Have ? DeepLink.LoginLink : AppState.WebServerLocal;

    public static string RedirectLogout => DeepLink.Have ? DeepLink.LogoutLink : AppState.WebServerLocal;

    /// <summary>The hosted sign-in service without a final "/", or null when its setting is no allowed address.</summary>
    public static string? CognitoBase => ServiceUrl.Parse(AppState.CognitoDomain)?.GetLeftPart(UriPartial.Authority);

    /// <summary>The sign-in page for one sign-in, or null without a service address.</summary>
    public static string? GetLoginUrl(SignInRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        return CognitoBase is not { } b ? null
            : b + "/oauth2/authorize?redirect_uri=" + Encode(request.RedirectUri) + "&response_type=code&client_id="
              + Encode(AppState.CognitoClient) + "&identity_provider=" + IdentityProvider + "&scope=" + Scope
              + "&state=" + request.State + "&code_challenge=" + request.Challenge + "&code_challenge_method=S256";
    }

    /// <summary>The hosted service's sign-out page, which ends at <see cref="RedirectLogout"/>.</summary>
    public string? GetLogoutUrlAws()
    {
        if (CognitoBase is not { } b) return null;
        string address = b + "/logout?client_id=" + Encode(AppState.CognitoClient) + "&logout_uri=" + Encode(RedirectLogout);
        _log.T?.Log("logout URL AWS " + address);
        return address;
    }

    /// <summary>The identity provider's sign-out page, which ends at the hosted service's; null when no provider is set.</summary>
    public string? GetLogoutUrlB2C()
    {
        if (ServiceUrl.Parse(AppState.TenantUrl) is not { } tenant || AppState.TenantDirectory.Length == 0
            || GetLogoutUrlAws() is not { } aws)
            return null;
        string address = tenant.GetLeftPart(UriPartial.Authority) + "/" + Encode(AppState.TenantDirectory) + "/" + TenantPolicy
            + "/oauth2/v2.0/logout?post_logout_redirect_uri=" + Encode(aws) + "&p=" + TenantPolicy;
        _log.T?.Log("logout URL B2C " + address);
        return address;
    }

    /// <summary>Starts a sign-in: tells the page it is pending and opens the sign-in page on the main thread.</summary>
    public void Login()
    {
        var request = SignInRequest.New(RedirectLogin);
        Volatile.Write(ref _pending, request);
        PushLogin("pending");
        if (GetLoginUrl(request) is not { } url)
        {
            _log.W?.Log("fail login: CognitoDomain is no allowed address");
            Cancel();
            return;
        }
        if (AppState.TheWebServer is { } server) server.AddMain("AuthLogin", () => AuthWebView.OpenUrl(url));
        else _log.W?.Log("skip login: no web server");
    }

    /// <summary>The user left the sign-in page: nothing waits for a code any more.</summary>
    public void Cancel()
    {
        Volatile.Write(ref _pending, null);
        PushLogin("cancel");
        AuthWebView.Dismiss();
    }

    /// <summary>The app link back from the sign-in page: closes the page and exchanges the link's code.</summary>
    public void ExchangeUrl(string link)
    {
        AuthWebView.Dismiss();
        AppState.TheWebServer?.AddTask("AuthExchange", () => DoExchangeUrl(link));
    }

    async Task DoExchangeUrl(string link)
    {
        _log.T?.Log("exchange beg");
        if (GetCodeGrant(link) is { } code && TakePending(GetQueryValue(link, "state")) is { } request)
            await DoExchangeCode(code, request).ConfigureAwait(false);
        _log.T?.Log("exchange end");
    }

    /// <summary>
    /// The redirect to the local web server: starts the exchange (task "CodeExchange") and answers
    /// true only for a code that comes with the state of the sign-in waiting for it. Anything
    /// else changes nothing.
    /// </summary>
    public bool ExchangeCode(string? code, string? state)
    {
        if (string.IsNullOrEmpty(code) || AppState.TheWebServer is not { } server || TakePending(state) is not { } request)
            return false;
        server.AddTask("CodeExchange", () => DoExchangeCode(code, request));
        return true;
    }

    // One use: the first code with the right state takes the sign-in; a wrong state leaves it waiting.
    SignInRequest? TakePending(string? state)
    {
        SignInRequest? pending = Volatile.Read(ref _pending);
        if (pending is null || !pending.Matches(state))
        {
            _log.W?.Log("exchange refused: " + (pending is null ? "no sign-in is waiting" : "the state is not the sign-in's"));
            return null;
        }
        return Interlocked.CompareExchange(ref _pending, null, pending) == pending ? pending : null;
    }

    /// <summary>
    /// Exchanges one code for tokens. A refused exchange, or a reply without all three tokens,
    /// keeps the tokens held before and tells the page "cancel".
    /// </summary>
    public async Task DoExchangeCode(string code, SignInRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        string address = TokenAddress();
        _log.D?.Log("exchange send " + address);
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "authorization_code",
            ["client_id"] = AppState.CognitoClient,
            ["code"] = code,
            ["redirect_uri"] = request.RedirectUri,
            ["code_verifier"] = request.Verifier,
        };
        DateTime sent = Time.Now;
        TokenReply answer;
        try
        {
            answer = await PostAsync(address, form).ConfigureAwait(false);
        }
        catch
        {
            PushLogin("cancel");
            throw;
        }
        if (answer.Status != HttpStatusCode.OK || answer.Reply is not { } reply || !HasTokens(reply, withRefresh: true))
        {
            _log.W?.Log("exchange fail " + (int)answer.Status + " (" + (answer.Reply?.error ?? "no tokens") + ")");
            PushLogin("cancel");
            return;
        }
        var group = new AuthTokenGroup
        {
            Id = reply.id_token!,
            Access = reply.access_token!,
            Refresh = reply.refresh_token!,
            Expires = sent.AddSeconds(reply.expires_in - 30),
        };
        _log.W?.Log(Format("exchange done expire {0} {1}", reply.expires_in, group.Expires));
        _db.UpdateSetting(nameof(AppState.AwsAuth), group.ToString());
        _log.D?.Log("exchange push");
        PushLogin("granted");
    }

    /// <summary>The authorization code in a link's query, several joined with ","; null when there is none.</summary>
    public static string? GetCodeGrant(string? link) => GetQueryValue(link, "code");

    /// <summary>
    /// A value of the query between the first "?" and the first "#", pieces split at "&amp;" and
    /// "=", names and values trimmed, nothing percent-decoded.
    /// </summary>
    internal static string? GetQueryValue(string? link, string name)
    {
        if (string.IsNullOrEmpty(link)) return null;
        int start = link.IndexOf('?', StringComparison.Ordinal);
        if (start < 0) return null;
        int end = link.IndexOf('#', start);
        string query = end < 0 ? link[(start + 1)..] : link[(start + 1)..end];
        var values = new List<string>();
        foreach (string piece in query.Split('&'))
        {
            string[] parts = piece.Split('=');
            if (parts.Length >= 2 && parts[0].Trim() == name) values.Add(parts[1].Trim());
        }
        return values.Count == 0 ? null : string.Join(",", values);
    }

    static void PushLogin(string reason) => AppState.TheWebServer?.PushLogin(reason);

    static string TokenAddress() => (CognitoBase ?? throw new InvalidOperationException("CognitoDomain is no allowed address")) + "/oauth2/token";

    static bool HasTokens(AuthResultType reply, bool withRefresh) =>
        !string.IsNullOrEmpty(reply.id_token) && !string.IsNullOrEmpty(reply.access_token)
        && (!withRefresh || !string.IsNullOrEmpty(reply.refresh_token));

    /// <summary>A token or revocation reply: its status, reason phrase and decoded body (null when it is no such record).</summary>
    sealed record TokenReply(HttpStatusCode Status, string? ReasonPhrase, AuthResultType? Reply);

    static async Task<TokenReply> PostAsync(string address, Dictionary<string, string> form)
    {
        using var content = new FormUrlEncodedContent(form);
        using HttpResponseMessage response = await App.The.HttpClient.PostAsync(new Uri(address), content).ConfigureAwait(false);
        string body = await response.Content.ReadAsStringAsync().ConfigureAwait(false);
        return new TokenReply(response.StatusCode, response.ReasonPhrase, Json<AuthResultType>.Decode(body));
    }

    static string Encode(string text) => WebUtility.UrlEncode(text);

    static string Format(string format, params object[] args) => string.Format(System.Globalization.CultureInfo.InvariantCulture, format, args);

    /// <summary>Closes the manager's store handle; start-up, which made it, is the one caller.</summary>
    public void Dispose() => _db.Dispose();

    /// <summary>A group is usable while it is valid and not expired.</summary>
    public static bool IsValid(AuthTokenGroup? group) =>
        group is not null
        && !string.IsNullOrEmpty(group.Id)
        && !string.IsNullOrEmpty(group.Access)
        && !string.IsNullOrEmpty(group.Refresh);

    public static bool IsValid(AwsCredentials? cred) =>
        cred is not null
        && !string.IsNullOrEmpty(cred.IdentityId)
        && !string.IsNullOrEmpty(cred.AccessKeyId)
        && !string.IsNullOrEmpty(cred.SecretKey)
        && !string.IsNullOrEmpty(cred.SessionToken);

    /// <summary>True for no group, or once the application clock has passed its expiry.</summary>
    public static bool IsExpired(AuthTokenGroup? group) => group is null || Time.Now > group.Expires;

    /// <summary>True for no credentials, or once the application clock has passed their expiration.</summary>
    public static bool IsExpired(AwsCredentials? cred) => cred is null || Time.Now > cred.Expiration;
}
