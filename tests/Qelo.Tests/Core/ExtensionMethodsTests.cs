/*
 * Checks helpers that pick an item from a list, or a task from a reference, and accept null in
 * place of either. A missing list behaves like an empty one, and a missing predicate leads to the
 * first item.
 */
using Qelo;

namespace Qelo.Tests.Core;

public sealed class ExtensionMethodsTests
{
    // items as letters ("" for an empty list, "-" for none); match as a letter ("-" for none).
    static string[]? Items(string items) => items == "-" ? null : items.Select(c => c.ToString()).ToArray();
    /// <summary>
    /// Attribute arguments cannot hold a delegate, so each row names the wanted letter and the
    /// predicate is built here.
    /// </summary>
    static Func<string, bool>? Match(string match) => match == "-" ? null : item => item == match;

    [Theory]
    [InlineData("ABC", "B", "B")]
    [InlineData("ABC", "Z", "A")]
    [InlineData("ABC", "-", "A")]
    [InlineData("", "A", null)]
    [InlineData("-", "A", null)]
    public void FirstMatchOrFirst(string items, string match, string? expected) =>
        Assert.Equal(expected, Items(items).FirstMatchOrFirst(Match(match)));

    /// <summary>
    /// The search wraps: after the last item "C" comes "A", and a single item follows itself.
    /// Without a match the first item is given.
    /// </summary>
    [Theory]
    [InlineData("ABC", "A", "B")]
    [InlineData("ABC", "B", "C")]
    [InlineData("ABC", "C", "A")]
    [InlineData("ABC", "Z", "A")]
    [InlineData("ABC", "-", "A")]
    [InlineData("A", "A", "A")]
    [InlineData("", "A", null)]
    [InlineData("-", "A", null)]
    public void AfterMatchOrFirst(string items, string match, string? expected) =>
        Assert.Equal(expected, Items(items).AfterMatchOrFirst(Match(match)));

    [Theory]
    [InlineData("BA", "B")]
    [InlineData("", null)]
    [InlineData("-", null)]
    public void FirstOrNull(string items, string? expected) => Assert.Equal(expected, Items(items).FirstOrNull());

    [Fact]
    public void ValueItemsGiveTheEmptyValueForNone() => Assert.Equal(0, Array.Empty<int>().FirstMatchOrFirst(i => i > 1));

    [Fact]
    public void AsTaskGivesTheTaskOrACompletedOne()
    {
        var task = new TaskCompletionSource().Task;
        Assert.Same(task, task.AsTask());
        // The cast lets the extension method be called on a null task.
        Assert.True(((Task?)null).AsTask().IsCompletedSuccessfully);
    }
}
