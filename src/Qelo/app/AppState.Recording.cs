using Types;

namespace Qelo;

/// <summary>What the audio counters and the session recorder read and publish.</summary>
public static partial class AppState
{
    /// <summary>The capture rate asked of the platform (Hz).</summary>
    public static int AudioTargetSampleRate = 16000;
    /// <summary>The rate the platform granted; 0 until it has answered.</summary>
    public static int AudioActualSampleRate;

    // Setting: record the audio of the sessions opened from now on.
    public static bool EnableRecordAudio;

    public static bool ActiveSession;
    public static TranscriptionBreakStatus TranscriptionStatus = TranscriptionBreakStatus.Pause;
    /// <summary>Taken from <see cref="EnableRecordAudio"/> when a session opens.</summary>
    public static bool RecordSession;
    public static double SessionSecondsTotal;
    public static double SessionSecondsTrans;

    /// <summary>A session is open, has an id and is not paused.</summary>
    public static bool IsSessionLive() =>
        ActiveSession && SessionId != Guid.Empty && TranscriptionStatus == TranscriptionBreakStatus.Resume;

    /// <summary>Back to the values at start, with no session. Tests only.</summary>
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
