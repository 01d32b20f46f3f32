namespace Qelo.Platform.Web;

/// <summary>
/// The answer side of a <see cref="MemoryContext"/>: what was written, readable while it is
/// written, and whether and how it ended. A stalled client can be played: writes then never
/// finish until the response is aborted.
/// </summary>
public sealed class MemoryResponse : IHttpResponse, IDisposable
{
    readonly Dictionary<string, string> _headers = new(StringComparer.OrdinalIgnoreCase);
    readonly MemoryBody _body;
    readonly TaskCompletionSource _ended = new(TaskCreationOptions.RunContinuationsAsynchronously);
    volatile bool _started;

    public MemoryResponse() => _body = new MemoryBody(_ended.Task);

    public int StatusCode { get; set; } = 200;
    public string? ContentType { get; set; }
    public long ContentLength64 { get; set; } = -1;
    public Version ProtocolVersion { get; set; } = new(1, 1);

    /// <summary>Makes every write wait until the response is aborted, as a client that stopped reading.</summary>
    public bool Stalled
    {
        get => _body.Stalled;
        set => _body.Stalled = value;
    }

    public void SetHeader(string name, string value)
    {
        lock (_headers) _headers[name] = value;
    }

    public string? GetHeader(string name)
    {
        lock (_headers) return _headers.GetValueOrDefault(name);
    }

    public IReadOnlyDictionary<string, string> Headers
    {
        get { lock (_headers) return new Dictionary<string, string>(_headers, StringComparer.OrdinalIgnoreCase); }
    }

    public Stream OutputStream
    {
        get
        {
            _started = true;
            return _body;
        }
    }

    public bool Started => _started;

    /// <summary>Completes when the response is closed or aborted.</summary>
    public Task Ended => _ended.Task;

    public bool Closed { get; private set; }

    public bool Aborted { get; private set; }

    /// <summary>The bytes written so far.</summary>
    public byte[] Body => _body.Written();

    public string BodyText => System.Text.Encoding.UTF8.GetString(Body);

    public void Close()
    {
        _started = true;
        Closed = true;
        _ended.TrySetResult();
    }

    /// <summary>503 "{}", as a stopping front answers a request nobody began to answer.</summary>
    internal void Refuse()
    {
        StatusCode = 503;
        ContentType = "application/json";
        _body.Append("{}"u8);
        Close();
    }

    public void Abort()
    {
        _started = true;
        Aborted = true;
        _ended.TrySetResult();
    }

    public void Dispose() => _body.Dispose();

    sealed class MemoryBody(Task ended) : Stream
    {
        readonly MemoryStream _bytes = new();

        public volatile bool Stalled;

        public byte[] Written()
        {
            lock (_bytes) return _bytes.ToArray();
        }

        public override bool CanRead => false;
        public override bool CanSeek => false;
        public override bool CanWrite => true;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }

        public override void Write(byte[] buffer, int offset, int count)
        {
            if (Stalled) ended.Wait();
            Append(buffer.AsSpan(offset, count));
        }

        public override async ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
        {
            if (Stalled) await ended.WaitAsync(cancellationToken).ConfigureAwait(false);
            Append(buffer.Span);
        }

        public override Task WriteAsync(byte[] buffer, int offset, int count, CancellationToken cancellationToken) =>
            WriteAsync(buffer.AsMemory(offset, count), cancellationToken).AsTask();

        // After the end a write fails, as on a closed connection.
        internal void Append(ReadOnlySpan<byte> bytes)
        {
            if (ended.IsCompleted) throw new IOException("connection closed");
            lock (_bytes) _bytes.Write(bytes);
        }

        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
    }
}
