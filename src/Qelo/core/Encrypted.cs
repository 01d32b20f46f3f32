/*
 * Carries the vector and cipher text between the two halves of Encryption by reference, so the
 * vector must not be read after its buffer goes back to the pool.
 */
namespace Qelo;

/// <summary>One AES message: a 16-byte initialisation vector and the cipher text.</summary>
public readonly record struct Encrypted
{
    public readonly byte[]? iv;
    public readonly byte[]? cipher;

    public Encrypted(byte[]? iv, byte[]? cipher)
    {
        this.iv = iv;
        this.cipher = cipher;
    }

    /// <summary>
    /// False for the default record that a failed BorrowEncrypted returns.
    /// </summary>
    public bool Ok => iv is { Length: Encryption.IV_SIZE } && cipher is not null;

    public byte[]? IVBytes => iv;
    public byte[]? CipherBytes => cipher;
    public string IVString => iv is null ? "" : Convert.ToBase64String(iv);
    public string CipherString => cipher is null ? "" : Convert.ToBase64String(cipher);
}
