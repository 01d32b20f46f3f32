namespace Qelo.Platform.Audio;

/// <summary>A running capture that writes into a microphone clip until stopped.</summary>
internal interface IMicrophoneCapture
{
    /// <summary>Ends the recording without waiting for the capture thread.</summary>
    void Stop();
}
