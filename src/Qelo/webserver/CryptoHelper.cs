using System.Buffers.Binary;
using System.Collections.Concurrent;
using System.Security.Cryptography;
using System.Text;
using Qelo.Platform.Web;

namespace Qelo;

/// <summary>
/// The gate of the local web API. A request is trusted when its challenge is its own path and
/// query encrypted under the current key with a vector never used before; the last 2048 vectors
/// of trusted requests are remembered. Also reads request bodies, decrypting those sent encrypted.
/// </summary>
public sealed class CryptoHelper
{
    public const string HeaderChallenge = "X-Challenge";
    public const string HeaderChallengeIv = "X-Challenge-Iv";
    public const string HeaderEncryptionFlag = "X-Encryption-Flag";
    public const string HeaderEncryptionIv = "X-Encryption-Iv";

    const int _memorySize = 2048;

    readonly ConcurrentDictionary<(long, long), int> _seen = new();
    readonly ConcurrentQueue<(long, long)> _order = new();
    readonly Logger _log = new("CryptoHelper");

    /// <summary>The caller runs on this device: it sent from the address the request arrived on.</summary>
    public static bool IsLocalhost(IHttpContext context) =>
        context.Request.RemoteEndPoint.Address.Equals(context.Request.LocalEndPoint.Address);

    public static bool IsSigned(IHttpContext context) =>
        GetHeader(context, HeaderChallenge) is not null && GetHeader(context, HeaderChallengeIv) is not null;

    public static string? GetHeader(IHttpContext context, string name) => context.Request.Headers[name];

    /// <summary>Signed with a valid challenge; throws <see cref="BadChallengeException"/> for one that is not Base64.</summary>
    public bool IsTrusted(IHttpContext context) =>
        IsSigned(context)
        && CheckSignature(context.Request.Url.PathAndQuery, GetHeader(context, HeaderChallengeIv), GetHeader(context, HeaderChallenge));

    /// <summary>
    /// True when the cipher decrypts under the current key to exactly <paramref name="value"/> and
    /// its vector was never used by a trusted request; only then does the vector count as used, so
    /// forged traffic cannot push real vectors out of the memory.
    /// </summary>
    public bool CheckSignature(string value, string? ivText, string? cipherText)
    {
        byte[] iv = FromBase64(ivText, "iv");
        byte[] cipher = FromBase64(cipherText, "challenge");
        if (iv.Length != Encryption.IV_SIZE || _seen.ContainsKey(Pair(iv)))
        {
            _log.D?.Log("CheckSignature fail duplicate iv");
            return false;
        }
        byte[]? plain = Encryption.Decrypt(iv, cipher, AppState.CurrentEncryptionKey);
        if (plain is null)
        {
            _log.D?.Log("CheckSignature fail decryption");
            return false;
        }
        if (!string.Equals(Encoding.UTF8.GetString(plain), value, StringComparison.Ordinal))
        {
            _log.D?.Log("CheckSignature fail signature");
            return false;
        }
        if (!FreshIV(iv))
        {
            _log.D?.Log("CheckSignature fail duplicate iv");
            return false;
        }
        return true;
    }

    /// <summary>Remembers a 16-byte vector; false when it is remembered already. Atomic, any thread.</summary>
    public bool FreshIV(byte[] iv)
    {
        if (iv.Length != Encryption.IV_SIZE) return false;
        var pair = Pair(iv);
        if (!_seen.TryAdd(pair, 0)) return false;
        _order.Enqueue(pair);
        while (_order.Count > _memorySize && _order.TryDequeue(out var oldest)) _seen.TryRemove(oldest, out _);
        return true;
    }

    /// <summary>The largest request body read, in bytes: a settings list is well under it.</summary>
    public const int MaxBodyBytes = 1 << 20;

    /// <summary>
    /// The body as text, decrypted when it was sent encrypted; empty when there is none. A body
    /// over <see cref="MaxBodyBytes"/> or one that does not decrypt throws <see cref="BadRequestException"/>.
    /// </summary>
    public static string ReadPayload(IHttpContext context, Encoding? encoding = null)
    {
        CheckLength(context);
        Stream input = context.Request.InputStream;
        using var body = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = input.Read(chunk)) > 0) Append(body, chunk, n);
        return Decrypted(context, body.ToArray(), encoding);
    }

    public static async Task<string> ReadPayloadAsync(IHttpContext context, Encoding? encoding = null) =>
        Decrypted(context, await ReadBodyAsync(context).ConfigureAwait(false), encoding);

    /// <summary>The body's bytes as sent, read whole; a body over <see cref="MaxBodyBytes"/> throws <see cref="BadRequestException"/>.</summary>
    public static async Task<byte[]> ReadBodyAsync(IHttpContext context)
    {
        CheckLength(context);
        Stream input = context.Request.InputStream;
        using var body = new MemoryStream();
        byte[] chunk = new byte[16 * 1024];
        int n;
        while ((n = await input.ReadAsync(chunk).ConfigureAwait(false)) > 0) Append(body, chunk, n);
        return body.ToArray();
    }

    static void CheckLength(IHttpContext context)
    {
        if (context.Request.ContentLength64 > MaxBodyBytes) throw TooLarge(context.Request.ContentLength64);
    }

    // A body sent without a length is counted as it arrives.
    static void Append(MemoryStream body, byte[] chunk, int n)
    {
        if (body.Length + n > MaxBodyBytes) throw TooLarge(body.Length + n);
        body.Write(chunk, 0, n);
    }

    static BadRequestException TooLarge(long length) =>
        new(413, "fail body: " + length.ToString(System.Globalization.CultureInfo.InvariantCulture) + " bytes, more than " + MaxBodyBytes.ToString(System.Globalization.CultureInfo.InvariantCulture));

    static string Decrypted(IHttpContext context, byte[] body, Encoding? encoding)
    {
        using var reader = new StreamReader(new MemoryStream(body, writable: false), encoding ?? Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        string text = reader.ReadToEnd();
        try
        {
            return MaybeDecrypt(context, text, encoding);
        }
        catch (Exception e) when (e is FormatException or CryptographicException or InvalidDataException)
        {
            throw new BadRequestException(400, e.Message, e);
        }
    }

    /// <summary>
    /// The data as it was before encryption when the flag header is exactly "true"; throws when the
    /// vector header is missing, a part is not Base64 or the cipher does not decrypt, so no partial
    /// text is ever taken for the body. A vector of the wrong length reads as no body.
    /// </summary>
    public static string MaybeDecrypt(IHttpContext context, string data, Encoding? encoding = null)
    {
        if (GetHeader(context, HeaderEncryptionFlag) != "true") return data;
        string ivText = GetHeader(context, HeaderEncryptionIv) ?? throw new InvalidDataException("fail body: no " + HeaderEncryptionIv);
        byte[] iv = Convert.FromBase64String(ivText);
        byte[] cipher = Convert.FromBase64String(data);
        if (iv.Length != Encryption.IV_SIZE) return "";
        byte[] plain = Encryption.Decrypt(iv, cipher, AppState.CurrentEncryptionKey)
            ?? throw new CryptographicException("fail body: does not decrypt");
        return (encoding ?? Encoding.UTF8).GetString(plain);
    }

    static (long, long) Pair(byte[] iv) =>
        (BinaryPrimitives.ReadInt64LittleEndian(iv), BinaryPrimitives.ReadInt64LittleEndian(iv.AsSpan(8)));

    static byte[] FromBase64(string? text, string what)
    {
        try
        {
            return Convert.FromBase64String(text ?? "");
        }
        catch (FormatException e)
        {
            throw new BadChallengeException("CheckSignature fail " + what + " not Base64", e);
        }
    }
}
