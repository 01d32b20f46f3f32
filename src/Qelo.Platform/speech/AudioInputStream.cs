namespace Qelo.Platform.Speech;

/// <summary>Audio that a recogniser reads; made as a push stream that the caller writes blocks into.</summary>
public abstract class AudioInputStream : IDisposable
{
    private protected AudioInputStream(AudioStreamFormat format)
    {
        Format = format;
    }

    public AudioStreamFormat Format { get; }

    public static PushAudioInputStream CreatePushStream(AudioStreamFormat format)
    {
        ArgumentNullException.ThrowIfNull(format);
        return new PushAudioInputStream(format);
    }

    public void Dispose()
    {
        Dispose(true);
        GC.SuppressFinalize(this);
    }

    protected virtual void Dispose(bool disposing) { }
}
