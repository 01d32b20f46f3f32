/*
 * Checks event streams as a page sees them, over real loopback sockets. The server works only
 * while the host is stepped, so each network wait goes through the harness's Until, which steps
 * until the task is done or ten seconds pass. How many steps that takes depends on timing, so
 * Network events may turn up anywhere and the readers here skip them.
 */
using System.Net;
using Qelo.Platform.Web;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

/// <summary>Event streams over real sockets: what a page receives.</summary>
[Collection(ProcessCollection.Name)]
public sealed class SseTests : IDisposable
{
    readonly WebHarness _web = new(device: "127.0.0.2");

    public void Dispose() => _web.Dispose();

    /// <summary>The next event that is not the network state, which the stepping pushes now and then.</summary>
    SseEvent Next(SseReader reader) => NextOrEnd(reader) ?? throw new InvalidOperationException("stream ended");

    SseEvent? NextOrEnd(SseReader reader)
    {
        while (true)
        {
            SseEvent? next = _web.Until(reader.NextAsync());
            // At the end of the stream next is null, its Type is null too and differs from
            // "Network", so the end leaves the loop as well.
            if (next?.Type != "Network") return next;
        }
    }

    [Fact]
    public void A_signed_stream_opens_with_the_sign_in_state_and_then_receives_every_event_in_order_each_encrypted()
    {
        SigningClient client = _web.Client();
        SseReader reader = _web.Until(client.OpenStreamAsync("page-1"));
        Assert.Equal("text/event-stream", reader.Response.Content.Headers.ContentType?.MediaType);

        SseEvent auth = Next(reader);
        Assert.Equal("Auth", auth.Type);
        // Compared as exact text, field order included. With nobody signed in the tokens are empty
        // and the expiry is the default DateTime.
        Assert.Equal("""{"tokens":{"Id":"","Access":"","Refresh":"","Expires":"0001-01-01T00:00:00"},"status":"expire","reason":"pumped"}""", auth.Data);
        Assert.True(_web.Server.HasOpenClient);
        Assert.False(_web.Server.HasRemoteClient);

        // Pushes come from a pool thread while this thread steps the host, so the test also covers
        // PushEvent being called off the stepping thread. A single pusher keeps the expected order
        // defined.
        var pushes = Task.Run(() =>
        {
            for (int i = 0; i < 50; i++) _web.Server.PushEvent(Qelo.WebServer.SFLD, "{\"n\":" + i + "}");
        });
        _web.Until(pushes);
        for (int i = 0; i < 50; i++) Assert.Equal(new SseEvent("SFLD", "{\"n\":" + i + "}"), Next(reader));
    }

    [Fact]
    public void Data_is_sent_as_the_vector_then_the_cipher_and_empty_data_as_it_is()
    {
        using var raw = new HttpClient();
        string address = _web.Client().SseAddress("make", "raw");
        // Returns once the headers are in; waiting for the whole body would run into the time
        // limit, as an open stream does not end.
        HttpResponseMessage answer = _web.Until(raw.GetAsync(_web.Local.TrimEnd('/') + address, HttpCompletionOption.ResponseHeadersRead));
        var lines = new StreamReader(_web.Until(answer.Content.ReadAsStreamAsync()));
        Assert.Equal([": open"], Block(lines));
        Assert.Equal("event: Auth", Block(lines)[0]);

        _web.Server.PushEvent("CapState", "x");
        _web.Server.PushEvent("Empty", "");

        string[] capState = Block(lines);
        Assert.Equal("event: CapState", capState[0]);
        // A 16-byte vector is 24 characters in Base64, and "x" padded to one 16-byte cipher block
        // is 24 more, so the line has 6 + 24 + 24 = 54 characters.
        Assert.Equal("data: ".Length + 24 + 24, capState[1].Length);
        Assert.Equal("x", WebSigning.DecryptEvent(capState[1]["data: ".Length..], _web.Key));
        Assert.Equal(["event: Empty", "data: "], Block(lines));
    }

    /// <summary>The lines of the next message on the wire but the network state's, without the empty line that ends it.</summary>
    string[] Block(StreamReader lines)
    {
        while (true)
        {
            // Reading stops at an empty line or at the end of the stream. A block without lines is
            // passed over, as is one of the network state.
            var block = new List<string>();
            while (_web.Until(lines.ReadLineAsync()) is { Length: > 0 } line) block.Add(line);
            if (block.Count > 0 && block[0] != "event: Network") return [.. block];
        }
    }

    [Fact]
    public void A_page_on_another_device_holds_the_remote_flag_until_it_drops_its_stream_signed()
    {
        SigningClient remote = _web.Client("http://127.0.0.2:" + _web.Port + "/", from: "127.0.0.3");
        SseReader reader = _web.Until(remote.OpenStreamAsync("far"));
        Next(reader);
        Assert.True(_web.Server.HasRemoteClient);

        // From another device the drop needs a signature: this one is refused and the stream stays
        // open, as the flag shows.
        HttpResponseMessage unsigned = _web.Until(remote.Http.GetAsync("/sse?verb=drop&key=far"));
        Assert.Equal(HttpStatusCode.NotFound, unsigned.StatusCode);
        Assert.True(_web.Server.HasRemoteClient);

        HttpResponseMessage signed = _web.Until(remote.Http.GetAsync(remote.SseAddress("drop", "far")));
        Assert.Equal(HttpStatusCode.NoContent, signed.StatusCode);
        Assert.False(_web.Server.HasRemoteClient);
        Assert.False(_web.Server.HasOpenClient);
        _web.Step();
        Assert.Null(NextOrEnd(reader));
    }

    [Fact]
    public void A_page_on_this_device_may_drop_a_stream_without_a_signature()
    {
        SigningClient client = _web.Client();
        SseReader reader = _web.Until(client.OpenStreamAsync("near"));
        Next(reader);

        Assert.Equal(HttpStatusCode.NoContent, _web.Until(client.Http.GetAsync("/sse?verb=drop&key=near")).StatusCode);
        // A key that was never made is answered 204 just like a real drop; only the log tells done
        // from fail.
        Assert.Equal(HttpStatusCode.NoContent, _web.Until(client.Http.GetAsync("/sse?verb=drop&key=never-made")).StatusCode);

        Assert.Contains("done SseDrop key(near)", _web.LinesOf("WebServer"));
        Assert.Contains("fail SseDrop key(never-made)", _web.LinesOf("WebServer"));
        Assert.False(_web.Server.HasOpenClient);
    }

    [Fact]
    public void A_restart_of_the_listener_ends_every_stream()
    {
        SseReader reader = _web.Until(_web.Client().OpenStreamAsync("page"));
        Next(reader);

        // Going online makes the server restart its listener during a later step, so the test
        // steps until the log reports it before looking at the streams.
        AppState.IsOnline = true;
        _web.Until(() => _web.LinesOf("WebServer").Any(l => l.StartsWith("Restart doit", StringComparison.Ordinal)));

        Assert.False(_web.Server.HasOpenClient);
        Assert.Null(NextOrEnd(reader));
    }
}
