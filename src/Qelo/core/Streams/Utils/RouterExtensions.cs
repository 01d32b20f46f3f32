using System.Collections.Concurrent;
using System.Globalization;
using System.Text;

namespace Qelo.Streams.Utils;

/// <summary>
/// Keyed publishing and subscribing on a router, and combinators that derive streams from others.
/// Every stream made here holds at most 1024 items per subscriber queue; a key that holds a stream
/// of another item type makes an operation answer null and do nothing.
/// </summary>
public static class RouterExtensions
{
    internal const int MaxSize = 1024;

    public static Stream<T>? Publish<T>(this Router router, string key, T data)
    {
        Stream<T>? stream = router.GetOrCreate<T>(key, MaxSize);
        stream?.Publish(data);
        return stream;
    }

    /// <summary>Attaches a pump-run action to the stream under the key.</summary>
    public static Stream<T>? Subscribe<T>(this Router router, string key, Action<T> action)
    {
        Stream<T>? stream = router.GetOrCreate<T>(key, MaxSize);
        stream?.Subscribe(action);
        return stream;
    }

    /// <summary>Detaches a pump-run action; the stream is made when absent.</summary>
    public static Stream<T>? Unsubscribe<T>(this Router router, string key, Action<T> action)
    {
        Stream<T>? stream = router.GetOrCreate<T>(key, MaxSize);
        stream?.Unsubscribe(action);
        return stream;
    }

    /// <summary>
    /// Republishes every item of the source on each new key, in key order, when the pump runs the
    /// source's actions. A new key of another item type stands as null, with nothing attached.
    /// </summary>
    public static Stream<T>?[]? Split<T>(this Router router, string key, string[] keys)
    {
        ArgumentNullException.ThrowIfNull(keys);
        if (router.GetOrCreate<T>(key, MaxSize) is not { } source) return null;
        var split = new Stream<T>?[keys.Length];
        for (int i = 0; i < keys.Length; i++) split[i] = CreateSubscribe(router, source, keys[i]);
        return split;
    }

    public static (Stream<T>?, Stream<T>?) Split<T>(this Router router, string sourceKey, string key1, string key2)
    {
        Stream<T>?[] s = router.Split<T>(sourceKey, [key1, key2]) ?? new Stream<T>?[2];
        return (s[0], s[1]);
    }

    public static (Stream<T>?, Stream<T>?, Stream<T>?) Split<T>(this Router router, string sourceKey, string key1, string key2, string key3)
    {
        Stream<T>?[] s = router.Split<T>(sourceKey, [key1, key2, key3]) ?? new Stream<T>?[3];
        return (s[0], s[1], s[2]);
    }

    public static (Stream<T>?, Stream<T>?, Stream<T>?, Stream<T>?) Split<T>(this Router router, string sourceKey, string key1, string key2, string key3, string key4)
    {
        Stream<T>?[] s = router.Split<T>(sourceKey, [key1, key2, key3, key4]) ?? new Stream<T>?[4];
        return (s[0], s[1], s[2], s[3]);
    }

    /// <summary>
    /// Publishes each item of the first stream with the items of the second gathered since the
    /// previous publication (possibly none). Each buffer keeps at most maxBufferSize items.
    /// </summary>
    public static Stream<(T1, List<T2>)>? GroupBy<T1, T2>(this Router router, string key1, string key2, string newKey, int maxBufferSize, bool discardOldest)
    {
        Stream<T1>? stream1 = router.GetOrCreate<T1>(key1, MaxSize);
        Stream<T2>? stream2 = router.GetOrCreate<T2>(key2, MaxSize);
        Stream<(T1, List<T2>)>? output = router.GetOrCreate<(T1, List<T2>)>(newKey, MaxSize);
        if (stream1 is null || stream2 is null || output is null) return null;

        var q1 = new ConcurrentQueue<T1>();
        var q2 = new ConcurrentQueue<T2>();
        var gate = new Lock();
        void TryPublish()
        {
            if (!q1.TryDequeue(out T1? first)) return;
            var gathered = new List<T2>(q2.Count);
            while (q2.TryDequeue(out T2? item)) gathered.Add(item);
            output.Publish((first, gathered));
        }
        Feed(stream1, q1, maxBufferSize, discardOldest, gate, TryPublish);
        Feed(stream2, q2, maxBufferSize, discardOldest, gate, TryPublish);
        return output;
    }

    /// <summary>
    /// Pairs the items of two streams in arrival order, one from each side. The output key must be
    /// free; each buffer keeps at most bufferLimit items.
    /// </summary>
    public static Stream<(T1, T2)>? Zip<T1, T2>(this Router router, string key1, string key2, string newKey, int bufferLimit, bool discardOldest)
    {
        Stream<T1>? stream1 = router.GetOrCreate<T1>(key1, MaxSize);
        Stream<T2>? stream2 = router.GetOrCreate<T2>(key2, MaxSize);
        if (stream1 is null || stream2 is null) return null;
        if (router.Create<(T1, T2)>(newKey, MaxSize) is not { } output) return null;

        var q1 = new ConcurrentQueue<T1>();
        var q2 = new ConcurrentQueue<T2>();
        var gate = new Lock();
        void TryPublish()
        {
            if (q1.IsEmpty || q2.IsEmpty) return;
            lock (gate)
            {
                if (q1.IsEmpty || q2.IsEmpty) return;
                q1.TryDequeue(out T1? first);
                q2.TryDequeue(out T2? second);
                output.Publish((first!, second!));
            }
        }
        Feed(stream1, q1, bufferLimit, discardOldest, gate, TryPublish);
        Feed(stream2, q2, bufferLimit, discardOldest, gate, TryPublish);
        return output;
    }

    /// <summary>Logs at D the registry: each stream's key, item type, subscribers and waiting items.</summary>
    public static void LogRouterStatus(this Router router)
    {
        if (router.Log.D is not { } d) return;
        var text = new StringBuilder();
        text.Append(CultureInfo.InvariantCulture, $"Router state [{Time.Now:O}]:\n");
        text.Append("Routing Table:\n");
        int i = 0;
        foreach (KeyValuePair<string, IProcessable> entry in router.Streams)
        {
            IProcessable stream = entry.Value;
            text.Append(CultureInfo.InvariantCulture,
                $"i={i++:0000} : k={entry.Key} : t={TypeName(stream.GetType())} : l={stream.SubscriberCount} : p={stream.MessageCount}\n");
        }
        d.Log(text.ToString());
    }

    static Stream<T>? CreateSubscribe<T>(Router router, Stream<T> source, string newKey)
    {
        if (router.GetOrCreate<T>(newKey, MaxSize) is not { } made) return null;
        source.Subscribe(made.Publish);
        return made;
    }

    // Each item of the input goes into its buffer, then the combinator tries to publish. A full
    // buffer drops the new item, or makes room by dropping its oldest.
    static void Feed<T>(Stream<T> input, ConcurrentQueue<T> buffer, int limit, bool discardOldest, Lock gate, Action tryPublish) =>
        input.Subscribe(item =>
        {
            if (buffer.Count < limit || discardOldest)
            {
                if (buffer.Count >= limit)
                    lock (gate) buffer.TryDequeue(out _);
                buffer.Enqueue(item);
            }
            tryPublish();
        });

    // "Stream<Int32>" rather than "Stream`1".
    static string TypeName(Type type)
    {
        if (!type.IsGenericType) return type.Name;
        string name = type.Name[..type.Name.IndexOf('`', StringComparison.Ordinal)];
        return name + "<" + string.Join(",", type.GetGenericArguments().Select(TypeName)) + ">";
    }
}
