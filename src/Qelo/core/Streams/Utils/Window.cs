namespace Qelo.Streams.Utils;

/// <summary>The items stamped from <see cref="Start"/> (inclusive) to <see cref="End"/> (exclusive).</summary>
public sealed class Window<T>
{
    /// <summary><see cref="DateTime.MinValue"/> until the window has begun.</summary>
    public DateTime Start { get; set; }

    public DateTime End { get; set; }

    public List<T> Events { get; } = [];
}
