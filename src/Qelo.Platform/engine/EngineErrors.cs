namespace Qelo.Platform.Engine;

/// <summary>Reports an exception caught around application code, so that the other callbacks still run.</summary>
internal static class EngineErrors
{
    [ThreadStatic] static bool _reporting;

    public static void Report(Exception exception, string where)
    {
        DeviceLog.Write("engine fail " + where + ": " + exception);
        // The event belongs to the main thread; a failing log-message handler is written to the
        // device log only, never raised again.
        if (_reporting || !Application.IsMainThread) return;
        _reporting = true;
        try
        {
            Application.RaiseLogMessage(
                exception.GetType().Name + ": " + exception.Message, exception.StackTrace ?? "", LogType.Exception);
        }
        finally
        {
            _reporting = false;
        }
    }

    /// <summary>Calls every handler of an event on its own, reporting the ones that throw.</summary>
    public static void Each<TDelegate>(TDelegate? handlers, Action<TDelegate> call, string where)
        where TDelegate : Delegate
    {
        if (handlers == null) return;
        foreach (Delegate handler in handlers.GetInvocationList())
        {
            try
            {
                call((TDelegate)handler);
            }
            catch (Exception e)
            {
                Report(e, where);
            }
        }
    }
}
