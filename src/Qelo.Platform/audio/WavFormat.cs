using System.Buffers.Binary;

namespace Qelo.Platform.Audio;

/// <summary>The header facts of a RIFF/WAVE file and where its samples lie.</summary>
internal sealed record WavFormat(int FormatTag, int Channels, int SampleRate, int BitsPerSample, long DataOffset, long DataLength)
{
    public const int Pcm = 1;
    const int Extensible = 0xFFFE;

    public bool IsPcm16Mono(int sampleRate) =>
        FormatTag == Pcm && Channels == 1 && BitsPerSample == 16 && SampleRate == sampleRate;

    public override string ToString() =>
        (FormatTag == Pcm ? "PCM" : "format " + FormatTag) + " " + BitsPerSample + "-bit, " +
        SampleRate + " Hz, " + Channels + (Channels == 1 ? " channel" : " channels");

    /// <summary>Reads the chunks up to the samples; null with the reason when the file is no WAVE file.</summary>
    public static WavFormat? Read(Stream stream, out string problem)
    {
        Span<byte> head = stackalloc byte[12];
        if (stream.ReadAtLeast(head, head.Length, throwOnEndOfStream: false) < head.Length
            || !head[..4].SequenceEqual("RIFF"u8) || !head[8..12].SequenceEqual("WAVE"u8))
        {
            problem = "not a RIFF/WAVE file";
            return null;
        }
        Span<byte> chunk = stackalloc byte[8];
        Span<byte> fmt = stackalloc byte[40];
        int fmtLength = 0;
        while (stream.ReadAtLeast(chunk, chunk.Length, throwOnEndOfStream: false) == chunk.Length)
        {
            long size = BinaryPrimitives.ReadUInt32LittleEndian(chunk[4..]);
            if (chunk[..4].SequenceEqual("fmt "u8))
            {
                fmtLength = (int)Math.Min(size, fmt.Length);
                if (stream.ReadAtLeast(fmt[..fmtLength], fmtLength, throwOnEndOfStream: false) < fmtLength) break;
                stream.Seek(size - fmtLength + (size & 1), SeekOrigin.Current);
            }
            else if (chunk[..4].SequenceEqual("data"u8))
            {
                if (fmtLength < 16) break;
                // Streaming writers leave the size at its maximum; the samples then run to the end.
                long length = Math.Min(size, stream.Length - stream.Position);
                problem = "";
                return new WavFormat(Tag(fmt[..fmtLength]), BinaryPrimitives.ReadUInt16LittleEndian(fmt[2..]),
                    (int)BinaryPrimitives.ReadUInt32LittleEndian(fmt[4..]), BinaryPrimitives.ReadUInt16LittleEndian(fmt[14..]),
                    stream.Position, length);
            }
            else
            {
                stream.Seek(size + (size & 1), SeekOrigin.Current);
            }
        }
        problem = fmtLength < 16 ? "no format chunk" : "no data chunk";
        return null;
    }

    // An extensible header names the real format in the first two bytes of its sub-format.
    static int Tag(ReadOnlySpan<byte> fmt)
    {
        int tag = BinaryPrimitives.ReadUInt16LittleEndian(fmt);
        return tag == Extensible && fmt.Length >= 26 ? BinaryPrimitives.ReadUInt16LittleEndian(fmt[24..]) : tag;
    }
}
