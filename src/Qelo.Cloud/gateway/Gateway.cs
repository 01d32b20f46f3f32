using System.Security.Cryptography;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.JsonWebTokens;
using OpenIddict.Abstractions;
using Qelo.Cloud.Account;

namespace Qelo.Cloud.Gateway;

/// <summary>
/// The maker's API gateway routes: each request is presigned for "execute-api" with credentials
/// the identity pool handed out, and carries the signed-in user's access and ID tokens in the
/// headers "access_token" and "id_token", which must belong to the same account and still be live.
/// </summary>
public static class Gateway
{
    const string Service = "execute-api";

    public static void Map(WebApplication app)
    {
        app.MapGet("/getAccessToken", GetAccessToken);
        app.MapGet("/deleteUser", DeleteUser);
        app.MapGet("/selectUser", SelectUser);
    }

    /// <summary>A short-lived token for a speech or translation provider; this service has none of its own to hand on, so it makes one.</summary>
    static async Task<IResult> GetAccessToken(HttpContext context, AccountDb db, TokenCheck tokens, IOpenIddictTokenManager issued, CloudOptions options)
    {
        if (await CallerAsync(context, db, tokens, issued, options).ConfigureAwait(false) is { Refused: { } refused }) return refused;
        if (!Guid.TryParseExact(context.Request.Headers["session_id"].ToString(), "D", out _))
            return Refuse(400, "session_id is not a GUID");
        string? region = context.Request.Query["region"], provider = context.Request.Query["provider"], service = context.Request.Query["service"];
        if (region is null || string.IsNullOrEmpty(provider) || string.IsNullOrEmpty(service))
            return Refuse(400, "region, provider or service missing");
        return Results.Text("local." + Convert.ToBase64String(RandomNumberGenerator.GetBytes(24)) + "\n");
    }

    /// <summary>Deletes the caller's account and revokes every token it holds; the next sign-in makes a fresh account.</summary>
    static async Task<IResult> DeleteUser(HttpContext context, AccountDb db, TokenCheck tokens, IOpenIddictTokenManager issued, CloudOptions options)
    {
        var caller = await CallerAsync(context, db, tokens, issued, options).ConfigureAwait(false);
        if (caller.Refused is { } refused) return refused;
        caller.Account!.Deleted = true;
        await db.SaveChangesAsync(context.RequestAborted).ConfigureAwait(false);
        await issued.RevokeBySubjectAsync(caller.Account.Subject, context.RequestAborted).ConfigureAwait(false);
        return Results.Text("{}", "application/json");
    }

    /// <summary>200 with the caller's profile while the account exists, 404 once it is deleted.</summary>
    static async Task<IResult> SelectUser(HttpContext context, AccountDb db, TokenCheck tokens, IOpenIddictTokenManager issued, CloudOptions options)
    {
        var caller = await CallerAsync(context, db, tokens, issued, options).ConfigureAwait(false);
        if (caller.Deleted) return Results.Text("{}", "application/json", statusCode: 404);
        if (caller.Refused is { } refused) return refused;
        var profile = new JsonObject { ["Email"] = caller.Account!.Email, ["GivenName"] = caller.Account.GivenName, ["FamilyName"] = caller.Account.FamilyName };
        return Results.Text(profile.ToJsonString(), "application/json");
    }

    sealed record Caller(CloudAccount? Account, IResult? Refused, bool Deleted = false);

    static async Task<Caller> CallerAsync(HttpContext context, AccountDb db, TokenCheck tokens, IOpenIddictTokenManager issued, CloudOptions options)
    {
        HttpRequest request = context.Request;
        CancellationToken cancel = context.RequestAborted;
        DateTime now = options.Time.GetUtcNow().UtcDateTime;
        IssuedCredential? credential = null;
        SigningSecret? SecretOf(string keyId)
        {
            credential = db.Credentials.AsNoTracking().FirstOrDefault(c => c.AccessKeyId == keyId && c.Expiration > now);
            return credential is null ? null : new SigningSecret(credential.SecretKey, credential.SessionToken);
        }
        if (PresignCheck.Refusal(request.Method, request.Path, request.QueryString.Value ?? "", name => Header(request, name), [],
                Service, options.Region, SecretOf, now) is { } reason)
            return new Caller(null, Refuse(403, reason));

        PoolIdentity? identity = await db.Identities.FindAsync([credential!.IdentityId], cancel).ConfigureAwait(false);
        CloudAccount? account = identity is null ? null
            : await db.Accounts.FirstOrDefaultAsync(a => a.Subject == identity.Subject, cancel).ConfigureAwait(false);
        if (account is null || account.Deleted) return new Caller(null, Refuse(403, "the account no longer exists"), Deleted: true);

        JsonWebToken? access = await tokens.AccessTokenAsync(Header(request, "access_token")).ConfigureAwait(false);
        JsonWebToken? id = await tokens.IdTokenAsync(Header(request, "id_token")).ConfigureAwait(false);
        if (access?.Subject != account.Subject || id?.Subject != account.Subject
            || !access.TryGetPayloadValue("oi_tkn_id", out string? tokenId) || tokenId is null
            || await issued.FindByIdAsync(tokenId, cancel).ConfigureAwait(false) is not { } entry
            || !await issued.HasStatusAsync(entry, OpenIddictConstants.Statuses.Valid, cancel).ConfigureAwait(false))
            return new Caller(null, Refuse(401, "user tokens missing, wrong or revoked"));
        return new Caller(account, null);
    }

    static string? Header(HttpRequest request, string name) =>
        request.Headers.TryGetValue(name, out var values) ? values.ToString() : null;

    static IResult Refuse(int status, string reason) =>
        Results.Text(new JsonObject { ["message"] = reason }.ToJsonString(), "application/json", statusCode: status);
}
