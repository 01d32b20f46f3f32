namespace Qelo;

/// <summary>
/// A connection that streams audio to a speech service over the network, whose link and answers
/// come in the network's own time. A stepped run, faster than real time, waits for them where a
/// real-time run lets the wall clock pass: for a connect under way before more audio is due, and
/// at the quit for the service's answers to the last of the audio.
/// </summary>
public interface IServiceStream
{
    /// <summary>Completes once no connect is under way: the link is open, or the attempt has failed. Any thread.</summary>
    Task Connecting { get; }

    /// <summary>
    /// Ends the audio sent so far, as the service's protocol ends a stream: the task completes once
    /// the service has answered the last of it and closed the stream, or the link has ended. No
    /// more audio is sent on that link. Main thread.
    /// </summary>
    Task EndAudio();
}
