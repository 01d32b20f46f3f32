/*
 * Describes PCM audio once, so that the messages opening a session agree on it. GetWaveFormatPCM
 * checks the three values before the private constructor stores them, and they can't change
 * afterwards. RecognitionRequest reports them as JSON, and RecognitionSession sends WaveHeader's
 * bytes at the start of each turn.
 */
using System.Buffers.Binary;

namespace Qelo.Platform.Speech;

/// <summary>The PCM format of the audio written to a push stream.</summary>
public sealed class AudioStreamFormat
{
    const int WaveHeaderLength = 44;

    AudioStreamFormat(uint samplesPerSecond, byte bitsPerSample, byte channels)
    {
        SamplesPerSecond = samplesPerSecond;
        BitsPerSample = bitsPerSample;
        Channels = channels;
    }

    public static AudioStreamFormat GetWaveFormatPCM(uint samplesPerSecond, byte bitsPerSample, byte channels)
    {
        // Whole-byte samples and at least one channel keep the block size in WaveHeader above
        // zero; 24 bits is refused.
        if (samplesPerSecond == 0 || bitsPerSample is not (8 or 16 or 32) || channels == 0)
            throw new ArgumentException("not a PCM format: " + samplesPerSecond + " Hz, " + bitsPerSample + " bits, " + channels + " channels");
        return new AudioStreamFormat(samplesPerSecond, bitsPerSample, channels);
    }

    public uint SamplesPerSecond { get; }
    public byte BitsPerSample { get; }
    public byte Channels { get; }

    /// <summary>The RIFF header that opens the audio of a turn; the lengths are 0 because the stream has no end yet.</summary>
    internal byte[] WaveHeader()
    {
        var header = new byte[WaveHeaderLength];
        Span<byte> h = header;
        // Bytes for one sample across all channels: 16 bits in stereo give 2 * 16 / 8 = 4, so
        // 16000 Hz makes 64000 bytes a second below.
        int blockAlign = Channels * BitsPerSample / 8;
        "RIFF"u8.CopyTo(h);
        "WAVEfmt "u8.CopyTo(h[8..]);
        BinaryPrimitives.WriteInt32LittleEndian(h[16..], 16);
        BinaryPrimitives.WriteInt16LittleEndian(h[20..], 1);
        BinaryPrimitives.WriteInt16LittleEndian(h[22..], Channels);
        BinaryPrimitives.WriteUInt32LittleEndian(h[24..], SamplesPerSecond);
        BinaryPrimitives.WriteUInt32LittleEndian(h[28..], SamplesPerSecond * (uint)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[32..], (short)blockAlign);
        BinaryPrimitives.WriteInt16LittleEndian(h[34..], BitsPerSample);
        "data"u8.CopyTo(h[36..]);
        return header;
    }
}
