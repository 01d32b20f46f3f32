using System.Collections.Concurrent;
using Qelo.Streams;
using Qelo.Streams.Utils;

namespace Qelo.Tests.Core;

// The pump's failure lines and the status dump go through the process-wide logger.
[Collection(ProcessCollection.Name)]
public sealed class RouterTests
{
    [Fact]
    public void The_registry_makes_finds_and_deletes_streams_by_key_and_item_type()
    {
        using var pumped = new PumpedRouter();
        Router router = pumped.Router;

        Stream<int>? made = router.GetOrCreate<int>("k", 1024);
        Assert.NotNull(made);
        Assert.Equal("k", made.Key);
        Assert.Same(made, router.GetOrCreate<int>("k", 1024));
        Assert.Same(made, router.Get<int>("k"));
        Assert.Null(router.GetOrCreate<string>("k", 1024));
        Assert.Null(router.Get<string>("k"));
        Assert.Null(router.Create<int>("k", 1024));
        Assert.Same(made, router.Get<int>("k"));

        Assert.Null(router.Get<int>("absent"));
        Assert.False(router.IsActive("absent"));
        Assert.NotNull(router.Create<string>("text", 8));
        Assert.True(router.IsActive("text"));
        Assert.True(router.TryDelete("text"));
        Assert.False(router.TryDelete("text"));
        Assert.False(router.IsActive("text"));
    }

    [Fact]
    public void A_disposed_router_is_empty_and_nothing_in_it_is_active()
    {
        var pumped = new PumpedRouter();
        pumped.Router.Publish("a", 1);
        pumped.Router.Subscribe<int>("b", _ => { });

        pumped.Dispose();

        Assert.Empty(pumped.Router.Streams);
        Assert.False(pumped.Router.IsActive("a"));
        pumped.Router.Dispose();
    }

    [Fact]
    public void An_idle_pump_sleeps_longer_each_pass_and_after_a_delivery_starts_again_at_the_shortest_sleep()
    {
        using var pumped = new PumpedRouter();
        var got = new List<int>();
        pumped.Router.Subscribe<int>("k", got.Add);

        var sleeps = new List<double> { pumped.Sleep.TotalMilliseconds };
        for (int i = 0; i < 6; i++) sleeps.Add(pumped.Pump().TotalMilliseconds);
        Assert.Equal([8, 16, 32, 64, 128, 256, 256], sleeps);

        pumped.Router.Publish("k", 1);
        pumped.Router.Publish("k", 2);
        Assert.Equal(8, pumped.Pump().TotalMilliseconds);
        Assert.Equal([1, 2], got);
    }

    [Fact]
    public void A_pass_serves_one_item_of_the_first_stream_with_items_waiting()
    {
        using var pumped = new PumpedRouter();
        Router router = pumped.Router;
        var order = new ConcurrentQueue<string>();
        router.Subscribe<int>("A", i => order.Enqueue("A" + i));
        router.Subscribe<int>("B", i => order.Enqueue("B" + i));
        string[] keys = [.. router.Streams.Keys];

        for (int i = 1; i <= 3; i++)
        {
            router.Publish("A", i);
            router.Publish("B", i);
        }
        pumped.Pump();

        Assert.Equal(
            keys.SelectMany(key => new[] { key + "1", key + "2", key + "3" }),
            order);
    }

    [Fact]
    public void An_action_that_throws_reaches_the_handlers_and_the_pump_goes_on()
    {
        using var log = new LogCapture();
        using var pumped = new PumpedRouter("Failing");
        var seen = new ConcurrentQueue<string>();
        var got = new ConcurrentQueue<int>();
        pumped.Router.AddExceptionHandler(e => seen.Enqueue("first " + e.Message));
        pumped.Router.AddExceptionHandler(_ => throw new InvalidOperationException("handler broke"));
        pumped.Router.AddExceptionHandler(e => seen.Enqueue("third " + e.Message));
        pumped.Router.Subscribe<int>("k", i =>
        {
            if (i == 1) throw new InvalidOperationException("item 1 broke");
            got.Enqueue(i);
        });

        pumped.Router.Publish("k", 1);
        pumped.Router.Publish("k", 2);
        pumped.Pump();
        pumped.Router.Publish("k", 3);
        pumped.Pump();

        Assert.Equal([2, 3], got);
        Assert.Equal(["first item 1 broke", "third item 1 broke"], seen);
        Assert.Contains("qelo Qelo.Router.Failing fail stream action k(k) InvalidOperationException: item 1 broke", log.Lines);
        Assert.Contains("qelo Qelo.Router.Failing fail exception handler InvalidOperationException: handler broke", log.Lines);
    }

    [Fact]
    public void Keyed_publishing_and_subscribing_make_the_stream_and_refuse_another_item_type()
    {
        using var pumped = new PumpedRouter();
        Router router = pumped.Router;
        var got = new List<int>();
        Action<int> action = got.Add;

        Stream<int>? stream = router.Subscribe("k", action);
        Assert.NotNull(stream);
        Assert.Same(stream, router.Publish("k", 1));
        pumped.Pump();
        Assert.Same(stream, router.Unsubscribe("k", action));
        router.Publish("k", 2);
        pumped.Pump();

        Assert.Equal([1], got);
        Assert.Null(router.Publish("k", "text"));
        Assert.Null(router.Subscribe<string>("k", _ => { }));
        Assert.Null(router.Unsubscribe<string>("k", _ => { }));
        Assert.NotNull(router.Unsubscribe<int>("made", _ => { }));
        Assert.True(router.IsActive("made"));
    }

    [Fact]
    public void The_status_dump_lists_every_stream_with_its_subscribers_and_waiting_items()
    {
        using var log = new LogCapture();
        using var pumped = new PumpedRouter("Status");
        Router router = pumped.Router;
        router.Subscribe<int>("numbers", _ => { });
        router.Publish("numbers", 1);
        router.GetOrCreate<string>("texts", 1024)!.GetConcurrentQueue();

        router.LogRouterStatus();

        string line = Assert.Single(log.Lines, l => l.StartsWith("qelo Qelo.Router.Status Router state [", StringComparison.Ordinal));
        string[] parts = line.Split("\\n");
        Assert.Matches(@"^qelo Qelo\.Router\.Status Router state \[\d{4}-\d\d-\d\dT[^\]]+\]:$", parts[0]);
        var rows = new Dictionary<string, string>
        {
            ["numbers"] = "k=numbers : t=Stream<Int32> : l=1 : p=1",
            ["texts"] = "k=texts : t=Stream<String> : l=1 : p=0",
        };
        Assert.Equal(
            ["Routing Table:", .. router.Streams.Keys.Select((key, i) => "i=" + i.ToString("0000", System.Globalization.CultureInfo.InvariantCulture) + " : " + rows[key]), ""],
            parts[1..]);
    }
}
