/*
 * Drives the server's event streams on an in-memory network where the test decides on which host
 * step a request or a push is handled. Requests enter through the harness, the host is stepped a
 * counted number of times, and results are read from the response body or the captured log. Stream
 * bodies are written in the background, so checks on events wait with Settle, which does not step
 * and so leaves the count exact.
 */
using Qelo.Platform.Web;
using Qelo.WebClient;

namespace Qelo.Tests.WebServer;

/// <summary>Event streams on an in-memory network, step by step.</summary>
[Collection(ProcessCollection.Name)]
public sealed class SseStepTests : IDisposable
{
    readonly WebHarness _web = new(memory: true);

    public void Dispose() => _web.Dispose();

    string Signed(string verb, string key) => _web.Client().SseAddress(verb, key);

    /// <summary>Opens a stream and runs its opening action.</summary>
    MemoryContext Open(string key)
    {
        MemoryContext stream = _web.Send("GET", Signed("make", key));
        // One step is enough for the server to answer and count the client as open; the second
        // runs the opening action, which sends the Auth event.
        _web.Step(2);
        return stream;
    }

    [Fact]
    public void A_second_stream_under_the_same_key_replaces_the_first_which_is_closed_one_step_later()
    {
        MemoryContext first = Open("page");
        MemoryContext second = _web.Send("GET", Signed("make", "page"));
        _web.Step();
        Assert.Contains("warnSseMake k(page) o(True) n(True)", _web.LinesOf("WebServer"));
        Assert.False(first.Response.Ended.IsCompleted);

        _web.Step();

        Assert.True(first.Response.Ended.IsCompleted);
        _web.Server.PushEvent("CapState", "started");
        _web.Step();
        // Waiting for the second stream to show the event gives its absence from the first a
        // meaning; checked at once, both might be empty merely because nothing was written yet.
        WebHarness.Settle(() => _web.Events(second).Any(e => e.Type == "CapState"));
        Assert.DoesNotContain(_web.Events(first), e => e.Type == "CapState");
    }

    [Fact]
    public void A_page_that_stops_reading_is_dropped_and_the_others_go_on()
    {
        MemoryContext stalled = Open("stalled");
        stalled.Response.Stalled = true;
        MemoryContext reading = Open("reading");
        int sent = 0;

        for (int round = 0; round < 3; round++)
        {
            // Rounds push n = 0..199, 200..399 and 400..599. The wait below lets the reading page
            // catch up before the next round, so only the stalled page's queue keeps growing until
            // it is full.
            for (int i = 0; i < 200; i++) _web.Server.PushEvent("SFLD", "{\"n\":" + sent++ + "}");
            int steps = _web.Server.FixedCount;
            _web.Step();
            Assert.Equal(steps + 1, _web.Server.FixedCount);
            WebHarness.Settle(() => _web.Events(reading).Count(e => e.Type == "SFLD") == sent);
        }

        Assert.True(stalled.Response.Aborted);
        Assert.Contains("done procSse drop k(stalled)", _web.LinesOf("WebServer"));
        Assert.Contains("info procSse fail k(stalled) m(queue full)", _web.LinesOf("WebServer"));
        Assert.True(_web.Server.HasOpenClient);
        Assert.False(reading.Response.Ended.IsCompleted);
    }

    [Fact]
    public void An_event_pushed_while_no_stream_is_open_is_never_delivered()
    {
        _web.Server.PushEvent("CapState", "stopped");
        _web.Step();
        MemoryContext stream = Open("late");
        _web.Step();
        WebHarness.Settle(() => _web.Events(stream).Count > 0);

        Assert.Equal(["Auth"], _web.Events(stream).Select(e => e.Type));
    }

    [Fact]
    public void The_network_state_is_pushed_at_the_first_check_that_sees_a_change_and_every_100_steps()
    {
        // Counted from the harness's start step: 1 + 2 for Open + 6 = 9 steps without a Network
        // event, the 10th brings the first, 89 more reach 99 with still one, and the 100th brings
        // the second.
        MemoryContext stream = Open("page");
        _web.Step(6);
        WebHarness.Settle(() => _web.Events(stream, withNetwork: true).Count > 0);
        Assert.DoesNotContain(_web.Events(stream, withNetwork: true), e => e.Type == "Network");
        _web.Step();
        WebHarness.Settle(() => _web.Events(stream, withNetwork: true).Any(e => e.Type == "Network"));
        Assert.Equal([new SseEvent("Network", "false")], _web.Events(stream, withNetwork: true).Where(e => e.Type == "Network"));

        _web.Step(89);
        Assert.Single(_web.Events(stream, withNetwork: true), e => e.Type == "Network");
        _web.Step();

        WebHarness.Settle(() => _web.Events(stream, withNetwork: true).Count(e => e.Type == "Network") == 2);
    }

    /// <summary>
    /// The first four rows carry no signature and get an empty object; the last two carry one that
    /// does not hold and get the Forbidden body. The status is 404 for both, so body and log line
    /// tell the cases apart.
    /// </summary>
    [Theory]
    [InlineData("/sse?verb=open&key=k", 404, "{}", "fail url(/sse?verb=open&key=k)")]
    [InlineData("/sse?key=k", 404, "{}", "fail url(/sse?key=k)")]
    [InlineData("/sse?verb=make", 404, "{}", "fail SseMake key()")]
    [InlineData("/sse?verb=drop&key=", 404, "{}", "fail SseDrop key()")]
    [InlineData("/sse?verb=make&key=k&iv=AAAAAAAAAAAAAAAAAAAAAA%3D%3D&challenge=AAAAAAAAAAAAAAAAAAAAAA%3D%3D", 404, """{"Code":0,"Reason":"Forbidden"}""", "Forbidden /sse")]
    [InlineData("/sse?verb=make&key=k&iv=***&challenge=AAAA", 404, """{"Code":0,"Reason":"Forbidden"}""", "Forbidden /sse")]
    public void Stream_requests_that_cannot_be_served_are_answered_404(string path, int status, string body, string line)
    {
        MemoryContext request = _web.Send("GET", path);

        _web.Step();

        Assert.Equal(status, request.Response.StatusCode);
        Assert.Equal(body, request.Response.BodyText);
        Assert.Contains(line, _web.LinesOf("WebServer"));
        Assert.False(_web.Server.HasOpenClient);
    }

    [Fact]
    public void The_make_signature_covers_only_its_fixed_text_and_the_key()
    {
        // The parameter is added after signing and the stream still opens, unlike the header
        // challenge of other requests, which covers the whole query.
        MemoryContext stream = _web.Send("GET", Signed("make", "k") + "&extra=1");
        _web.Step();

        Assert.True(_web.Server.HasOpenClient);
        Assert.Equal(200, stream.Response.StatusCode);
        Assert.Equal("text/event-stream", stream.Response.ContentType);
    }
}
