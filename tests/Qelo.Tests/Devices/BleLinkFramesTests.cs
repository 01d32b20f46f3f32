/*
 * Checks the link layer's framing and its connection sequence against a plug-in that only records
 * calls and keeps the callbacks it was given. The tests play the other side by invoking those
 * callbacks by hand, with a FixedStep between them because the link layer acts in its steps.
 * StartPeripheral brings the client role to the point where it may send, and MakeReady takes the
 * server role from scanning to a subscribed device. Assertions compare the recorded calls, the
 * status lines and the delivered bytes.
 */
using Mesh;

namespace Qelo.Tests.Devices;

/// <summary>The link layer's bytes on the wire, both ways, against a plug-in the test answers itself.</summary>
public sealed class BleLinkFramesTests : IDisposable
{
    const string Address = "A0:00:00:00:00:07";

    readonly BleRecordingPlugin _plugin = new();
    readonly Networking _link;
    readonly List<string> _status = [];
    readonly List<byte[]> _delivered = [];
    readonly List<string> _ready = [];

    public BleLinkFramesTests()
    {
        _link = new Networking(_plugin) { OnStatusMessage = _status.Add };
        _link.Reset();
    }

    public void Dispose() => _plugin.Dispose();

    // Peripheral side.

    void StartPeripheral(string command = "A50014")
    {
        _link.StartClient("qelo", "qelo:abc123", null, null);
        // Plays the central's command: A5 followed by the slice size as two bytes, high byte
        // first, so A50014 means 20. Until a valid one has arrived, payloads are dropped.
        _plugin.Written[Networking.CommandCharacteristicUUID](Networking.CommandCharacteristicUUID, Convert.FromHexString(command));
    }

    [Fact]
    public void The_peripheral_advertises_one_service_with_both_characteristics_read_write_notify()
    {
        _link.StartClient("qelo", "qelo:abc123", null, null);

        // The full list is compared, so an extra call or a changed order fails too. Old services
        // and characteristics are removed before new ones are created, and advertising comes last.
        Assert.Equal(
            ["Log client network: qelo, client name: qelo:abc123", "PeripheralName qelo:abc123", "RemoveServices", "RemoveCharacteristics",
             "CreateCharacteristic 0001 26 17", "CreateCharacteristic 0002 26 17", "CreateService 0000 True", "StartAdvertising True True 0"],
            _plugin.Calls);
    }

    [Fact]
    public void A_40_byte_payload_goes_out_as_slices_of_20_20_and_2_on_three_steps()
    {
        StartPeripheral();
        // Two length bytes and 40 payload bytes make 42, which is 20 + 20 + 2. The fourth step
        // shows that nothing is left over.
        byte[] payload = [.. Enumerable.Range(1, 40).Select(i => (byte)i)];

        _link.SendFromClient(payload);
        var perStep = new List<int>();
        for (int step = 0; step < 4; step++)
        {
            int before = _plugin.Updates.Count;
            _link.FixedStep();
            perStep.Add(_plugin.Updates.Count - before);
        }

        Assert.Equal([1, 1, 1, 0], perStep);
        Assert.Equal([20, 20, 2], _plugin.Updates.Select(u => u.Length));
        // 0x0028 is 40: the prefix counts the payload without its own two bytes.
        Assert.Equal([0x00, 0x28, 1, 2], _plugin.Updates[0][..4]);
        Assert.Equal(payload, _plugin.Updates.SelectMany(u => u).Skip(2));
    }

    [Fact]
    public void Slices_of_one_message_are_never_shared_with_the_next()
    {
        StartPeripheral();
        _link.SendFromClient([0xAA, 0xAA, 0xAA]);
        // The first message fills only 5 of its slice's 20 bytes, yet this one must start a slice
        // of its own, since a receiver reads a length prefix at the start of a part.
        _link.SendFromClient([0xBB]);

        for (int step = 0; step < 5; step++) _link.FixedStep();

        Assert.Equal(["0003AAAAAA", "0001BB"], _plugin.Updates.Select(Convert.ToHexString));
    }

    [Theory]
    [InlineData(65535, true)]
    [InlineData(65536, false)]
    [InlineData(0, false)]
    public void A_payload_is_framed_up_to_65535_bytes(int length, bool queued)
    {
        // 0x0202 is 514, the largest slice size accepted.
        StartPeripheral("A50202");

        _link.SendFromClient(new byte[length]);
        _link.FixedStep();

        // 65535 is the most a two-byte length can hold and shows as FF FF at the start of the
        // first slice. One byte more would not fit the prefix.
        if (queued) Assert.Equal([0xFF, 0xFF], Assert.Single(_plugin.Updates)[..2]);
        else Assert.Empty(_plugin.Updates);
        // An empty payload is refused with the same status text as one that is too long.
        Assert.Equal(!queued, _status.Contains("SendFromClient fail too large"));
    }

    [Fact]
    public void A_payload_before_the_mtu_command_is_dropped_without_a_word()
    {
        _link.StartClient("qelo", "qelo:abc123", null, null);

        _link.SendFromClient([1, 2, 3]);
        _link.FixedStep();

        Assert.Empty(_plugin.Updates);
        Assert.Empty(_status);
    }

    [Theory]
    [InlineData("A5007D", 125)]
    [InlineData("A50014", 20)]
    [InlineData("A50202", 514)]
    [InlineData("A50014FF", 20)]
    [InlineData("A500", 0)]
    [InlineData("A6007D", 0)]
    [InlineData("A50000", 0)]
    [InlineData("A50013", 0)]
    [InlineData("A50203", 0)]
    public void An_mtu_command_sets_the_slice_size_only_when_well_formed_and_20_to_514(string command, int slice)
    {
        // The bounds are tried from both sides: 0x0014 (20) and 0x0202 (514) are taken, 0x0013
        // (19) and 0x0203 (515) are not. Bytes after the third are ignored, while a short command
        // or another first byte is refused.
        StartPeripheral(command);

        // After a refused command Mtu still reads as the smallest slice, but that does not allow
        // sending, as the empty updates below show.
        Assert.Equal(slice == 0 ? Networking.SmallestSlice : slice, _link.Mtu);
        // 600 bytes are more than the largest slice holds, so the first update is full and its
        // length equals the slice size.
        _link.SendFromClient(new byte[600]);
        _link.FixedStep();
        if (slice == 0) Assert.Empty(_plugin.Updates);
        else Assert.Equal(slice, Assert.Single(_plugin.Updates).Length);
    }

    [Fact]
    public void Writes_to_the_data_characteristic_go_up_unchanged_and_command_writes_never_do()
    {
        var up = new List<string>();
        _link.StartClient("qelo", "qelo:abc123", null, (client, characteristic, bytes) => up.Add(client + " " + characteristic[^4..] + " " + Convert.ToHexString(bytes)));

        // The UUID comes back in lower case, so the link layer has to match it whatever its case.
        _plugin.Written[Networking.SampleCharacteristicUUID](Networking.SampleCharacteristicUUID.ToLowerInvariant(), [0x01, 0x02]);
        _plugin.Written[Networking.CommandCharacteristicUUID](Networking.CommandCharacteristicUUID.ToLowerInvariant(), [0xA5, 0x00, 0x7D]);

        Assert.Equal(["qelo:abc123 0001 0102"], up);
        // The command write did not go up, but it took effect: 0x7D is 125.
        Assert.Equal(125, _link.Mtu);
    }

    // Central side.

    void StartCentral() =>
        _link.StartServer("qelo", d => _ready.Add(d.Address), null, (_, _, bytes) => _delivered.Add(bytes));

    /// <summary>Takes a device from discovery to subscribed, answering the MTU request with <paramref name="mtu"/>.</summary>
    void MakeReady(string address, int mtu = 128, string name = "qelo:abc123")
    {
        // Each callback below answers the call made in the step before it, so the steps cannot be
        // merged or reordered. They scan, connect, request the MTU, write the slice command and
        // subscribe.
        _link.FixedStep();
        _plugin.Offer(address, name);
        _link.FixedStep();
        _plugin.AnswerConnect(address);
        _link.FixedStep();
        _plugin.MtuAnswered!(address, mtu);
        _link.FixedStep();
        // The newest write is this device's slice command. The subscription is made only after its
        // acknowledgement.
        _plugin.Writes[^1].Written!(Networking.CommandCharacteristicUUID);
        _link.FixedStep();
        // This confirmation is what makes the device count as ready.
        _plugin.Subscribed!(address, Networking.SampleCharacteristicUUID);
    }

    [Fact]
    public void The_central_connects_asks_for_mtu_128_tells_the_slice_and_subscribes()
    {
        StartCentral();
        MakeReady(Address);

        // An MTU of 128 less 3 bytes of overhead gives slices of 125, which is 7D in the command.
        Assert.Equal(
            ["Log server network: qelo", "Scan 255", "Connect " + Address, "RequestMtu " + Address + " 128",
             "Write " + Address + " 0002 A5007D", "Subscribe " + Address + " 0001"],
            _plugin.Calls);
        Assert.Equal([Address], _ready);
        Assert.Equal(125, _link.DeviceMap[Address].Mtu);
    }

    [Theory]
    [InlineData(128, "A5007D")]
    [InlineData(23, "A50014")]
    [InlineData(517, "A50202")]
    [InlineData(0, "A50014")]
    [InlineData(22, "A50014")]
    [InlineData(518, "A50014")]
    public void A_negotiated_mtu_outside_23_to_517_is_ignored_for_the_default_slices(int negotiated, string command)
    {
        StartCentral();
        // Within 23 to 517 the slice is the MTU less 3, so 517 gives 514 (0x0202). At 0, 22 and
        // 518 the command falls back to 20 (0x0014), and the device still becomes ready.
        MakeReady(Address, negotiated);

        Assert.Contains("Write " + Address + " 0002 " + command, _plugin.Calls);
        Assert.Equal([Address], _ready);
    }

    [Theory]
    [InlineData("qelo:abc123", "done")]
    [InlineData("XREAL Beam Pro : abc123", "done")]
    [InlineData("RayNeoX2 : abc123", "done")]
    [InlineData("Qelo:abc123", "skip")]
    [InlineData("headphones", "skip")]
    [InlineData("", "skip")]
    public void The_scan_takes_in_the_network_name_and_the_glasses_models(string name, string verdict)
    {
        StartCentral();
        _link.FixedStep();

        _plugin.Offer(Address, name);
        // The second offer shows what is remembered: an accepted device is reported as a
        // duplicate, while a refused one is judged and skipped again.
        _plugin.Offer(Address, name);

        Assert.Equal("RecvDevice " + verdict + " (" + Address + ") (" + name + ")", _status[0]);
        Assert.StartsWith(verdict == "done" ? "RecvDevice dupe" : "RecvDevice skip", _status[1], StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new[] { "0000" }, new[] { "" })]
    [InlineData(new[] { "00034142", "43" }, new[] { "414243" })]
    [InlineData(new[] { "000A", "000102030405060708090A0B", "00015A" }, new[] { "5A" })]
    [InlineData(new[] { "05", "00015A" }, new[] { "5A" })]
    [InlineData(new[] { "", "00015A" }, new[] { "5A" })]
    [InlineData(new[] { "0002", "", "4142" }, new[] { "4142" })]
    public void Notifications_are_reassembled_by_their_length_prefix_and_malformed_ones_dropped(string[] parts, string[] messages)
    {
        StartCentral();
        MakeReady(Address);

        // A zero length delivers an empty message, and an empty part leaves a half message as it
        // was. In the third case 12 bytes arrive where 10 were announced, so the message is
        // dropped and 00015A starts a new one. A first part shorter than the two-byte prefix is
        // dropped as well.
        foreach (string part in parts) _plugin.Data!(Address, Networking.SampleCharacteristicUUID, Convert.FromHexString(part));

        Assert.Equal(messages, _delivered.Select(Convert.ToHexString));
    }

    [Fact]
    public void An_overflowing_part_is_reported_with_its_counts()
    {
        StartCentral();
        MakeReady(Address);

        _plugin.Data!(Address, Networking.SampleCharacteristicUUID, Convert.FromHexString("000A41"));
        // 10 bytes were announced and 1 has arrived, so 12 more would make 13. The status line
        // ends with those counts: this part, received so far, announced.
        _plugin.Data!(Address, Networking.SampleCharacteristicUUID, new byte[12]);

        Assert.Contains("OnDeviceDataPart part fail n(qelo:abc123) k(" + Networking.SampleCharacteristicUUID + ") s(0) (12) (1) (10)", _status);
        Assert.Empty(_delivered);
    }

    [Fact]
    public void A_disconnect_drops_the_half_message_but_keeps_the_found_characteristics()
    {
        StartCentral();
        MakeReady(Address);
        // Announces 5 bytes and brings one, which leaves a message open when the device goes.
        _plugin.Data!(Address, Networking.SampleCharacteristicUUID, Convert.FromHexString("000541"));

        _plugin.Connects[Address].Disconnected(Address);
        _plugin.Offer(Address, "qelo:abc123");
        _link.FixedStep();
        // The callbacks are called one by one here, unlike in MakeReady, so that the test can stop
        // after a single characteristic.
        var (connected, service, characteristic, _) = _plugin.Connects[Address];
        connected(Address);
        service(Address, Networking.ServiceUUID);
        // Cleared so that the line looked for below can only come from the new connection.
        _status.Clear();
        // Only the sample characteristic is reported again. The set counts as complete because the
        // command one is still known from the first connection.
        characteristic(Address, Networking.ServiceUUID, Networking.SampleCharacteristicUUID);

        Assert.Contains("All characteristics found a(" + Address + ")", _status);
        _link.FixedStep();
        _plugin.MtuAnswered!(Address, 128);
        _link.FixedStep();
        _plugin.Writes[^1].Written!(Networking.CommandCharacteristicUUID);
        _link.FixedStep();
        _plugin.Subscribed!(Address, Networking.SampleCharacteristicUUID);
        _plugin.Data!(Address, Networking.SampleCharacteristicUUID, Convert.FromHexString("00015A"));
        // Had the old half message survived, these 3 bytes would have made 4 of its 5 and nothing
        // would have been delivered.
        Assert.Equal(["5A"], _delivered.Select(Convert.ToHexString));
    }

    [Fact]
    public void Each_device_is_subscribed_after_its_own_mtu_command_even_when_set_ups_interleave()
    {
        const string other = "A0:00:00:00:00:08";
        StartCentral();
        _link.FixedStep();
        _plugin.Offer(Address, "qelo:aaaaaa");
        _plugin.Offer(other, "qelo:bbbbbb");
        _link.FixedStep();
        _plugin.AnswerConnect(Address);
        _plugin.AnswerConnect(other);
        _link.FixedStep();
        _plugin.MtuAnswered!(Address, 128);
        _link.FixedStep();
        // The second device gets a different MTU while the first one's command is already on its
        // way, so the two set-ups overlap.
        _plugin.MtuAnswered!(other, 64);
        _link.FixedStep();
        _link.FixedStep();

        // Both commands are out; the first device's acknowledgement comes last.
        Assert.Equal([Address, other], _plugin.Writes.Select(w => w.Address));
        // Acknowledged in the reverse order of the writes. Each acknowledgement must lead to its
        // own device's subscription, so the subscriptions come out reversed too.
        _plugin.Writes[1].Written!(Networking.CommandCharacteristicUUID);
        _plugin.Writes[0].Written!(Networking.CommandCharacteristicUUID);
        _link.FixedStep();
        _link.FixedStep();

        Assert.Equal(["Subscribe " + other + " 0001", "Subscribe " + Address + " 0001"], _plugin.Calls.Where(c => c.StartsWith("Subscribe", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_second_start_while_started_only_logs_its_network_line()
    {
        StartCentral();
        _link.FixedStep();
        // The server is already scanning, so this start must not lead to a second Scan call.
        StartCentral();
        _link.FixedStep();

        Assert.Equal(["Log server network: qelo", "Scan 255", "Log server network: qelo"], _plugin.Calls);
    }

    [Fact]
    public void A_stop_with_no_device_completes_in_the_step_that_takes_it()
    {
        StartCentral();
        _link.FixedStep();
        int stopped = 0;

        _link.StopServer(() => stopped++);
        // StopServer only asks for the stop. This step carries it out, and with no device to wait
        // for it completes at once.
        _link.FixedStep();

        Assert.Equal(1, stopped);
        Assert.False(_link.ServerStarted);
        Assert.Contains("StopScan", _plugin.Calls);
    }

    [Fact]
    public void A_stop_waits_five_seconds_for_a_device_that_never_goes_then_forgets_it()
    {
        StartCentral();
        MakeReady(Address);
        int stopped = 0;
        // The disconnect callback is never invoked from here on, so only the time limit can end
        // the stop.
        _link.StopServer(() => stopped++);

        int steps = 0;
        // The bound of 1000 steps makes a stop that never completes fail on the count below
        // instead of hanging the test.
        while (stopped == 0 && steps < 1000)
        {
            _link.FixedStep();
            steps++;
        }

        // The step that sends the disconnect, 5 s of 20 ms steps, then the pass that finds the map empty.
        Assert.Equal(1 + 250 + 1, steps);
        Assert.Contains("Disconnect doit " + Address + " 1", _status);
        Assert.Contains("Disconnect fail 1", _status);
        Assert.Empty(_link.DeviceMap);
    }

    [Fact]
    public void A_subscription_confirmed_while_stopping_does_not_cut_the_stop_short()
    {
        // Follows MakeReady up to its last call, so the subscription is still unconfirmed when the
        // stop begins.
        StartCentral();
        _link.FixedStep();
        _plugin.Offer(Address, "qelo:abc123");
        _link.FixedStep();
        _plugin.AnswerConnect(Address);
        _link.FixedStep();
        _plugin.MtuAnswered!(Address, 128);
        _link.FixedStep();
        _plugin.Writes[^1].Written!(Networking.CommandCharacteristicUUID);
        _link.FixedStep();
        int stopped = 0;
        _link.StopServer(() => stopped++);
        _link.FixedStep();
        Assert.Equal(Networking.States.Disconnecting, _link.State);

        // The late confirmation must leave the state alone. Moving on to another state here would
        // abandon the disconnect that is under way.
        _plugin.Subscribed!(Address, Networking.SampleCharacteristicUUID);
        Assert.Equal(Networking.States.Disconnecting, _link.State);
        // Now the device really goes. Two more steps suffice to finish the stop, and the callback
        // must have run exactly once.
        _plugin.Connects[Address].Disconnected(Address);
        _link.FixedStep();
        _link.FixedStep();

        Assert.Equal(1, stopped);
        Assert.Equal(Networking.States.None, _link.State);
    }
}
