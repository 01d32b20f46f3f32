using Qelo.Cloud.Gateway;

namespace Qelo.FakeCloud;

/// <summary>
/// One set of temporary AWS credentials and the check an AWS front end makes of a request
/// presigned with them (the account service's own check, with these credentials the only ones known).
/// </summary>
public sealed class FakeAwsAccount
{
    public string AccessKeyId { get; init; } = "ASIAFAKEKEY000000001";
    public string SecretKey { get; init; } = "fake/secret+key=0000000000000000000000";
    public string SessionToken { get; init; } = "FwoGZXIvYXdzE+fake/session==token";

    /// <summary>The verifier's clock, which decides whether an address has expired.</summary>
    public Func<DateTime> Now { get; set; } = () => DateTime.UtcNow;

    /// <summary>
    /// Null when the request is one the service would take, else why it is refused. Header values
    /// come from <paramref name="header"/> by lower-case name; <paramref name="body"/> is the whole body.
    /// </summary>
    public string? Check(string method, string path, string rawQuery, Func<string, string?> header,
        byte[] body, string service, string region) =>
        PresignCheck.Refusal(method, path, rawQuery, header, body, service, region,
            keyId => keyId == AccessKeyId ? new SigningSecret(SecretKey, SessionToken) : null, Now());
}
