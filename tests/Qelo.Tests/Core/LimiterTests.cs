/*
 * Checks that a Limiter hands out a writer for some calls and null for the rest, by count or by
 * frequency. LoggingScope opens the level gate first, because a call must pass that gate before
 * the limiter counts it.
 */
namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class LimiterTests
{
    [Theory]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(1, 3, new[] { 1, 2, 3 })]
    [InlineData(3, int.MaxValue, new[] { 1, 4, 7, 10 })]
    public void Lets_through_the_calls_its_limit_and_frequency_allow(int frequency, int limit, int[] passing)
    {
        using var scope = new LoggingScope();
        var log = new Logger("Limited");
        Limiter limiter = frequency == 1 ? log.Limit(limit) : log.Every(frequency);

        int[] passed = Enumerable.Range(1, 10).Where(call => limiter.Log(2) is not null).ToArray();

        Assert.Equal(passing, passed);
    }

    [Fact]
    public void Once_writes_only_the_first_call()
    {
        using var scope = new LoggingScope();
        var log = new Logger("Limited");
        Limiter once = log.Once;

        for (int i = 0; i < 3; i++) once.Log(2)?.Log("call " + i);

        Assert.Equal(["qelo Limited call 0"], scope.Lines);
    }

    [Fact]
    public void Disabled_calls_do_not_use_up_the_limit()
    {
        using var scope = new LoggingScope();
        var log = new Logger("Limited");
        Limiter once = log.Once;
        AppState.LogLevel = 6;

        Assert.Null(once.Log(2));

        AppState.LogLevel = 0;
        Assert.NotNull(once.Log(2));
        // The disabled call was not counted, so the one allowed call was still free above, and it
        // is spent now.
        Assert.Null(once.Log(2));
    }
}
