/*
 * Checks a delay that starts at its minimum, doubles with More, halves with Less and returns to
 * the minimum with Reset, staying within its limits. For example, 4096 doubles to 8192 but is held
 * at 8096.
 */
namespace Qelo.Tests.Core;

public class BackoffTests
{
    [Theory]
    [InlineData(128, 1024, new[] { 256, 512, 1024, 1024 })]
    [InlineData(5000, 5000, new[] { 5000, 5000 })]
    [InlineData(10, 160, new[] { 20, 40, 80, 160 })]
    [InlineData(256, 8096, new[] { 512, 1024, 2048, 4096, 8096, 8096 })]
    public void More_doubles_up_to_the_maximum(int min, int max, int[] values)
    {
        var backoff = new Backoff(min, max);

        Assert.Equal(values, values.Select(_ => backoff.More()));
    }

    /// <summary>
    /// Halving drops the fraction and stops at the minimum: 1001 gives 500, while 255 gives 127,
    /// which is raised to 128.
    /// </summary>
    [Theory]
    [InlineData(128, 1024, new[] { 512, 256, 128, 128 })]
    [InlineData(5000, 5000, new[] { 5000 })]
    [InlineData(5, 1001, new[] { 500, 250, 125 })]
    [InlineData(128, 255, new[] { 128 })]
    public void Less_halves_from_the_maximum_down_to_the_minimum(int min, int max, int[] values)
    {
        var backoff = new Backoff(min, max);
        while (backoff.Value() < max) backoff.More();

        Assert.Equal(values, values.Select(_ => backoff.Less()));
    }

    [Fact]
    public void Reset_goes_back_to_the_minimum()
    {
        var backoff = new Backoff();
        Assert.Equal(32, backoff.Value());
        backoff.More();
        backoff.More();

        Assert.Equal(32, backoff.Reset());
        Assert.Equal(32, backoff.Value());
        // Six doublings take 32 to 2048; the other four leave it there.
        for (int i = 0; i < 10; i++) backoff.More();
        Assert.Equal(2048, backoff.Value());
    }
}
