/*
 * Checks how a phone hands its Wi-Fi name and password to the glasses over BLE: the details become
 * a JSON record, are encrypted under the pair code into an IV plus cipher text, and are decrypted
 * by the receiver and passed to a joiner. Some tests feed a WifiReceiver directly through Handle;
 * others run the shared receiver or the shared broadcast against a second BLE side made by the
 * rig. A test acts, steps the rig until a condition holds, and then reads the log, the names asked
 * of the joiner and the pairing updates. Receivers a test creates itself are deleted at its end.
 */
using System.Text;
using Mesh;
using Qelo.Platform.Devices;
using Types;

namespace Qelo.Tests.Devices;

/// <summary>
/// The tests change process-wide state such as AppState, WifiReceiver.Shared and
/// WifiManager.Shared. xUnit runs the tests of one collection one after another, so they do not
/// overwrite each other's values.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class WifiShareTests : IDisposable
{
    const string Code = "482913";
    /// <summary>
    /// The part after the colon is the first six characters of the device id set in the
    /// constructor, so the two have to change together.
    /// </summary>
    const string Glasses = "qelo:abc123";
    // The worst a network name of 32 bytes and a WPA passphrase of 63 characters can be for the
    // record's size: every byte of the name written as \u0001, every character of the password as \" or \\.
    static readonly string WorstName = new('\u0001', 32);
    /// <summary>
    /// Alternating the two characters covers both escapes. Each takes two bytes in JSON, so 63
    /// characters become 126 bytes, while the 32 control characters of the name take six each, 192
    /// bytes.
    /// </summary>
    static readonly string WorstPassword = string.Concat(Enumerable.Range(0, 63).Select(i => i % 2 == 0 ? "\"" : "\\"));

    readonly BleRig _rig;

    public WifiShareTests()
    {
        _rig = new BleRig(BleAir.DefaultMtu);
        AppState.DeviceId = "abc123def456";
        // Messages encrypted under Code open only while it is the current pair code or the one
        // before it.
        _rig.Pairing.CurrentCode = Code;
    }

    public void Dispose() => _rig.Dispose();

    /// <summary>
    /// Fails inside the call itself, before there is a task to await, while EnableWifi reports
    /// success so that the join is the only step that fails.
    /// </summary>
    sealed class ThrowingJoiner : IWifiJoiner
    {
        public Task<bool> EnableWifi() => Task.FromResult(true);
        public Task<WifiJoinStatus> ConnectBestEffort(string ssid, string password) => throw new IOException("radio gone");
        public void Dispose() { }
    }

    /// <summary>
    /// Builds what a phone would write: the first 16 bytes are the IV, the rest is the cipher text.
    /// The code is a parameter so that a test can choose which pair code the message opens with.
    /// </summary>
    static byte[] Message(string name, string password, string code) =>
        WifiBroadcast.EncryptWifiInfo(WifiManager.Encode(name, password), code);

    /// <summary>The glasses' receiver listening, and a phone's bare link layer that has them ready.</summary>
    (WifiReceiver Receiver, BleAirSide Phone, List<byte[]> Records) ListeningGlasses()
    {
        WifiReceiver receiver = WifiReceiver.Shared;
        receiver.Advertise = true;
        var records = new List<byte[]>();
        var ready = new List<string>();
        BleAirSide phone = _rig.Other();
        phone.Link.StartServer("qelo", d => ready.Add(d.Name), null, (_, _, bytes) => records.Add(bytes));
        // Both ends have to be up: the phone has reported the glasses ready, and the receiver is
        // listening. A write sent earlier could find nobody to take it.
        _rig.StepUntil(() => ready.Count == 1 && receiver.Listening);
        Assert.Equal([Glasses], ready);
        return (receiver, phone, records);
    }

    /// <summary>
    /// The pairing update marks the end of a join, whether it was tried, refused or thrown, so
    /// waiting for it also lets the log line about the join be written.
    /// </summary>
    void StepUntilJoined(int updates = 1) => _rig.StepUntil(() => _rig.Pairing.Updates.Count >= updates);

    [Fact]
    public void The_record_is_compact_json_of_marker_name_and_password_and_survives_quotes_and_letters()
    {
        byte[] bytes = WifiManager.Encode("Café \"Home\"", "pä\\ss\"wörd");

        Assert.Equal("""{"magic":"QeloWfi1","ssid":"Café \"Home\"","pwd":"pä\\ss\"wörd"}""", Encoding.UTF8.GetString(bytes));
        NetworkDetails? back = WifiManager.Decode(bytes);
        Assert.Equal(("Café \"Home\"", "pä\\ss\"wörd"), (back?.ssid, back?.pwd));
    }

    [Theory]
    [InlineData("""{"magic":"QeloWfi2","ssid":"a","pwd":"b"}""")]
    [InlineData("""{"ssid":"a","pwd":"b"}""")]
    [InlineData("not json")]
    [InlineData("")]
    public void Bytes_without_our_marker_are_no_record(string text) => Assert.Null(WifiManager.Decode(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Two_messages_of_the_same_details_and_code_share_neither_iv_nor_cipher_text()
    {
        byte[] first = Message("Home", "secret", Code);
        byte[] second = Message("Home", "secret", Code);

        // With the same record and code, only a fresh IV can make the two messages differ. A fixed
        // IV would show an onlooker that the same details were sent twice.
        Assert.NotEqual(first[..16], second[..16]);
        Assert.NotEqual(first[16..], second[16..]);
        // The record here is 49 bytes, which is no multiple of 16, so this holds only because the
        // cipher text is padded to whole blocks.
        Assert.Equal(0, (first.Length - 16) % 16);
    }

    /// <summary>
    /// The number holds three decimal groups of three digits, read from the right: 4_002_000 gives
    /// 000, 002 and 004, in that order. A group without a known name, such as 99, reads as
    /// STATUS_UNKNOWN.
    /// </summary>
    [Theory]
    [InlineData(4_002_000, "(STATUS_SUCCESS,STATUS_NO_PERMISSION,STATUS_ADD_WIFI_CONFIG_FAILURE)")]
    [InlineData(17_017_017, "(STATUS_FAIL_NOPRIVELEGED_CODEPATH,STATUS_FAIL_NOPRIVELEGED_CODEPATH,STATUS_FAIL_NOPRIVELEGED_CODEPATH)")]
    [InlineData(99_010_003, "(STATUS_ADD_PASSPOINT_FAILURE,STATUS_INVALID_CONFIGURATION_ENTERPRISE,STATUS_UNKNOWN)")]
    public void A_join_result_reads_as_its_three_status_groups_units_first(int joined, string text) =>
        Assert.Equal(text, WifiReceiver.JoinStatusText(joined));

    /// <summary>
    /// The IV alone takes 16 bytes, so 17 is the shortest message with any cipher text. A single
    /// byte cannot be decoded either, but it fails at the later stage, and the count of one shows
    /// that the 16-byte message never got that far.
    /// </summary>
    [Fact]
    public void A_message_of_16_bytes_is_too_short_and_one_of_17_is_tried()
    {
        var receiver = new WifiReceiver();

        receiver.Handle(null, new byte[16]);
        receiver.Handle(null, new byte[17]);

        Assert.True(_rig.Log.Has("qelo WifiReceiver fail message too short 16"));
        Assert.Equal(1, _rig.Log.Count("qelo WifiReceiver fail could not decode message"));
        receiver.Delete();
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, true)]
    [InlineData(2, false)]
    public void A_message_opens_with_the_current_or_the_previous_code_only(int rotations, bool opens)
    {
        var receiver = new WifiReceiver();
        byte[] message = Message("Home", "secret", Code);
        // One rotation makes Code the previous code, which still opens the message; the second
        // pushes it out.
        for (int i = 0; i < rotations; i++) _rig.Pairing.Rotate("10000" + i);

        receiver.Handle(null, message);
        // In the refused case there is no event to wait for, so a few steps give a wrongly started
        // join time to show up.
        _rig.Step(3);

        Assert.Equal(opens ? ["Home"] : [], _rig.Joiner.Asked);
        receiver.Delete();
    }

    [Fact]
    public void A_message_that_decrypts_but_carries_another_marker_is_dropped()
    {
        var receiver = new WifiReceiver();
        byte[] foreign = WifiBroadcast.EncryptWifiInfo(Encoding.UTF8.GetBytes("""{"magic":"OtherApp","ssid":"Home","pwd":"x"}"""), Code);

        receiver.Handle(null, foreign);
        _rig.Step(3);

        Assert.Empty(_rig.Joiner.Asked);
        Assert.True(_rig.Log.Has("fail could not decode message"));
        // The code was right, so the message must fail at the marker and not at decryption. The
        // two log lines tell these cases apart.
        Assert.False(_rig.Log.Has("fail decrypt"));
        receiver.Delete();
    }

    /// <summary>
    /// The limit counts UTF-8 bytes, not characters: é takes two, so at most 16 of them fit, and a
    /// name of fewer than 32 characters can still be too long.
    /// </summary>
    [Theory]
    [InlineData("Home", true)]
    [InlineData("0123456789abcdef0123456789abcdef", true)]
    [InlineData("0123456789abcdef0123456789abcdef0", false)]
    [InlineData("ééééééééééééééé", true)]
    [InlineData("éééééééééééééééééé", false)]
    [InlineData("", false)]
    [InlineData("Ho\0me", false)]
    public void A_network_name_of_1_to_32_bytes_without_nul_is_checked_before_any_join(string name, bool tried)
    {
        var receiver = new WifiReceiver();

        receiver.Handle(null, Message(name, "secret", Code));
        StepUntilJoined();

        Assert.Equal(tried ? [name] : [], _rig.Joiner.Asked);
        string joined = tried ? "(STATUS_FAIL_NOPRIVELEGED_CODEPATH," : "(STATUS_INVALID_CONFIGURATION,";
        Assert.True(_rig.Log.Has("qelo WifiReceiver join " + WifiManager.Hide(name) + " | ****** | " + joined));
        // A refused name forces the pairing update just as a tried one does.
        Assert.Equal([true], _rig.Pairing.Updates);
        receiver.Delete();
    }

    [Fact]
    public void A_join_that_throws_is_said_masked_and_still_forces_the_pairing_update()
    {
        var receiver = new WifiReceiver();
        // Has to be in place before Handle, which starts the join.
        WifiManager.Shared.Joiner = new ThrowingJoiner();

        receiver.Handle(null, Message("Home", "secret", Code));
        StepUntilJoined();

        Assert.True(_rig.Log.Has("qelo WifiReceiver fail join **** | ****** | IOException: radio gone"));
        Assert.Equal([true], _rig.Pairing.Updates);
        receiver.Delete();
    }

    [Fact]
    public void The_glasses_send_their_record_without_the_pair_code_every_fifth_round()
    {
        var (_, _, records) = ListeningGlasses();
        var arrivals = new List<DateTimeOffset>();

        // Notes the clock at the first step that sees each new record. An arrival is therefore
        // known only to the step, hence the tolerance of 20 ms below.
        _rig.StepUntil(() =>
        {
            if (records.Count > arrivals.Count) arrivals.Add(_rig.Clock.GetUtcNow());
            return arrivals.Count == 2;
        });

        MeshDeviceInfo record = MeshDeviceInfo.Decode(Encoding.UTF8.GetString(records[0]))!;
        Assert.Equal(("phone", "abc123", "", "local", Glasses), (record.Type, record.Id, record.Code, record.Route, record.BlueName));
        // Five rounds of one second apart.
        Assert.Equal(5000, (arrivals[1] - arrivals[0]).TotalMilliseconds, 20.0);
    }

    [Fact]
    public void A_worst_case_record_crosses_mtu_23_and_the_join_is_said_masked_with_a_forced_pairing_update()
    {
        var (_, phone, records) = ListeningGlasses();
        _rig.StepUntil(() => records.Count == 1);
        // BLE keeps 3 bytes of the MTU of 23 for its own header, which leaves 20 for data, so the
        // message of 384 bytes cannot fit into one packet.
        Assert.Equal(20, phone.Link.DeviceMap.Values.Single().Mtu);
        byte[] message = Message(WorstName, WorstPassword, Code);
        // 358 bytes of record, 368 of cipher text, 16 of IV: one write, well under the 512 BLE allows.
        Assert.Equal(384, message.Length);

        bool written = false;
        phone.Link.WriteDevice(phone.Link.DeviceMap.Values.Single(), message, () => written = true);
        StepUntilJoined();

        Assert.True(written);
        Assert.Equal([WorstName], _rig.Joiner.Asked);
        Assert.True(_rig.Log.Has("qelo WifiReceiver join " + new string('*', 32) + " | " + new string('*', 63) + " | (STATUS_FAIL_NOPRIVELEGED_CODEPATH,"));
        Assert.Equal([true], _rig.Pairing.Updates);
        // Looks for the first eight characters of the password, so that a partly written one is
        // caught too, and for the pair code.
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Contains(WorstPassword[..8], StringComparison.Ordinal) || l.Contains(Code, StringComparison.Ordinal));
    }

    [Fact]
    public void The_phone_lists_a_ready_device_by_its_record_or_a_placeholder_and_pushes_only_changes()
    {
        BleAirSide glasses = _rig.Other();
        glasses.Link.StartClient("qelo", Glasses, null, null);
        WifiBroadcast broadcast = WifiBroadcast.Shared;
        _rig.Run(broadcast.StartBle());
        Assert.True(broadcast.Running);
        _rig.StepUntil(() => broadcast.Central.DiscoveredDevices().Length == 1);

        broadcast.CheckDevicesList();
        MeshDeviceInfo placeholder = Assert.Single(AppState.MeshDevicesFound);
        Assert.Equal(("mirel", Glasses, Glasses, "found", 0.0), (placeholder.Type, placeholder.Id, placeholder.Name, placeholder.Route, placeholder.PowerLevel));
        // Counts the pushes after the first check, so that the second check, with nothing changed,
        // can be shown to add none.
        int pushes = _rig.Server.Events.Count(e => e.Type == "Setting" && e.Data.Contains("MeshDevices", StringComparison.Ordinal));
        broadcast.CheckDevicesList();
        Assert.Equal(pushes, _rig.Server.Events.Count(e => e.Type == "Setting" && e.Data.Contains("MeshDevices", StringComparison.Ordinal)));

        // Until this record arrives the phone knows only the BLE name, which is why the
        // placeholder uses it as both id and name. Afterwards the id comes from the record and the
        // BLE name moves to BlueName.
        glasses.Link.SendFromClient(Encoding.UTF8.GetBytes("""{"Type":"phone","Id":"abc123","Name":"X"}"""));
        _rig.StepUntil(() => broadcast.Central.DeviceInfo(Glasses) is not null);
        broadcast.CheckDevicesList();
        Assert.Equal(("phone", "abc123", Glasses), (AppState.MeshDevicesFound[0].Type, AppState.MeshDevicesFound[0].Id, AppState.MeshDevicesFound[0].BlueName));
    }

    /// <summary>
    /// An unknown device and a known one without a BLE name end the same way: the target is "qelo:"
    /// plus the route key, and a warning is logged.
    /// </summary>
    [Theory]
    [InlineData(true, "qelo:glass1", "qelo:glass1")]
    [InlineData(true, "", "qelo:abc123")]
    [InlineData(false, "", "qelo:abc123")]
    public void The_phone_sends_to_the_paired_device_by_its_ble_name_or_else_by_its_route_key(bool known, string blueName, string target)
    {
        if (known) _rig.Pairing.Devices["abc123"] = new MeshDeviceInfo { Id = "abc123", BlueName = blueName };
        var written = new List<byte[]>();
        BleAirSide glasses = _rig.Other();
        glasses.Link.StartClient("qelo", target, null, (_, _, bytes) => written.Add(bytes));
        WifiBroadcast broadcast = WifiBroadcast.Shared;
        _rig.Run(broadcast.StartBle());
        _rig.StepUntil(() => broadcast.Central.DiscoveredDevices().Length == 1);

        Task send = broadcast.CheckSendRequests("abc123", Code, "Home", "secret");
        _rig.StepUntil(() => send.IsCompleted);

        var receiver = new WifiReceiver();
        byte[] message = Assert.Single(written);
        // Decrypting what arrived with the receiver's own code proves that both ends agree on the
        // layout, the key and the record.
        NetworkDetails? details = receiver.GetWifiDetails(message[..16], message[16..], Code);
        Assert.Equal(("Home", "secret"), (details?.ssid, details?.pwd));
        Assert.Equal(blueName.Length == 0, _rig.Log.Has("qelo WifiBroadcast warn blueName abc123"));
        Assert.True(_rig.Log.Has("qelo WifiBroadcast try send done (abc123) (" + target + ")"));
        receiver.Delete();
    }

    [Theory]
    [InlineData(false, "abc123", "Home")]
    [InlineData(true, "", "Home")]
    [InlineData(true, "abc123", "")]
    public void A_send_is_skipped_while_not_scanning_or_without_a_route_key_or_network_name(bool scanning, string routeKey, string name)
    {
        WifiBroadcast broadcast = WifiBroadcast.Shared;
        if (scanning) _rig.Run(broadcast.StartBle());

        Task send = broadcast.CheckSendRequests(routeKey, Code, name, "secret");

        // A skipped send returns a finished task at once, so no stepping is needed before the
        // check.
        Assert.True(send.IsCompletedSuccessfully);
        Assert.False(_rig.Log.Has("try send"));
    }
}
