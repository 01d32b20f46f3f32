namespace Qelo.Streams.Utils;

/// <summary>An item with the local wall-clock time it passed a stream.</summary>
public sealed class Timestamped<T>
{
    public DateTime Timestamp { get; set; }

    public T Value { get; set; } = default!;
}
