namespace Qelo.Platform.Speech;

/// <summary>What went wrong when recognition was cancelled by an error.</summary>
public enum CancellationErrorCode
{
    NoError = 0,
    AuthenticationFailure = 1,
    BadRequest = 2,
    TooManyRequests = 3,
    Forbidden = 4,
    ConnectionFailure = 5,
    ServiceTimeout = 6,
    ServiceError = 7,
    ServiceUnavailable = 8,
    RuntimeError = 9,
}
