using Microsoft.Extensions.Time.Testing;
using Qelo.Streams;
using Qelo.Streams.Utils;

namespace Qelo.Tests.Core;

public sealed class StreamOperatorTests : IDisposable
{
    readonly PumpedRouter _pumped = new();

    Router Router => _pumped.Router;

    public void Dispose() => _pumped.Dispose();

    /// <summary>A queue on the stream, read after the pump has run.</summary>
    static Func<List<T>> Reader<T>(Stream<T>? stream)
    {
        Assert.NotNull(stream);
        AttachedConcurrentQueue<T> queue = stream.GetConcurrentQueue();
        var got = new List<T>();
        return () =>
        {
            while (queue.TryDequeue(out T? item)) got.Add(item);
            return got;
        };
    }

    void Publish<T>(string key, params T[] items)
    {
        foreach (T item in items) Router.Publish(key, item);
        _pumped.Pump();
    }

    [Fact]
    public void Zip_pairs_the_two_sides_in_arrival_order()
    {
        var zipped = Reader(Router.Zip<string, string>("a", "b", "ab", 8, false));

        Publish("a", "a1", "a2");
        Publish("b", "b1");
        Assert.Equal([("a1", "b1")], zipped());
        Publish("b", "b2", "b3");
        Publish("a", "a3");

        Assert.Equal([("a1", "b1"), ("a2", "b2"), ("a3", "b3")], zipped());
    }

    [Theory]
    [InlineData(false, "a1,a2")]
    [InlineData(true, "a2,a3")]
    public void A_full_zip_buffer_drops_the_new_item_or_its_oldest(bool discardOldest, string paired)
    {
        var zipped = Reader(Router.Zip<string, string>("a", "b", "ab", 2, discardOldest));

        Publish("a", "a1", "a2", "a3");
        Publish("b", "b1", "b2", "b3");

        Assert.Equal(paired.Split(','), zipped().Select(p => p.Item1));
    }

    [Fact]
    public void Zip_wants_a_free_output_key_and_every_key_of_its_own_item_type()
    {
        Router.Create<(int, int)>("taken", 1024);
        Router.Create<string>("text", 1024);

        Assert.Null(Router.Zip<int, int>("a", "b", "taken", 8, false));
        Assert.Null(Router.Zip<int, int>("text", "b", "ab", 8, false));
        Assert.True(Router.IsActive("a") && Router.IsActive("b"));
        Assert.Equal(0, Router.Get<int>("a")!.SubscriberCount);
    }

    [Fact]
    public void GroupBy_publishes_each_first_item_with_the_second_items_gathered_since()
    {
        Stream<(string, List<string>)>? existing = Router.Create<(string, List<string>)>("grouped", 1024);
        Stream<(string, List<string>)>? grouped = Router.GroupBy<string, string>("a", "b", "grouped", 8, false);
        Assert.Same(existing, grouped);
        var read = Reader(grouped);

        Publish("b", "b1", "b2");
        Publish("a", "a1");
        Publish("a", "a2");

        Assert.Equal(["a1:b1,b2", "a2:"], read().Select(g => g.Item1 + ":" + string.Join(",", g.Item2)));
        Assert.Null(Router.GroupBy<int, string>("a", "b", "other", 8, false));
    }

    [Theory]
    [InlineData(false, "b1,b2")]
    [InlineData(true, "b2,b3")]
    public void A_full_group_buffer_drops_the_new_item_or_its_oldest(bool discardOldest, string gathered)
    {
        var read = Reader(Router.GroupBy<string, string>("a", "b", "grouped", 2, discardOldest));

        Publish("b", "b1", "b2", "b3");
        Publish("a", "a1");

        Assert.Equal(gathered.Split(','), Assert.Single(read()).Item2);
    }

    [Fact]
    public void Split_republishes_every_source_item_on_each_new_key()
    {
        (Stream<int>? first, Stream<int>? second) = Router.Split<int>("source", "one", "two");
        var one = Reader(first);
        var two = Reader(second);

        Publish("source", 1, 2);

        Assert.Equal([1, 2], one());
        Assert.Equal([1, 2], two());
    }

    [Fact]
    public void A_split_key_of_another_item_type_stands_as_null_with_nothing_attached()
    {
        Stream<int> source = Router.GetOrCreate<int>("source", 1024)!;
        Router.Create<string>("text", 1024);

        Stream<int>?[]? mixed = source.Split(Router, ["three", "text"]);

        Assert.NotNull(mixed![0]);
        Assert.Null(mixed[1]);
        Assert.Equal(1, source.SubscriberCount);
        Assert.Null(Router.Split<string>("source", ["four"]));
        Assert.Equal((null, null, null, null), Router.Split<string>("source", "w", "x", "y", "z"));
        Assert.False(Router.IsActive("four"));
    }

    [Fact]
    public void Transform_and_filter_publish_on_the_derived_stream_only()
    {
        Stream<int>? source = Router.GetOrCreate<int>("n", 1024);
        var doubled = Reader(source.Transform("doubled", Router, i => "x" + (i * 2)));
        Stream<int>? evens = source.Filter("evens", Router, i => i % 2 == 0);
        Assert.NotSame(source, evens);
        var even = Reader(evens);

        Publish("n", 1, 2, 3, 4);

        Assert.Equal(["x2", "x4", "x6", "x8"], doubled());
        Assert.Equal([2, 4], even());
    }

    [Fact]
    public void An_operator_onto_a_key_of_another_item_type_answers_null_and_attaches_nothing()
    {
        Stream<int>? source = Router.GetOrCreate<int>("n", 1024);
        Stream<int>? missing = null;
        Router.Create<int>("taken", 1024);
        Router.Create<string>("text", 1024);

        Assert.Null(source.Transform("taken", Router, i => "x" + i));
        Assert.Null(source.Filter("text", Router, _ => true));
        Assert.Null(source.Join(source, Router, "text", (a, b) => a + b));
        Assert.Null(missing.Transform("t", Router, i => i));
        Assert.Null(missing.Filter("f", Router, _ => true));
        Assert.Null(source.Join(missing, Router, "j", (a, b) => a + b));
        Assert.Null(source.AsTimestamped(Router, "taken"));
        Assert.Null(((Stream<Timestamped<int>>?)null).AsWindowed(Router, "w", TimeSpan.FromSeconds(1)));
        Assert.Equal(0, source!.SubscriberCount);
    }

    [Fact]
    public void Join_pairs_each_new_item_with_the_other_side_latest_once_both_have_spoken()
    {
        Stream<string>? a = Router.GetOrCreate<string>("a", 1024);
        Stream<string>? b = Router.GetOrCreate<string>("b", 1024);
        var joined = Reader(a.Join(b, Router, "ab", (x, y) => x + y));

        Publish("a", "a1", "a2");
        Assert.Empty(joined());
        Publish("b", (string)null!);
        Assert.Empty(joined());
        Publish("b", "b1");
        Publish("a", "a3");

        Assert.Equal(["a2b1", "a3b1"], joined());
    }

    [Fact]
    public void Items_are_stamped_with_the_local_time_they_passed()
    {
        var stampClock = new FakeTimeProvider(new DateTimeOffset(2024, 5, 1, 12, 0, 0, TimeSpan.Zero));
        Stream<string>? source = Router.GetOrCreate<string>("s", 1024);
        var stamped = Reader(source.AsTimestamped(Router, "stamped", stampClock));
        var wallStamped = Reader(source.AsTimestamped(Router, "wall"));

        DateTime before = DateTime.Now;
        Publish("s", "a");
        stampClock.Advance(TimeSpan.FromSeconds(1.5));
        Publish("s", "b");
        DateTime after = DateTime.Now;

        Assert.Equal(
            [("a", new DateTime(2024, 5, 1, 12, 0, 0)), ("b", new DateTime(2024, 5, 1, 12, 0, 1, 500))],
            stamped().Select(s => (s.Value, s.Timestamp)));
        Assert.All(wallStamped(), s => Assert.InRange(s.Timestamp, before, after));
    }

    public static TheoryData<double[], string[]> WindowCases => new()
    {
        // Seconds after the first stamp -> the windows published so far, as "start:values".
        { [0, 4, 9.9, 10, 25], ["0:0,4,9.9", "10:10"] },
        { [0, 10, 20], ["0:0", "10:10"] },
        { [5, 3, 4, 13], ["5:5", "3:3,4"] },
        { [0, 1], [] },
    };

    [Theory]
    [MemberData(nameof(WindowCases))]
    public void Windows_are_consecutive_and_published_when_an_item_falls_outside(double[] stamps, string[] published)
    {
        var start = new DateTime(2024, 5, 1, 12, 0, 0);
        Stream<Timestamped<double>>? source = Router.GetOrCreate<Timestamped<double>>("stamped", 1024);
        var windows = Reader(source.AsWindowed(Router, "windows", TimeSpan.FromSeconds(10)));

        Publish("stamped", [.. stamps.Select(s => new Timestamped<double> { Timestamp = start.AddSeconds(s), Value = s })]);

        Assert.Equal(published, windows().Select(w =>
        {
            Assert.Equal(TimeSpan.FromSeconds(10), w.End - w.Start);
            return (w.Start - start).TotalSeconds + ":" + string.Join(",", w.Events);
        }));
    }
}
