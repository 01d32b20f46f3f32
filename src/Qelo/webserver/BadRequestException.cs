namespace Qelo;

/// <summary>
/// A request the route cannot take: a body too large (413), or a body or query that is not text,
/// not encrypted right or not what the route reads (400). Nothing was changed; the request is
/// answered "{}" with the status.
/// </summary>
public sealed class BadRequestException : Exception
{
    public BadRequestException(int status, string message, Exception? inner = null) : base(message, inner) => Status = status;

    public BadRequestException() : this(400, "fail request") { }

    public BadRequestException(string message) : this(400, message) { }

    public BadRequestException(string message, Exception inner) : this(400, message, inner) { }

    public int Status { get; }
}
