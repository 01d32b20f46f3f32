using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Types;

namespace Qelo.Util;

/// <summary>
/// AWS Signature Version 4 with the signature in the query string: the presigned addresses of the
/// account API, the streaming transcription socket and the translation request all come from here.
/// Pure functions of their inputs, safe on any thread; nothing here is ever logged.
/// </summary>
public static class SigV4
{
    public const string Algorithm = "AWS4-HMAC-SHA256";
    /// <summary>The lower-case hex SHA-256 of the empty body.</summary>
    public const string EmptyPayloadHash = "e3b0c44298fc1c149afbf4c8996fb92427ae41e4649b934ca495991b7852b855";
    /// <summary>Seconds a presigned address stays valid.</summary>
    public const int ExpiresSeconds = 250;

    public static string DateStamp(DateTime time) => time.ToString("yyyyMMdd", CultureInfo.InvariantCulture);

    public static string TimeStamp(DateTime time) => time.ToString("yyyyMMdd'T'HHmmss'Z'", CultureInfo.InvariantCulture);

    public static string Scope(string date, string region, string service) =>
        date + "/" + region + "/" + service + "/aws4_request";

    /// <summary>
    /// The whole presigned query: the X-Amz parameters, then <paramref name="args"/> as given (each
    /// pair led by "&amp;", already encoded), then the signature. The credentials must be complete.
    /// <paramref name="headers"/> are the signed headers, lower-case names in sorted order, the
    /// host among them.
    /// </summary>
    public static string PresignQuery(AwsCredentials cred, DateTime time, string region, string service,
        string method, string path, string args, IReadOnlyList<KeyValuePair<string, string>> headers, string payloadHash)
    {
        string keyId = cred.AccessKeyId ?? throw new ArgumentException("no access key id", nameof(cred));
        string secret = cred.SecretKey ?? throw new ArgumentException("no secret key", nameof(cred));
        string date = DateStamp(time);
        string query = "X-Amz-Algorithm=" + Algorithm
            + "&X-Amz-Credential=" + keyId + "%2F" + Scope(date, region, service).Replace("/", "%2F", StringComparison.Ordinal)
            + "&X-Amz-Date=" + TimeStamp(time)
            + "&X-Amz-Expires=" + ExpiresSeconds.ToString(CultureInfo.InvariantCulture)
            + "&X-Amz-Security-Token=" + MiscUtil.UpperCaseUrlEncode(cred.SessionToken)
            + "&X-Amz-SignedHeaders=" + UriEncode(SignedHeaders(headers))
            + args;
        string canonical = CanonicalRequest(method, path, CanonicalQuery(query), headers, payloadHash);
        return query + "&X-Amz-Signature=" + Signature(secret, time, region, service, canonical);
    }

    /// <summary>
    /// The query in canonical form: every name and value decoded and encoded again the one way the
    /// verifier does, the pairs sorted by name and then value. A pair with an empty value keeps its
    /// "=". The address itself may keep its own order; only the signed form is sorted.
    /// </summary>
    public static string CanonicalQuery(string query)
    {
        var pairs = new List<(string Name, string Value)>();
        foreach (string piece in query.TrimStart('?').Split('&', StringSplitOptions.RemoveEmptyEntries))
        {
            int eq = piece.IndexOf('=', StringComparison.Ordinal);
            string name = eq < 0 ? piece : piece[..eq];
            string value = eq < 0 ? "" : piece[(eq + 1)..];
            pairs.Add((UriEncode(Uri.UnescapeDataString(name)), UriEncode(Uri.UnescapeDataString(value))));
        }
        pairs.Sort((a, b) =>
        {
            int byName = string.CompareOrdinal(a.Name, b.Name);
            return byName != 0 ? byName : string.CompareOrdinal(a.Value, b.Value);
        });
        return string.Join('&', pairs.Select(p => p.Name + "=" + p.Value));
    }

    /// <summary>Method, path, canonical query, one "name:value" line per header, an empty line, the signed names and the payload hash.</summary>
    public static string CanonicalRequest(string method, string path, string canonicalQuery,
        IReadOnlyList<KeyValuePair<string, string>> headers, string payloadHash)
    {
        var text = new StringBuilder();
        text.Append(method).Append('\n').Append(path).Append('\n').Append(canonicalQuery).Append('\n');
        foreach (var (name, value) in headers) text.Append(name).Append(':').Append(value.Trim()).Append('\n');
        text.Append('\n').Append(SignedHeaders(headers)).Append('\n').Append(payloadHash);
        return text.ToString();
    }

    /// <summary>The lower-case hex signature of a canonical request made at that time.</summary>
    public static string Signature(string secret, DateTime time, string region, string service, string canonicalRequest)
    {
        string date = DateStamp(time);
        string stringToSign = Algorithm + "\n" + TimeStamp(time) + "\n" + Scope(date, region, service) + "\n"
            + ByteArrayToHex(SHA256.HashData(Encoding.UTF8.GetBytes(canonicalRequest)));
        return ByteArrayToHex(HmacSHA256(stringToSign, GetSignatureKey(secret, date, region, service)));
    }

    public static byte[] GetSignatureKey(string secret, string date, string region, string service)
    {
        byte[] kDate = HmacSHA256(date, Encoding.UTF8.GetBytes("AWS4" + secret));
        byte[] kRegion = HmacSHA256(region, kDate);
        byte[] kService = HmacSHA256(service, kRegion);
        return HmacSHA256("aws4_request", kService);
    }

    public static byte[] HmacSHA256(string data, byte[] key) => HMACSHA256.HashData(key, Encoding.UTF8.GetBytes(data));

    public static string ByteArrayToHex(ReadOnlySpan<byte> bytes) => Convert.ToHexStringLower(bytes);

    public static string PayloadHash(ReadOnlySpan<byte> body) => ByteArrayToHex(SHA256.HashData(body));

    /// <summary>Percent-encodes all but the unreserved characters (letters, digits, "-", ".", "_", "~"), with upper-case hex.</summary>
    public static string UriEncode(string text)
    {
        var encoded = new StringBuilder(text.Length);
        foreach (byte b in Encoding.UTF8.GetBytes(text))
        {
            char c = (char)b;
            if (char.IsAsciiLetterOrDigit(c) || c is '-' or '.' or '_' or '~') encoded.Append(c);
            else encoded.Append('%').Append(b.ToString("X2", CultureInfo.InvariantCulture));
        }
        return encoded.ToString();
    }

    static string SignedHeaders(IReadOnlyList<KeyValuePair<string, string>> headers) =>
        string.Join(';', headers.Select(h => h.Key));
}
