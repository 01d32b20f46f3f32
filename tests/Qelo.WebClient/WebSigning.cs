using System.Security.Cryptography;
using System.Text;

namespace Qelo.WebClient;

/// <summary>
/// What a page does to speak to the local web API, written apart from the server's own code:
/// AES-128 in CBC mode with PKCS#7 padding under the 16-byte key the page got from "/getkey".
/// </summary>
public static class WebSigning
{
    public const int IvSize = 16;

    /// <summary>The challenge headers of one request: a fresh vector (unless given) and the encrypted path and query.</summary>
    public static (string Iv, string Challenge) Challenge(string pathAndQuery, byte[] key, byte[]? iv = null)
    {
        iv ??= RandomNumberGenerator.GetBytes(IvSize);
        return (Convert.ToBase64String(iv), Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(pathAndQuery), key, iv)));
    }

    /// <summary>A request body as sent encrypted: the vector for "X-Encryption-Iv" and the Base64 cipher text as the body.</summary>
    public static (string Iv, string Body) EncryptBody(string text, byte[] key)
    {
        byte[] iv = RandomNumberGenerator.GetBytes(IvSize);
        return (Convert.ToBase64String(iv), Convert.ToBase64String(Encrypt(Encoding.UTF8.GetBytes(text), key, iv)));
    }

    /// <summary>An answer body: the raw cipher bytes under the vector of its "X-Encryption-Iv" header.</summary>
    public static string DecryptAnswer(byte[] body, string iv, byte[] key) =>
        Encoding.UTF8.GetString(Decrypt(body, key, Convert.FromBase64String(iv)));

    /// <summary>An event's data: 24 characters of Base64 vector, then the Base64 cipher text; empty data is sent as it is.</summary>
    public static string DecryptEvent(string data, byte[] key) =>
        data.Length == 0 ? "" : Encoding.UTF8.GetString(Decrypt(Convert.FromBase64String(data[24..]), key, Convert.FromBase64String(data[..24])));

    public static byte[] Encrypt(byte[] plain, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.EncryptCbc(plain, iv, PaddingMode.PKCS7);
    }

    public static byte[] Decrypt(byte[] cipher, byte[] key, byte[] iv)
    {
        using var aes = Aes.Create();
        aes.Key = key;
        return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
    }
}
