namespace Qelo;

/// <summary>The downloadable-asset manager and the settings it is made with.</summary>
public static partial class AppState
{
    /// <summary>Made at start from the packaged catalogue; null before.</summary>
    public static AssetManager? AssetManager;

    // Setting: scheme, host and port of the asset store for catalogue entries with a relative address.
    public static string AssetDownloadUrl = "";

    /// <summary>Back to the values at start. Tests only.</summary>
    internal static void ResetAssetsForTests()
    {
        AssetManager = null;
        UseMd5ForCorruptionCheck = false;
        AssetDownloadUrl = "";
        VoskRunning = false;
    }
}
