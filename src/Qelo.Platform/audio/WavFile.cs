using System.Buffers.Binary;

namespace Qelo.Platform.Audio;

/// <summary>Reads the samples of 16-bit mono PCM WAV files.</summary>
internal static class WavFile
{
    /// <summary>The file's samples as floats in [-1, 1); null with the reason when it is not 16-bit mono PCM at that rate, or holds no samples.</summary>
    public static float[]? ReadPcm16Mono(string path, int sampleRate, out string problem)
    {
        try
        {
            using FileStream stream = File.OpenRead(path);
            WavFormat? format = WavFormat.Read(stream, out problem);
            if (format == null) return null;
            if (!format.IsPcm16Mono(sampleRate))
            {
                problem = "the file is " + format + "; 16-bit PCM, " + sampleRate + " Hz, 1 channel is needed";
                return null;
            }
            if (format.DataLength < 2)
            {
                problem = "the file holds no samples";
                return null;
            }
            var bytes = new byte[format.DataLength & ~1L];
            stream.ReadExactly(bytes);
            var samples = new float[bytes.Length / 2];
            for (int i = 0; i < samples.Length; i++)
                samples[i] = Pcm16.ToFloat(BinaryPrimitives.ReadInt16LittleEndian(bytes.AsSpan(2 * i)));
            return samples;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            problem = e.Message;
            return null;
        }
    }
}
