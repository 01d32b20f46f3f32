namespace Qelo;

/// <summary>One line waiting for the remote log; the member names are those the log service stores.</summary>
public readonly record struct LogMessage(
    string Category,
    string Message,
    DateTime When,
    string Version,
    string Email,
    Guid Session,
    string Name,
    Guid AppRunId,
    string DeviceId);
