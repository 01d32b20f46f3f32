/*
 * Turns the lines of an open response into events, one per NextAsync call, and decrypts their data
 * with the key given. The reader owns the response and disposes it, so its creator must not. Calls
 * must not overlap, since they share one line reader.
 */
using System.Text;

namespace Qelo.WebClient;

/// <summary>Reads the events of one open stream, decrypting each one's data; comment lines are skipped.</summary>
public sealed class SseReader : IDisposable
{
    readonly HttpResponseMessage _response;
    readonly StreamReader _reader;
    readonly byte[] _key;

    public SseReader(HttpResponseMessage response, Stream body, byte[] key)
    {
        _response = response;
        _reader = new StreamReader(body, Encoding.UTF8);
        _key = key;
    }

    public HttpResponseMessage Response => _response;

    /// <summary>The next event, or null when the stream has ended.</summary>
    public async Task<SseEvent?> NextAsync(CancellationToken token = default)
    {
        string type = "", data = "";
        bool any = false;
        while (await _reader.ReadLineAsync(token) is { } line)
        {
            // A blank line ends an event, but only if a field came before it. A comment and its
            // blank line therefore yield nothing, and an event cut off by the end of the stream is
            // dropped.
            if (line.Length == 0)
            {
                if (any) return new SseEvent(type, WebSigning.DecryptEvent(data, _key));
                continue;
            }
            if (line.StartsWith(':')) continue;
            any = true;
            if (line.StartsWith("event: ", StringComparison.Ordinal)) type = line[7..];
            else if (line.StartsWith("data: ", StringComparison.Ordinal)) data = line[6..];
        }
        return null;
    }

    public void Dispose()
    {
        _reader.Dispose();
        _response.Dispose();
    }
}
