using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Protocols;
using Microsoft.IdentityModel.Protocols.OpenIdConnect;
using Microsoft.IdentityModel.Tokens;

namespace Qelo;

/// <summary>
/// Checks an ID token before anything is taken from it: the issuer must be the expected one
/// (<see cref="AppState.CognitoIssuer"/>), the audience the application's client id, the token
/// unexpired by the application clock, and the signature one of the issuer's published keys.
/// The keys come from the issuer's discovery document and are kept; offline, with none kept, a
/// token that passes the other checks is taken unsigned-checked, so sign-in state still holds.
/// Any thread.
/// </summary>
public static class IdTokenCheck
{
    static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);
    static readonly TimeSpan FetchTimeout = TimeSpan.FromSeconds(10);
    static readonly JsonWebTokenHandler Handler = new() { MapInboundClaims = false };
    static readonly Lock Gate = new();
    static ConfigurationManager<OpenIdConnectConfiguration>? _manager;
    static string _managerIssuer = "";
    static ICollection<SecurityKey>? _keys;

    /// <summary>What a checked token says, and whether its signature was checked.</summary>
    public sealed record Checked(JsonWebToken Token, bool SignatureChecked);

    /// <summary>The checked token; throws <see cref="SecurityTokenException"/> naming the failed check, never the token.</summary>
    public static async Task<Checked> CheckAsync(string token, bool online)
    {
        string issuer = AppState.CognitoIssuer;
        if (string.IsNullOrEmpty(issuer)) throw new SecurityTokenInvalidIssuerException("no expected issuer is set (CognitoIssuer)");
        ICollection<SecurityKey>? keys = online ? await FetchKeysAsync(issuer).ConfigureAwait(false) : KeptKeys(issuer);
        DateTime now = Time.Now;
        var parameters = new TokenValidationParameters
        {
            ValidIssuer = issuer,
            ValidAudience = AppState.CognitoClient,
            RequireExpirationTime = true,
            LifetimeValidator = (notBefore, expires, _, _) =>
                expires is { } end && now <= end + ClockSkew && (notBefore is not { } start || start - ClockSkew <= now),
        };
        if (keys is null)
        {
            parameters.RequireSignedTokens = false;
            parameters.ValidateIssuerSigningKey = false;
            parameters.SignatureValidator = (text, _) => new JsonWebToken(text);
        }
        else
        {
            parameters.IssuerSigningKeys = keys;
        }
        TokenValidationResult result = await Handler.ValidateTokenAsync(token, parameters).ConfigureAwait(false);
        if (!result.IsValid || result.SecurityToken is not JsonWebToken checkedToken)
            throw new SecurityTokenException("the ID token fails its check: " + (result.Exception?.GetType().Name ?? "not a token"));
        return new Checked(checkedToken, keys is not null);
    }

    // The issuer's keys, fetched through its discovery document and refreshed now and then; the
    // keys kept from before when the fetch fails.
    static async Task<ICollection<SecurityKey>?> FetchKeysAsync(string issuer)
    {
        ConfigurationManager<OpenIdConnectConfiguration>? manager = ManagerFor(issuer);
        if (manager is null) return null;
        try
        {
            using var timeout = new CancellationTokenSource(FetchTimeout);
            OpenIdConnectConfiguration configuration = await manager.GetConfigurationAsync(timeout.Token).ConfigureAwait(false);
            lock (Gate) _keys = configuration.SigningKeys;
            return configuration.SigningKeys;
        }
        catch (Exception e) when (e is InvalidOperationException or IOException or HttpRequestException or OperationCanceledException)
        {
            return KeptKeys(issuer);
        }
    }

    static ICollection<SecurityKey>? KeptKeys(string issuer)
    {
        lock (Gate) return _managerIssuer == issuer ? _keys : null;
    }

    static ConfigurationManager<OpenIdConnectConfiguration>? ManagerFor(string issuer)
    {
        if (!Uri.TryCreate(issuer, UriKind.Absolute, out Uri? address)
            || ServiceUrl.Parse(address.GetLeftPart(UriPartial.Authority)) is not { } authority)
            return null;
        lock (Gate)
        {
            if (_manager is not null && _managerIssuer == issuer) return _manager;
            string metadata = issuer.TrimEnd('/') + "/.well-known/openid-configuration";
            var retriever = new HttpDocumentRetriever(App.The.HttpClient) { RequireHttps = authority.Scheme == Uri.UriSchemeHttps };
            // Hourly, so a rotated key is picked up within the hour.
            _manager = new ConfigurationManager<OpenIdConnectConfiguration>(metadata, new OpenIdConnectConfigurationRetriever(), retriever)
            {
                AutomaticRefreshInterval = TimeSpan.FromHours(1),
            };
            _managerIssuer = issuer;
            _keys = null;
            return _manager;
        }
    }

    /// <summary>Forgets the kept keys; tests only.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _manager = null;
            _managerIssuer = "";
            _keys = null;
        }
    }
}
