/*
 * Tests delayed and repeating calls on a component against the engine's fixed-step clock. Ticker
 * notes the fixed time of each call, one made through a delegate and one by method name, and the
 * tests advance the clock by stepping the host, 0.02 s a step. No real time is waited for, so the
 * exact number of calls can be asserted.
 */
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class RepeatingCallTests : IDisposable
{
    readonly TestHost _test = new();

    public void Dispose() => _test.Dispose();

    sealed class Ticker : Component
    {
        public readonly List<double> Times = [];
        public readonly List<double> NamedTimes = [];

        public void Tick() => Times.Add(EngineTime.FixedTime);

        void PushLogin() => NamedTimes.Add(EngineTime.FixedTime);

        protected override void Start()
        {
            InvokeRepeating(Tick, 1, 0.5);
            // Found by its name although the method is private.
            InvokeRepeating("PushLogin", 5, 5);
        }
    }

    [Fact]
    public void RepeatingCallsRunOnFixedStepTimeFromTheirStart()
    {
        Ticker ticker = new GameObject("T").AddComponent<Ticker>();

        _test.Host.Step(550);   // 11 s

        Assert.Equal([1.0, 1.5, 2.0, 2.5, 3.0], ticker.Times.Take(5), new ToleranceComparer());
        // Calls fall at 1.0, 1.5 and so on up to 11.0, both ends included: (11 - 1) / 0.5 + 1 =
        // 21.
        Assert.Equal(21, ticker.Times.Count);
        Assert.Equal([5.0, 10.0], ticker.NamedTimes, new ToleranceComparer());
        Assert.True(ticker.IsInvoking("PushLogin"));
    }

    [Fact]
    public void CancelStopsOneNameOrAll()
    {
        Ticker ticker = new GameObject("T").AddComponent<Ticker>();
        // 1.2 s: Tick has run once, while PushLogin is first due at 5 s and still pending.
        _test.Host.Step(60);
        ticker.CancelInvoke("PushLogin");
        Assert.False(ticker.IsInvoking("PushLogin"));
        Assert.True(ticker.IsInvoking());

        ticker.CancelInvoke();
        int count = ticker.Times.Count;
        // This reaches 7.2 s, past the time when PushLogin would have run.
        _test.Host.Step(300);
        Assert.Equal(count, ticker.Times.Count);
        Assert.Empty(ticker.NamedTimes);
    }

    [Fact]
    public void CallsWaitWhileTheObjectIsInactiveAndEndWithIt()
    {
        var o = new GameObject("T");
        Ticker ticker = o.AddComponent<Ticker>();
        _test.Host.Step(50);
        Assert.Single(ticker.Times);

        o.SetActive(false);
        // From 1.0 s to 3.0 s, so the calls due at 1.5, 2.0, 2.5 and 3.0 are missed.
        _test.Host.Step(100);
        Assert.Single(ticker.Times);
        o.SetActive(true);
        _test.Host.Step();
        Assert.Equal(2, ticker.Times.Count);   // the overdue call runs once, not once per missed period

        GameObject.Destroy(o);
        _test.Host.Step(100);
        Assert.Equal(2, ticker.Times.Count);
    }

    [Fact]
    public void InvokeRunsOnceAndAnUnknownNameIsLogged()
    {
        var lines = new List<string>();
        void OnLine(string line) => lines.Add(line);
        DeviceLog.LineWritten += OnLine;
        try
        {
            Ticker ticker = new GameObject("T").AddComponent<Ticker>();
            int calls = 0;
            ticker.Invoke(() => calls++, 0.1);
            ticker.Invoke("NoSuchMethod", 0.1);
            _test.Host.Step(20);

            Assert.Equal(1, calls);
            Assert.Contains("engine fail Invoke no method (Ticker.NoSuchMethod)", lines);
            Assert.Throws<ArgumentOutOfRangeException>(() => ticker.InvokeRepeating(ticker.Tick, 0, 0));
        }
        finally
        {
            // The event is static: a handler left on it would go on receiving lines from later
            // tests.
            DeviceLog.LineWritten -= OnLine;
        }
    }

    sealed class ToleranceComparer : IEqualityComparer<double>
    {
        public bool Equals(double x, double y) => Math.Abs(x - y) < 1e-9;
        /// <summary>
        /// Values within the tolerance count as equal and so must share a hash code; one constant
        /// guarantees that.
        /// </summary>
        public int GetHashCode(double obj) => 0;
    }
}
