namespace Qelo;

/// <summary>
/// A connection that recognises on this machine: it must prepare (load its model) before it takes
/// audio, and it hears an utterance to its end only as long as it is fed, so the audio processor
/// ends the utterance in progress where a session's audio ends.
/// </summary>
public interface ILocalRecognition
{
    /// <summary>Completes once the connection takes audio, or once it is clear it never will.</summary>
    Task Ready { get; }

    /// <summary>
    /// Ends the utterance in progress and raises its final result before returning; the next block
    /// begins a fresh utterance. Called on the pusher's thread, between two blocks.
    /// </summary>
    void EndUtterance();
}
