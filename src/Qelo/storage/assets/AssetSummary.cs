namespace Qelo;

/// <summary>One catalogued asset as the web UI lists it.</summary>
public sealed record AssetSummary(AssetStatus Status, string Description, string BlobNamespace);

/// <summary>The running download, the waiting ones in order, and the running one's progress (0..1).</summary>
public sealed record DownloadProgress(bool IsDownloading, string? FileName, string[] Queue, float Progress);
