namespace Qelo.Platform.Engine;

/// <summary>
/// The platform's ordinary log call: one line to standard error, and the line is raised
/// as a log-message event so that listeners (tests, the exception capture) can see it.
/// </summary>
public static class DeviceLog
{
    static readonly object Gate = new();

    /// <summary>Raised after every line, on the thread that wrote it.</summary>
    public static event Action<string>? LineWritten;

    public static void Write(string line)
    {
        lock (Gate) Console.Error.WriteLine(line);
        LineWritten?.Invoke(line);
    }
}
