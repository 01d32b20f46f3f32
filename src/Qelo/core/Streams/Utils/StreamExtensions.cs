namespace Qelo.Streams.Utils;

/// <summary>
/// Streams derived from others through a router: mapped, filtered, joined on the latest items, or
/// fanned out. Each is fed by a pump-run action on its source, so the work runs on the pump.
/// </summary>
public static class StreamExtensions
{
    public static Stream<TNewValue>? Transform<T, TNewValue>(this Stream<T>? stream, string newKey, Router router, Func<T, TNewValue> transform)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(transform);
        if (stream is null || router.GetOrCreate<TNewValue>(newKey, RouterExtensions.MaxSize) is not { } derived) return null;
        stream.Subscribe(item => derived.Publish(transform(item)));
        return derived;
    }

    public static Stream<T>? Filter<T>(this Stream<T>? stream, string newKey, Router router, Func<T, bool> predicate)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(predicate);
        if (stream is null || router.GetOrCreate<T>(newKey, RouterExtensions.MaxSize) is not { } derived) return null;
        stream.Subscribe(item =>
        {
            if (predicate(item)) derived.Publish(item);
        });
        return derived;
    }

    /// <summary>
    /// Once both inputs have delivered an item, each new item on either side yields one result
    /// with the other side's latest item. A null item does not count as delivered.
    /// </summary>
    public static Stream<T>? Join<T1, T2, T>(this Stream<T1>? stream1, Stream<T2>? stream2, Router router, string newKey, Func<T1, T2, T> transform)
    {
        ArgumentNullException.ThrowIfNull(router);
        ArgumentNullException.ThrowIfNull(transform);
        if (stream1 is null || stream2 is null) return null;
        if (router.GetOrCreate<T>(newKey, RouterExtensions.MaxSize) is not { } derived) return null;

        T1? latest1 = default;
        T2? latest2 = default;
        bool have1 = false, have2 = false;
        void TryPublish()
        {
            if (have1 && have2) derived.Publish(transform(latest1!, latest2!));
        }
        stream1.Subscribe(item =>
        {
            (latest1, have1) = (item, item is not null);
            TryPublish();
        });
        stream2.Subscribe(item =>
        {
            (latest2, have2) = (item, item is not null);
            TryPublish();
        });
        return derived;
    }

    public static Stream<T>?[]? Split<T>(this Stream<T> stream, Router router, string[] keys)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(router);
        return router.Split<T>(stream.Key, keys);
    }

    public static (Stream<T>?, Stream<T>?) Split<T>(this Stream<T> stream, Router router, string key1, string key2)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(router);
        return router.Split<T>(stream.Key, key1, key2);
    }

    public static (Stream<T>?, Stream<T>?, Stream<T>?) Split<T>(this Stream<T> stream, Router router, string key1, string key2, string key3)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(router);
        return router.Split<T>(stream.Key, key1, key2, key3);
    }

    public static (Stream<T>?, Stream<T>?, Stream<T>?, Stream<T>?) Split<T>(this Stream<T> stream, Router router, string key1, string key2, string key3, string key4)
    {
        ArgumentNullException.ThrowIfNull(stream);
        ArgumentNullException.ThrowIfNull(router);
        return router.Split<T>(stream.Key, key1, key2, key3, key4);
    }
}
