namespace Qelo;

/// <summary>The outcome of one download request.</summary>
public enum DownloadStatus
{
    DidntNeedToDownload = 0,
    Downloaded = 1,
    Error = 2,
}
