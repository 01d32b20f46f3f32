/*
 * Hashes input with SHA-256 and reads shorter keys from the start of the digest, text being hashed
 * as its UTF-8 bytes.
 */
using System.Buffers.Binary;
using System.Security.Cryptography;
using System.Text;

namespace Qelo;

/// <summary>SHA-256 of bytes or UTF-8 text, with little-endian 64- and 32-bit prefixes. Thread-safe.</summary>
public static class Sha256
{
    public static byte[] Hash256(byte[] bytes) => SHA256.HashData(bytes);

    public static byte[] Hash256(string chars) => SHA256.HashData(Encoding.UTF8.GetBytes(chars));

    public static ulong Hash64(byte[] bytes) => BinaryPrimitives.ReadUInt64LittleEndian(Hash256(bytes));

    public static ulong Hash64(string chars) => BinaryPrimitives.ReadUInt64LittleEndian(Hash256(chars));

    /// <summary>
    /// Equals the low 32 bits of Hash64 for the same input, since both read little-endian from
    /// digest byte 0.
    /// </summary>
    public static uint Hash32(byte[] bytes) => BinaryPrimitives.ReadUInt32LittleEndian(Hash256(bytes));

    public static uint Hash32(string chars) => BinaryPrimitives.ReadUInt32LittleEndian(Hash256(chars));
}
