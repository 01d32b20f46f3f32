/*
 * Runs BLEAdapter and its two roles, BLECentral and BLEPeripheral, over a simulated radio in
 * BleRig. The roles share one adapter, which is in one BLEMode at a time, so starting one role
 * takes the adapter from the other. Time is a fake clock: Run steps it until a task ends and
 * StepUntil until a condition holds, which lets timeouts be checked to the millisecond. Glasses
 * puts a second device on the air, and many results are read from the rig's log, so the wording of
 * those log lines is part of what is tested.
 */
using System.Text;
using Mesh;
using Qelo.Platform.Devices;
using Types;

namespace Qelo.Tests.Devices;

[Collection(ProcessCollection.Name)]
public sealed class BleAdapterTests : IDisposable
{
    readonly BleRig _rig = new();

    public void Dispose() => _rig.Dispose();

    /// <summary>A glasses-side link layer on the air, advertising under <paramref name="name"/>.</summary>
    BleAirSide Glasses(string name = "qelo:abc123", Action<byte[]>? written = null)
    {
        BleAirSide glasses = _rig.Other();
        glasses.Link.StartClient("qelo", name, null, (_, _, bytes) => written?.Invoke(bytes));
        return glasses;
    }

    static byte[] Record(string json) => Encoding.UTF8.GetBytes(json);

    /// <summary>
    /// Level 31 is where Android's separate Bluetooth permissions begin, so the two rows sit on
    /// either side of that change. Below it the peripheral role asks for location alone.
    /// </summary>
    [Theory]
    [InlineData(30, "BLUETOOTH, BLUETOOTH_ADMIN, ACCESS_FINE_LOCATION", "ACCESS_FINE_LOCATION")]
    [InlineData(31, "BLUETOOTH_CONNECT, BLUETOOTH_SCAN", "BLUETOOTH_ADVERTISE")]
    public void Each_role_asks_for_the_permissions_of_the_api_level(int level, string central, string peripheral)
    {
        AppState.AndroidApiLevel = level;

        Assert.Equal(central, string.Join(", ", BLEPermissions.Central));
        Assert.Equal(peripheral, string.Join(", ", BLEPermissions.Peripheral));
    }

    [Fact]
    public void A_pair_code_gives_the_same_key_on_every_device_and_another_code_another_key()
    {
        // The fixed 16-byte value guards the derivation: devices running different builds could no
        // longer pair if it changed.
        Assert.Equal("8D969EEF6ECAD3C29A3A629280E686CF", Convert.ToHexString(BLEAdapter.CodeToKey("123456")));
        Assert.NotEqual(BLEAdapter.CodeToKey("123456"), BLEAdapter.CodeToKey("123457"));
    }

    [Fact]
    public void Permissions_granted_three_seconds_on_are_seen_at_the_first_check_after_3072_ms()
    {
        _rig.Platform.Deny(Permissions.Prefix + Permissions.FineLocation);
        // One-millisecond steps make the measured times exact; a coarser step could overshoot the
        // check being looked for.
        _rig.StepLength = TimeSpan.FromMilliseconds(1);
        DateTimeOffset asked = _rig.Clock.GetUtcNow();
        DateTimeOffset answered = default;
        Task<bool> granted = _rig.Adapter.TryRequestPermissions(BLEMode.Peripheral);
        // Running synchronously on completion records the clock at that very step, before the rig
        // can move it on.
        _ = granted.ContinueWith(_ => answered = _rig.Clock.GetUtcNow(), CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);

        _rig.StepUntil(() => _rig.Clock.GetUtcNow() - asked >= TimeSpan.FromSeconds(3));
        Permissions.PermissionGranted(Permissions.Prefix + Permissions.FineLocation);

        Assert.True(_rig.Run(granted));
        // The times fit a check every 512 ms. The fifth, at 2560, comes before the grant at 3000,
        // and the sixth, at 3072, is the first to see it.
        Assert.Equal(3072, (answered - asked).TotalMilliseconds);
    }

    [Fact]
    public void Permissions_never_granted_give_up_after_fifteen_seconds_with_a_warning()
    {
        _rig.Platform.Deny(Permissions.Prefix + Permissions.FineLocation);
        _rig.StepLength = TimeSpan.FromMilliseconds(1);
        DateTimeOffset asked = _rig.Clock.GetUtcNow();

        Assert.False(_rig.Run(new BLEPeripheral().Start("qelo")));

        // The last check at 14848 ms, the answer at 15360 ms.
        Assert.Equal(15360, (_rig.Clock.GetUtcNow() - asked).TotalMilliseconds);
        // The warning names the 15000 ms limit, although the wait is only found to be over at the
        // next 512 ms check.
        Assert.True(_rig.Log.Has("qelo BLEAdapter fail RequestPermissions (ACCESS_FINE_LOCATION) not granted in 15000 ms"));
        Assert.Equal(BLEMode.None, _rig.Adapter.Mode);
    }

    [Fact]
    public async Task The_mode_in_force_is_kept_at_once_even_with_a_permission_taken_back()
    {
        Assert.True(_rig.Run(_rig.Adapter.TryConfigure(BLEMode.Peripheral)));
        _rig.Platform.Deny(Permissions.Prefix + Permissions.FineLocation);

        // Called without Run, so the clock does not move. The task can be complete already only if
        // the adapter sees that the mode is unchanged and skips the permission check.
        Task<bool> again = _rig.Adapter.TryConfigure(BLEMode.Peripheral);

        Assert.True(again.IsCompletedSuccessfully);
        Assert.True(await again);
    }

    [Fact]
    public void A_missing_back_end_is_said_once_per_mode_change_not_every_round()
    {
        _rig.Adapter.MakePlugin = queue => new NoBlePlugin(queue);
        var peripheral = new BLEPeripheral();
        var central = new BLECentral();

        // Five failed starts give three lines: one for the three peripheral rounds, one for the
        // change to central and one for the change back. A caller that retries in a loop therefore
        // does not flood the log.
        for (int round = 0; round < 3; round++) Assert.False(_rig.Run(peripheral.Start("qelo")));
        Assert.False(_rig.Run(central.Start("qelo")));
        Assert.False(_rig.Run(peripheral.Start("qelo")));

        Assert.Equal(
            ["qelo BLEAdapter CreatePlugin m(Peripheral) fail e(no Bluetooth back-end)",
             "qelo BLEAdapter CreatePlugin m(Central) fail e(no Bluetooth back-end)",
             "qelo BLEAdapter CreatePlugin m(Peripheral) fail e(no Bluetooth back-end)"],
            _rig.Log.Lines.Where(l => l.Contains("CreatePlugin", StringComparison.Ordinal) && l.Contains("fail", StringComparison.Ordinal)));
    }

    /// <summary>
    /// Each row loses a different callback and expects the limit belonging to that step, named in
    /// the warning.
    /// </summary>
    [Theory]
    [InlineData("StartAdvertising", "StartClient", BLEAdapter.CallbackWaitMs)]
    [InlineData("Initialize", "CreatePlugin m(Peripheral)", BLEAdapter.InitialiseWaitMs)]
    public void A_callback_that_never_comes_ends_the_wait_with_a_warning(string dropped, string what, int waitMs)
    {
        _rig.Air.DropCallback = name => name == dropped;

        Assert.False(_rig.Run(new BLEPeripheral().Start("qelo")));

        Assert.True(_rig.Log.Has("qelo BLEAdapter fail " + what + ": no answer in " + waitMs + " ms"));
    }

    [Fact]
    public void A_callback_after_its_time_out_does_nothing()
    {
        // This plugin keeps the ready callback instead of calling it, so configuring times out and
        // the test can fire it late. A late answer must not put the adapter into a mode the caller
        // was already told had failed.
        var plugin = new BleRecordingPlugin();
        _rig.Adapter.MakePlugin = _ => plugin;

        Assert.False(_rig.Run(_rig.Adapter.TryConfigure(BLEMode.Central)));
        plugin.Ready!();

        Assert.False(_rig.Log.Has("CreatePlugin m(Central) done"));
        Assert.Equal(BLEMode.None, _rig.Adapter.Mode);
    }

    [Fact]
    public void Starting_the_central_moves_the_adapter_over_while_the_peripheral_still_counts_as_running()
    {
        var peripheral = new BLEPeripheral();
        Assert.True(_rig.Run(peripheral.Start("qelo")));

        Assert.True(_rig.Run(new BLECentral().Start("qelo")));

        Assert.Equal(BLEMode.Central, _rig.Adapter.Mode);
        // The losing role is not told, so Running alone does not show that a role still holds the
        // adapter.
        Assert.True(peripheral.Running);
        Assert.True(_rig.Log.Has("qelo BLEAdapter DeletePlugin m(Peripheral) done"));
    }

    [Fact]
    public void A_role_whose_adapter_the_other_role_took_over_starts_again()
    {
        var central = new BLECentral();
        var peripheral = new BLEPeripheral();
        Assert.True(_rig.Run(central.Start("qelo")));
        Assert.True(_rig.Run(peripheral.Start("qelo")));
        Assert.Equal(BLEMode.Peripheral, _rig.Adapter.Mode);

        // The central was started before and lost the adapter since, so Start has to compare the
        // adapter's mode and not return early on its own running state.
        Assert.True(_rig.Run(central.Start("qelo")));
        Assert.Equal(BLEMode.Central, _rig.Adapter.Mode);
        Assert.True(_rig.Run(peripheral.Start("qelo")));
        Assert.Equal(BLEMode.Peripheral, _rig.Adapter.Mode);
    }

    [Fact]
    public void The_central_lists_ready_devices_and_keeps_their_records_past_a_stop()
    {
        BleAirSide glasses = Glasses();
        var central = new BLECentral();
        Assert.True(_rig.Run(central.Start("qelo")));
        _rig.StepUntil(() => central.DiscoveredDevices().Length == 1);
        int ready = central.DeviceListVersion;

        // The device sends its own Route and BlueName, but the stored record has "found" and the
        // name it was discovered under, so a device cannot list itself as another. The pair code
        // appears in the log only as asterisks.
        glasses.Link.SendFromClient(Record("""{"Type":"phone","Id":"abc123","Code":"987654","Route":"local","BlueName":"qelo:someone-else"}"""));
        _rig.StepUntil(() => central.DeviceInfo("qelo:abc123") is not null);
        MeshDeviceInfo record = central.DeviceInfo("qelo:abc123")!;
        Assert.Equal(("phone", "abc123", "found", "qelo:abc123", ""), (record.Type, record.Id, record.Route, record.BlueName, record.State));
        Assert.True(central.DeviceListVersion > ready);
        Assert.DoesNotContain(_rig.Log.Lines, l => l.Contains("987654", StringComparison.Ordinal));
        Assert.True(_rig.Log.Has("\"Code\":\"******\""));

        int before = central.DeviceListVersion;
        Assert.True(_rig.Run(central.Stop()));

        Assert.Empty(central.DiscoveredDevices());
        // The version rises both when a record arrives and when the list empties, so a reader
        // comparing versions notices either change.
        Assert.True(central.DeviceListVersion > before);
        Assert.Equal("abc123", central.DeviceInfo("qelo:abc123")?.Id);
        Assert.Equal(BLEMode.None, _rig.Adapter.Mode);
    }

    [Fact]
    public void A_record_that_does_not_decode_is_dropped_and_the_device_stays_listed()
    {
        BleAirSide glasses = Glasses();
        var central = new BLECentral();
        Assert.True(_rig.Run(central.Start("qelo")));
        _rig.StepUntil(() => central.DiscoveredDevices().Length == 1);

        // This is valid JSON but an array where a record is an object, so decoding fails on its
        // shape. The log gives only its length, 5 bytes.
        glasses.Link.SendFromClient(Record("[1,2]"));
        _rig.StepUntil(() => _rig.Log.Has("OnDeviceData skip (qelo:abc123) 5 bytes"));

        Assert.Null(central.DeviceInfo("qelo:abc123"));
        Assert.Equal(["qelo:abc123"], central.DiscoveredDevices());
    }

    [Fact]
    public void A_namesake_that_goes_away_leaves_the_device_that_holds_the_name()
    {
        BleAirSide first = Glasses();
        var central = new BLECentral();
        Assert.True(_rig.Run(central.Start("qelo")));
        _rig.StepUntil(() => central.DiscoveredDevices().Length == 1);
        BleAirSide second = Glasses();
        _rig.StepUntil(() => _rig.Log.Has("fail add qelo:abc123"));

        // Removal has to go by address: both devices share a name, and dropping by name would
        // remove the first one, which is still connected.
        _rig.Air.Cut(second.Radio.Address);
        _rig.StepUntil(() => _rig.Log.Has("RecvDisconnect done (" + second.Radio.Address + ")"));
        Assert.Equal(["qelo:abc123"], central.DiscoveredDevices());

        // Out of range for good: it advertises no more, so the scan cannot bring it back.
        first.Radio.StopAdvertising(null);
        _rig.Air.Cut(first.Radio.Address);
        _rig.StepUntil(() => central.DiscoveredDevices().Length == 0);
    }

    [Fact]
    public void A_send_needs_a_running_role_and_a_ready_device_of_that_name()
    {
        var central = new BLECentral();
        Assert.False(_rig.Run(central.TrySend("qelo:abc123", [1])));
        // With the role not started the send fails silently; only a running role logs that the
        // device is unknown.
        Assert.False(_rig.Log.Has("fail send"));

        Assert.True(_rig.Run(central.Start("qelo")));
        Assert.False(_rig.Run(central.TrySend("qelo:abc123", [1])));

        Assert.True(_rig.Log.Has("qelo BLECentral fail send no such device | qelo:abc123"));
    }

    [Fact]
    public async Task A_send_reaches_the_device_whole_and_one_above_512_bytes_is_refused_at_once()
    {
        var written = new List<byte[]>();
        Glasses(written: written.Add);
        var central = new BLECentral();
        Assert.True(_rig.Run(central.Start("qelo")));
        _rig.StepUntil(() => central.DiscoveredDevices().Length == 1);

        Assert.True(_rig.Run(central.TrySend("qelo:abc123", new byte[512])));
        // Not passed to Run, so no time passes: the size check must answer before anything is
        // queued. 512 bytes is the largest payload accepted, and the single write seen below shows
        // that no part of the 513 went out.
        Task<bool> tooLarge = central.TrySend("qelo:abc123", new byte[513]);

        Assert.True(tooLarge.IsCompleted);
        Assert.False(await tooLarge);
        Assert.Equal(512, Assert.Single(written).Length);
        Assert.True(_rig.Log.Has("qelo BLEAdapter fail WriteDevice 513 bytes, at most 512"));
    }
}
