using Microsoft.IdentityModel.JsonWebTokens;
using Microsoft.IdentityModel.Tokens;

namespace Qelo.Cloud.Account;

/// <summary>
/// Checks the tokens this service issued when they come back from elsewhere (the identity pool's
/// Logins, the gateway's headers): the signature with the service's key, the issuer, the audience
/// of an ID token, the token type and the lifetime.
/// </summary>
public sealed class TokenCheck(SecurityKey signingKey, ServiceIssuer issuer, CloudOptions options)
{
    static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(1);
    readonly JsonWebTokenHandler _handler = new() { MapInboundClaims = false };

    /// <summary>The token's claims, or null when it is not a valid ID token of this service for the client.</summary>
    public Task<JsonWebToken?> IdTokenAsync(string? token) => CheckAsync(token, "JWT", options.ClientId);

    /// <summary>The token's claims, or null when it is not a valid access token of this service.</summary>
    public Task<JsonWebToken?> AccessTokenAsync(string? token) => CheckAsync(token, "at+jwt", null);

    async Task<JsonWebToken?> CheckAsync(string? token, string type, string? audience)
    {
        if (string.IsNullOrEmpty(token)) return null;
        DateTime now = options.Time.GetUtcNow().UtcDateTime;
        var parameters = new TokenValidationParameters
        {
            IssuerSigningKey = signingKey,
            ValidIssuer = issuer.Value.AbsoluteUri,
            ValidateAudience = audience is not null,
            ValidAudience = audience,
            ValidTypes = [type],
            RequireExpirationTime = true,
            LifetimeValidator = (notBefore, expires, _, _) =>
                expires is { } end && now < end + ClockSkew && (notBefore is not { } start || start - ClockSkew <= now),
        };
        TokenValidationResult result = await _handler.ValidateTokenAsync(token, parameters).ConfigureAwait(false);
        return result.IsValid ? result.SecurityToken as JsonWebToken : null;
    }
}
