using System.Threading.Channels;

namespace Qelo.Platform.Speech;

/// <summary>
/// Audio blocks written by the caller and read by the recogniser that streams them. Each write
/// keeps its own copy, so the caller may reuse its array at once. Writes after the stream was
/// closed or disposed are dropped.
/// </summary>
public sealed class PushAudioInputStream : AudioInputStream
{
    readonly Channel<byte[]> _blocks = Channel.CreateUnbounded<byte[]>(new UnboundedChannelOptions { SingleReader = true });

    internal PushAudioInputStream(AudioStreamFormat format) : base(format) { }

    public void Write(byte[] dataBuffer)
    {
        ArgumentNullException.ThrowIfNull(dataBuffer);
        _blocks.Writer.TryWrite((byte[])dataBuffer.Clone());
    }

    /// <summary>Ends the audio: the recogniser finishes what was written and ends its turn.</summary>
    public void Close() => _blocks.Writer.TryComplete();

    internal ChannelReader<byte[]> Blocks => _blocks.Reader;

    protected override void Dispose(bool disposing)
    {
        _blocks.Writer.TryComplete();
        while (_blocks.Reader.TryRead(out _)) { }
        base.Dispose(disposing);
    }
}
