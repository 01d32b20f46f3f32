namespace Qelo.Platform.Audio;

/// <summary>Audio an <see cref="AudioSource"/> can play: a microphone's recording or a short sound.</summary>
public abstract class AudioClip
{
    private protected AudioClip(string name) => Name = name;

    public string Name { get; }

    /// <summary>Samples per second.</summary>
    public abstract int Frequency { get; }

    public abstract int Channels { get; }

    public override string ToString() => Name;
}
