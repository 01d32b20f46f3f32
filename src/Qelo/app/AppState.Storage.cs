namespace Qelo;

/// <summary>Where the two local databases live, and the local user the stores write for.</summary>
public static partial class AppState
{
    public static string? PersistentPath;
    public static string? StreamingAssetsPath;
    public static string DatabaseName = "qelodatabase.db";
    public static string DatabaseAudioName = "qelodatabase_audio.db";
    public static int UserId;
}
