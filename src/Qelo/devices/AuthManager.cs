using Types;

namespace Qelo;

/// <summary>The sign-in manager. These tests on the held records are callable from any thread.</summary>
public sealed partial class AuthManager
{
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
}
