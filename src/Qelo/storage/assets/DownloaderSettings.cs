namespace Qelo;

/// <summary>How the ranged downloader cuts, paces and retries one transfer.</summary>
public sealed record DownloaderSettings
{
    /// <summary>Bytes read from the network per block.</summary>
    public int BlockSize { get; init; } = 8000;

    /// <summary>Ranges a file is cut into when the server accepts ranges.</summary>
    public int ChunkCount { get; init; } = 8;

    /// <summary>Ranges fetched at the same time.</summary>
    public int ParallelCount { get; init; } = 8;

    /// <summary>Further attempts of a range (or of the whole stream) after a failure.</summary>
    public int MaxRetries { get; init; } = 5;

    /// <summary>Longest wait for the next bytes (or the answer's headers) before the attempt fails.</summary>
    public int TimeoutMs { get; init; } = 1000;

    /// <summary>Wait before the first retry; it doubles up to <see cref="RetryMaxMs"/>.</summary>
    public int RetryMinMs { get; init; } = 250;

    public int RetryMaxMs { get; init; } = 4000;
}
