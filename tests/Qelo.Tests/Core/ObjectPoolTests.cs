namespace Qelo.Tests.Core;

public class ObjectPoolTests
{
    [Fact]
    public void MakesUpToTheLimitAndReusesWhatComesBack()
    {
        int made = 0;
        var pool = new ObjectPool<object>(() => { made++; return new object(); }, 2);

        Assert.True(pool.TryBorrow(out object first));
        Assert.True(pool.TryBorrow(out object second));
        Assert.NotSame(first, second);
        Assert.False(pool.TryBorrow(out _));

        pool.Return(first);
        Assert.True(pool.TryBorrow(out object again));
        Assert.Same(first, again);
        Assert.Equal(2, made);
    }

    [Fact]
    public void ResetRunsOnReturn()
    {
        var pool = new ObjectPool<List<int>>(() => [], 1, list => list.Clear());
        Assert.True(pool.TryBorrow(out List<int> list));
        list.Add(7);
        pool.Return(list);
        Assert.Empty(list);
    }

    [Fact]
    public void FailingFactoryDoesNotUseUpTheLimit()
    {
        bool fail = true;
        var pool = new ObjectPool<object>(() => fail ? throw new InvalidOperationException() : new object(), 1);
        Assert.Throws<InvalidOperationException>(() => pool.TryBorrow(out _));
        fail = false;
        Assert.True(pool.TryBorrow(out _));
    }

    [Fact]
    public void ManyThreadsNeverGetMoreThanTheLimit()
    {
        int made = 0;
        var pool = new ObjectPool<object>(() => { Interlocked.Increment(ref made); return new object(); }, 4);
        int borrowed = 0;
        using var start = new Barrier(16);
        var threads = Enumerable.Range(0, 16).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            if (pool.TryBorrow(out _)) Interlocked.Increment(ref borrowed);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(4, made);
        Assert.Equal(4, borrowed);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void LimitBelowOneIsRefused(int maxSize)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new ObjectPool<object>(() => new object(), maxSize));
    }
}
