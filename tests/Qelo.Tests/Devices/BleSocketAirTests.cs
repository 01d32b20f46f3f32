/*
 * Checks the socket air at two levels: the encoding of single frames, and whole link layers
 * talking through a broker on a Unix socket. The frame tests need no socket. The others start a
 * broker with Broker, create radios with Side and drive them with StepUntil, because a side makes
 * progress only when it is stepped. Brokers, sides and the socket path belong to one test
 * instance, and DisposeAsync takes them down in order.
 */
using System.Diagnostics;
using System.Net.Sockets;
using Qelo.Platform.Devices;

namespace Qelo.Tests.Devices;

/// <summary>The socket air: its frames byte for byte, and link layers in one process reaching each other through a broker.</summary>
public sealed class BleSocketAirTests : IAsyncDisposable
{
    /// <summary>
    /// Real time, since these tests wait on a real socket and not on a fake clock.
    /// </summary>
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);

    /// <summary>
    /// A fresh folder per test instance keeps the socket paths of tests running side by side apart.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-air-").FullName;
    readonly List<BleAirSide> _sides = [];
    /// <summary>
    /// Locked on itself both where the broker's callback adds a line and where BrokerLines copies
    /// it.
    /// </summary>
    readonly List<string> _brokerLines = [];
    /// <summary>
    /// Null when the test started no broker or has already disposed of it.
    /// </summary>
    BleAirBroker? _broker;

    string SocketPath => Path.Combine(_folder, "air.sock");

    public async ValueTask DisposeAsync()
    {
        // The sides go before the broker they are connected to, and the folder last because the
        // socket lies in it.
        foreach (BleAirSide side in _sides) side.Dispose();
        if (_broker is not null) await _broker.DisposeAsync();
        Directory.Delete(_folder, recursive: true);
    }

    string[] BrokerLines()
    {
        // Returns a copy, so callers can enumerate it without the lock while the broker goes on
        // logging.
        lock (_brokerLines) return [.. _brokerLines];
    }

    BleAirBroker Broker(int largestMtu = BleAir.LargestMtu)
    {
        _broker = new BleAirBroker(SocketPath, new BleAir(largestMtu), line => { lock (_brokerLines) _brokerLines.Add(line); });
        _broker.Start();
        return _broker;
    }

    BleAirSide Side()
    {
        // Registering the side matters as much as creating it: StepUntil steps, and DisposeAsync
        // disposes, just what is in _sides.
        var side = new BleAirSide(queue => new BleAirClient(SocketPath, queue));
        _sides.Add(side);
        return side;
    }

    /// <summary>Steps every side until done; the socket's own latency is what it waits for.</summary>
    void StepUntil(Func<bool> done)
    {
        var clock = Stopwatch.StartNew();
        while (!done())
        {
            // The condition is tested before the time, so a state already reached passes without a
            // step.
            Assert.True(clock.Elapsed < Limit, "not reached in " + Limit + "; broker: " + string.Join(" | ", BrokerLines()) + "; errors: "
                + string.Join(" | ", _sides.SelectMany(s => s.Errors)) + "; status: " + string.Join(" | ", _sides.SelectMany(s => s.Status)));
            foreach (BleAirSide side in _sides) side.Step();
            Thread.Sleep(1);
        }
    }

    /// <summary>
    /// The first four bytes count what follows them. In the first row 0x12 is 18: op 1, call 4 and
    /// argument count 1, then 5 for the number (tag 69 and four bytes), 5 for the text (tag 73, two
    /// length bytes, "A0") and 2 for the flag (tag 7A and one byte).
    /// </summary>
    [Theory]
    [InlineData(BleAirOp.Callback, 7u, new object[] { 0, "A0", true }, "00000012 80 00000007 03 69 00000000 73 0002 4130 7A 01")]
    [InlineData(BleAirOp.UpdateValue, 1u, new object[] { "E", new byte[] { 0xA5, 0x00 } }, "00000011 11 00000001 02 73 0001 45 62 00000002 A500")]
    public void A_frame_is_its_length_op_call_and_tagged_arguments(BleAirOp op, uint call, object[] args, string hex)
    {
        byte[] frame = new BleAirFrame(op, call, args).Encode();

        Assert.Equal(hex.Replace(" ", "", StringComparison.Ordinal), Convert.ToHexString(frame));
        BleAirFrame back = BleAirFrame.Decode(frame.AsSpan(BleAirFrame.HeaderSize))!;
        Assert.Equal((op, call), (back.Op, back.Call));
        Assert.Equal(args, back.Args);
    }

    /// <summary>
    /// The "é" takes two bytes in UTF-8, so a length counted in characters would cut it short.
    /// </summary>
    [Fact]
    public void Nothing_a_list_of_texts_and_a_number_come_back_as_they_went()
    {
        string[] texts = ["E008", "é"];
        byte[] frame = new BleAirFrame(BleAirOp.Scan, 3, null, texts, -1).Encode();

        BleAirFrame back = BleAirFrame.Decode(frame.AsSpan(BleAirFrame.HeaderSize))!;

        Assert.Null(back.Args[0]);
        Assert.Equal(texts, back.Texts(1)!);
        Assert.Equal(-1, back.Number(2));
    }

    /// <summary>
    /// The rows in order: an empty body, no argument count, a count of one with no argument, tag 78
    /// with nothing behind it, a flag that is neither 0 nor 1, a byte left over after a flag, a
    /// text shorter than its length, a byte left over after a text (twice), bytes shorter than
    /// their length, and a list of two texts holding one.
    /// </summary>
    [Theory]
    [InlineData("")]
    [InlineData("0100000001")]
    [InlineData("010000000101")]
    [InlineData("01000000010178")]
    [InlineData("0100000001017A02")]
    [InlineData("0100000001017A0100")]
    [InlineData("010000000101730005414243")]
    [InlineData("0100000001017300024142FF")]
    [InlineData("01000000010173000141C3")]
    [InlineData("0100000001016200000005AABB")]
    [InlineData("010000000101610002000141")]
    public void A_malformed_body_decodes_to_nothing(string hex) => Assert.Null(BleAirFrame.Decode(Convert.FromHexString(hex)));

    /// <summary>
    /// Zero is refused as well as 0x20001 (131073); 0x20000 (131072) is the largest length
    /// accepted.
    /// </summary>
    [Theory]
    [InlineData("00000000", -1)]
    [InlineData("00020001", -1)]
    [InlineData("00020000", 131072)]
    public void A_frame_header_longer_than_any_frame_is_refused(string hex, int length) =>
        Assert.Equal(length, BleAirFrame.BodyLength(Convert.FromHexString(hex)));

    [Fact]
    public void Two_link_layers_reach_each_other_through_the_broker_at_mtu_23()
    {
        Broker(BleAir.DefaultMtu);
        BleAirSide central = Side();
        BleAirSide peripheral = Side();
        var atCentral = new List<byte[]>();
        var atPeripheral = new List<byte[]>();
        var ready = new List<string>();
        StepUntil(() => central.Ready && peripheral.Ready);

        peripheral.Link.StartClient("qelo", "qelo:abc123", null, (_, _, bytes) => atPeripheral.Add(bytes));
        central.Link.StartServer("qelo", d => ready.Add(d.Name), null, (_, _, bytes) => atCentral.Add(bytes));
        // The device must be reported ready first, because Single below throws unless DeviceMap
        // holds exactly one.
        StepUntil(() => ready.Count == 1);
        // At 20 bytes a slice, 300 bytes need at least 15 slices and the 400 below at least 20, so
        // the comparison also proves that they are joined in order.
        byte[] up = [.. Enumerable.Range(0, 300).Select(i => (byte)i)];
        peripheral.Link.SendFromClient(up);
        byte[] down = [.. Enumerable.Range(0, 400).Select(i => (byte)(i * 3))];
        central.Link.WriteDevice(central.Link.DeviceMap.Values.Single(), down, null);
        StepUntil(() => atCentral.Count == 1 && atPeripheral.Count == 1);

        Assert.Equal(["qelo:abc123"], ready);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(SocketPath));
        // An MTU of 23 less the three bytes of the ATT header leaves 20 for data.
        Assert.Equal(20, peripheral.Link.Mtu);
        Assert.Equal(up, atCentral[0]);
        Assert.Equal(down, atPeripheral[0]);
        Assert.Empty(central.Errors);
    }

    /// <summary>
    /// No broker is started, so nothing exists at the path. Only the start of the message is
    /// compared, as the rest is the reason for the failure.
    /// </summary>
    [Fact]
    public void Without_a_broker_initialising_fails_with_the_reason()
    {
        BleAirSide side = Side();

        StepUntil(() => side.Errors.Count > 0);

        Assert.StartsWith("cannot reach the air at " + SocketPath + ": ", side.Errors[0], StringComparison.Ordinal);
        Assert.False(side.Ready);
    }

    [Fact]
    public async Task When_the_broker_goes_the_link_ends_and_the_error_says_so()
    {
        BleAirBroker broker = Broker();
        BleAirSide central = Side();
        BleAirSide peripheral = Side();
        var ready = new List<string>();
        peripheral.Link.StartClient("qelo", "qelo:abc123", null, null);
        central.Link.StartServer("qelo", d => ready.Add(d.Name), d => ready.Remove(d.Name), (_, _, _) => { });
        StepUntil(() => ready.Count == 1);

        await broker.DisposeAsync();
        // Cleared so that DisposeAsync does not dispose of the broker a second time.
        _broker = null;
        StepUntil(() => ready.Count == 0);

        Assert.Contains("air connection lost", central.Errors);
        Assert.False(File.Exists(SocketPath));
    }

    [Fact]
    public void A_process_that_sends_a_malformed_frame_is_dropped_and_the_others_go_on()
    {
        Broker();
        BleAirSide good = Side();
        StepUntil(() => good.Ready);
        using var bad = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        bad.Connect(new UnixDomainSocketEndPoint(SocketPath));

        // The header announces three bytes, an acceptable length, but the body 01 00 00 ends
        // inside the call number. The refusal thus comes from decoding the body, not from the
        // header.
        bad.Send(Convert.FromHexString("0000000301000000"));
        StepUntil(() => BrokerLines().Any(l => l.EndsWith(" dropped: a malformed frame", StringComparison.Ordinal)));
        var ready = new List<string>();
        // This side connects after the drop while the good one connected before it, so the broker
        // must both keep old connections and accept new ones.
        BleAirSide peripheral = Side();
        peripheral.Link.StartClient("qelo", "qelo:abc123", null, null);
        good.Link.StartServer("qelo", d => ready.Add(d.Name), null, (_, _, _) => { });
        StepUntil(() => ready.Count == 1);
    }

    [Fact]
    public void A_path_that_holds_a_file_is_never_taken_over()
    {
        File.WriteAllText(SocketPath, "notes");

        // Built directly and not through Broker, which would call Start outside the assertion.
        var broker = new BleAirBroker(SocketPath, new BleAir(), _ => { });

        Assert.Equal(SocketPath + " exists and is not a socket", Assert.Throws<IOException>(broker.Start).Message);
        Assert.Equal("notes", File.ReadAllText(SocketPath));
    }
}
