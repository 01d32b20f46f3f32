using System.Globalization;
using Qelo;

namespace Server;

/// <summary>Says a multicast component's counts at level D, at most once every 30 seconds of <see cref="Time.Now"/>.</summary>
public sealed class CountReport(Logger log, string label)
{
    const int reportInterval = 30;

    DateTime _lastReport = DateTime.MinValue;

    /// <summary>Reports the counts when there are any to report and the last report is old enough (or in the future).</summary>
    public void Report(Func<string>? counts)
    {
        if (log.D is not { } debug || counts is null) return;
        DateTime now = Time.Now;
        double seconds = (now - _lastReport).TotalSeconds;
        if (seconds > 0 && seconds < reportInterval) return;
        debug.Log(string.Format(CultureInfo.InvariantCulture, "{0} @ {1} | {2}", label, now, counts()));
        _lastReport = now;
    }
}
