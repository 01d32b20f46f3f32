namespace Qelo.Platform.Speech;

/// <summary>Which audio a recogniser hears: here always a stream the application writes into.</summary>
public sealed class AudioConfig : IDisposable
{
    AudioConfig(AudioInputStream stream)
    {
        Stream = stream;
    }

    public static AudioConfig FromStreamInput(AudioInputStream audioStream)
    {
        ArgumentNullException.ThrowIfNull(audioStream);
        return new AudioConfig(audioStream);
    }

    internal AudioInputStream Stream { get; }

    /// <summary>The stream belongs to whoever made it and is disposed by them.</summary>
    public void Dispose() { }
}
