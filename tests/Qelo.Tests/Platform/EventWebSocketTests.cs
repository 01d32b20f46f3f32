/*
 * Runs EventWebSocket against a local web server and checks how it connects, receives, sends and
 * closes. InitializeAsync starts the server before each test: /refuse answers 403, and /ws accepts
 * the socket and hands it to _serve, which a test sets before connecting to play the peer. Client
 * builds the socket under test on a fake clock, so a test makes a timeout fall due by calling
 * Advance. Waits on real work are limited by Bound, which turns a hang into a failure.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Net.WebSockets;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Platform;

/// <summary>The event websocket against a local server that speaks each case's side of the protocol.</summary>
public sealed class EventWebSocketTests : IAsyncLifetime
{
    /// <summary>
    /// Real time, unlike _time, so advancing the fake clock does not use it up.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    /// <summary>
    /// Filled by Collect on the server's side and read by the test, hence a concurrent queue.
    /// </summary>
    readonly ConcurrentQueue<string> _received = new();
    readonly FakeTimeProvider _time = new();
    Func<WebSocket, Task> _serve = _ => Task.CompletedTask;
    FakeServer _server = null!;

    public async Task InitializeAsync()
    {
        _server = await FakeServer.StartAsync(app =>
        {
            // The middleware has to be in the pipeline for AcceptWebSocketAsync to work in the /ws
            // handler.
            app.UseWebSockets();
            app.Map("/refuse", () => Results.StatusCode(StatusCodes.Status403Forbidden));
            app.Map("/ws", async (HttpContext context) =>
            {
                using WebSocket socket = await context.WebSockets.AcceptWebSocketAsync();
                // The field is read when a connection arrives, so a test can set it after the
                // server has started. The socket is disposed once _serve returns, so a peer that
                // must stay connected has to keep its task pending.
                await _serve(socket);
            });
        });
    }

    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Keeps the server's host and port and swaps only the scheme and the path.
    /// </summary>
    Uri At(string path) => new UriBuilder(_server.BaseAddress) { Scheme = "ws", Path = path }.Uri;

    EventWebSocket Client(string path = "/ws", int max = EventWebSocket.DefaultMaxMessageBytes) =>
        new(At(path), TimeSpan.FromSeconds(10), null, max, _time);

    // Reads whole messages until the client closes, keeping each as text.
    async Task Collect(WebSocket socket)
    {
        var buffer = new byte[64 * 1024];
        var message = new MemoryStream();
        while (true)
        {
            var received = await socket.ReceiveAsync(buffer, CancellationToken.None);
            if (received.MessageType == WebSocketMessageType.Close) break;
            message.Write(buffer, 0, received.Count);
            // One message may take several reads; its pieces are gathered until EndOfMessage, and
            // only then decoded, so a character split between two reads stays whole.
            if (!received.EndOfMessage) continue;
            _received.Enqueue(Encoding.UTF8.GetString(message.ToArray()));
            // Also moves the position back to 0, so the next message starts clean.
            message.SetLength(0);
        }
        // Answers the client's close frame, which is what lets its CloseAsync finish without
        // running into the timeout.
        await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "bye", CancellationToken.None);
    }

    /// <summary>
    /// Plain ws is refused for a private address as well as for a named host, and http and https
    /// are refused even on loopback or with TLS. The constructor throws, so no connection is tried.
    /// </summary>
    [Theory]
    [InlineData("ws://10.1.2.3/x")]
    [InlineData("ws://speech.example.invalid/x")]
    [InlineData("https://speech.example.invalid/x")]
    [InlineData("http://127.0.0.1/x")]
    public void Only_wss_or_loopback_ws_addresses_are_taken(string address)
    {
        Assert.Throws<ArgumentException>(() => new EventWebSocket(new Uri(address), TimeSpan.FromSeconds(1)));
    }

    [Fact]
    public async Task A_refused_handshake_fails_the_connect_and_leaves_it_closed()
    {
        using var client = Client("/refuse");
        int closes = 0;
        client.OnClose += _ => closes++;
        await Assert.ThrowsAsync<WebSocketException>(client.ConnectAsync);
        Assert.Equal(WebSocketReadyState.Closed, client.State);

        // A link that never opened has no end to report.
        client.Dispose();
        Assert.Equal(0, closes);
        // Closed completes even though OnClose was not raised, so code waiting on it is not left
        // hanging.
        Assert.True(client.Closed.IsCompleted);
    }

    [Fact]
    public async Task A_handshake_nobody_answers_times_out_on_the_clock()
    {
        // Takes the TCP connection but never answers the upgrade request. Port 0 lets the system
        // pick a free port.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var uri = new Uri("ws://127.0.0.1:" + ((IPEndPoint)silent.LocalEndpoint).Port + "/ws");
        using var client = new EventWebSocket(uri, TimeSpan.FromSeconds(10), time: _time);
        Task connect = client.ConnectAsync();
        using TcpClient accepted = await silent.AcceptTcpClientAsync().WaitAsync(Bound);
        Assert.False(connect.IsCompleted);
        // Exactly the timeout given to the constructor; until this call the connect is still
        // pending, however long the accept took.
        _time.Advance(TimeSpan.FromSeconds(10));
        await Assert.ThrowsAsync<TimeoutException>(() => connect.WaitAsync(Bound));
        Assert.Equal(WebSocketReadyState.Closed, client.State);
    }

    [Fact]
    public async Task Long_and_fragmented_messages_arrive_whole()
    {
        string longText = new('x', 100_000);
        // The first three sends are one message in three frames, since only "ed" carries the end
        // flag. A long text, a binary message and a close with a reason follow.
        _serve = async socket =>
        {
            await socket.SendAsync(Encoding.UTF8.GetBytes("frag"), WebSocketMessageType.Text, false, CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("ment"), WebSocketMessageType.Text, false, CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes("ed"), WebSocketMessageType.Text, true, CancellationToken.None);
            await socket.SendAsync(Encoding.UTF8.GetBytes(longText), WebSocketMessageType.Text, true, CancellationToken.None);
            await socket.SendAsync(new byte[] { 1, 2, 3 }, WebSocketMessageType.Binary, true, CancellationToken.None);
            await socket.CloseOutputAsync(WebSocketCloseStatus.NormalClosure, "done sending", CancellationToken.None);
        };
        using var client = Client();
        var messages = new ConcurrentQueue<(WebSocketMessageType, byte[])>();
        var closed = new TaskCompletionSource<string>();
        client.OnMessage += (type, data) => messages.Enqueue((type, data));
        client.OnClose += closed.SetResult;

        await client.ConnectAsync();
        // The peer closes after its last message, so once the close is reported the queue should
        // hold them all.
        Assert.Equal("done sending", await closed.Task.WaitAsync(Bound));

        // Byte arrays in a tuple compare by reference, so each message is turned into text first;
        // bytes 1, 2 and 3 decode to the characters of the same number.
        Assert.Equal(
            [(WebSocketMessageType.Text, "fragmented"), (WebSocketMessageType.Text, longText), (WebSocketMessageType.Binary, "\u0001\u0002\u0003")],
            messages.Select(m => (m.Item1, Encoding.UTF8.GetString(m.Item2))));
        Assert.Equal(WebSocketReadyState.Closed, client.State);
    }

    [Fact]
    public async Task A_message_past_the_cap_is_an_error_that_ends_the_link()
    {
        _serve = socket => socket.SendAsync(new byte[5000], WebSocketMessageType.Binary, true, CancellationToken.None);
        using var client = Client(max: 4096);
        var errors = new ConcurrentQueue<string>();
        var closed = new TaskCompletionSource<string>();
        client.OnError += errors.Enqueue;
        // Goes into the same queue as the errors, so a delivered message would break the
        // comparison below.
        client.OnMessage += (_, _) => errors.Enqueue("delivered");
        client.OnClose += closed.SetResult;

        await client.ConnectAsync();
        await closed.Task.WaitAsync(Bound);
        Assert.Equal(["message longer than 4096 bytes"], errors);
    }

    [Fact]
    public async Task Sends_from_many_threads_go_out_one_whole_message_at_a_time()
    {
        _serve = Collect;
        using var client = Client();
        await client.ConnectAsync();

        // Each message is a number and one repeated letter, so pieces of two messages mixed
        // together would match nothing in the list.
        string[] sent = Enumerable.Range(0, 400).Select(i => i + ":" + new string((char)('a' + i % 26), 20_000)).ToArray();
        await Task.WhenAll(Enumerable.Range(0, 8).Select(t => Task.Run(() =>
        {
            // Task t takes t, t + 8, t + 16 and so on, so the eight tasks share the 400 messages,
            // 50 each, with none sent twice.
            for (int i = t; i < sent.Length; i += 8) client.Send(Encoding.UTF8.GetBytes(sent[i]), WebSocketMessageType.Text);
        })));
        // Collect answers the close only after queueing what came before it, so _received is
        // complete when this returns.
        await client.CloseAsync("end", TimeSpan.FromSeconds(10));

        // Sorted on both sides, because the order between threads is not fixed.
        Assert.Equal(sent.Order(), _received.Order());
    }

    [Fact]
    public async Task A_close_the_peer_never_answers_ends_in_an_abort_on_the_clock()
    {
        // Keeps the connection open without reading from it, so the client's close frame gets no
        // answer.
        var hold = new TaskCompletionSource();
        _serve = _ => hold.Task;
        using var client = Client();
        var closed = new TaskCompletionSource<string>();
        client.OnClose += closed.SetResult;
        await client.ConnectAsync();

        Task close = client.CloseAsync("end", TimeSpan.FromSeconds(5));
        Assert.False(close.IsCompleted);
        _time.Advance(TimeSpan.FromSeconds(5));
        await close.WaitAsync(Bound);
        await closed.Task.WaitAsync(Bound);
        Assert.Equal(WebSocketReadyState.Closed, client.State);
        // Lets the server's handler return, so it is not still pending when the server is
        // disposed.
        hold.SetResult();
    }
}
