using Types;

namespace Qelo.Util;

/// <summary>
/// Turns a path on the maker's API gateway into a presigned address, signed with the temporary
/// cloud credentials. Only the Host header is signed, so the caller may add any other. Keeps no
/// state between calls; several threads may sign with one instance.
/// </summary>
public sealed class AwsQuery
{
    readonly Func<DateTime> _now;

    public AwsQuery(Func<DateTime>? now = null) => _now = now ?? (() => Time.Now);

    /// <summary>
    /// The signed address, or null when the credentials are incomplete or no gateway address is set.
    /// <paramref name="args"/> is empty or a run of "&amp;name=value" pairs, already encoded, kept in
    /// the address as given.
    /// </summary>
    public string? MakeSignedRequest(string path, string args, string method, string service, string region)
    {
        AwsCredentials cred = AppState.AwsCred;
        if (string.IsNullOrEmpty(cred?.AccessKeyId) || string.IsNullOrEmpty(cred.SecretKey)
            || string.IsNullOrEmpty(cred.SessionToken))
            return null;
        if (ServiceUrl.Parse(AppState.AwsGatewayUrl) is not { } gateway) return null;
        string host = gateway.Authority;
        string query = SigV4.PresignQuery(cred, _now(), region, service, method, path, args,
            [new("host", host)], SigV4.EmptyPayloadHash);
        return gateway.Scheme + "://" + host + path + "?" + query;
    }
}
