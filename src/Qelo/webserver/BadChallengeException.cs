namespace Qelo;

/// <summary>A challenge or its vector that is not Base64 text: the request is refused, not failed.</summary>
public sealed class BadChallengeException : FormatException
{
    public BadChallengeException(string message, Exception inner) : base(message, inner) { }
}
