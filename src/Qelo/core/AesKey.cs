using System.Security.Cryptography;

namespace Qelo;

/// <summary>
/// A 16-byte AES-128 key, exchanged as Base64 text. Any other length is refused here: the
/// cipher would otherwise switch silently to AES-192 or AES-256.
/// </summary>
public sealed class AesKey
{
    public const int Size = 16;

    public byte[] Value { get; }

    AesKey(byte[] value)
    {
        ArgumentNullException.ThrowIfNull(value);
        if (value.Length != Size)
            throw new ArgumentException("AES key must be " + Size + " bytes, not " + value.Length + ".", nameof(value));
        Value = value;
    }

    public static AesKey New() => new(RandomNumberGenerator.GetBytes(Size));

    /// <summary>Wraps the bytes as they are (no copy); throws ArgumentException unless 16 bytes.</summary>
    public static AesKey FromBytes(byte[] bytes) => new(bytes);

    /// <summary>Reads the Base64 form; throws ArgumentException for text that is not 16 bytes of Base64.</summary>
    public static AesKey FromString(string s)
    {
        ArgumentNullException.ThrowIfNull(s);
        byte[] bytes;
        try { bytes = Convert.FromBase64String(s); }
        catch (FormatException e) { throw new ArgumentException("AES key text is not Base64.", nameof(s), e); }
        return new AesKey(bytes);
    }

    public override string ToString() => Convert.ToBase64String(Value);
}
