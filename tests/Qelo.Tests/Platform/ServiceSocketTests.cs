/*
 * Checks which addresses a ServiceSocket accepts and how it gives up on a server that stays
 * silent. The address test asks IsAllowed first, then confirms that ConnectAsync rejects the same
 * refused addresses. The time-out test pairs a real loopback listener with a fake clock, so ten
 * seconds pass without waiting for them.
 */
using System.Net;
using System.Net.Sockets;
using Microsoft.Extensions.Time.Testing;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Platform;

public sealed class ServiceSocketTests
{
    [Theory]
    [InlineData("wss://speech.example/", true)]
    [InlineData("ws://127.0.0.1:5000/", true)]
    [InlineData("ws://[::1]:5000/", true)]
    [InlineData("ws://192.0.2.1/", false)]
    [InlineData("ws://speech.example/", false)]
    [InlineData("http://127.0.0.1/", false)]
    public async Task PlainSocketsGoOnlyToThisMachine(string address, bool allowed)
    {
        var uri = new Uri(address);
        Assert.Equal(allowed, ServiceSocket.IsAllowed(uri));
        // Allowed addresses stop here, so the test opens no connection to them.
        if (allowed) return;

        using var socket = new ServiceSocket(TimeSpan.FromSeconds(1));
        await Assert.ThrowsAsync<ArgumentException>(() => socket.ConnectAsync(uri, CancellationToken.None));
    }

    [Fact]
    public async Task AHandshakeThatNeverComesFailsAtTheTimeOut()
    {
        var time = new FakeTimeProvider();
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        using var socket = new ServiceSocket(TimeSpan.FromSeconds(10), time);

        // Port 0 let the system pick a free port, read back here. The listener accepts the
        // connection but sends no handshake answer, so connect stays pending.
        Task connect = socket.ConnectAsync(new Uri("ws://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/"), CancellationToken.None);
        using TcpClient silent = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
        time.Advance(TimeSpan.FromSeconds(9));
        Assert.False(connect.IsCompleted);
        time.Advance(TimeSpan.FromSeconds(1));

        // WaitAsync throws TimeoutException too, after ten real seconds; the message check below
        // tells the socket's own time-out from that one.
        var failure = await Assert.ThrowsAsync<TimeoutException>(() => connect.WaitAsync(TimeSpan.FromSeconds(10)));
        Assert.Equal("connect took longer than 10 s", failure.Message);
    }
}
