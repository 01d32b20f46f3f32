/*
 * Turns one URL into one local file, using a one-byte probe to choose between parallel ranges and
 * a single stream. FetchAsync runs the probe, then either FetchRangesAsync, which starts one
 * worker per ByteRange, or FetchStreamAsync. Both paths send through SendAsync and repeat failed
 * attempts through RetryAsync, where IsTransient decides whether an error is worth another try.
 * Range workers share the file handle, a ByteCounter, a gate that limits how many run at once, and
 * a cancellation source that stops them when one fails. Each attempt makes its own StallTimer.
 */
using System.Buffers;
using System.Net;
using System.Net.Http.Headers;
using System.Runtime.ExceptionServices;
using Microsoft.Win32.SafeHandles;

namespace Qelo;

/// <summary>
/// Fetches one file over HTTP into a local file. When the server answers a range request with
/// 206, the file is cut into ranges fetched in parallel, each written at its own offset; otherwise
/// it comes as a single stream. Every range (or the stream) is retried with back-off, and a range
/// resumes where it stopped. An attempt that waits longer than the time-out for bytes fails.
/// </summary>
public sealed class RangedDownloader
{
    readonly Logger _log = new("RangedDownloader");
    readonly HttpClient _http;
    readonly DownloaderSettings _settings;
    /// <summary>
    /// Clock for both the stall timers and the back-off delays, so the two kinds of waiting follow
    /// the same time source.
    /// </summary>
    readonly TimeProvider _time;

    public RangedDownloader(HttpClient http, DownloaderSettings settings, TimeProvider time)
    {
        _http = http;
        _settings = settings;
        _time = time;
    }

    /// <summary>
    /// Writes the file at url to path (replacing it) and answers its length. Progress goes from 0
    /// to 100 when the length is known. An expected length above 0 that the server contradicts
    /// fails the transfer before or while it runs.
    /// </summary>
    public async Task<long> FetchAsync(Uri url, string path, long expectedLength, Action<double> onPercent, CancellationToken token)
    {
        (long total, HttpResponseMessage? whole) = await RetryAsync("probe " + url.AbsolutePath, () => ProbeAsync(url, token), token);
        // A negative total is ProbeAsync's mark for "cannot be cut"; whole then holds the open 200
        // response, or null when a new request is needed.
        if (total < 0)
        {
            _log.D?.Log("Fetch single stream " + url.AbsolutePath);
            return await FetchStreamAsync(url, path, expectedLength, whole, onPercent, token);
        }
        // Checked before FetchRangesAsync opens the path, so a mismatch here leaves a file already
        // at that path untouched.
        CheckLength(total, expectedLength);
        _log.D?.Log("Fetch ranges of " + total + " bytes " + url.AbsolutePath);
        await FetchRangesAsync(url, path, total, onPercent, token);
        return total;
    }

    // One byte asked for: a 206 tells the length and that ranges work; a 200 is the whole file,
    // kept as the first attempt of the single stream.
    async Task<(long Total, HttpResponseMessage? Whole)> ProbeAsync(Uri url, CancellationToken token)
    {
        // Covers the wait for headers only. A 200 response outlives this timer, and
        // FetchStreamAsync reads its body under a timer of its own.
        using var stall = new StallTimer(_settings.TimeoutMs, _time, token);
        try
        {
            HttpResponseMessage response = await SendAsync(url, new RangeHeaderValue(0, 0), stall.Token);
            HttpStatusCode status = response.StatusCode;
            // Ownership of the undisposed response passes to the caller here; in the other
            // outcomes it is disposed below.
            if (status == HttpStatusCode.OK) return (-1, response);
            long? length = response.Content.Headers.ContentRange?.Length;
            response.Dispose();
            if (status == HttpStatusCode.PartialContent && length is { } total) return (total, null);
            // An empty file cannot serve byte 0; a 206 without a length cannot be cut.
            if (status is HttpStatusCode.RequestedRangeNotSatisfiable or HttpStatusCode.PartialContent) return (-1, null);
            throw StatusError(status);
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            // The caller's token is not cancelled, so the wait itself was cut short. As a
            // TimeoutException it counts as transient and RetryAsync may try again.
            throw stall.Timeout();
        }
    }

    async Task FetchRangesAsync(Uri url, string path, long total, Action<double> onPercent, CancellationToken token)
    {
        using SafeFileHandle file = File.OpenHandle(path, FileMode.Create, FileAccess.Write, FileShare.None, FileOptions.Asynchronous);
        // The full length is set first, so the workers can write at their own offsets in whatever
        // order they finish.
        RandomAccess.SetLength(file, total);
        var counter = new ByteCounter(total, onPercent);
        // Split yields no range for an empty file, so no worker would report progress.
        if (total == 0) onPercent(100);
        // Linked to the caller's token: cancelled either from outside or by the first worker that
        // gives up, which ends the others early.
        using var failed = CancellationTokenSource.CreateLinkedTokenSource(token);
        using var gate = new SemaphoreSlim(Math.Max(1, _settings.ParallelCount));
        // Expanding into an array starts the workers at once; those beyond the parallel limit wait
        // at the gate.
        Task[] workers = [.. Split(total).Select(range => FetchRangeAsync(url, file, range, counter, gate, failed))];
        try
        {
            // WhenAll waits for all workers even after one has failed, so the file, the gate and
            // the cancellation source are not disposed while a worker still uses them.
            await Task.WhenAll(workers);
        }
        catch
        {
            // The first real failure, not the cancellations it caused in the other ranges.
            Exception? first = workers.Select(w => w.Exception?.InnerException).FirstOrDefault(e => e is not null and not OperationCanceledException);
            // Throws the worker's own exception with its stack trace kept, so the caller sees the
            // cause rather than a cancellation.
            if (first is not null) ExceptionDispatchInfo.Throw(first);
            // Reached when the workers ended only in cancellation, as when the caller cancels.
            throw;
        }
    }

    async Task FetchRangeAsync(Uri url, SafeFileHandle file, ByteRange range, ByteCounter counter, SemaphoreSlim gate, CancellationTokenSource failed)
    {
        CancellationToken token = failed.Token;
        // Stands outside the try: a cancelled wait has taken no slot, and releasing one in the
        // finally would let too many workers through.
        await gate.WaitAsync(token);
        try
        {
            // The slot is held across retries and their delays, so a range in back-off still
            // counts towards the parallel limit.
            await RetryAsync("range " + range, () => ReadRangeAsync(url, file, range, counter, token), token);
        }
        catch
        {
            // Runs once retries are used up or the error is not transient. The other ranges then
            // see a cancelled token, which IsTransient refuses to retry.
            failed.Cancel();
            throw;
        }
        finally
        {
            gate.Release();
        }
    }

    /// <summary>
    /// One attempt at what is left of the range. The start comes from range.Next, which survives a
    /// failed attempt, so the next one asks only for the missing bytes. The result is always true
    /// and serves only to fit RetryAsync's generic shape.
    /// </summary>
    async Task<bool> ReadRangeAsync(Uri url, SafeFileHandle file, ByteRange range, ByteCounter counter, CancellationToken token)
    {
        using var stall = new StallTimer(_settings.TimeoutMs, _time, token);
        byte[] buffer = ArrayPool<byte>.Shared.Rent(_settings.BlockSize);
        try
        {
            using HttpResponseMessage response = await SendAsync(url, new RangeHeaderValue(range.Next, range.End), stall.Token);
            // A success status other than 206 does not carry the requested slice, and writing it
            // at this offset would corrupt the file. It becomes an IOException and so is retried;
            // other statuses go through StatusError and are judged by their code.
            if (response.StatusCode != HttpStatusCode.PartialContent)
                throw response.IsSuccessStatusCode ? new IOException("range " + range + " answered " + (int)response.StatusCode) : StatusError(response.StatusCode);
            // The bytes are written at range.Next, so the body must start exactly there. A missing
            // Content-Range header fails this test too.
            if (response.Content.Headers.ContentRange?.From != range.Next)
                throw new IOException("range " + range + " answered another range");
            await using Stream body = await response.Content.ReadAsStreamAsync(stall.Token);
            while (range.Next <= range.End)
            {
                stall.Arm();
                // Limits the read to the range, since the next bytes belong to another worker.
                // With a BlockSize of 4096, End 9999 and Next 8192, it asks for 1808 bytes.
                int want = (int)Math.Min(_settings.BlockSize, range.End - range.Next + 1);
                int read = await body.ReadAsync(buffer.AsMemory(0, want), stall.Token);
                // Zero bytes before End means the body was cut short; the IOException makes
                // RetryAsync resume from range.Next.
                if (read == 0) throw new IOException("range " + range + " ended early");
                await RandomAccess.WriteAsync(file, buffer.AsMemory(0, read), range.Next, token);
                // Moved only after the write has completed, so a failed write is fetched again,
                // and bytes are counted once across retries.
                range.Next += read;
                counter.Add(read);
            }
            return true;
        }
        catch (OperationCanceledException) when (!token.IsCancellationRequested)
        {
            throw stall.Timeout();
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    // Without ranges a failed attempt cannot resume: each retry starts the file again.
    Task<long> FetchStreamAsync(Uri url, string path, long expectedLength, HttpResponseMessage? whole, Action<double> onPercent, CancellationToken token) =>
        RetryAsync("stream " + url.AbsolutePath, async () =>
        {
            // Takes the probe's response for the first attempt and leaves null behind, so a retry
            // sends a new request instead of reading a used body.
            HttpResponseMessage? first = Interlocked.Exchange(ref whole, null);
            using var stall = new StallTimer(_settings.TimeoutMs, _time, token);
            byte[] buffer = ArrayPool<byte>.Shared.Rent(_settings.BlockSize);
            try
            {
                using HttpResponseMessage response = first ?? await SendAsync(url, null, stall.Token);
                if (response.StatusCode != HttpStatusCode.OK) throw StatusError(response.StatusCode);
                // -1 stands for a length the server did not give. ByteCounter then reports nothing
                // and the end-of-stream length test is skipped.
                long total = response.Content.Headers.ContentLength ?? -1;
                if (total >= 0) CheckLength(total, expectedLength);
                // New for each attempt, so progress starts over together with the file, which
                // FileMode.Create empties below.
                var counter = new ByteCounter(total, onPercent);
                await using Stream body = await response.Content.ReadAsStreamAsync(stall.Token);
                await using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, _settings.BlockSize, useAsync: true);
                long written = 0;
                while (true)
                {
                    stall.Arm();
                    int read = await body.ReadAsync(buffer.AsMemory(0, _settings.BlockSize), stall.Token);
                    if (read == 0) break;
                    written += read;
                    // Needed when the server gave no length to compare beforehand. It stops before
                    // the excess block is written, and as InvalidDataException it is not retried.
                    if (expectedLength > 0 && written > expectedLength)
                        throw new InvalidDataException("stream is longer than the expected " + expectedLength + " bytes");
                    await output.WriteAsync(buffer.AsMemory(0, read), token);
                    counter.Add(read);
                }
                // A short body can be a dropped connection, so this is an IOException, which
                // RetryAsync treats as transient.
                if (total >= 0 && written != total) throw new IOException("stream ended after " + written + " of " + total + " bytes");
                if (total < 0) onPercent(100);
                return written;
            }
            catch (OperationCanceledException) when (!token.IsCancellationRequested)
            {
                throw stall.Timeout();
            }
            finally
            {
                ArrayPool<byte>.Shared.Return(buffer);
            }
        }, token);

    /// <summary>
    /// Returns as soon as the headers arrive, leaving the body to be read in blocks by the caller,
    /// who must dispose the response. A null range sends no Range header.
    /// </summary>
    async Task<HttpResponseMessage> SendAsync(Uri url, RangeHeaderValue? range, CancellationToken token)
    {
        using var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Range = range;
        HttpResponseMessage response = await _http.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, token);
        // A redirect must not lead a download off https (or off loopback for plain http).
        if (response.RequestMessage?.RequestUri is { } final && !AssetSources.IsAllowedRemote(final))
        {
            response.Dispose();
            throw new InvalidDataException("redirected to an address that is not allowed");
        }
        return response;
    }

    /// <summary>
    /// Runs the attempt until it succeeds, fails for good or has been retried MaxRetries times.
    /// With MaxRetries 3 there are at most four attempts; the fourth failure no longer matches the
    /// filter and reaches the caller unchanged.
    /// </summary>
    async Task<T> RetryAsync<T>(string what, Func<Task<T>> attempt, CancellationToken token)
    {
        var backoff = new Backoff(_settings.RetryMinMs, _settings.RetryMaxMs);
        for (int failures = 0; ; failures++)
        {
            try
            {
                return await attempt();
            }
            catch (Exception e) when (failures < _settings.MaxRetries && IsTransient(e, token))
            {
                _log.D?.Log("try again " + what + " after " + e.GetType().Name + ": " + e.Message);
                await Task.Delay(TimeSpan.FromMilliseconds(backoff.Value()), _time, token);
                backoff.More();
            }
        }
    }

    /// <summary>
    /// A cancelled token rules out a retry whatever the error. Otherwise failures without a status,
    /// I/O errors, time-outs and the codes 408, 429 and 500 upwards are retried; a 404 or a length
    /// mismatch is final.
    /// </summary>
    static bool IsTransient(Exception e, CancellationToken token)
    {
        if (token.IsCancellationRequested) return false;
        return e switch
        {
            HttpRequestException { StatusCode: null } => true,
            HttpRequestException { StatusCode: { } code } => (int)code >= 500 || code is HttpStatusCode.RequestTimeout or HttpStatusCode.TooManyRequests,
            InvalidDataException => false,
            IOException or TimeoutException or OperationCanceledException => true,
            _ => false,
        };
    }

    /// <summary>
    /// Stores the status in the exception, because IsTransient reads it from there.
    /// </summary>
    static HttpRequestException StatusError(HttpStatusCode status) =>
        new("server answered " + (int)status + " " + status, null, status);

    static void CheckLength(long total, long expectedLength)
    {
        if (expectedLength > 0 && total != expectedLength)
            throw new InvalidDataException("server length " + total + " differs from the expected " + expectedLength + " bytes");
    }

    /// <summary>
    /// Cuts 0 to total - 1 into equal, gapless ranges, the last taking the remainder. Total 10 with
    /// ChunkCount 4 gives size 2 and the ranges 0-1, 2-3, 4-5 and 6-9.
    /// </summary>
    IEnumerable<ByteRange> Split(long total)
    {
        if (total == 0) yield break;
        // Never more ranges than bytes, so size is at least 1: total 3 with ChunkCount 8 gives
        // three ranges of one byte.
        long count = Math.Clamp(total, 1, Math.Max(1, _settings.ChunkCount));
        long size = total / count;
        for (long i = 0; i < count; i++)
            yield return new ByteRange(i * size, i == count - 1 ? total - 1 : (i + 1) * size - 1);
    }

    /// <summary>An inclusive byte range and how far it has been written.</summary>
    sealed class ByteRange(long start, long end)
    {
        public long End { get; } = end;
        public long Next { get; set; } = start;
        public override string ToString() => Next + "-" + End;
    }

    sealed class ByteCounter(long total, Action<double> onPercent)
    {
        long _done;

        /// <summary>
        /// Called by parallel workers, hence the interlocked sum. onPercent runs on the calling
        /// worker, so it must bear overlapping calls and values that arrive slightly out of order.
        /// </summary>
        public void Add(int bytes)
        {
            long done = Interlocked.Add(ref _done, bytes);
            if (total > 0) onPercent(done * 100.0 / total);
        }
    }

    /// <summary>Cancels an attempt that has waited longer than the time-out; re-armed before every read.</summary>
    sealed class StallTimer : IDisposable
    {
        readonly int _timeoutMs;
        readonly CancellationTokenSource _stall;
        readonly CancellationTokenSource _linked;

        public StallTimer(int timeoutMs, TimeProvider time, CancellationToken token)
        {
            _timeoutMs = timeoutMs;
            // The countdown starts at construction, so sending the request is covered before the
            // first Arm.
            _stall = new CancellationTokenSource(TimeSpan.FromMilliseconds(timeoutMs), time);
            _linked = CancellationTokenSource.CreateLinkedTokenSource(token, _stall.Token);
        }

        /// <summary>
        /// Trips on the caller's cancellation or on a stall. Attempts tell the two apart by testing
        /// the caller's own token.
        /// </summary>
        public CancellationToken Token => _linked.Token;

        /// <summary>
        /// Restarts the countdown, so the limit applies to each wait and not to the whole transfer.
        /// </summary>
        public void Arm() => _stall.CancelAfter(_timeoutMs);

        public TimeoutException Timeout() => new("no data for " + _timeoutMs + " ms");

        public void Dispose()
        {
            _linked.Dispose();
            _stall.Dispose();
        }
    }
}
