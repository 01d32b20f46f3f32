namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class SharedTests
{
    internal sealed class CountedService
    {
        public static int Made;

        public CountedService()
        {
            Interlocked.Increment(ref Made);
            // Widen the window in which other threads arrive.
            Thread.SpinWait(200_000);
        }
    }

    internal sealed class FailingService
    {
        public static bool Fail = true;

        public FailingService()
        {
            if (Fail) throw new InvalidOperationException("not ready");
        }
    }

    public SharedTests()
    {
        Shared<CountedService>.ResetForTests();
        Shared<FailingService>.ResetForTests();
        CountedService.Made = 0;
        FailingService.Fail = true;
    }

    [Fact]
    public void NoneUntilMadeThenAlwaysTheSame()
    {
        Assert.Null(Shared<CountedService>.GetOrNull());
        Assert.Null(Shared.GetOrNull(typeof(CountedService)));

        CountedService made = Shared<CountedService>.GetOrMake();
        Assert.Same(made, Shared<CountedService>.GetOrNull());
        Assert.Same(made, Shared<CountedService>.GetOrMake());
        Assert.Same(made, Shared.GetOrMake(typeof(CountedService)));
        Assert.Same(made, Shared.GetOrNull(typeof(CountedService)));
        Assert.Equal(1, CountedService.Made);
    }

    [Fact]
    public void ManyThreadsGetOneInstanceMadeOnce()
    {
        var seen = new CountedService[32];
        using var start = new Barrier(seen.Length);
        var threads = Enumerable.Range(0, seen.Length).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            seen[i] = i % 2 == 0 ? Shared<CountedService>.GetOrMake() : (CountedService)Shared.GetOrMake(typeof(CountedService));
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(1, CountedService.Made);
        Assert.All(seen, s => Assert.Same(seen[0], s));
    }

    [Fact]
    public void ConstructorFailureReachesTheCallerAndPublishesNothing()
    {
        Assert.Equal("not ready", Assert.Throws<InvalidOperationException>(() => Shared<FailingService>.GetOrMake()).Message);
        Assert.Throws<InvalidOperationException>(() => Shared.GetOrMake(typeof(FailingService)));
        Assert.Null(Shared<FailingService>.GetOrNull());

        FailingService.Fail = false;
        Assert.NotNull(Shared<FailingService>.GetOrMake());
    }
}
