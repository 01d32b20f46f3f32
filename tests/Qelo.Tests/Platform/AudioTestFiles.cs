/*
 * Builds a WAV file in memory, a 44-byte header followed by little-endian 16-bit samples, and
 * writes it out in one go. Ramp supplies samples from 1 to 29999, so none of them can be taken for
 * silence.
 */
using System.Buffers.Binary;

namespace Qelo.Tests.Platform;

/// <summary>Writes small PCM WAV files for the audio tests.</summary>
internal static class AudioTestFiles
{
    /// <summary>
    /// The rate, channel count and format tag change the header alone; samples are stored as 16-bit
    /// integers whatever the tag says, so a test can make a header that the reader must refuse.
    /// </summary>
    public static void WritePcm16(string path, short[] samples, int sampleRate = 16000, int channels = 1, int formatTag = 1)
    {
        var bytes = new byte[44 + samples.Length * 2];
        Span<byte> b = bytes;
        "RIFF"u8.CopyTo(b);
        // The RIFF size leaves out its own first 8 bytes: 3 samples give 50 bytes in all, 42 here
        // and 6 in the data chunk.
        BinaryPrimitives.WriteInt32LittleEndian(b[4..], bytes.Length - 8);
        "WAVEfmt "u8.CopyTo(b[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(b[20..], (short)formatTag);
        BinaryPrimitives.WriteInt16LittleEndian(b[22..], (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b[24..], sampleRate);
        BinaryPrimitives.WriteInt32LittleEndian(b[28..], sampleRate * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b[32..], (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b[34..], 16);
        "data"u8.CopyTo(b[36..]);
        BinaryPrimitives.WriteInt32LittleEndian(b[40..], samples.Length * 2);
        for (int i = 0; i < samples.Length; i++) BinaryPrimitives.WriteInt16LittleEndian(b[(44 + 2 * i)..], samples[i]);
        File.WriteAllBytes(path, bytes);
    }

    /// <summary>Distinct, recognisable samples: 1, 2, 3, ... wrapping below 30000.</summary>
    public static short[] Ramp(int count) => Enumerable.Range(0, count).Select(i => (short)(i % 29999 + 1)).ToArray();
}
