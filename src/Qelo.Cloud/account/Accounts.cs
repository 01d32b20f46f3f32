using System.Security.Claims;
using Microsoft.EntityFrameworkCore;
using Microsoft.IdentityModel.Tokens;
using OpenIddict.Abstractions;
using static OpenIddict.Abstractions.OpenIddictConstants;

namespace Qelo.Cloud.Account;

/// <summary>
/// The accounts that sign in here. The desktop has one person at the keyboard, so there is one
/// account: made on the first visit to the sign-in page, and made afresh after it was deleted.
/// </summary>
public static class Accounts
{
    public const string UsernameClaim = "cognito:username";
    public const string ContactClaim = "qelo_contact_guid";

    public static async Task<CloudAccount> LocalAccountAsync(AccountDb db, CancellationToken cancel)
    {
        if (await db.Accounts.FirstOrDefaultAsync(a => !a.Deleted, cancel).ConfigureAwait(false) is { } account) return account;
        string user = Environment.UserName is { Length: > 0 } name ? name : "qelo";
        account = new CloudAccount
        {
            Subject = Guid.NewGuid().ToString("D"),
            Username = "local-" + Guid.NewGuid().ToString("N")[..12],
            Email = user + "@localhost",
            GivenName = user,
            FamilyName = "",
            ContactGuid = Guid.NewGuid().ToString("D"),
        };
        db.Accounts.Add(account);
        await db.SaveChangesAsync(cancel).ConfigureAwait(false);
        return account;
    }

    public static Task<CloudAccount?> ActiveAsync(AccountDb db, string? subject, CancellationToken cancel) =>
        db.Accounts.FirstOrDefaultAsync(a => a.Subject == subject && !a.Deleted, cancel);

    /// <summary>
    /// The signed-in account as the tokens carry it: the profile in the ID token, the subject in
    /// both. The refresh token is always granted, as the hosted service this stands in for does.
    /// </summary>
    public static ClaimsPrincipal Principal(CloudAccount account, IEnumerable<string> scopes)
    {
        var identity = new ClaimsIdentity(TokenValidationParameters.DefaultAuthenticationType, Claims.Name, Claims.Role);
        identity.SetClaim(Claims.Subject, account.Subject)
            .SetClaim(Claims.Name, (account.GivenName + " " + account.FamilyName).Trim())
            .SetClaim(Claims.Email, account.Email)
            .SetClaim(Claims.GivenName, account.GivenName)
            .SetClaim(Claims.FamilyName, account.FamilyName)
            .SetClaim(UsernameClaim, account.Username)
            .SetClaim(ContactClaim, account.ContactGuid);
        identity.SetScopes(scopes.Append(Scopes.OfflineAccess).Distinct(StringComparer.Ordinal));
        identity.SetDestinations(claim => claim.Type == Claims.Subject
            ? [Destinations.AccessToken, Destinations.IdentityToken]
            : [Destinations.IdentityToken]);
        return new ClaimsPrincipal(identity);
    }
}
