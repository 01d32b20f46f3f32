using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// Routes the engine's exception messages and the failures of tasks nobody waited for into the
/// application's log, and ends the remote log shipper when the application quits.
/// </summary>
public sealed class ExceptionHandlerScript : Component
{
    Logger? _log;
    bool _addedHandles;

    // Decided once: this runs before the stored settings are applied, so the coded default rules.
    protected override void Awake()
    {
        _log = new Logger("exception");
        if (AppState.EnableExceptionCapture)
        {
            _log.D?.Log("Awake EnableExceptionCapture(true)");
            Application.LogMessageReceived += HandleLogMessage;
            Application.UnobservedTaskException += HandleTaskException;
            _addedHandles = true;
        }
        else
        {
            _log.D?.Log("Awake EnableExceptionCapture(false)");
        }
    }

    protected override void OnDestroy()
    {
        _log?.D?.Log("OnDestroy");
        if (!_addedHandles) return;
        Application.LogMessageReceived -= HandleLogMessage;
        Application.UnobservedTaskException -= HandleTaskException;
        _addedHandles = false;
    }

    protected override void OnApplicationQuit()
    {
        _log?.D?.Log("OnApplicationQuit (killing the logger thread)");
        Logger.KillPusherThread();
    }

    /// <summary>Only the engine's exception messages; the logger writes the stack trace on the same line.</summary>
    public void HandleLogMessage(string text, string stackTrace, LogType type)
    {
        if (type == LogType.Exception) _log?.E?.Log(text + "\n" + stackTrace);
    }

    /// <summary>Only logs: it may run on the finaliser thread, and the exception is left unobserved.</summary>
    public void HandleTaskException(object? sender, UnobservedTaskExceptionEventArgs eventArgs) =>
        _log?.E?.Log(string.Format(CultureInfo.InvariantCulture, "Sender:{0} Exception:{1}", sender, eventArgs.Exception));
}
