using System.Collections.Concurrent;
using System.Globalization;
using System.Text.RegularExpressions;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>How the fake asset store serves one file.</summary>
public enum AssetServing
{
    /// <summary>Accepts ranges: 206 with Content-Range for a range request.</summary>
    Ranges,
    /// <summary>No Accept-Ranges; every request gets the whole file with 200.</summary>
    NoRanges,
    /// <summary>Accepts ranges, but the first answers with a body cut the connection half-way.</summary>
    DropMidChunk,
    /// <summary>Accepts ranges, but the first answers with a body send half and then go silent.</summary>
    Stall,
    /// <summary>Accepts ranges, but the first answers with a body send half and then wait for <see cref="FakeAssetServer.Release"/>.</summary>
    Hold,
    /// <summary>Accepts ranges and serves bytes of the right length but the wrong content.</summary>
    WrongBytes,
}

/// <summary>
/// A file store on 127.0.0.1 that serves registered files under "/files/NAME" the way a CDN would
/// (single byte ranges, 206, 416), or with one of the failures of <see cref="AssetServing"/>.
/// Unknown names answer 404.
/// </summary>
public sealed partial class FakeAssetServer : IAsyncDisposable
{
    readonly ConcurrentDictionary<string, ServedFile> _files = new(StringComparer.Ordinal);
    readonly CancellationTokenSource _closing = new();
    FakeServer? _server;

    public Uri BaseAddress => _server?.BaseAddress ?? throw new InvalidOperationException("not started");

    /// <summary>The base_url of a catalogue entry served here (ends with "/").</summary>
    public string BaseUrl => BaseAddress + "files/";

    public static async Task<FakeAssetServer> StartAsync()
    {
        var store = new FakeAssetServer();
        store._server = await FakeServer.StartAsync(app => app.MapGet("/files/{name}", store.ServeAsync));
        return store;
    }

    /// <summary>Serves bytes under name; the failing modes fail the first <paramref name="failures"/> answers with a body.</summary>
    public void Add(string name, byte[] bytes, AssetServing serving = AssetServing.Ranges, int failures = 1) =>
        _files[name] = new ServedFile(bytes, serving, failures);

    /// <summary>The Range header of every request for name, "" for none, in arrival order.</summary>
    public IReadOnlyList<string> Requests(string name) => _files.TryGetValue(name, out var file) ? file.Requests.ToArray() : [];

    /// <summary>Answers cut short (dropped or stalled) so far.</summary>
    public int Failures(string name) => _files.TryGetValue(name, out var file) ? Volatile.Read(ref file.Failed) : 0;

    /// <summary>Completes when an answer for name has sent half its body and gone silent.</summary>
    public Task Stalled(string name) => _files[name].Stalled.Task;

    /// <summary>Lets the held answers for name send the rest of their bodies.</summary>
    public void Release(string name) => _files[name].Released.TrySetResult();

    async Task ServeAsync(HttpContext context, string name)
    {
        if (!_files.TryGetValue(name, out ServedFile? file))
        {
            context.Response.StatusCode = StatusCodes.Status404NotFound;
            return;
        }
        string rangeText = context.Request.Headers.Range.ToString();
        file.Requests.Enqueue(rangeText);
        byte[] bytes = file.Serving == AssetServing.WrongBytes ? Corrupt(file.Bytes) : file.Bytes;
        long start = 0, end = bytes.Length - 1;
        HttpResponse response = context.Response;
        if (file.Serving != AssetServing.NoRanges)
        {
            response.Headers.AcceptRanges = "bytes";
            if (ParseRange(rangeText, bytes.Length) is { } range)
            {
                if (range.Start >= bytes.Length)
                {
                    response.StatusCode = StatusCodes.Status416RangeNotSatisfiable;
                    response.Headers.ContentRange = "bytes */" + bytes.Length.ToString(CultureInfo.InvariantCulture);
                    return;
                }
                (start, end) = range;
                response.StatusCode = StatusCodes.Status206PartialContent;
                response.Headers.ContentRange = string.Create(CultureInfo.InvariantCulture, $"bytes {start}-{end}/{bytes.Length}");
            }
        }
        int length = (int)(end - start + 1);
        response.ContentLength = length;
        ReadOnlyMemory<byte> body = bytes.AsMemory((int)start, length);
        if (length > 1 && file.Serving is AssetServing.DropMidChunk or AssetServing.Stall or AssetServing.Hold && file.TakeFailure())
        {
            await response.Body.WriteAsync(body[..(length / 2)]);
            await response.Body.FlushAsync();
            if (file.Serving == AssetServing.DropMidChunk)
            {
                context.Abort();
                return;
            }
            file.Stalled.TrySetResult();
            if (file.Serving == AssetServing.Hold)
            {
                await file.Released.Task.WaitAsync(context.RequestAborted);
                await response.Body.WriteAsync(body[(length / 2)..], context.RequestAborted);
                return;
            }
            using var both = CancellationTokenSource.CreateLinkedTokenSource(context.RequestAborted, _closing.Token);
            await Task.Delay(Timeout.Infinite, both.Token).ContinueWith(_ => { });
            context.Abort();
            return;
        }
        await response.Body.WriteAsync(body, context.RequestAborted);
    }

    // One range "bytes=a-b" or "bytes=a-"; anything else is served whole.
    static (long Start, long End)? ParseRange(string text, long length)
    {
        Match match = RangePattern().Match(text);
        if (!match.Success) return null;
        long start = long.Parse(match.Groups[1].Value, CultureInfo.InvariantCulture);
        long end = match.Groups[2].Success ? long.Parse(match.Groups[2].Value, CultureInfo.InvariantCulture) : length - 1;
        if (end < start) return null;
        return (start, Math.Min(end, length - 1));
    }

    static byte[] Corrupt(byte[] bytes)
    {
        byte[] copy = (byte[])bytes.Clone();
        for (int i = copy.Length / 3; i < copy.Length; i += 97) copy[i] ^= 0x5A;
        return copy;
    }

    [GeneratedRegex(@"^bytes=(\d+)-(\d+)?$")]
    private static partial Regex RangePattern();

    public async ValueTask DisposeAsync()
    {
        _closing.Cancel();
        if (_server is not null) await _server.DisposeAsync();
    }

    sealed class ServedFile(byte[] bytes, AssetServing serving, int failures)
    {
        public byte[] Bytes { get; } = bytes;
        public AssetServing Serving { get; } = serving;
        public ConcurrentQueue<string> Requests { get; } = new();
        public TaskCompletionSource Stalled { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public TaskCompletionSource Released { get; } = new(TaskCreationOptions.RunContinuationsAsynchronously);
        public int Failed;
        int _left = failures;

        public bool TakeFailure()
        {
            if (Interlocked.Decrement(ref _left) < 0) return false;
            Interlocked.Increment(ref Failed);
            return true;
        }
    }
}
