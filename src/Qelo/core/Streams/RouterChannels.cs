namespace Qelo.Streams;

/// <summary>The stream keys the application's components agree on.</summary>
public static class RouterChannels
{
    public const string NewTranscript = "NewTranscript";
    public const string NewTranslation = "NewTranslation";
    public const string CameraReadyTranscript = "CameraReadyTranscript";
}
