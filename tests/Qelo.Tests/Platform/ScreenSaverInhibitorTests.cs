/*
 * Tests how requests to keep the screen awake become calls on a screen-saver bus. RecordingBus
 * stands in for the real bus and notes each call, while the connect function given to the
 * inhibitor supplies it, gives null or fails. Apply sends a series of requests and waits until the
 * inhibitor is idle; only then are the calls and the "screen wake" log lines compared.
 */
using Qelo.Platform.Devices;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

[Collection(ProcessCollection.Name)]
public sealed class ScreenSaverInhibitorTests : IDisposable
{
    static readonly TimeSpan Limit = TimeSpan.FromSeconds(10);
    readonly List<string> _deviceLog = [];

    public ScreenSaverInhibitorTests() => DeviceLog.LineWritten += Record;

    void Record(string line)
    {
        // Keeps lines on other subjects out of the assertions. The lock allows for lines written
        // from another thread.
        if (line.StartsWith("screen wake ", StringComparison.Ordinal)) lock (_deviceLog) _deviceLog.Add(line);
    }

    List<string> Lines
    {
        get { lock (_deviceLog) return [.. _deviceLog]; }
    }

    sealed class RecordingBus : IScreenSaverBus
    {
        public readonly List<string> Calls = [];
        public bool Fail;
        /// <summary>
        /// Raised before it is returned, so the first cookie is 42.
        /// </summary>
        uint _next = 41;

        public Task<uint> InhibitAsync(string applicationName, string reason)
        {
            // Noted before the failure, so failed attempts are listed too.
            Calls.Add("Inhibit " + applicationName);
            if (Fail) return Task.FromException<uint>(new IOException("no such service"));
            return Task.FromResult(++_next);
        }

        public Task UnInhibitAsync(uint cookie)
        {
            Calls.Add("UnInhibit " + cookie);
            return Task.CompletedTask;
        }
    }

    static async Task Apply(ScreenSaverInhibitor inhibitor, params bool[] requests)
    {
        // Requests are made without waiting in between, so they may arrive while an earlier one is
        // still being handled. The time limit turns a hang into a failure.
        foreach (bool awake in requests) inhibitor.KeepAwake(awake);
        await inhibitor.WhenIdle().WaitAsync(Limit);
    }

    [Fact]
    public async Task OneInhibitHoldsUntilTheScreenMaySleepAgain()
    {
        var bus = new RecordingBus();
        int connects = 0;
        var inhibitor = new ScreenSaverInhibitor("Qelo", () =>
        {
            connects++;
            return Task.FromResult<IScreenSaverBus?>(bus);
        });

        await Apply(inhibitor, true, true, false, false, true);

        // A repeated request adds no call: the first two need one Inhibit, the next two one
        // UnInhibit with its cookie, and the last a new Inhibit. The connection is reused
        // throughout.
        Assert.Equal(["Inhibit Qelo", "UnInhibit 42", "Inhibit Qelo"], bus.Calls);
        Assert.Equal(1, connects);
        Assert.Empty(Lines);
    }

    [Fact]
    public async Task WithoutASessionBusNothingHappensAfterOneLogLine()
    {
        var inhibitor = new ScreenSaverInhibitor("Qelo", () => Task.FromResult<IScreenSaverBus?>(null));

        await Apply(inhibitor, true, false, true);

        Assert.Equal(["screen wake skip: no session bus"], Lines);
    }

    [Fact]
    public async Task ABusThatCannotBeReachedCountsAsNone()
    {
        int connects = 0;
        var inhibitor = new ScreenSaverInhibitor("Qelo", () =>
        {
            connects++;
            return Task.FromException<IScreenSaverBus?>(new IOException("connection refused"));
        });

        await Apply(inhibitor, true, false, true);

        // A failed connection is not tried again: three requests, one attempt and one log line.
        Assert.Equal(1, connects);
        Assert.Equal(["screen wake skip: the session bus cannot be reached (connection refused)"], Lines);
    }

    [Fact]
    public async Task AFailedInhibitIsLoggedAndTriedAgainAtTheNextRequest()
    {
        var bus = new RecordingBus { Fail = true };
        var inhibitor = new ScreenSaverInhibitor("Qelo", () => Task.FromResult<IScreenSaverBus?>(bus));

        await Apply(inhibitor, true, false);
        bus.Fail = false;
        await Apply(inhibitor, true);

        // The false request adds no UnInhibit, because the failed call left no cookie to give
        // back.
        Assert.Equal(["Inhibit Qelo", "Inhibit Qelo"], bus.Calls);
        Assert.Equal(["screen wake fail Inhibit: no such service"], Lines);
    }

    public void Dispose() => DeviceLog.LineWritten -= Record;
}
