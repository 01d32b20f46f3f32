namespace Qelo.Streams.Utils;

/// <summary>Stamps the items of a stream with the time they passed, and gathers stamped items into windows.</summary>
public static class TimeStampExtensions
{
    public static Stream<Timestamped<T>>? AsTimestamped<T>(this Stream<T>? stream, Router router, string timestampKey) =>
        stream.AsTimestamped(router, timestampKey, TimeProvider.System);

    /// <param name="time">the clock whose local time stamps the items</param>
    internal static Stream<Timestamped<T>>? AsTimestamped<T>(this Stream<T>? stream, Router router, string timestampKey, TimeProvider time)
    {
        ArgumentNullException.ThrowIfNull(router);
        if (stream is null || router.GetOrCreate<Timestamped<T>>(timestampKey, RouterExtensions.MaxSize) is not { } stamped) return null;
        // The device's own wall clock, not the network-corrected one: these stamps measure local gaps.
        stream.Subscribe(item => stamped.Publish(new Timestamped<T> { Timestamp = time.GetLocalNow().DateTime, Value = item }));
        return stamped;
    }

    /// <summary>
    /// Consecutive windows of the given length, each begun by the item that opened it. A window is
    /// published when an item outside it arrives, so the newest stays open and none is empty.
    /// </summary>
    public static Stream<Window<T>>? AsWindowed<T>(this Stream<Timestamped<T>>? stream, Router router, string windowKey, TimeSpan size)
    {
        ArgumentNullException.ThrowIfNull(router);
        if (stream is null || router.GetOrCreate<Window<T>>(windowKey, RouterExtensions.MaxSize) is not { } windows) return null;
        var currentWindow = new Window<T> { Start = DateTime.MinValue, End = DateTime.MinValue };
        stream.Subscribe(s =>
        {
            if (currentWindow.Start == DateTime.MinValue)
            {
                currentWindow.Start = s.Timestamp;
                currentWindow.End = s.Timestamp + size;
            }
            if (s.Timestamp >= currentWindow.Start && s.Timestamp < currentWindow.End)
            {
                currentWindow.Events.Add(s.Value);
                return;
            }
            windows.Publish(currentWindow);
            currentWindow = new Window<T> { Start = s.Timestamp, End = s.Timestamp + size };
            currentWindow.Events.Add(s.Value);
        });
        return windows;
    }
}
