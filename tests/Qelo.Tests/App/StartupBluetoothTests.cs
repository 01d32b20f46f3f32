/*
 * Checks how `BluetoothDuty` turns the scan and advertise requests in `AppState` into its `Scan`
 * and `Send` states. The duty learns of requests and of time only when `Check` runs, so each test
 * sets the flags, then calls `At` to move a hand-held clock and check once.
 */
using Qelo.Tests.Core;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class StartupBluetoothTests : IDisposable
{
    static readonly DateTime Start = new(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    readonly LoggingScope _logging;
    readonly BluetoothDuty _duty;
    DateTime _now = Start;

    public StartupBluetoothTests()
    {
        AppState.ResetForTests();
        _logging = new LoggingScope();
        // The lambda reads the field on each call, so changing `_now` is enough to move the duty's
        // clock.
        _duty = new BluetoothDuty(new Logger("Ble"), () => _now);
    }

    public void Dispose()
    {
        _logging.Dispose();
        AppState.ResetForTests();
    }

    (bool Scan, bool Send) At(double seconds)
    {
        _now = Start.AddSeconds(seconds);
        _duty.Check();
        return (_duty.Scan, _duty.Send);
    }

    [Fact]
    public void WithNothingRequestedNothingChanges()
    {
        Assert.False(_duty.Check());
        Assert.Empty(_logging.Lines);
    }

    [Fact]
    public void ScanningStaysOnTenSecondsAfterTheLastRequest()
    {
        AppState.BluetoothScanning = true;
        Assert.Equal((true, false), At(0));
        AppState.BluetoothScanning = false;

        Assert.Equal((true, false), At(9.9));
        Assert.Equal((false, false), At(10));
        // Three checks give two lines: the one at 9.9 s changed nothing.
        Assert.Equal(["qelo Ble BleChange scan(False->True) send(False->False)", "qelo Ble BleChange scan(True->False) send(False->False)"], _logging.Lines);
    }

    [Fact]
    public void ScanningWinsOverSendingWhichFollowsWhenScanningEnds()
    {
        AppState.BluetoothScanning = true;
        AppState.BluetoothAdvertising = true;
        Assert.Equal((true, false), At(0));
        AppState.BluetoothScanning = false;

        Assert.Equal((false, true), At(10));
        AppState.BluetoothAdvertising = false;
        // Sending is held for 2 s after the last check that saw the request. That check was at 10
        // s, so it is still on at 11.9 and off at 12.
        Assert.Equal((false, true), At(11.9));
        Assert.Equal((false, false), At(12));
    }
}
