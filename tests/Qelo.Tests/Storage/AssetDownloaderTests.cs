/*
 * Exercises FileDownloader over HTTP against a local fake store: parallel ranges, retries,
 * timeouts, cancelling, verification and files already on disk. Serve registers model.bin with one
 * kind of server behaviour, Downloader builds the object with callbacks that collect progress and
 * errors, and Download starts a transfer and waits for its status. Backoffs and timeouts run on a
 * FakeTimeProvider, which stands still until AssetTestFolders.Drive moves it on while it waits.
 * After a failed transfer the destination must not exist.
 */
using System.Globalization;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.Storage;

/// <summary>One transfer through the file downloader against the fake asset store.</summary>
public sealed class AssetDownloaderTests : IAsyncLifetime, IDisposable
{
    const int Size = 256 * 1024;
    readonly AssetTestFolders _folders = new();
    readonly FakeTimeProvider _time = new();
    readonly List<float> _progress = [];
    readonly List<Exception> _errors = [];
    FakeAssetServer _store = null!;

    public async Task InitializeAsync() => _store = await FakeAssetServer.StartAsync();

    public async Task DisposeAsync() => await _store.DisposeAsync();

    // After DisposeAsync: the folders outlive what used them.
    public void Dispose() => _folders.Dispose();

    string Destination => _folders.InPersistent("model.bin");

    /// <summary>
    /// Ranges run in parallel, so callbacks may arrive on several threads at once; List is not
    /// thread-safe, hence the locks.
    /// </summary>
    FileDownloader Downloader(DownloaderSettings? settings = null) => new(AssetTestFolders.Http,
        p => { lock (_progress) _progress.Add(p); },
        e => { lock (_errors) _errors.Add(e); },
        settings ?? new DownloaderSettings(), _time);

    async Task<DownloadStatus> Download(FileDownloader downloader, string name, long expectedLength,
        Func<string, bool>? check = null, CancellationToken token = default)
    {
        // The status comes through the callback, so the task returned by Download is discarded.
        // SetResult throws on a second call, so a transfer must report its status only once.
        // RunContinuationsAsynchronously keeps the test from continuing inside the downloader's
        // own callback.
        var result = new TaskCompletionSource<DownloadStatus>(TaskCreationOptions.RunContinuationsAsynchronously);
        _ = downloader.Download(new Uri(_store.BaseUrl + name), Destination, false, result.SetResult, expectedLength, check, token);
        return await AssetTestFolders.Drive(result.Task, _time);
    }

    /// <summary>
    /// failures sets how often the store plays out its fault: with 1 a retry gets through, with a
    /// large number the retries run out.
    /// </summary>
    byte[] Serve(AssetServing serving, int failures = 1, int size = Size)
    {
        byte[] bytes = AssetTestFolders.RandomBytes(size, (int)serving);
        _store.Add("model.bin", bytes, serving, failures);
        return bytes;
    }

    [Fact]
    public async Task RangesArriveInParallelWithProgressInSteps()
    {
        byte[] bytes = Serve(AssetServing.Ranges);
        FileDownloader downloader = Downloader();

        DownloadStatus status = await Download(downloader, "model.bin", bytes.Length);

        Assert.Equal(DownloadStatus.Downloaded, status);
        Assert.Equal(bytes, File.ReadAllBytes(Destination));
        Assert.False(File.Exists(Destination + ".part"));
        IReadOnlyList<string> requests = _store.Requests("model.bin");
        // A one-byte probe goes first; its answer shows whether the server honours ranges and how
        // long the file is.
        Assert.Equal("bytes=0-0", requests[0]);
        // Eight ranges that cover the file exactly once.
        var ranges = requests.Skip(1).Select(r => r["bytes=".Length..].Split('-').Select(long.Parse).ToArray()).OrderBy(r => r[0]).ToList();
        Assert.Equal(8, ranges.Count);
        Assert.Equal(0, ranges[0][0]);
        Assert.Equal(bytes.Length - 1, ranges[^1][1]);
        // Sorted by start, each range must begin one byte after the one before it ends, which
        // rules out both gaps and overlaps.
        Assert.All(ranges.Zip(ranges.Skip(1)), pair => Assert.Equal(pair.First[1] + 1, pair.Second[0]));
        Assert.NotEmpty(_progress);
        Assert.All(_progress.Zip(_progress.Skip(1)), pair => Assert.True(pair.Second - pair.First >= FileDownloader.ProgressStep));
        Assert.True(_progress[0] >= FileDownloader.ProgressStep && _progress[^1] <= 1);
        // The last value forwarded may stay below 1, because a remainder smaller than a step is
        // not passed on; LastProgress reaches 1 all the same.
        Assert.Equal(1, downloader.LastProgress);
        Assert.Empty(_errors);
    }

    [Fact]
    public async Task AServerWithoutRangesGivesOneStream()
    {
        byte[] bytes = Serve(AssetServing.NoRanges);

        DownloadStatus status = await Download(Downloader(), "model.bin", bytes.Length);

        Assert.Equal(DownloadStatus.Downloaded, status);
        Assert.Equal(bytes, File.ReadAllBytes(Destination));
        // The whole file answered the probe, and that answer was the download.
        Assert.Single(_store.Requests("model.bin"));
        // A single stream must report progress along the way and not just at its end; steps of
        // 0.02 allow 50 calls at most.
        Assert.True(_progress.Count > 10);
    }

    [Fact]
    public async Task ADroppedRangeIsRetriedAfterABackoffAndResumes()
    {
        byte[] bytes = Serve(AssetServing.DropMidChunk);

        DownloadStatus status = await Download(Downloader(), "model.bin", bytes.Length);

        Assert.Equal(DownloadStatus.Downloaded, status);
        Assert.Equal(bytes, File.ReadAllBytes(Destination));
        Assert.Equal(1, _store.Failures("model.bin"));
        IReadOnlyList<string> requests = _store.Requests("model.bin");
        // One probe, eight ranges and one retry for the range that was dropped.
        Assert.Equal(1 + 8 + 1, requests.Count);
        // The retry asks for the rest of its range, not for bytes before where the range began.
        long retryStart = long.Parse(requests[^1]["bytes=".Length..].Split('-')[0], CultureInfo.InvariantCulture);
        long retryEnd = long.Parse(requests[^1].Split('-')[1], CultureInfo.InvariantCulture);
        // The retry is matched to its first request by their common end offset. Its start may be
        // equal, if the drop came before any byte was kept, but must not lie before it.
        Assert.Contains(requests.Skip(1).SkipLast(1), r => r.EndsWith("-" + retryEnd, StringComparison.Ordinal) && long.Parse(r["bytes=".Length..].Split('-')[0], CultureInfo.InvariantCulture) <= retryStart);
    }

    [Fact]
    public async Task AStalledRangeTimesOutAndIsRetriedWhileOnlyThePartFileExists()
    {
        byte[] bytes = Serve(AssetServing.Stall);
        FileDownloader downloader = Downloader();
        var result = new TaskCompletionSource<DownloadStatus>(TaskCreationOptions.RunContinuationsAsynchronously);

        _ = downloader.Download(new Uri(_store.BaseUrl + "model.bin"), Destination, false, result.SetResult, bytes.Length);
        // Once the store reports the stall, the transfer hangs on a clock that nothing moves, so
        // the file checks below cannot race with its end. Drive then lets the timeout pass.
        await _store.Stalled("model.bin");

        Assert.True(File.Exists(Destination + ".part"));
        Assert.False(File.Exists(Destination));
        Assert.Equal(DownloadStatus.Downloaded, await AssetTestFolders.Drive(result.Task, _time));
        Assert.Equal(bytes, File.ReadAllBytes(Destination));
        Assert.False(File.Exists(Destination + ".part"));
    }

    [Fact]
    public async Task NotFoundFailsAtOnceAndLeavesNoFile()
    {
        DownloadStatus status = await Download(Downloader(), "missing.bin", 1000);

        Assert.Equal(DownloadStatus.Error, status);
        var error = Assert.IsType<HttpRequestException>(Assert.Single(_errors));
        Assert.Equal(HttpStatusCode.NotFound, error.StatusCode);
        Assert.False(File.Exists(Destination));
        Assert.False(File.Exists(Destination + ".part"));
    }

    [Theory]
    [InlineData(AssetServing.Ranges)]
    [InlineData(AssetServing.NoRanges)]
    public async Task ALengthOtherThanTheExpectedOneIsRefused(AssetServing serving)
    {
        byte[] bytes = Serve(serving);

        DownloadStatus status = await Download(Downloader(), "model.bin", bytes.Length + 1);

        Assert.Equal(DownloadStatus.Error, status);
        Assert.IsType<InvalidDataException>(Assert.Single(_errors));
        Assert.False(File.Exists(Destination));
        // The answer to the first request already shows the wrong length, so both kinds of server
        // see just that one, and nothing is retried.
        Assert.Single(_store.Requests("model.bin"));
    }

    [Fact]
    public async Task AFileThatFailsItsCheckNeverTakesTheName()
    {
        byte[] bytes = Serve(AssetServing.Ranges);

        // Content and length are right, so only the check can cause the error. The complete .part
        // file has to go as well.
        DownloadStatus status = await Download(Downloader(), "model.bin", bytes.Length, check: _ => false);

        Assert.Equal(DownloadStatus.Error, status);
        Assert.False(File.Exists(Destination));
        Assert.False(File.Exists(Destination + ".part"));
    }

    [Fact]
    public async Task RetriesRunOut()
    {
        // 1000 faults outlast the tries that MaxRetries = 2 allows. Several ranges may fail at
        // about the same time, yet just one error may be reported.
        Serve(AssetServing.DropMidChunk, failures: 1000);

        DownloadStatus status = await Download(Downloader(new DownloaderSettings { MaxRetries = 2 }), "model.bin", Size);

        Assert.Equal(DownloadStatus.Error, status);
        // On a loaded machine a dropped range can also end as a stall, which is as transient.
        Exception error = Assert.Single(_errors);
        Assert.True(error is IOException or HttpRequestException or TimeoutException, error.ToString());
        Assert.False(File.Exists(Destination));
        Assert.False(File.Exists(Destination + ".part"));
    }

    [Fact]
    public async Task ACancelledTransferIsAnErrorAndLeavesNothing()
    {
        Serve(AssetServing.Stall);
        using var cancel = new CancellationTokenSource();
        var result = new TaskCompletionSource<DownloadStatus>(TaskCreationOptions.RunContinuationsAsynchronously);

        _ = Downloader().Download(new Uri(_store.BaseUrl + "model.bin"), Destination, false, result.SetResult, Size, null, cancel.Token);
        await _store.Stalled("model.bin");
        cancel.Cancel();

        // Awaited without Drive: cancelling has to end the transfer while the clock stands still,
        // not by way of a timeout.
        Assert.Equal(DownloadStatus.Error, await result.Task);
        Assert.IsAssignableFrom<OperationCanceledException>(Assert.Single(_errors));
        Assert.False(File.Exists(Destination));
        Assert.False(File.Exists(Destination + ".part"));
    }

    /// <summary>
    /// existing is passed as the expected length, while the file on disk has Size zero bytes in
    /// each case. Lengths 0 and Size keep it; Size + 1 does not match, so the Size + 1 random bytes
    /// served take its place.
    /// </summary>
    [Theory]
    [InlineData(0, DownloadStatus.DidntNeedToDownload)]
    [InlineData(Size, DownloadStatus.DidntNeedToDownload)]
    [InlineData(Size + 1, DownloadStatus.Downloaded)]
    public async Task AnExistingFileIsKeptOnlyWhenItsLengthCanBeRight(int existing, DownloadStatus expected)
    {
        // 0 stands for "expected length unknown"; the file on disk is then kept whatever it holds.
        byte[] bytes = Serve(AssetServing.Ranges, size: existing == Size + 1 ? Size + 1 : Size);
        File.WriteAllBytes(Destination, new byte[Size]);

        DownloadStatus status = await Download(Downloader(), "model.bin", existing);

        Assert.Equal(expected, status);
        if (expected == DownloadStatus.DidntNeedToDownload)
        {
            // Keeping the file means that not even the probe is sent.
            Assert.Empty(_store.Requests("model.bin"));
            Assert.Equal(new byte[Size], File.ReadAllBytes(Destination));
        }
        else
        {
            Assert.Equal(bytes, File.ReadAllBytes(Destination));
        }
    }

    [Fact]
    public void ProgressIsForwardedInStepsOfTwoPoints()
    {
        FileDownloader downloader = Downloader();

        // Steps are measured from the last value forwarded: 0, 1 and 1.5 are less than 2 points
        // and are held back, 2 goes out as 0.02, and 5 is 3 points further and goes out as 0.05.
        foreach (double percent in new[] { 0, 1, 1.5, 2, 5 }) downloader.OnPercent(percent);

        Assert.Equal([0.02f, 0.05f], _progress);
    }
}
