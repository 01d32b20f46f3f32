/*
 * Tests ScreenWakeManager, which counts named holds and asks the screen to stay awake while at
 * least one is held. Acquire and Release only change the count; the screen hears of it at the next
 * Update, so tests call Update before they look at RecordedScreen.Requests. One test also attaches
 * the Android audio bridge, which is told of the same changes.
 */
using Qelo.Platform.Devices;
using Qelo.Tests.Speech;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class ScreenWakeTests : DevicesTest
{
    sealed class RecordedScreen : IScreenKeepAwake
    {
        /// <summary>
        /// Keeps repeated requests too, so a needless call to the screen shows up as an extra
        /// entry.
        /// </summary>
        public readonly List<bool> Requests = [];

        public void KeepAwake(bool awake) => Requests.Add(awake);
    }

    readonly RecordedScreen _screen = new();
    readonly ScreenWakeManager _wake;

    public ScreenWakeTests() => _wake = new ScreenWakeManager(_screen);

    [Fact]
    public void EachHoldCountsOnce()
    {
        _wake.Acquire(ScreenWakeManager.HoldActiveSession);
        _wake.Acquire(ScreenWakeManager.HoldActiveSession);
        Assert.Equal(1, _wake.Total);

        _wake.Release(ScreenWakeManager.HoldActiveSession);

        Assert.Equal(0, _wake.Total);
        // The second Acquire of a held name neither raises the total nor logs, so one Release
        // brings it from 1 to 0.
        Assert.Equal(["Changed k(ActiveSession) t(1)", "Changed k(ActiveSession) t(0)"], LinesOf("ScreenWakeManager"));
    }

    [Fact]
    public void ReleasingAHoldNeverAcquiredChangesNothing()
    {
        _wake.Acquire(ScreenWakeManager.HoldMulticast);

        _wake.Release(ScreenWakeManager.HoldPairingScene);

        Assert.Equal(1, _wake.Total);
    }

    [Fact]
    public void TheScreenStaysAwakeUntilTheLastHoldGoes()
    {
        _wake.Acquire(ScreenWakeManager.HoldActiveSession);
        _wake.Acquire(ScreenWakeManager.HoldRemoteClient);
        _wake.Update();
        _wake.Release(ScreenWakeManager.HoldActiveSession);
        _wake.Update();
        // The total goes from 0 to 2 and then to 1. Both are changes, so the screen is asked
        // twice, and both times to stay awake.
        Assert.Equal([true, true], _screen.Requests);

        _wake.Release(ScreenWakeManager.HoldRemoteClient);
        _wake.Update();

        Assert.Equal([true, true, false], _screen.Requests);
        Assert.Equal(["AcquireScreenWake", "AcquireScreenWake", "ReleaseScreenWake"],
            LinesOf("ScreenWakeManager").Where(l => !l.StartsWith("Changed", StringComparison.Ordinal)));
    }

    [Fact]
    public void UpdateChangesTheScreenOnlyWhenTheTotalChanged()
    {
        _wake.Update();
        _wake.Acquire(ScreenWakeManager.HoldPairingScene);
        _wake.Update();
        _wake.Update();
        // Gone and back between two updates: the screen was never let go.
        _wake.Release(ScreenWakeManager.HoldPairingScene);
        _wake.Acquire(ScreenWakeManager.HoldPairingScene);
        _wake.Update();

        // The first Update finds the total still 0 and asks nothing. The second sees 1 and asks
        // once. The last two see 1 again, because a release and a new acquire between updates
        // cancel out.
        Assert.Equal([true], _screen.Requests);
    }

    [Fact]
    public void RacingThreadsMoveEachFlagExactlyOnce()
    {
        const int Threads = 8;
        string[] holds = ["A", "B", "C"];
        // Lets all the threads start their loops together, to make them collide.
        using var start = new Barrier(Threads);
        var workers = Enumerable.Range(0, Threads).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            for (int n = 0; n < 2000; n++)
            {
                string hold = holds[(n + i) % holds.Length];
                if ((n + i) % 2 == 0) _wake.Acquire(hold);
                else _wake.Release(hold);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        workers.ForEach(w => w.Join());

        // Which holds remain depends on timing, so only the range is certain. Acquiring all three
        // must then give exactly 3 and releasing them 0; a count that had drifted from its flags
        // would miss one of these.
        Assert.InRange(_wake.Total, 0, holds.Length);
        foreach (string hold in holds) _wake.Acquire(hold);
        Assert.Equal(holds.Length, _wake.Total);
        foreach (string hold in holds) _wake.Release(hold);
        Assert.Equal(0, _wake.Total);
    }

    [Fact]
    public void TheAndroidAudioBridgeIsToldWhenItExists()
    {
        var java = new AndroidAudioRecordingJava();
        AppState.TheAndroidAudioBridge = new AndroidAudioBridge(java, (_, _) => { });
        // Drops the calls recorded while the bridge was being set up, so the final list holds only
        // the screen wake calls.
        java.Clear();

        _wake.Acquire(ScreenWakeManager.HoldActiveSession);
        _wake.Update();
        _wake.Release(ScreenWakeManager.HoldActiveSession);
        _wake.Update();

        Assert.Equal(["bridge.AcquireScreenWake", "bridge.ReleaseScreenWake"], java.Calls);
        Assert.Equal([true, false], _screen.Requests);
    }
}
