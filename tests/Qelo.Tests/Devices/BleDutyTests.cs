/*
 * Drives the duty loop's check with a clock the test sets and runs the tasks it queues on the
 * rig's server. At is the single entry: it moves the time, makes one check and runs the tasks,
 * after which a test looks at the flags, the adapter's mode or the queued tasks. The roles live in
 * static state (AppState and the Shared instances), so the class belongs to a collection whose
 * tests do not run in parallel with each other.
 */
using Mesh;

namespace Qelo.Tests.Devices;

/// <summary>The duty loop's Bluetooth check as the roles see it: the task it leaves and what that task does.</summary>
[Collection(ProcessCollection.Name)]
public sealed class BleDutyTests : IDisposable
{
    static readonly DateTime Start = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly BleRig _rig = new();
    readonly BluetoothDuty _duty;
    DateTime _now = Start;

    /// <summary>
    /// The lambda reads the field at each call, so changing _now in At moves the time the duty
    /// sees.
    /// </summary>
    public BleDutyTests() => _duty = new BluetoothDuty(new Logger("Ble"), () => _now);

    public void Dispose() => _rig.Dispose();

    void At(double seconds)
    {
        _now = Start.AddSeconds(seconds);
        _duty.Check();
        // Tasks stay in the list after they have run, as the first test counts both at its end, so
        // a later At hands the earlier ones to Run again.
        foreach (var (_, task) in _rig.Server.Tasks) _rig.Run(task);
    }

    [Fact]
    public void Each_change_of_roles_is_one_check_bluetooth_task()
    {
        AppState.BluetoothScanning = true;
        At(0);
        // Nothing has changed since the check at 0 s, so this one must not queue a task. Only the
        // start and the end of scanning count.
        At(1);
        AppState.BluetoothScanning = false;
        At(11);

        Assert.Equal(["CheckBluetooth", "CheckBluetooth"], _rig.Server.Tasks.Select(t => t.Key));
    }

    [Fact]
    public void Scanning_starts_the_central_and_wins_over_a_listening_receiver()
    {
        AppState.BluetoothAdvertising = true;
        At(0);
        Assert.True(WifiReceiver.Shared.Advertise);

        AppState.BluetoothScanning = true;
        At(1);

        Assert.False(WifiReceiver.Shared.Advertise);
        Assert.True(WifiBroadcast.Shared.Running);
        Assert.Equal(BLEMode.Central, _rig.Adapter.Mode);
    }

    [Fact]
    public void When_scanning_ends_the_central_stops_and_the_receiver_follows_the_sending_role()
    {
        AppState.BluetoothScanning = true;
        AppState.BluetoothAdvertising = true;
        At(0);
        AppState.BluetoothScanning = false;

        At(10);
        Assert.False(WifiBroadcast.Shared.Running);
        Assert.True(WifiReceiver.Shared.Advertise);

        AppState.BluetoothAdvertising = false;
        At(12);
        Assert.False(WifiReceiver.Shared.Advertise);
    }

    [Fact]
    public void A_receiver_advertises_again_once_a_spell_of_scanning_is_over()
    {
        AppState.BluetoothAdvertising = true;
        At(0);
        // Both conditions are awaited together: the receiver must be listening and the adapter
        // must have reached the matching mode, which takes steps after the task has run.
        _rig.StepUntil(() => WifiReceiver.Shared.Listening && _rig.Adapter.Mode == BLEMode.Peripheral);

        AppState.BluetoothScanning = true;
        At(1);
        _rig.StepUntil(() => !WifiReceiver.Shared.Listening && _rig.Adapter.Mode == BLEMode.Central);

        AppState.BluetoothScanning = false;
        At(12);
        _rig.StepUntil(() => WifiReceiver.Shared.Listening && _rig.Adapter.Mode == BLEMode.Peripheral);
    }
}
