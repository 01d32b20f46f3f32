/*
 * Checks a ring of fixed capacity that overwrites its oldest item when full. Filled builds a ring
 * from the letters of a string and Items reads it back from oldest to newest, so each case can be
 * written as short text. Cases with more letters than capacity make the stored items wrap around
 * the end.
 */
using Server;

namespace Qelo.Tests.Core;

public class CircularBufferTests
{
    static CircularBuffer<string> Filled(int capacity, string items)
    {
        var ring = new CircularBuffer<string>(capacity);
        foreach (char c in items) ring.Enqueue(c.ToString());
        return ring;
    }

    /// <summary>
    /// Get counts from the oldest item, so index 0 is the next one to leave.
    /// </summary>
    static string Items(CircularBuffer<string> ring) =>
        string.Concat(Enumerable.Range(0, ring.Count).Select(ring.Get));

    [Theory]
    [InlineData(3, "abc", "abc")]
    [InlineData(3, "abcd", "bcd")]
    [InlineData(3, "abcde", "cde")]
    [InlineData(1, "abc", "c")]
    public void FullRingDropsTheOldest(int capacity, string enqueued, string kept)
    {
        CircularBuffer<string> ring = Filled(capacity, enqueued);
        Assert.Equal(kept, Items(ring));
        Assert.Equal(kept[..1], ring.Oldest());
    }

    /// <summary>
    /// After "abcde" a ring of three holds "cde", and removing "d" must close the gap to "ce". With
    /// "aba" just the first "a" goes. An absent item changes nothing.
    /// </summary>
    [Theory]
    [InlineData(3, "abc", "b", "ac")]
    [InlineData(3, "abc", "a", "bc")]
    [InlineData(3, "abc", "c", "ab")]
    [InlineData(3, "abc", "x", "abc")]
    [InlineData(3, "abcde", "d", "ce")]
    [InlineData(3, "abcde", "c", "de")]
    [InlineData(3, "aba", "a", "ba")]
    [InlineData(4, "ab", "b", "a")]
    public void RemoveTakesTheOldestEqualItem(int capacity, string enqueued, string removed, string kept)
    {
        CircularBuffer<string> ring = Filled(capacity, enqueued);
        ring.Remove(removed);
        Assert.Equal(kept, Items(ring));
    }

    [Fact]
    public void DequeueGivesItemsOldestFirstAcrossTheWrap()
    {
        CircularBuffer<string> ring = Filled(3, "abcde");
        ring.Enqueue("f");
        Assert.Equal("def", ring.Dequeue() + ring.Dequeue() + ring.Dequeue());
        Assert.Equal(0, ring.Count);
    }

    [Fact]
    public void EmptyRingGivesTheEmptyValue()
    {
        var ring = new CircularBuffer<string>(2);
        Assert.Null(ring.Dequeue());
        Assert.Null(ring.Oldest());
        Assert.Equal(0, ring.Count);
        ring.Remove("a");
        // For a value type the empty answer looks like a stored 0, so Count has to tell them
        // apart.
        Assert.Equal(0, new CircularBuffer<int>(1).Dequeue());
    }

    [Theory]
    [InlineData(0)]
    [InlineData(-3)]
    public void CapacityBelowOneIsRefused(int capacity)
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => new CircularBuffer<string>(capacity));
    }
}
