using System.Text;
using System.Threading.Channels;
using Qelo.Platform.Web;

namespace Qelo;

/// <summary>
/// One open event stream: its own writer task drains a bounded queue into the response, so a
/// page that stops reading fills only its own queue and never holds up the fixed step. A full
/// queue or a failed write marks the stream failed; the server then drops it.
/// </summary>
internal sealed class SseStream
{
    /// <summary>Messages a stream may fall behind by before it is dropped.</summary>
    public const int QueueLength = 256;

    static readonly byte[] OpenLine = Encoding.UTF8.GetBytes(": open\n\n");

    readonly Channel<byte[]> _queue = Channel.CreateBounded<byte[]>(
        new BoundedChannelOptions(QueueLength) { SingleReader = true, SingleWriter = true, FullMode = BoundedChannelFullMode.Wait });
    readonly IHttpContext _context;
    volatile string? _failure;

    public SseStream(string key, IHttpContext context, bool remote)
    {
        Key = key;
        _context = context;
        IsRemote = remote;
        Writer = Task.Run(WriteAllAsync);
    }

    public string Key { get; }

    /// <summary>The caller is on another device.</summary>
    public bool IsRemote { get; }

    /// <summary>Why the stream failed, or null while it works.</summary>
    public string? Failure => _failure;

    public Task Writer { get; }

    /// <summary>
    /// Sends a comment line. The listener sends the head only with the first bytes of the body
    /// (its flush does nothing), so this is what opens the stream on the page's side.
    /// </summary>
    public void Open() => Offer(OpenLine);

    /// <summary>Queues one message; false (and the stream failed) when the page has fallen too far behind.</summary>
    public bool Offer(byte[] message)
    {
        if (_queue.Writer.TryWrite(message)) return true;
        _failure ??= "queue full";
        return false;
    }

    /// <summary>Ends the stream at once; queued messages are dropped.</summary>
    public void Close()
    {
        _queue.Writer.TryComplete();
        _context.Response.Abort();
    }

    async Task WriteAllAsync()
    {
        try
        {
            Stream output = _context.Response.OutputStream;
            await foreach (byte[] message in _queue.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                await output.WriteAsync(message).ConfigureAwait(false);
                await output.FlushAsync().ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            // Any failure of a write ends the stream; the server drops it at its next step.
            _failure ??= e.Message;
        }
    }
}
