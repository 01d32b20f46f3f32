/*
 * Runs single SNTP exchanges between a `Client` and a fake server on loopback. Both read one fake
 * clock that moves only when a test or a server hook advances it, so timestamps, offset and delay
 * can be checked to the exact millisecond. A test sets how the server answers, calls
 * `ConnectAsync`, then reads the client's results or the request the server recorded. The last two
 * tests look only at the choice of host and exchange nothing.
 */
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;
using Qelo.Util.Sntp;

namespace Qelo.Tests.App;

public sealed class SntpClientTests : IAsyncDisposable
{
    /// <summary>
    /// Counted in real time: `WaitAsync(Bound)` uses the system clock, so a hung exchange still
    /// fails the test while the fake clock stands still.
    /// </summary>
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);
    readonly FakeTimeProvider _time = new(new DateTimeOffset(2026, 12, 6, 12, 0, 0, TimeSpan.Zero));
    readonly FakeSntpServer _server;

    public SntpClientTests() => _server = FakeSntpServer.Start(_time);

    public ValueTask DisposeAsync() => _server.DisposeAsync();

    Client NewClient(params string[] hosts) => new(hosts.Length > 0 ? hosts : ["127.0.0.1"], _server.Port, _time);

    [Fact]
    public async Task A_server_1000_ms_ahead_with_20_ms_each_way_gives_offset_1000_and_delay_40()
    {
        _server.OffsetMs = 1000;
        // The two hooks stand for the way out and the way back. The request arrives at 20 ms and
        // is stamped 1020 with the server's lead; the transmit stamp is also 1020 because
        // `BeforeSend` moves the clock only after it is taken. The reply lands at 40 ms local
        // time.
        _server.BeforeReceiveStamp = () => _time.Advance(TimeSpan.FromMilliseconds(20));
        _server.BeforeSend = () => _time.Advance(TimeSpan.FromMilliseconds(20));
        DateTime sent = _time.GetUtcNow().UtcDateTime;
        Client client = NewClient();

        await client.ConnectAsync(5000).WaitAsync(Bound);

        Assert.Equal(Mode.Server, client.Mode);
        Assert.Equal(sent, client.OriginateTimestamp);
        Assert.Equal(sent.AddMilliseconds(1020), client.ReceiveTimestamp);
        Assert.Equal(sent.AddMilliseconds(1020), client.TransmitTimestamp);
        Assert.Equal(sent.AddMilliseconds(40), client.DestinationTimestamp);
        // With the send time as 0, the offset is ((1020 - 0) + (1020 - 40)) / 2 = 1000, and the
        // delay is (40 - 0) - (1020 - 1020) = 40.
        Assert.Equal(1000, client.LocalClockOffset);
        Assert.Equal(40, client.RoundTripDelay);
        Assert.Equal(_time.GetUtcNow().UtcDateTime.AddMilliseconds(1000), client.GetNetworkTime());
    }

    [Fact]
    public async Task The_request_is_48_bytes_of_client_mode_version_3_carrying_only_the_send_time()
    {
        DateTime sent = _time.GetUtcNow().UtcDateTime;

        await NewClient().ConnectAsync(5000).WaitAsync(Bound);

        byte[] request = (await _server.NextRequestAsync(Bound)).Bytes;
        Assert.Equal(48, request.Length);
        // 27 is 3 * 8 + 3: version 3 in the middle bits, client mode 3 in the low three bits, and
        // a leap indicator of 0 on top.
        Assert.Equal(27, request[0]);
        // The range stops before index 40, where the eight-byte transmit timestamp begins.
        Assert.All(request[1..40], b => Assert.Equal(0, b));
        Assert.Equal(sent, NtpTimestamp.Read(request.AsSpan(40)));
        Assert.Empty(_server.Rejections);
    }

    [Fact]
    public async Task Exchanges_after_2036_read_in_the_second_era()
    {
        // The 32-bit seconds field wrapped in February 2036, so these stamps hold small numbers;
        // read in the first era they would land near 1901.
        var time = new FakeTimeProvider(new DateTimeOffset(2037, 3, 1, 8, 0, 0, TimeSpan.Zero));
        await using FakeSntpServer server = FakeSntpServer.Start(time);
        server.OffsetMs = 1000;
        var client = new Client(["127.0.0.1"], server.Port, time);

        await client.ConnectAsync(5000).WaitAsync(Bound);

        Assert.Equal(new DateTime(2037, 3, 1, 8, 0, 1, DateTimeKind.Utc), client.TransmitTimestamp);
        Assert.Equal(1000, client.LocalClockOffset);
        Assert.Equal(0, client.RoundTripDelay);
    }

    [Theory]
    [InlineData(SntpAnswer.Short)]
    [InlineData(SntpAnswer.ClientMode)]
    [InlineData(SntpAnswer.UnknownMode)]
    [InlineData(SntpAnswer.StratumZero)]
    [InlineData(SntpAnswer.StratumSixteen)]
    [InlineData(SntpAnswer.LeapAlarm)]
    [InlineData(SntpAnswer.ZeroTransmit)]
    [InlineData(SntpAnswer.WrongOriginate)]
    public async Task A_reply_that_is_no_answer_to_the_request_is_refused(SntpAnswer answer)
    {
        _server.Answer = answer;

        var error = await Assert.ThrowsAsync<SntpException>(() => NewClient().ConnectAsync(5000).WaitAsync(Bound));

        Assert.Equal("failure host(127.0.0.1) response invalid", error.Message);
    }

    [Fact]
    public async Task No_reply_within_the_time_out_is_a_timeout()
    {
        _server.Answer = SntpAnswer.Silent;
        Task exchange = NewClient().ConnectAsync(5000);
        // Wait until the request has arrived before moving the clock: time that passes before the
        // exchange starts would not count towards its time-out.
        await _server.NextRequestAsync(Bound);

        _time.Advance(TimeSpan.FromMilliseconds(4999));
        Assert.False(exchange.IsCompleted);
        _time.Advance(TimeSpan.FromMilliseconds(1));

        var error = await Assert.ThrowsAsync<TimeoutException>(() => exchange.WaitAsync(Bound));
        // `WaitAsync` throws a `TimeoutException` of its own when the bound runs out, so only the
        // message proves that the client timed out.
        Assert.Equal("failure host(127.0.0.1) response timeout", error.Message);
    }

    [Fact]
    public async Task Cancelling_ends_a_pending_receive_at_once()
    {
        _server.Answer = SntpAnswer.Silent;
        using var cancel = new CancellationTokenSource();
        Task exchange = NewClient().ConnectAsync(5000, cancel.Token);
        await _server.NextRequestAsync(Bound);

        // The fake clock stays put, so the 5000 ms time-out cannot be what ends the receive.
        cancel.Cancel();

        await Assert.ThrowsAnyAsync<OperationCanceledException>(() => exchange.WaitAsync(Bound));
    }

    [Fact]
    public async Task A_name_resolves_to_its_first_IPv4_address()
    {
        await NewClient("localhost").ConnectAsync(5000).WaitAsync(Bound);

        SntpRequest request = await _server.NextRequestAsync(Bound);
        Assert.Equal(IPAddress.Loopback, request.From.Address);
    }

    [Fact]
    public async Task A_host_without_an_IPv4_address_fails()
    {
        var error = await Assert.ThrowsAsync<SntpException>(() => NewClient("::1").ConnectAsync(5000).WaitAsync(Bound));

        Assert.Equal("failure host(::1) no IPv4 address", error.Message);
    }

    [Fact]
    public async Task A_refused_port_fails_with_the_sockets_message()
    {
        // Nothing listens on 127.0.0.3 at this port, so the system refuses the datagram.
        var error = await Assert.ThrowsAsync<SntpException>(() => NewClient("127.0.0.3").ConnectAsync(5000).WaitAsync(Bound));

        Assert.Equal("Connection refused", error.Message);
    }

    [Fact]
    public void Hosts_are_taken_in_turn()
    {
        Client client = NewClient("a", "b", "c");

        // The fourth call wraps round to the first host. The names are never resolved here.
        Assert.Equal(["a", "b", "c", "a"], [client.NextHost(), client.NextHost(), client.NextHost(), client.NextHost()]);
    }

    [Fact]
    public void An_empty_pool_has_no_host()
    {
        var client = new Client([], 123, _time);

        Assert.Throws<SntpException>(() => client.NextHost());
    }
}
