using System.Globalization;
using System.Security.Cryptography;
using System.Text;

namespace Qelo.Cloud.Gateway;

/// <summary>The secret half of a set of temporary credentials, found by its access key id.</summary>
public sealed record SigningSecret(string SecretKey, string SessionToken);

/// <summary>
/// The check an AWS front end makes of a request presigned with temporary credentials: the
/// algorithm, the credential scope, the session token, the time window, the signed headers and
/// the signature over the canonical request, which the verifier builds from what arrived (its
/// query decoded, encoded again and sorted), never from what the sender says it signed.
/// </summary>
public static class PresignCheck
{
    static readonly TimeSpan ClockSkew = TimeSpan.FromMinutes(5);

    /// <summary>
    /// Null when the request is one the service would take, else why it is refused. Header values
    /// come from <paramref name="header"/> by lower-case name; <paramref name="body"/> is the whole
    /// body; <paramref name="secretOf"/> gives the credentials of an access key id, null for none.
    /// </summary>
    public static string? Refusal(string method, string path, string rawQuery, Func<string, string?> header, byte[] body,
        string service, string region, Func<string, SigningSecret?> secretOf, DateTime now)
    {
        var query = new List<KeyValuePair<string, string>>();
        foreach (string piece in rawQuery.TrimStart('?').Split('&'))
        {
            if (piece.Length == 0) continue;
            string[] parts = piece.Split('=', 2);
            query.Add(new(Uri.UnescapeDataString(parts[0]), parts.Length > 1 ? Uri.UnescapeDataString(parts[1]) : ""));
        }
        string? Param(string name) => query.Where(p => p.Key == name).Select(p => p.Value).FirstOrDefault();

        if (Param("X-Amz-Algorithm") != "AWS4-HMAC-SHA256") return "algorithm missing or not AWS4-HMAC-SHA256";
        string[] credential = (Param("X-Amz-Credential") ?? "").Split('/');
        if (credential.Length != 5 || credential[4] != "aws4_request") return "credential malformed";
        if (secretOf(credential[0]) is not { } secret) return "unknown access key id";
        if (credential[3] != service) return "credential names service " + credential[3];
        if (credential[2] != region) return "credential names region " + credential[2];
        if (Param("X-Amz-Security-Token") is not { } token
            || !CryptographicOperations.FixedTimeEquals(Encoding.UTF8.GetBytes(token), Encoding.UTF8.GetBytes(secret.SessionToken)))
            return "security token missing or wrong";
        if (!DateTime.TryParseExact(Param("X-Amz-Date"), "yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture,
                DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out DateTime signedAt))
            return "X-Amz-Date missing or malformed";
        if (credential[1] != signedAt.ToString("yyyyMMdd", CultureInfo.InvariantCulture)) return "credential date is not the request date";
        if (!int.TryParse(Param("X-Amz-Expires"), NumberStyles.None, CultureInfo.InvariantCulture, out int expires)
            || expires < 1 || expires > 604800)
            return "X-Amz-Expires missing or out of range";
        if (now > signedAt.AddSeconds(expires)) return "Signature expired";
        if (now < signedAt - ClockSkew) return "Request is not yet valid";

        string[] signedHeaders = (Param("X-Amz-SignedHeaders") ?? "").Split(';');
        if (!signedHeaders.Contains("host")) return "host is not a signed header";
        if (!signedHeaders.SequenceEqual(signedHeaders.Order(StringComparer.Ordinal))) return "signed headers not sorted";
        var canonicalHeaders = new StringBuilder();
        foreach (string name in signedHeaders)
        {
            if (header(name) is not { } value) return "signed header " + name + " not sent";
            canonicalHeaders.Append(name).Append(':').Append(value.Trim()).Append('\n');
        }

        string canonicalQuery = string.Join("&", query
            .Where(p => p.Key != "X-Amz-Signature")
            .Select(p => (Name: Encode(p.Key), Value: Encode(p.Value)))
            .OrderBy(p => p.Name, StringComparer.Ordinal).ThenBy(p => p.Value, StringComparer.Ordinal)
            .Select(p => p.Name + "=" + p.Value));
        string canonicalRequest = method + "\n" + path + "\n" + canonicalQuery + "\n" + canonicalHeaders + "\n"
            + string.Join(";", signedHeaders) + "\n" + Hex(SHA256.HashData(body));
        string scope = string.Join("/", credential.Skip(1));
        string toSign = "AWS4-HMAC-SHA256\n" + Param("X-Amz-Date") + "\n" + scope + "\n"
            + Hex(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest)));
        byte[] key = Encoding.UTF8.GetBytes("AWS4" + secret.SecretKey);
        foreach (string part in new[] { credential[1], region, service, "aws4_request" })
            key = HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(part));
        byte[] expected = Encoding.ASCII.GetBytes(Hex(HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(toSign))));
        byte[] given = Encoding.ASCII.GetBytes(Param("X-Amz-Signature") ?? "");
        return CryptographicOperations.FixedTimeEquals(expected, given)
            ? null
            : "The request signature we calculated does not match the signature you provided";
    }

    static string Hex(byte[] bytes) => Convert.ToHexStringLower(bytes);

    static string Encode(string text)
    {
        var encoded = new StringBuilder();
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            bool unreserved = b is (>= (byte)'A' and <= (byte)'Z') or (>= (byte)'a' and <= (byte)'z') or (>= (byte)'0' and <= (byte)'9')
                or (byte)'-' or (byte)'_' or (byte)'.' or (byte)'~';
            encoded.Append(unreserved ? ((char)b).ToString() : "%" + b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return encoded.ToString();
    }
}
