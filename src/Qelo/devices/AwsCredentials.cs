namespace Types;

/// <summary>
/// Temporary cloud credentials. A new record leaves the four texts unset. Replaced whole, never
/// changed in place, so a holder notices a refresh by reference.
/// </summary>
public sealed class AwsCredentials
{
    const string Masked = "<REDACTED>";

    public string? IdentityId { get; set; }
    public string? AccessKeyId { get; set; }
    public string? SecretKey { get; set; }
    public string? SessionToken { get; set; }
    public DateTime Expiration { get; set; } = DateTime.MinValue;

    /// <summary>
    /// The text with the secret key and the session token masked, also where they appear
    /// percent-encoded: a service that refuses a signature quotes the request it expected, token
    /// and all.
    /// </summary>
    public string Redact(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        foreach (string? secret in new[] { SessionToken, SecretKey })
        {
            if (string.IsNullOrEmpty(secret)) continue;
            text = text.Replace(secret, Masked, StringComparison.Ordinal)
                .Replace(Qelo.MiscUtil.UpperCaseUrlEncode(secret)!, Masked, StringComparison.Ordinal)
                .Replace(Qelo.Util.SigV4.UriEncode(secret), Masked, StringComparison.Ordinal);
        }
        return text;
    }

    /// <summary>The JSON form with the secret key and the session token masked, safe for a log line.</summary>
    public override string ToString() => Qelo.Json<AwsCredentials>.Encode(new AwsCredentials
    {
        IdentityId = IdentityId,
        AccessKeyId = AccessKeyId,
        SecretKey = SecretKey is null ? null : Masked,
        SessionToken = SessionToken is null ? null : Masked,
        Expiration = Expiration,
    }) ?? "";
}
