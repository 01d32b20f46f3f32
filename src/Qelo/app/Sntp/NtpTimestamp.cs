using System.Buffers.Binary;

namespace Qelo.Util.Sntp;

/// <summary>
/// The 64-bit timestamp of the protocol: 32 bits of seconds since 1900-01-01 00:00:00 UTC, then
/// 32 bits of fraction. The seconds wrap on 2036-02-07 06:28:16 UTC; a seconds field with its top
/// bit clear is read in that second era, so the years 1968 to 2104 read right.
/// </summary>
public static class NtpTimestamp
{
    public const int Size = 8;

    public static readonly DateTime Epoch = new(1900, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    const ulong EraSeconds = 1UL << 32;

    public static DateTime Read(ReadOnlySpan<byte> field)
    {
        uint seconds = BinaryPrimitives.ReadUInt32BigEndian(field);
        uint fraction = BinaryPrimitives.ReadUInt32BigEndian(field[4..]);
        ulong sinceEpoch = (seconds & 0x8000_0000) != 0 ? seconds : seconds + EraSeconds;
        ulong milliseconds = sinceEpoch * 1000 + (((ulong)fraction * 1000) >> 32);
        return Epoch.AddTicks((long)milliseconds * TimeSpan.TicksPerMillisecond);
    }

    /// <summary>Writes the time to the whole millisecond; reading it back gives that millisecond.</summary>
    public static void Write(Span<byte> field, DateTime time)
    {
        long milliseconds = Math.Max(0, (time.ToUniversalTime() - Epoch).Ticks / TimeSpan.TicksPerMillisecond);
        // Wrapping at 2^32 seconds is the era rule read backwards.
        uint seconds = (uint)(milliseconds / 1000);
        // Rounded up: the reader truncates, and a truncated fraction would lose a millisecond.
        uint fraction = (uint)((((ulong)(milliseconds % 1000) << 32) + 999) / 1000);
        BinaryPrimitives.WriteUInt32BigEndian(field, seconds);
        BinaryPrimitives.WriteUInt32BigEndian(field[4..], fraction);
    }
}
