namespace Qelo.Platform.Engine;

/// <summary>The kind of a message raised through <see cref="Application.LogMessageReceived"/>.</summary>
public enum LogType
{
    Error,
    Assert,
    Warning,
    Log,
    Exception,
}

public delegate void LogCallback(string condition, string stackTrace, LogType type);
