namespace Qelo;

// Requests, the queue, results and cancellation.
public sealed partial class AssetManager
{
    /// <summary>The download that runs now; its generation tells its result from a later one's.</summary>
    sealed record RunningDownload(string Hash, long Generation, CancellationTokenSource Cancel);

    /// <summary>
    /// Starts the asset's download, queues it behind the running one, or refuses: unknown, already
    /// verified, already running or queued. A corrupted file is deleted and not downloaded by this
    /// call; the next request downloads it.
    /// </summary>
    public void DownloadAssetByHash(string hash)
    {
        Asset? asset = GetAssetByFileHash(hash);
        if (asset is null)
        {
            Warn(hash, " not found");
            return;
        }
        switch (GetAssetStatusByHash(hash))
        {
            case AssetStatus.Corrupted:
                DeleteAssetByHash(hash);
                Warn(hash, " is corrupted, deleting and skipping");
                return;
            case AssetStatus.Verified:
                Warn(hash, " is already verified, skipping");
                return;
        }
        string? refusal = null;
        lock (_gate)
        {
            if (_current?.Hash == hash) refusal = " is already being downloaded";
            else if (downloadQueue.Contains(hash)) refusal = " is already in the download queue";
            else if (_current is not null) downloadQueue.Add(hash);
            else StartLocked(hash, asset);
        }
        if (refusal is not null) Warn(hash, refusal);
    }

    /// <summary>On a pool task: downloads the asset when it is missing or corrupted (a corrupted file is first deleted).</summary>
    public Task DownloadIfCorruptedOrNotPresent(string hash) => Task.Run(() =>
    {
        try
        {
            if (GetAssetStatusByHash(hash) is AssetStatus.NotDownloaded or AssetStatus.Corrupted) DownloadAssetByHash(hash);
        }
        catch (Exception e)
        {
            _log.W?.Log("fail DownloadIfCorruptedOrNotPresent (" + hash + ") " + e.Message);
        }
    });

    /// <summary>Cancels the running download of the asset, or takes it out of the queue.</summary>
    public void CancelDownload(string hash)
    {
        CancellationTokenSource? cancel;
        lock (_gate)
        {
            if (_current?.Hash != hash)
            {
                downloadQueue.Remove(hash);
                return;
            }
            cancel = _current.Cancel;
            _current = null;
            _batchStarted = Math.Max(0, _batchStarted - 1);
            SetStatusLocked(hash, AssetStatus.NotDownloaded);
        }
        // Outside the lock: cancellation may run parts of the transfer inline.
        cancel.Cancel();
        StartNextQueued();
    }

    /// <summary>Cancels the running download and empties the queue; every one of them is NotDownloaded.</summary>
    public void CancelAllDownloads()
    {
        CancellationTokenSource? cancel;
        lock (_gate)
        {
            cancel = _current?.Cancel;
            if (_current is not null) SetStatusLocked(_current.Hash, AssetStatus.NotDownloaded);
            _current = null;
            foreach (string hash in downloadQueue) SetStatusLocked(hash, AssetStatus.NotDownloaded);
            downloadQueue.Clear();
            _batchStarted = 0;
            _batchDone = true;
        }
        cancel?.Cancel();
    }

    /// <summary>Whether a download runs, its file name, the queued hashes in order, and its progress (0 when idle).</summary>
    public DownloadProgress GetDownloadStatus()
    {
        lock (_gate)
        {
            return new DownloadProgress(
                _current is not null,
                _current is null ? null : assetsByFileHash[_current.Hash].filename,
                [.. downloadQueue],
                _current is null ? 0 : fileDownloader.LastProgress);
        }
    }

    /// <summary>Stops the queue poller and cancels every download.</summary>
    public void Dispose()
    {
        _stop.Cancel();
        CancelAllDownloads();
    }

    /// <summary>Waits until every transfer started so far, cancelled ones included, has ended. Tests only.</summary>
    internal async Task TransfersEndedAsync()
    {
        while (true)
        {
            Task[] pending;
            lock (_gate)
            {
                _transfers.RemoveAll(t => t.IsCompleted);
                pending = [.. _transfers];
            }
            if (pending.Length == 0) return;
            await Task.WhenAll(pending);
        }
    }

    void StartLocked(string hash, Asset asset)
    {
        Uri? source = AssetSources.Find(asset, _options, _refusals.Say);
        if (source is null)
        {
            SetStatusLocked(hash, AssetStatus.NotDownloaded);
            return;
        }
        long generation = ++_generation;
        var cancel = new CancellationTokenSource();
        if (_batchDone)
        {
            _batchStarted = 0;
            _batchDone = false;
        }
        _batchStarted++;
        SetStatusLocked(hash, AssetStatus.Downloading);
        _current = new RunningDownload(hash, generation, cancel);
        _log.D?.Log("Download start (" + asset.filename + ") from " + (source.IsFile ? source.LocalPath : "the network"));
        _transfers.Add(fileDownloader.Download(source, PathOf(asset), overwrite: false,
            status => OnResult(generation, hash, status), asset.file_length, part => IsComplete(asset, part), cancel.Token));
    }

    void OnResult(long generation, string hash, DownloadStatus result)
    {
        Asset asset = assetsByFileHash[hash];
        // A transfer that arrived was checked in full before it took the file's name; a file that
        // was already there is checked now, outside the lock.
        AssetStatus status = result switch
        {
            DownloadStatus.Downloaded => AssetStatus.Verified,
            DownloadStatus.DidntNeedToDownload => CheckOnDisk(asset),
            _ => AssetStatus.NotDownloaded,
        };
        bool late = false;
        lock (_gate)
        {
            if (_current?.Generation != generation)
            {
                late = true;
            }
            else
            {
                _current = null;
                SetStatusLocked(hash, status);
                if (downloadQueue.Count == 0) _batchDone = true;
            }
        }
        if (late) _log.D?.Log("skip late result (" + asset.filename + ") " + result);
        else _log.D?.Log("Download end (" + asset.filename + ") " + result + " " + status);
        StartNextQueued();
    }

    void StartNextQueued()
    {
        while (true)
        {
            string next;
            lock (_gate)
            {
                if (_current is not null || downloadQueue.Count == 0) return;
                next = downloadQueue[0];
                downloadQueue.RemoveAt(0);
            }
            DownloadAssetByHash(next);
        }
    }

    // A safety net: a queued download starts within the interval even if no result started it.
    async Task PollAsync()
    {
        while (true)
        {
            try
            {
                await Task.Delay(PollInterval, _options.Time, _stop.Token);
                StartNextQueued();
            }
            catch (OperationCanceledException)
            {
                return;
            }
            catch (Exception e)
            {
                _log.W?.Log("fail Poll " + e.Message);
            }
        }
    }

    static void Warn(string hash, string what) => _log.W?.Log("Asset with hash " + hash + what);
}
