using Qelo.Tests.Core;

namespace Qelo.Tests.App;

/// <summary>
/// Base of the device-service tests: the application state as at start, every log line
/// recorded, and the state put back afterwards. Subclasses join the process collection.
/// </summary>
public abstract class DevicesTest : IDisposable
{
    internal readonly LoggingScope Logging;

    protected DevicesTest()
    {
        // Reset first: the logging scope turns device logging on.
        AppState.ResetForTests();
        Logging = new LoggingScope();
    }

    /// <summary>The recorded lines of the logger with this tag, without the "qelo Tag " header.</summary>
    internal List<string> LinesOf(string tag) =>
        Logging.Lines.Where(l => l.StartsWith("qelo " + tag + " ", StringComparison.Ordinal))
            .Select(l => l["qelo ".Length..][(tag.Length + 1)..])
            .ToList();

    public virtual void Dispose()
    {
        AppState.ResetForTests();
        Logging.Dispose();
        GC.SuppressFinalize(this);
    }
}
