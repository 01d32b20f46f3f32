namespace Qelo;

/// <summary>
/// Runs one asset transfer at a time into "&lt;file&gt;.part", renames it to the file only once the
/// whole transfer has arrived and passed its check, and turns the transfer's course into progress
/// (at most every 2 percentage points), error and result callbacks.
/// </summary>
public sealed class FileDownloader
{
    public const float ProgressStep = 0.02f;

    readonly Logger _log = new("FileDownloader");
    readonly Action<float>? _onProgress;
    readonly Action<Exception>? _onError;
    readonly RangedDownloader _downloadService;
    readonly LocalAssetCopier _localCopier = new();
    readonly IAssetNotices? _notices;
    readonly Lock _progressGate = new();
    // A cancelled transfer still removes its part file; the next one waits for that.
    readonly Lock _transferGate = new();
    Task _lastTransfer = Task.CompletedTask;
    float _lastProgress;

    public FileDownloader(HttpClient httpClient, Action<float>? onProgress, Action<Exception>? onError,
        DownloaderSettings settings, TimeProvider time, IAssetNotices? notices = null)
    {
        _onProgress = onProgress;
        _onError = onError;
        _downloadService = new RangedDownloader(httpClient, settings, time);
        _notices = notices;
    }

    /// <summary>The last progress forwarded (0..1); 1 after a finished transfer.</summary>
    public float LastProgress => Volatile.Read(ref _lastProgress);

    /// <summary>
    /// Starts the transfer on a pool task and returns at once; the task ends after onResult has
    /// run. The source is an https (or loopback http) address, or a file: address of a local
    /// file or folder. An expected length of 0 means unknown; checkFile, when given, must accept
    /// the complete part file before it becomes the destination.
    /// </summary>
    public Task Download(Uri source, string destinationPath, bool overwrite, Action<DownloadStatus> onResult,
        long expectedLength, Func<string, bool>? checkFile = null, CancellationToken token = default) =>
        // The transfer itself sees the token, so a cancelled one still reports its result.
        Task.Run(() => DownloadAsync(source, destinationPath, overwrite, onResult, expectedLength, checkFile, token), CancellationToken.None);

    async Task DownloadAsync(Uri source, string destination, bool overwrite, Action<DownloadStatus> onResult,
        long expectedLength, Func<string, bool>? checkFile, CancellationToken token)
    {
        var ended = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        Task previous;
        lock (_transferGate)
        {
            previous = _lastTransfer;
            _lastTransfer = ended.Task;
        }
        DownloadStatus status;
        await previous;
        try
        {
            status = await TransferAsync(source, destination, overwrite, expectedLength, checkFile, token);
        }
        catch (Exception e)
        {
            Fail(e);
            status = DownloadStatus.Error;
        }
        finally
        {
            ended.SetResult();
        }
        try
        {
            onResult(status);
        }
        catch (Exception e)
        {
            Fail(e);
        }
    }

    async Task<DownloadStatus> TransferAsync(Uri source, string destination, bool overwrite, long expectedLength,
        Func<string, bool>? checkFile, CancellationToken token)
    {
        token.ThrowIfCancellationRequested();
        if (!source.IsFile && !AssetSources.IsAllowedRemote(source))
            throw new ArgumentException("Download address refused: https only, plain http only to loopback");
        if (File.Exists(destination))
        {
            long size = new FileInfo(destination).Length;
            if (overwrite)
            {
                _log.T?.Log("File already exists at " + destination + " and overwrite is true. Deleting file.");
            }
            else if (expectedLength != 0 && size != expectedLength)
            {
                _log.T?.Log(string.Format(System.Globalization.CultureInfo.InvariantCulture,
                    "File already exists at {0} and overwrite is false, but file size is {1} and expected size is {2}. Deleting file.",
                    destination, size, expectedLength));
            }
            else
            {
                _log.T?.Log("File already exists at " + destination + " and overwrite is false. Skipping download.");
                return DownloadStatus.DidntNeedToDownload;
            }
            File.Delete(destination);
        }

        string part = destination + ".part";
        lock (_progressGate) Volatile.Write(ref _lastProgress, 0);
        try
        {
            CreatePrivate(part);
            if (source.IsFile)
                await _localCopier.CopyAsync(source.LocalPath, part, Path.GetFileNameWithoutExtension(destination), OnPercent, token);
            else
                await _downloadService.FetchAsync(source, part, expectedLength, OnPercent, token);
            token.ThrowIfCancellationRequested();
            if (checkFile is not null && !checkFile(part))
                throw new InvalidDataException("Downloaded file fails its check: " + Path.GetFileName(destination));
            File.Move(part, destination, overwrite: true);
        }
        catch
        {
            TryDelete(part);
            Announce(token.IsCancellationRequested ? "Cancelled." : "Download failed.");
            throw;
        }
        lock (_progressGate) Volatile.Write(ref _lastProgress, 1);
        _log.T?.Log("Complete");
        Announce("Downloaded.");
        return DownloadStatus.Downloaded;
    }

    /// <summary>Forwards a transfer's percentage as a fraction when it moved on by at least one step.</summary>
    internal void OnPercent(double percent)
    {
        float progress = (float)(percent / 100);
        lock (_progressGate)
        {
            if (progress - _lastProgress < ProgressStep) return;
            Volatile.Write(ref _lastProgress, progress);
            try
            {
                _onProgress?.Invoke(progress);
            }
            catch (Exception e)
            {
                _log.W?.Log("fail OnProgress " + e.Message);
            }
        }
    }

    // The wearer hears how a download ended unless the offline recogniser, which has notices of
    // its own, is preparing.
    void Announce(string text)
    {
        if (!AppState.ActiveSession || AppState.VoskRunning || _notices is null) return;
        try
        {
            _notices.PostCaption(new TranscriptResult { TextPartial = text, SpeakerId = "QELO", Partial = false });
        }
        catch (Exception e)
        {
            _log.W?.Log("fail Announce " + e.Message);
        }
    }

    void Fail(Exception e)
    {
        _log.T?.Log("Error: " + e.Message);
        try
        {
            _onError?.Invoke(e);
        }
        catch (Exception inner)
        {
            _log.W?.Log("fail OnError " + inner.Message);
        }
    }

    // Made empty for the owner alone before the transfer fills it: a transfer truncates the file
    // and keeps its mode, and so does the rename to the destination.
    static void CreatePrivate(string path)
    {
        var options = new FileStreamOptions
        {
            Mode = FileMode.Create, Access = FileAccess.Write, UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite,
        };
        File.Delete(path);
        new FileStream(path, options).Dispose();
    }

    void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e)
        {
            _log.W?.Log("fail delete (" + path + ") " + e.Message);
        }
    }
}
