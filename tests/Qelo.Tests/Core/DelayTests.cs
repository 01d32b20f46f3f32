/*
 * Checks that a sleep completes at once for lengths of zero or less, and that cancelling ends it
 * early as a success with one trace line.
 */
namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public class DelayTests
{
    [Theory]
    [InlineData(-1)]
    [InlineData(int.MinValue)]
    [InlineData(0)]
    public void A_length_of_zero_or_less_completes_at_once(int milis)
    {
        Assert.True(Delay.SleepAsync(milis, CancellationToken.None).IsCompletedSuccessfully);
    }

    [Fact]
    public async Task A_cancelled_sleep_completes_without_failing_and_writes_one_trace_line()
    {
        using var scope = new LoggingScope();
        using var cts = new CancellationTokenSource();

        Task sleep = Delay.SleepAsync(10_000, cts.Token);
        Assert.False(sleep.IsCompleted);
        cts.Cancel();
        // The five-second limit is shorter than the ten-second sleep, so passing it shows that the
        // cancellation ended the wait.
        await sleep.WaitAsync(TimeSpan.FromSeconds(5));

        Assert.True(sleep.IsCompletedSuccessfully);
        Assert.Single(scope.Lines, l => l.StartsWith("qelo Delay Ignore exception ", StringComparison.Ordinal));
    }
}
