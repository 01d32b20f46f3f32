using AWS;

namespace Qelo;

/// <summary>
/// A speech-engine connection: takes 16-bit mono blocks and raises what its service recognised as
/// an AWS-shaped event. Dispose releases everything; the connection is not used afterwards.
/// </summary>
public interface ITranscriptionConnection : IDisposable
{
    /// <summary>Raised once per recognition answer, on whatever thread the connection received it.</summary>
    event EventHandler<TranscriptEvent> OnResult;

    /// <summary>Connects, or reconnects when the link is down or its options changed; must not block for long.</summary>
    void CheckConnection();

    /// <summary>True while the link can take audio.</summary>
    bool ConfirmConnection();

    /// <summary>
    /// Sends one block of 16-bit little-endian mono samples; may block until sent. False when the
    /// link is not open, no session is live or the engine is not ready. The caller reuses the block
    /// as soon as this returns, so copy whatever is kept.
    /// </summary>
    bool PushChunk(byte[] data);

    /// <summary>True when blocks of silence should be sent while the user is not listening.</summary>
    bool KeepAlive();

    /// <summary>Mean ping time in milliseconds; -1 when not measured.</summary>
    double PingAvg();

    /// <summary>Standard deviation of the ping time in milliseconds; -1 when not measured.</summary>
    double PingStd();

    void Stop();

    void Disconnect();

    void StopSession();

    void StartSession();

    /// <summary>The counters and recorder, handed to the replacement connection so a session carries on.</summary>
    TranscriptionTools GetTools();
}
