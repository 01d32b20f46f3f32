/*
 * Follows audio blocks from a queue through a background pusher to whichever connection is
 * current, and on to the pool, unless they are silence or were dropped. xUnit builds a new
 * instance for each test, so queue, pool and connection start empty. PushAll fills the queue
 * before it starts the pusher, so block order is settled, and returns once the blocks are
 * accounted for; the assertions then compare what FakeConnection recorded with the pusher's
 * counters and the pool.
 */
using System.Collections.Concurrent;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public sealed class AudioPusherTests : IDisposable
{
    static readonly TimeSpan Bound = TimeSpan.FromSeconds(10);

    readonly LogCapture _log = new();
    readonly ConcurrentBag<byte[]> _pool = new();
    readonly ConcurrentQueue<byte[]> _queue = new();
    readonly SilenceBlocks _silence = new();
    readonly FakeConnection _connection = new();
    /// <summary>
    /// The pusher reads this through a lambda, so a test can swap or clear the connection after
    /// construction.
    /// </summary>
    ITranscriptionConnection? _current;
    readonly AudioBlockPusher _pusher;

    public AudioPusherTests()
    {
        _current = _connection;
        _pusher = new AudioBlockPusher(_pool, _queue, _silence, () => _current, () => null, () => Guid.Empty, new Logger("AudioPusherTests"));
    }

    public void Dispose()
    {
        // The last test has deleted the pusher already, so a second delete has to complete within
        // the bound as well.
        Assert.True(_pusher.DeletePusher().Wait(Bound));
        _log.Dispose();
    }

    static byte[] Block(byte value, int length = 1024) => Enumerable.Repeat(value, length).ToArray();

    void PushAll(params byte[][] blocks)
    {
        foreach (byte[] block in blocks) _queue.Enqueue(block);
        _pusher.CreatePusher();
        // An empty queue is not enough: the last block leaves it before it has been handled. A
        // block the connection throws on must be counted too, or this wait times out.
        AudioRig.WaitFor(() => _queue.IsEmpty && _pusher.SendCount + _pusher.DropCount == blocks.Length, "the queue to drain");
    }

    [Fact]
    public void BlocksReachTheConnectionInOrderAndReturnToThePool()
    {
        byte[][] blocks = [Block(1), Block(2), Block(3, 512), Block(4)];

        PushAll(blocks);

        Assert.Equal(blocks.Select(b => b[0]), _connection.Pushed.Select(p => p.Copy[0]));
        Assert.Equal(blocks.Length, _pusher.SendCount);
        // Compared by reference, because the pool must get back the very arrays that were queued,
        // not equal copies; as sets, because a bag promises no order.
        Assert.Equal(blocks.ToHashSet(ReferenceEqualityComparer.Instance), _pool.ToHashSet(ReferenceEqualityComparer.Instance));
    }

    [Fact]
    public void SilenceBlocksReachTheConnectionButNeverThePoolAlsoOnceReplaced()
    {
        byte[] first = _silence.OfLength(1024);
        byte[] replacement = _silence.OfLength(512);
        byte[] audio = Block(9);

        // The replaced block is still queued several times over when its successor arrives.
        PushAll(first, first, replacement, first, audio, replacement);

        Assert.Equal(6, _connection.Pushed.Count);
        Assert.All(_connection.Pushed.Where(p => p.Block != audio), p => Assert.All(p.Copy, b => Assert.Equal(0, b)));
        // The five silence entries are just two arrays queued repeatedly, so pooling one would let
        // audio be written over silence still waiting in the queue.
        Assert.Same(audio, Assert.Single(_pool));
        Assert.True(_silence.Contains(first) && _silence.Contains(replacement));
        Assert.False(_silence.Contains(audio));
    }

    [Fact]
    public void WithoutAConnectionBlocksAreDroppedCountedAndNotPooled()
    {
        _current = null;

        PushAll(Block(1), Block(2), Block(3));

        Assert.Equal((3, 0), (_pusher.DropCount, _pusher.SendCount));
        Assert.Empty(_pool);
        Assert.Empty(_connection.Pushed);
    }

    [Fact]
    public void AConnectionThatFailsOnABlockDoesNotEndThePusher()
    {
        // FakeConnection calls this before it records the block, so the 1000-byte block throws and
        // is missing from Pushed, though its array is still pooled.
        _connection.OnPush = block =>
        {
            if (block.Length != 1024) throw new ArgumentException("audioSample length is not 1024");
        };

        PushAll(Block(1, 1000), Block(2));

        Assert.Equal([2], _connection.Pushed.Select(p => p.Copy[0]));
        Assert.True(_pusher.Running);
        Assert.Equal(1, _log.Count("PushChunk fail audioSample length is not 1024"));
        Assert.Equal(2, _pool.Count);
    }

    [Fact]
    public void TheConnectionIsReadAgainForEveryBlock()
    {
        var next = new FakeConnection();
        // The swap happens while block 1 is being pushed: the old connection still records it, and
        // block 2 goes to the new one.
        _connection.OnPush = _ => _current = next;

        PushAll(Block(1), Block(2));

        Assert.Equal([1], _connection.Pushed.Select(p => p.Copy[0]));
        Assert.Equal([2], next.Pushed.Select(p => p.Copy[0]));
    }

    [Fact]
    public async Task ASecondCreateIsRefusedAndDeleteEndsThePusher()
    {
        _pusher.CreatePusher();
        _pusher.CreatePusher();

        Assert.Equal(1, _log.Count("CreatePusher fail already created"));
        await _pusher.DeletePusher().WaitAsync(Bound);
        Assert.False(_pusher.Running);
        _queue.Enqueue(Block(1));
        Assert.Empty(_connection.Pushed);
    }
}
