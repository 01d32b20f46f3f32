/*
 * Checks the WAV files built from stored recordings: the 44-byte header field by field, the order
 * and cutting of the data, and the limits on size and sample rate. Build joins the pieces that
 * WaveFromRecordings yields into one array, so that fields can be read by byte offset. Arguments
 * are checked at the call itself, whereas rows are read only as pieces are taken.
 */
using System.Buffers.Binary;
using System.Text;
using Types.Audio;

namespace Qelo.Tests.Speech;

public class WavUtilityTests
{
    static Recording Fragment(int index, byte fill, int length = 16384) =>
        new() { Index = index, RecordingChunk = Enumerable.Repeat(fill, length).ToArray(), RecordingLength = length, SampleRate = 16000 };

    static byte[] Build(IEnumerable<Recording> rows, long dataLength, int sampleRate) =>
        WavUtility.WaveFromRecordings(rows, dataLength, sampleRate).SelectMany(piece => piece).ToArray();

    [Fact]
    public void ThreeFragmentsMakeA16kMono16BitFile()
    {
        byte[] wav = Build([Fragment(1, 1), Fragment(2, 2), Fragment(3, 3)], 49152, 16000);

        Assert.Equal(49196, wav.Length);
        Assert.Equal("RIFF", Encoding.ASCII.GetString(wav, 0, 4));
        // The RIFF size leaves out the first 8 bytes of the file: 49196 - 8 = 49188, which is also
        // 36 plus the data.
        Assert.Equal(49188u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal("WAVE", Encoding.ASCII.GetString(wav, 8, 4));
        Assert.Equal("fmt ", Encoding.ASCII.GetString(wav, 12, 4));
        Assert.Equal(16u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(16)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(20)));
        Assert.Equal(1, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(22)));
        Assert.Equal(16000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(24)));
        // Bytes per second: 16000 samples * 1 channel * 2 bytes.
        Assert.Equal(32000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(28)));
        Assert.Equal(2, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(32)));
        Assert.Equal(16, BinaryPrimitives.ReadUInt16LittleEndian(wav.AsSpan(34)));
        Assert.Equal("data", Encoding.ASCII.GetString(wav, 36, 4));
        Assert.Equal(49152u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
        // The first bytes of fragments one and two and the very last byte show that the rows kept
        // their order.
        Assert.Equal([1, 2, 3], new[] { wav[44], wav[44 + 16384], wav[^1] });
    }

    [Fact]
    public void NoFragmentsMakeAnEmptyButValidFile()
    {
        byte[] wav = Build([], 0, 16000);

        Assert.Equal(WavUtility.HeaderLength, wav.Length);
        Assert.Equal(36u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(4)));
        Assert.Equal(0u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
    }

    [Fact]
    public void RowsAreReadOnlyAsPiecesAreTaken()
    {
        int walked = 0;
        IEnumerable<Recording> Rows()
        {
            // An iterator body runs at the first step of enumeration and not when Rows() is
            // called, so walked counts real passes over the rows.
            walked++;
            yield return Fragment(1, 1);
        }

        var pieces = WavUtility.WaveFromRecordings(Rows(), 16384, 16000);
        Assert.Equal(0, walked);

        Assert.Equal(16384, pieces.Last().Length);
        Assert.Equal(1, walked);
    }

    [Fact]
    public void DataBeyondTheGivenLengthIsCutSoTheFileMatchesItsHeader()
    {
        // A fragment stored after the caller summed the session's bytes.
        byte[] wav = Build([Fragment(1, 1), Fragment(2, 2)], 20000, 16000);

        // All 16384 bytes of the first fragment stay, and 20000 - 16384 = 3616 of the second.
        Assert.Equal(44 + 20000, wav.Length);
        Assert.Equal(20000u, BinaryPrimitives.ReadUInt32LittleEndian(wav.AsSpan(40)));
    }

    /// <summary>
    /// The RIFF size is an unsigned 32-bit field that holds 36 plus the data, so uint.MaxValue - 36
    /// is the last length that fits. int.MaxValue + 1 would expose a signed limit, and 5 GiB, cut
    /// to 32 bits, would pass for 1 GiB.
    /// </summary>
    [Theory]
    [InlineData(0L, true)]
    [InlineData(49152L, true)]
    [InlineData(uint.MaxValue - 36L, true)]
    [InlineData(uint.MaxValue - 35L, false)]
    [InlineData(int.MaxValue + 1L, true)]
    [InlineData(5L * 1024 * 1024 * 1024, false)]
    [InlineData(-1L, false)]
    public void TheFormatHoldsAtMostFourGibibytesOfData(long dataLength, bool fits)
    {
        Assert.Equal(fits, WavUtility.FitsInWav(dataLength));
    }

    [Fact]
    public void DataOverTheLimitIsRefusedBeforeAnyPiece()
    {
        long tooLong = WavUtility.MaxDataLength + 1;

        // No piece is taken here, so the exception has to come from the call itself, before a
        // caller could have written any output.
        var error = Assert.Throws<ArgumentOutOfRangeException>(() => WavUtility.WaveFromRecordings([], tooLong, 16000));
        Assert.Contains("refuse WAV data of 4294967260 bytes", error.Message);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-16000)]
    public void ANonPositiveSampleRateIsRefused(int sampleRate)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => WavUtility.WaveFromRecordings([], 0, sampleRate));
    }
}
