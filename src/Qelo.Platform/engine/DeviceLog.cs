namespace Qelo.Platform.Engine;

/// <summary>
/// The platform's ordinary log call: one line to standard error, and the line is raised
/// as a log-message event so that listeners (tests, the exception capture) can see it.
/// </summary>
public static class DeviceLog
{
    static readonly object Gate = new();

    /// <summary>
    /// Raised after every line, on the thread that wrote it, one line at a time: listeners never
    /// see two lines at once.
    /// </summary>
    public static event Action<string>? LineWritten;

    public static void Write(string line)
    {
        lock (Gate)
        {
            Console.Error.WriteLine(line);
            if (LineWritten is not { } listeners) return;
            // Lines come from any thread, the finaliser's included: a failing listener must not
            // take the writer, or the process, down with it.
            foreach (Action<string> listener in listeners.GetInvocationList().Cast<Action<string>>())
            {
                try
                {
                    listener(line);
                }
                catch (Exception e)
                {
                    Console.Error.WriteLine("engine fail log listener " + e.GetType().Name + ": " + e.Message);
                }
            }
        }
    }
}
