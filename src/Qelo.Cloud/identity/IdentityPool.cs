using System.Security.Cryptography;
using System.Text.Json;
using System.Text.Json.Nodes;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.JsonWebTokens;
using Qelo.Cloud.Account;

namespace Qelo.Cloud.Identity;

/// <summary>
/// The identity pool's two JSON calls, POSTed to "/": GetId maps a signed-in account to its stable
/// identity id, and GetCredentialsForIdentity hands out temporary credentials for it. Both take
/// the ID token in "Logins" under the issuer's name, and check it as the pool would.
/// </summary>
public static class IdentityPool
{
    public const string ContentType = "application/x-amz-json-1.1";
    const string TargetPrefix = "AWSCognitoIdentityService.";
    const string AccessKeyAlphabet = "ABCDEFGHIJKLMNOPQRSTUVWXYZ234567";

    public static void Map(WebApplication app) => app.MapPost("/", Handle);

    static async Task<IResult> Handle(HttpContext context, AccountDb db, TokenCheck tokens, ServiceIssuer issuer, CloudOptions options)
    {
        HttpRequest request = context.Request;
        // The pool takes its own content type, exactly.
        if (request.ContentType != ContentType) return Error(400, "SerializationException", "Content-Type must be " + ContentType);
        string target = request.Headers["X-Amz-Target"].ToString();
        JsonObject? body;
        try
        {
            body = await JsonNode.ParseAsync(request.Body, cancellationToken: context.RequestAborted).ConfigureAwait(false) as JsonObject;
        }
        catch (JsonException)
        {
            body = null;
        }
        if (body is null) return Error(400, "SerializationException", "The body is not a JSON object.");
        return target switch
        {
            TargetPrefix + "GetId" => await GetId(body, db, tokens, issuer, options, context.RequestAborted).ConfigureAwait(false),
            TargetPrefix + "GetCredentialsForIdentity" =>
                await GetCredentials(body, db, tokens, issuer, options, context.RequestAborted).ConfigureAwait(false),
            _ => Error(400, "UnknownOperationException", "Unknown X-Amz-Target."),
        };
    }

    static async Task<IResult> GetId(JsonObject body, AccountDb db, TokenCheck tokens, ServiceIssuer issuer, CloudOptions options,
        CancellationToken cancel)
    {
        if (Text(body, "IdentityPoolId") != options.IdentityPoolId) return Error(400, "ResourceNotFoundException", "Unknown identity pool.");
        if (Text(body, "AccountId") != options.AccountId) return Error(400, "NotAuthorizedException", "The account does not own the pool.");
        if (await SubjectAsync(body, tokens, issuer).ConfigureAwait(false) is not { } subject
            || await Accounts.ActiveAsync(db, subject, cancel).ConfigureAwait(false) is null)
            return Error(400, "NotAuthorizedException", "Invalid login token.");

        PoolIdentity? identity = await db.Identities
            .FirstOrDefaultAsync(i => i.PoolId == options.IdentityPoolId && i.Subject == subject, cancel).ConfigureAwait(false);
        if (identity is null)
        {
            identity = new PoolIdentity { IdentityId = options.Region + ":" + Guid.NewGuid().ToString("D"), PoolId = options.IdentityPoolId, Subject = subject };
            db.Identities.Add(identity);
            await db.SaveChangesAsync(cancel).ConfigureAwait(false);
        }
        return Answer(new JsonObject { ["IdentityId"] = identity.IdentityId });
    }

    static async Task<IResult> GetCredentials(JsonObject body, AccountDb db, TokenCheck tokens, ServiceIssuer issuer, CloudOptions options,
        CancellationToken cancel)
    {
        string? identityId = Text(body, "IdentityId");
        PoolIdentity? identity = identityId is null ? null : await db.Identities.FindAsync([identityId], cancel).ConfigureAwait(false);
        if (identity is null) return Error(400, "ResourceNotFoundException", "Unknown identity.");
        if (await SubjectAsync(body, tokens, issuer).ConfigureAwait(false) != identity.Subject
            || await Accounts.ActiveAsync(db, identity.Subject, cancel).ConfigureAwait(false) is null)
            return Error(400, "NotAuthorizedException", "Invalid login token.");

        DateTime now = options.Time.GetUtcNow().UtcDateTime;
        await db.Credentials.Where(c => c.Expiration < now).ExecuteDeleteAsync(cancel).ConfigureAwait(false);
        // Whole seconds: the expiry travels as a whole number of seconds.
        DateTime expiration = DateTime.UnixEpoch.AddSeconds(Math.Floor((now + options.TokenLifetime - DateTime.UnixEpoch).TotalSeconds));
        var credential = new IssuedCredential
        {
            AccessKeyId = "ASIA" + RandomNumberGenerator.GetString(AccessKeyAlphabet, 16),
            SecretKey = Convert.ToBase64String(RandomNumberGenerator.GetBytes(30)),
            SessionToken = Convert.ToBase64String(RandomNumberGenerator.GetBytes(96)),
            IdentityId = identity.IdentityId,
            Expiration = expiration,
        };
        db.Credentials.Add(credential);
        await db.SaveChangesAsync(cancel).ConfigureAwait(false);
        return Answer(new JsonObject
        {
            ["Credentials"] = new JsonObject
            {
                ["AccessKeyId"] = credential.AccessKeyId,
                ["Expiration"] = (long)(expiration - DateTime.UnixEpoch).TotalSeconds,
                ["SecretKey"] = credential.SecretKey,
                ["SessionToken"] = credential.SessionToken,
            },
            ["IdentityId"] = identity.IdentityId,
        });
    }

    /// <summary>The subject of the one ID token in "Logins", when it is filed under this issuer and checks out.</summary>
    static async Task<string?> SubjectAsync(JsonObject body, TokenCheck tokens, ServiceIssuer issuer)
    {
        if (body["Logins"] is not JsonObject logins || logins.Count != 1) return null;
        var (name, value) = logins.First();
        if (name != issuer.LoginsKey || value is not JsonValue token || !token.TryGetValue(out string? text)) return null;
        JsonWebToken? checkedToken = await tokens.IdTokenAsync(text).ConfigureAwait(false);
        return checkedToken?.Subject is { Length: > 0 } subject ? subject : null;
    }

    static string? Text(JsonObject body, string name) =>
        body[name] is JsonValue value && value.TryGetValue(out string? text) ? text : null;

    static IResult Answer(JsonObject body) => Results.Text(body.ToJsonString(), ContentType);

    static IResult Error(int status, string type, string message) =>
        Results.Text(new JsonObject { ["__type"] = type, ["message"] = message }.ToJsonString(), ContentType, statusCode: status);
}
