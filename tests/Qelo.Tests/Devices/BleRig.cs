using Mesh;
using Microsoft.Extensions.Time.Testing;
using Qelo.Platform.Devices;
using Qelo.Tests.App;

namespace Qelo.Tests.Devices;

/// <summary>
/// This process's Bluetooth adapter on an in-process air, with the web server's main-thread
/// queue, a pair manager and a Wi-Fi joiner of the test's own. One <see cref="Step"/> is one fixed
/// step: one main-thread action, the adapter's step, the step of every other radio the test put on
/// the air, and 20 ms on the clock every wait and loop of the Bluetooth roles runs on.
/// </summary>
sealed class BleRig : IDisposable
{
    public readonly FakeTimeProvider Clock = new();
    public readonly BleWebServer Server = new();
    public readonly StubPairManager Pairing = new();
    public readonly RecordedWifiJoiner Joiner = new();
    public readonly DesktopPermissions Platform = new();
    public readonly LogCapture Log;
    public readonly BleAir Air;
    readonly List<BleAirSide> _others = [];
    readonly IWifiJoiner _joiner = WifiManager.Shared.Joiner;

    /// <param name="plugins">the adapter's plug-ins; radios of the rig's own air by default</param>
    public BleRig(int largestMtu = BleAir.LargestMtu, Func<BleCallbackQueue, IBlePlugin>? plugins = null)
    {
        AppState.ResetForTests();
        Log = new LogCapture();
        Permissions.ResetForTests(Platform);
        ResetShared();
        Air = new BleAir(largestMtu);
        Adapter.Clock = Clock;
        Adapter.MakePlugin = plugins ?? Air.Attach;
        AppState.TheWebServer = Server;
        AppState.ThePairManager = Pairing;
        WifiManager.Shared.Joiner = Joiner;
    }

    public BLEAdapter Adapter => BLEAdapter.Shared;

    /// <summary>How far the clock moves per step; finer than a fixed step when a test measures a wait to the millisecond.</summary>
    public TimeSpan StepLength { get; set; } = TimeSpan.FromMilliseconds(20);

    /// <summary>Another radio on the air, with a bare link layer the rig steps.</summary>
    public BleAirSide Other()
    {
        var side = new BleAirSide(Air);
        _others.Add(side);
        return side;
    }

    public void Step(int steps = 1)
    {
        // Without a context of the test runner's, what a step completes continues right here,
        // inside the step, as it does on the engine's main thread.
        SynchronizationContext? runner = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(null);
        try
        {
            for (int i = 0; i < steps; i++)
            {
                Server.RunMain();
                Adapter.FixedStep();
                foreach (BleAirSide side in _others) side.Step();
                Clock.Advance(StepLength);
            }
        }
        finally
        {
            SynchronizationContext.SetSynchronizationContext(runner);
        }
    }

    public void StepUntil(Func<bool> done, int limit = 20_000)
    {
        for (int i = 0; i < limit && !done(); i++) Step();
        Assert.True(done(), "not reached in " + limit + " steps; last lines:\n" + string.Join("\n", Log.Lines.TakeLast(12)));
    }

    public void Run(Task task, int limit = 20_000) => StepUntil(() => task.IsCompleted, limit);

    public T Run<T>(Task<T> task, int limit = 20_000)
    {
        StepUntil(() => task.IsCompleted, limit);
        return task.Result;
    }

    public void Dispose()
    {
        Shared<WifiReceiver>.GetOrNull()?.Delete();
        Shared<WifiBroadcast>.GetOrNull()?.Delete();
        Adapter.DisposeForTests();
        foreach (BleAirSide side in _others) side.Dispose();
        ResetShared();
        WifiManager.Shared.Joiner = _joiner;
        Permissions.ResetForTests(new DesktopPermissions());
        Log.Dispose();
        AppState.ResetForTests();
    }

    static void ResetShared()
    {
        Shared<WifiReceiver>.ResetForTests();
        Shared<WifiBroadcast>.ResetForTests();
        Shared<BLEAdapter>.ResetForTests();
    }
}
