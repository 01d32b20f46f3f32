namespace Qelo.Platform.Speech;

/// <summary>Why recognition ended on its own.</summary>
public enum CancellationReason
{
    Error = 1,
    EndOfStream = 2,
}
