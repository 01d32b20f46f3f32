using System.Security.Cryptography;

namespace Qelo;

/// <summary>
/// AES-128 in CBC mode with PKCS#7 padding. Cipher objects and vector buffers come from two
/// bounded pools, so steady traffic makes no new ones. Safe from any thread.
/// </summary>
public static class Encryption
{
    public const int IV_SIZE = 16;
    public const int KEY_SIZE = 128;
    const int PoolSize = 64;

    static readonly Logger _log = new("Encryption");
    static ObjectPool<byte[]> _ivPool = NewIvPool();
    static ObjectPool<Aes> _aesPool = NewAesPool();
    static int _logOnce;

    /// <summary>
    /// Encrypts data under a fresh random vector lent by the pool; the empty record when data or
    /// key is missing or a pool is exhausted. Hand the record to <see cref="ReturnEncrypted(Encrypted)"/>
    /// once its vector has been read.
    /// </summary>
    public static Encrypted BorrowEncrypted(byte[]? data, AesKey? key)
    {
        if (data is null || key is null)
        {
            _log.D?.Log("encrypt skip: no data or no key");
            return default;
        }
        if (!_aesPool.TryBorrow(out Aes aes))
        {
            ReportExhausted();
            return default;
        }
        try
        {
            if (!_ivPool.TryBorrow(out byte[] iv))
            {
                ReportExhausted();
                return default;
            }
            try
            {
                RandomNumberGenerator.Fill(iv);
                SetKey(aes, key);
                return new Encrypted(iv, aes.EncryptCbc(data, iv, PaddingMode.PKCS7));
            }
            catch
            {
                _ivPool.Return(iv);
                throw;
            }
        }
        finally
        {
            _aesPool.Return(aes);
        }
    }

    /// <summary>Gives the record's vector buffer back to the pool; read the vector before this.</summary>
    public static void ReturnEncrypted(Encrypted encrypted) => ReturnEncrypted(encrypted.iv, encrypted.cipher);

    /// <summary>Gives the vector buffer back to the pool; the cipher text is not pooled and stays valid.</summary>
    public static void ReturnEncrypted(byte[]? iv, byte[]? cipher)
    {
        // A buffer of any other size would break the next encryption that borrows it.
        if (iv is { Length: IV_SIZE }) _ivPool.Return(iv);
    }

    public static byte[]? Decrypt(Encrypted encrypted, AesKey? key) => Decrypt(encrypted.iv, encrypted.cipher, key);

    /// <summary>The plain bytes, or null for missing or malformed input, a wrong key or damaged text.</summary>
    public static byte[]? Decrypt(byte[]? iv, byte[]? cipher, AesKey? key)
    {
        if (iv is not { Length: IV_SIZE } || cipher is null || key is null)
        {
            _log.D?.Log("decrypt skip: missing vector, cipher text or key");
            return null;
        }
        if (!_aesPool.TryBorrow(out Aes aes))
        {
            ReportExhausted();
            return null;
        }
        try
        {
            SetKey(aes, key);
            return aes.DecryptCbc(cipher, iv, PaddingMode.PKCS7);
        }
        catch (CryptographicException e)
        {
            _log.D?.Log("decrypt fail: " + e.GetType().Name);
            return null;
        }
        finally
        {
            _aesPool.Return(aes);
        }
    }

    static void SetKey(Aes aes, AesKey key)
    {
        aes.KeySize = KEY_SIZE;
        aes.Key = key.Value;
    }

    static void ReportExhausted()
    {
        if (Interlocked.Increment(ref _logOnce) == 1) _log.C?.Log("Object pool exhausted");
    }

    static ObjectPool<byte[]> NewIvPool() => new(() => new byte[IV_SIZE], PoolSize);

    static ObjectPool<Aes> NewAesPool() => new(Aes.Create, PoolSize);

    /// <summary>Fresh pools and a fresh exhaustion report; tests only.</summary>
    internal static void ResetForTests()
    {
        _ivPool = NewIvPool();
        _aesPool = NewAesPool();
        _logOnce = 0;
    }
}
