/*
 * Checks AudioProcessor.MergeAudioChannels, which averages the channels of each float frame and
 * writes the mean as a little-endian 16-bit sample. The output block comes from BlockPool when a
 * pooled one has the right length and is newly made otherwise. Each test has its own processor, so
 * the pool starts without blocks from another test.
 */
using System.Buffers.Binary;

namespace Qelo.Tests.Speech;

public sealed class AudioMergeTests : IDisposable
{
    readonly AudioProcessor _processor = new();

    public void Dispose() => _processor.Dispose();

    /// <summary>
    /// Decodes a block back to samples, two bytes each, so that results can be compared as numbers.
    /// </summary>
    static short[] Samples(byte[] block)
    {
        var samples = new short[block.Length / 2];
        for (int i = 0; i < samples.Length; i++) samples[i] = BinaryPrimitives.ReadInt16LittleEndian(block.AsSpan(2 * i));
        return samples;
    }

    [Theory]
    [InlineData(1.0f, 0xFF, 0x7F)]
    [InlineData(-1.0f, 0x01, 0x80)]
    [InlineData(0.25f, 0xFF, 0x1F)]
    [InlineData(0f, 0x00, 0x00)]
    // Past full scale the value is held at the 16-bit limit instead of wrapping into noise.
    [InlineData(1.5f, 0xFF, 0x7F)]
    [InlineData(-1.5f, 0x00, 0x80)]
    [InlineData(1e10f, 0xFF, 0x7F)]
    [InlineData(float.PositiveInfinity, 0xFF, 0x7F)]
    [InlineData(float.NegativeInfinity, 0x00, 0x80)]
    [InlineData(float.NaN, 0x00, 0x00)]
    public void AMonoSampleBecomesItsLittleEndianValue(float sample, int low, int high)
    {
        // The fraction is cut off, not rounded: 0.25 gives 8191 (1FFF) and -1 gives -32767 (8001).
        // Only values below full scale reach -32768 (8000).
        byte[] block = _processor.MergeAudioChannels([sample], 1);

        Assert.Equal(new[] { (byte)low, (byte)high }, block);
    }

    [Fact]
    public void EverySixteenBitSampleTheMicrophoneCapturesComesBackUnchanged()
    {
        // Covers the whole 16-bit range, so Pcm16.ToFloat and the merge must stay exact inverses;
        // changing the scale of one alone fails here.
        short[] all = [.. Enumerable.Range(short.MinValue, 65536).Select(s => (short)s)];

        byte[] block = _processor.MergeAudioChannels([.. all.Select(Qelo.Platform.Audio.Pcm16.ToFloat)], 1);

        Assert.Equal(all, Samples(block));
    }

    [Theory]
    [InlineData(0.5f, -0.5f, 0)]
    [InlineData(1f, 1f, 32767)]
    [InlineData(-1f, -1f, -32767)]
    [InlineData(0.5f, 0f, 8191)]
    [InlineData(2f, 2f, 32767)]
    [InlineData(-3f, -1f, -32768)]
    [InlineData(float.NaN, 0.5f, 0)]
    [InlineData(float.PositiveInfinity, float.NegativeInfinity, 0)]
    public void AStereoFrameBecomesTheMeanOfItsChannels(float left, float right, short expected)
    {
        // 1024 floats are 512 stereo frames, which give 512 samples or 1024 bytes.
        float[] input = Enumerable.Range(0, 1024).Select(i => i % 2 == 0 ? left : right).ToArray();

        byte[] block = _processor.MergeAudioChannels(input, 2);

        Assert.Equal(1024, block.Length);
        // The limit applies to the mean: -3 and -1 average -2, held at -32768. A NaN channel, or
        // infinities of opposite sign, make the mean NaN, which becomes 0.
        Assert.All(Samples(block), s => Assert.Equal(expected, s));
    }

    [Fact]
    public void FourChannelsGiveOneSampleAFrameAndAnIncompleteFrameIsLeftOut()
    {
        // Frame f holds a, a, a + 1/8, a - 1/8 with a = (f % 64) / 64: its mean is a, exactly.
        float[] input = Enumerable.Range(0, 1026).Select(i => (i / 4 % 64) / 64f + (i % 4) switch { 2 => 0.125f, 3 => -0.125f, _ => 0 }).ToArray();

        // 1026 floats make 256 whole frames of four; the two left over give no sample, hence 512
        // bytes.
        byte[] block = _processor.MergeAudioChannels(input, 4);

        Assert.Equal(512, block.Length);
        short[] samples = Samples(block);
        // The cast cuts off the fraction as the merge does: frame 1 gives 32767.5 / 64 = 511.99,
        // so 511.
        for (int f = 0; f < 256; f++) Assert.Equal((short)(f % 64 / 64f * 32767.5f), samples[f]);
    }

    [Fact]
    public void APooledBlockOfTheRightLengthIsFilledAndOneOfAnotherLengthIsLetGo()
    {
        var right = new byte[1024];
        var wrong = new byte[100];
        _processor.BlockPool.Add(right);

        // The same array must come back, which shows the block was reused and not copied.
        Assert.Same(right, _processor.MergeAudioChannels(new float[512], 1));

        _processor.BlockPool.Add(wrong);
        byte[] made = _processor.MergeAudioChannels(new float[512], 1);
        Assert.NotSame(wrong, made);
        Assert.Equal(1024, made.Length);
        // The block of the wrong length was taken out and not put back, so it cannot be met again
        // on later calls.
        Assert.Empty(_processor.BlockPool);
    }
}
