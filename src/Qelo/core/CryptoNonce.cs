using System.Security.Cryptography;

namespace Qelo;

/// <summary>Six-character random codes that people read and type.</summary>
public static class CryptoNonce
{
    // No I, O, 0 or 1: they are easily confused when read aloud or typed.
    const string CharMap = "ABCDEFGHJKLMNPQRSTUVWXYZ23456789";

    /// <summary>Six characters, each from 5 independent random bits.</summary>
    public static string Chars6()
    {
        int r = RandomNumberGenerator.GetInt32(int.MaxValue);
        return string.Create(6, r, static (chars, bits) =>
        {
            for (int i = 0; i < chars.Length; i++)
            {
                chars[i] = CharMap[bits & 31];
                bits >>= 5;
            }
        });
    }
}
