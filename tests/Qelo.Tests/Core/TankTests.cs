/*
 * Exercises Tank through its draws, drains, fills and rain, with constructor arguments that act as
 * starting volume, capacity and units rained per second. Rain works from Time.SimuTime, a static
 * shared by the whole process, so each test that needs rain sets that clock by hand before calling
 * it. The constructor zeroes the clock and Dispose puts the earlier value back, which keeps one
 * test's time out of the next.
 */
namespace Qelo.Tests.Core;

[Collection(ProcessCollection.Name)]
public sealed class TankTests : IDisposable
{
    readonly double _simuTime = Time.SimuTime;

    public TankTests() => Time.SimuTime = 0;

    public void Dispose() => Time.SimuTime = _simuTime;

    [Fact]
    public void Draw_takes_all_or_nothing_and_drain_takes_what_is_there()
    {
        var tank = new Tank(6000, 6000, 100);

        Assert.Equal(4000, tank.Draw(4000));
        // Only 2000 units are left, so a draw of 4000 takes none of them, while the drain below
        // empties the tank.
        Assert.Equal(0, tank.Draw(4000));
        Assert.Equal(2000, tank.Volume);
        Assert.Equal(2000, tank.Drain(4000));
        Assert.Equal(0, tank.Volume);

        Time.SimuTime = 60;
        Assert.Equal(6000, tank.Rain());
        Assert.Equal(6000, tank.Volume);
        Assert.Equal(6000, tank.MaxVolume);
    }

    [Fact]
    public void Fill_stops_at_the_capacity()
    {
        var tank = new Tank(90, 100, 0);

        Assert.Equal(10, tank.Fill(50));
        Assert.Equal(0, tank.Fill(1));
        Assert.Equal(100, tank.Volume);
    }

    [Theory]
    [InlineData(5, 400, 200)]
    [InlineData(15, 200, 300)]
    [InlineData(7, 300, 210)]
    public void Rain_asked_often_loses_no_fraction_of_a_unit(int everyMs, int calls, int expected)
    {
        var tank = new Tank(0, 100_000, 100);
        int added = 0;

        // At 100 units a second a 5 ms step is worth half a unit, so 400 calls span 2 s and must
        // total 200. Rounding each call down without carrying the remainder would total 0.
        for (int i = 1; i <= calls; i++)
        {
            Time.SimuTime = i * everyMs / 1000.0;
            added += tank.Rain();
        }

        Assert.Equal(expected, added);
        Assert.Equal(expected, tank.Volume);
    }

    [Fact]
    public void Rain_every_5_ms_adds_a_unit_on_every_second_call()
    {
        var tank = new Tank(0, 1000, 100);

        int[] added = Enumerable.Range(1, 8).Select(i => { Time.SimuTime = i * 0.005; return tank.Rain(); }).ToArray();

        Assert.Equal([0, 1, 0, 1, 0, 1, 0, 1], added);
    }

    [Fact]
    public void The_first_rain_counts_from_zero()
    {
        Time.SimuTime = 2;
        var tank = new Tank(0, 1000, 100);

        Assert.Equal(200, tank.Rain());
        Assert.Equal(0, tank.Rain());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-5)]
    public void Draws_of_nothing_change_nothing(int amount)
    {
        var tank = new Tank(10, 10, 0);

        Assert.Equal(0, tank.Draw(amount));
        Assert.Equal(0, tank.Drain(amount));
        Assert.Equal(10, tank.Volume);
    }

    [Fact]
    public void Concurrent_draws_never_take_more_than_there_is()
    {
        var tank = new Tank(1000, 1000, 0);
        int taken = 0;

        // The 400 draws ask for 1200 units of 1000. Exactly 333 can succeed, taking 999, and the
        // last unit is too little for a draw of 3.
        Parallel.For(0, 400, _ => Interlocked.Add(ref taken, tank.Draw(3)));

        Assert.Equal(999, taken);
        Assert.Equal(1, tank.Volume);
    }
}
