namespace Qelo;

/// <summary>Where the asset manager keeps and finds files, and how it checks and fetches them.</summary>
public sealed record AssetManagerOptions
{
    /// <summary>The writable folder downloaded assets go to.</summary>
    public required string PersistentPath { get; init; }

    /// <summary>The read-only packaged-asset folder; relative local sources are resolved against it.</summary>
    public string? StreamingAssetsPath { get; init; }

    /// <summary>Check files on disk by MD5 rather than by length.</summary>
    public bool UseMd5ForCorruptionCheck { get; init; }

    /// <summary>Scheme, host and port that catalogue entries with a relative base_url download from.</summary>
    public string DownloadBaseUrl { get; init; } = "";

    /// <summary>System folders, besides the packaged-asset folder, that local sources may lie in.</summary>
    public IReadOnlyList<string> SystemRoots { get; init; } = ["/usr/share", "/usr/local/share"];

    public DownloaderSettings Downloader { get; init; } = new();

    /// <summary>The clock of the queue poller, the retry waits and the transfer time-outs.</summary>
    public TimeProvider Time { get; init; } = TimeProvider.System;

    public IAssetNotices? Notices { get; init; }

    /// <summary>The options the application runs with, taken from the settings and folders in AppState.</summary>
    public static AssetManagerOptions FromAppState(IAssetNotices? notices) => new()
    {
        PersistentPath = AppState.PersistentPath ?? throw new InvalidOperationException("AssetManager failure AppState.PersistentPath is null"),
        StreamingAssetsPath = AppState.StreamingAssetsPath,
        UseMd5ForCorruptionCheck = AppState.UseMd5ForCorruptionCheck,
        DownloadBaseUrl = AppState.AssetDownloadUrl,
        Notices = notices,
    };
}
