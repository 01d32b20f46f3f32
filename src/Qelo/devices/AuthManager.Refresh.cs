using System.Net;
using Types;

namespace Qelo;

// Refreshing, revoking and signing out.
public sealed partial class AuthManager
{
    /// <summary>Starts a token refresh (task "AuthRefresh").</summary>
    public void Refresh() => AppState.TheWebServer?.AddTask("AuthRefresh", DoRefresh);

    /// <summary>
    /// Trades the held refresh token for fresh access and ID tokens; the refresh token is kept.
    /// Only a refusal of the refresh token itself (400 or 401) signs the user out; any other
    /// failure keeps the tokens for the next try. A result that comes after the user signed out
    /// or in again is dropped.
    /// </summary>
    public async Task DoRefresh()
    {
        string? token = AppState.AwsAuth?.Refresh;
        if (string.IsNullOrEmpty(token))
        {
            _log.D?.Log("refresh fail null");
            return;
        }
        string address = TokenAddress();
        _log.D?.Log("refresh send " + address);
        var form = new Dictionary<string, string>
        {
            ["grant_type"] = "refresh_token",
            ["client_id"] = AppState.CognitoClient,
            ["refresh_token"] = token,
        };
        TokenReply answer = await PostAsync(address, form).ConfigureAwait(false);
        DateTime received = Time.Now;
        bool stillHeld = AppState.AwsAuth?.Refresh == token;
        if (answer.Status != HttpStatusCode.OK)
        {
            _log.W?.Log("fail refresh " + answer.Status + " False (" + answer.ReasonPhrase + ") (" + answer.Reply?.error + ")");
            if (answer.Status is HttpStatusCode.BadRequest or HttpStatusCode.Unauthorized && stillHeld)
                _db.UpdateSetting(nameof(AppState.AwsAuth), new AuthTokenGroup().ToString());
            return;
        }
        if (answer.Reply is not { } reply || !HasTokens(reply, withRefresh: false))
        {
            _log.W?.Log("fail refresh: the reply holds no tokens");
            return;
        }
        var group = new AuthTokenGroup
        {
            Id = reply.id_token!,
            Access = reply.access_token!,
            Refresh = token,
            Expires = received.AddSeconds(reply.expires_in - 30),
        };
        _log.D?.Log(Format("refresh done expire {0} {1}", reply.expires_in, group.Expires));
        if (!stillHeld)
        {
            _log.I?.Log("skip refresh store: the tokens changed while it ran");
            return;
        }
        _db.UpdateSetting(nameof(AppState.AwsAuth), group.ToString());
        _log.D?.Log("refresh push");
        PushLogin("refresh");
    }

    /// <summary>Revokes one token at the hosted service; an empty token sends nothing.</summary>
    public async Task RevokeToken(string? token)
    {
        if (string.IsNullOrEmpty(token)) return;
        string address = (CognitoBase ?? throw new InvalidOperationException("CognitoDomain is no allowed address")) + "/oauth2/revoke";
        var form = new Dictionary<string, string> { ["client_id"] = AppState.CognitoClient, ["token"] = token };
        TokenReply answer = await PostAsync(address, form).ConfigureAwait(false);
        if (answer.Status != HttpStatusCode.OK) _log.W?.Log("fail revoke " + (int)answer.Status + " (" + answer.Reply?.error + ")");
    }

    /// <summary>
    /// Full sign-out, on any thread: empties the tokens, credentials and user at once, then revokes
    /// the tokens held before and sends the browser through the sign-out pages.
    /// </summary>
    public void Logout()
    {
        AuthTokenGroup kept = AppState.AwsAuth ?? new AuthTokenGroup();
        SignOutHere();
        if (AppState.TheWebServer is { } server)
        {
            server.AddTask("AuthLogout", async () =>
            {
                try
                {
                    await Task.WhenAll(RevokeToken(kept.Access), RevokeToken(kept.Refresh)).ConfigureAwait(false);
                }
                finally
                {
                    server.AddMain("AuthLogoutB2C", OpenLogoutPage);
                }
            });
        }
        _db.UpdateSetting(nameof(AppState.RemoteDebug), "False");
    }

    /// <summary>Sign-out on this device only: nothing revoked, no page.</summary>
    public void LogoutOther()
    {
        SignOutHere();
        _db.UpdateSetting(nameof(AppState.RemoteDebug), "False");
    }

    /// <summary>The sign-out pages have ended at the app link.</summary>
    public void LogoutFinish()
    {
        AuthWebView.Dismiss();
        PushLogin("finish");
    }

    void SignOutHere()
    {
        Volatile.Write(ref _pending, null);
        _db.UpdateSetting(nameof(AppState.AwsAuth), new AuthTokenGroup().ToString());
        AppState.AwsCred = new AwsCredentials();
        AppState.UserId = 0;
        AppState.UserInfo = null;
    }

    void OpenLogoutPage()
    {
        if ((GetLogoutUrlB2C() ?? GetLogoutUrlAws()) is { } page) AuthWebView.OpenUrl(page);
        else _log.W?.Log("skip sign-out page: CognitoDomain is no allowed address");
    }
}
