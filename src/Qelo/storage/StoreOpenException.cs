namespace Qelo;

/// <summary>A store file that can neither be opened nor made; the program cannot start without it.</summary>
public sealed class StoreOpenException : Exception
{
    public StoreOpenException(string message, Exception inner) : base(message, inner) { }
}
