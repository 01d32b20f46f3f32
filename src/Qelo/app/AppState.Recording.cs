using Types;

namespace Qelo;

// What the session recorder reads of the session.
public static partial class AppState
{
    /// <summary>A session is open, has an id and is not paused.</summary>
    public static bool IsSessionLive() =>
        ActiveSession && SessionId != Guid.Empty && TranscriptionStatus == TranscriptionBreakStatus.Resume;

    /// <summary>Back to the audio and session values at start, with no session. Tests only.</summary>
    internal static void ResetRecordingForTests()
    {
        AudioTargetSampleRate = 16000;
        AudioActualSampleRate = 0;
        EnableRecordAudio = false;
        ActiveSession = false;
        SessionId = Guid.Empty;
        TranscriptionStatus = TranscriptionBreakStatus.Pause;
        RecordSession = false;
        SessionSecondsTotal = 0;
        SessionSecondsTrans = 0;
    }
}
