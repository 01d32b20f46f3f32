namespace Qelo.Cloud.Account;

/// <summary>
/// The issuer named in every token: the service's own loopback address, fixed before it listens
/// and never taken from a request's Host header.
/// </summary>
public sealed record ServiceIssuer(Uri Value)
{
    /// <summary>The issuer as the identity pool's Logins map names it: without its scheme.</summary>
    public string LoginsKey => Value.AbsoluteUri[(Value.Scheme.Length + 3)..];
}
