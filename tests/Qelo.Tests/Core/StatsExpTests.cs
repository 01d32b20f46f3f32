namespace Qelo.Tests.Core;

public class StatsExpTests
{
    [Fact]
    public void Two_samples_with_decay()
    {
        var stats = new StatsExp(0.8);
        stats.Add(10);
        stats.Add(20);

        Assert.Equal(1.8, stats.Wgt(), 10);
        Assert.Equal(15.5556, stats.Avg(), 4);
        Assert.Equal(4.9690, stats.Std(), 4);
        Assert.Equal(2, stats.Num());
        Assert.Equal(20, stats.Last());
    }

    [Fact]
    public void Weighted_samples_count_by_their_weight()
    {
        var stats = new StatsExp(1);
        stats.Add(10, 3);
        stats.Add(20, 1);

        Assert.Equal(4, stats.Wgt());
        Assert.Equal(12.5, stats.Avg());
        Assert.Equal(Math.Sqrt(18.75), stats.Std(), 10);
    }

    [Fact]
    public void Nothing_added_gives_zeros()
    {
        var stats = new StatsExp(0.95);

        Assert.Equal((0.0, 0.0, 0.0, 0.0, 0.0), (stats.Avg(), stats.Std(), stats.Num(), stats.Wgt(), stats.Last()));
    }

    [Theory]
    [InlineData(0.8, 0.1)]
    [InlineData(0.8, 0.3)]
    [InlineData(0.95, 3.3)]
    public void Equal_samples_give_zero_spread_not_NaN(double decay, double sample)
    {
        var stats = new StatsExp(decay);
        stats.Add(sample);
        stats.Add(sample);

        Assert.Equal(0, stats.Std());
    }
}
