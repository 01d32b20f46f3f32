namespace Qelo.Tests.Core;

public sealed class NetworkPacketPoolTests
{
    [Fact]
    public void An_empty_pool_makes_a_full_size_buffer_and_hands_a_released_one_out_again()
    {
        var pool = new Network.UdpPacketPool();

        byte[] first = pool.Acquire();
        Assert.Equal(Network.MaxUdpPacketSize, first.Length);

        pool.Release(first);
        Assert.Same(first, pool.Acquire());
        Assert.NotSame(first, pool.Acquire());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(48)]
    [InlineData(507)]
    [InlineData(509)]
    [InlineData(65507)]
    public void A_returned_buffer_of_another_length_is_dropped(int length)
    {
        var pool = new Network.UdpPacketPool();

        pool.Release(new byte[length]);

        Assert.Equal(Network.MaxUdpPacketSize, pool.Acquire().Length);
    }

    [Fact]
    public void Releasing_nothing_is_ignored()
    {
        var pool = new Network.UdpPacketPool();

        pool.Release(null);

        Assert.Equal(Network.MaxUdpPacketSize, pool.Acquire().Length);
    }

    [Fact]
    public void The_shared_pool_is_one_instance()
    {
        Assert.Same(Network.UdpPacketPool.Shared, Network.UdpPacketPool.Shared);
    }
}
