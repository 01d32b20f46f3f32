using System.Buffers.Binary;
using System.Globalization;
using System.Text;
using Types.Audio;

namespace Qelo;

/// <summary>
/// Builds a session's WAV file (16-bit mono PCM) from its stored fragments, piece by piece, so a
/// long recording is never held whole in memory.
/// </summary>
public static class WavUtility
{
    public const int HeaderLength = 44;

    /// <summary>The RIFF size field (data length + 36) is unsigned 32-bit; longer data cannot be described.</summary>
    public const long MaxDataLength = uint.MaxValue - (HeaderLength - 8);

    static readonly Logger _headerLog = new("WriteFileHeader");

    public static bool FitsInWav(long dataLength) => dataLength >= 0 && dataLength <= MaxDataLength;

    /// <summary>
    /// The pieces that, written in order, form the WAV file: header, format, "data", the length, then
    /// each row's chunk in the sequence's order. The rows are read only as the pieces are taken. Data
    /// beyond <paramref name="dataLength"/> (rows stored after the caller summed them) is cut off so
    /// the file always matches its header. Throws at once when the header cannot describe the data.
    /// </summary>
    public static IEnumerable<byte[]> WaveFromRecordings(IEnumerable<Recording> utterances, long dataLength, int sampleRate)
    {
        ArgumentNullException.ThrowIfNull(utterances);
        if (!FitsInWav(dataLength))
            throw new ArgumentOutOfRangeException(nameof(dataLength), dataLength, string.Format(CultureInfo.InvariantCulture,
                "refuse WAV data of {0} bytes: the format holds at most {1} bytes", dataLength, MaxDataLength));
        if (sampleRate <= 0)
            throw new ArgumentOutOfRangeException(nameof(sampleRate), sampleRate, "refuse WAV sample rate: must be positive");
        return Pieces(utterances, dataLength, sampleRate);
    }

    static IEnumerable<byte[]> Pieces(IEnumerable<Recording> utterances, long dataLength, int sampleRate)
    {
        foreach (byte[] piece in WriteFileHeader(dataLength)) yield return piece;
        foreach (byte[] piece in WriteFileFormat(sampleRate)) yield return piece;
        yield return Ascii("data");
        yield return UInt32((uint)dataLength);

        long left = dataLength;
        foreach (Recording row in utterances)
        {
            if (left == 0) yield break;
            byte[] chunk = row.RecordingChunk ?? [];
            if (chunk.Length > left)
            {
                _headerLog.W?.Log("warn cut WAV data at " + dataLength.ToString(CultureInfo.InvariantCulture) + " bytes");
                chunk = chunk[..(int)left];
            }
            left -= chunk.Length;
            yield return chunk;
        }
        if (left > 0)
            _headerLog.W?.Log("warn short WAV data: " + left.ToString(CultureInfo.InvariantCulture) + " bytes fewer than the header says");
    }

    static IEnumerable<byte[]> WriteFileHeader(long dataLength)
    {
        _headerLog.D?.Log(string.Format(CultureInfo.InvariantCulture, "Writing file of size: {0} bytes", dataLength + HeaderLength));
        yield return Ascii("RIFF");
        yield return UInt32((uint)(dataLength + HeaderLength - 8));
        yield return Ascii("WAVE");
    }

    // Bytes 12 to 35: the format chunk of 16-bit mono PCM.
    static IEnumerable<byte[]> WriteFileFormat(int sampleRate)
    {
        yield return Ascii("fmt ");
        yield return UInt32(16);
        yield return UInt16(1);
        yield return UInt16(1);
        yield return UInt32((uint)sampleRate);
        yield return UInt32((uint)sampleRate * 2);
        yield return UInt16(2);
        yield return UInt16(16);
    }

    static byte[] Ascii(string text) => Encoding.ASCII.GetBytes(text);

    static byte[] UInt32(uint value)
    {
        var bytes = new byte[4];
        BinaryPrimitives.WriteUInt32LittleEndian(bytes, value);
        return bytes;
    }

    static byte[] UInt16(ushort value)
    {
        var bytes = new byte[2];
        BinaryPrimitives.WriteUInt16LittleEndian(bytes, value);
        return bytes;
    }
}
