using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// Keeps the desktop awake through the screen-saver service's inhibit call. Requests are applied
/// one at a time, in the order they were made, off the caller's thread. Without a session bus
/// nothing happens, after one log line.
/// </summary>
public sealed class ScreenSaverInhibitor : IScreenKeepAwake
{
    public const string Reason = "Showing live captions";

    readonly string _applicationName;
    readonly Func<Task<IScreenSaverBus?>> _connect;
    readonly object _gate = new();
    Task _queue = Task.CompletedTask;

    // Touched only by the queued work, which runs one request at a time.
    IScreenSaverBus? _bus;
    bool _noBus;
    uint? _cookie;

    /// <param name="applicationName">Who asks, as the screen saver shows it.</param>
    /// <param name="connect">Reaches the bus; null or a throw means there is none.</param>
    public ScreenSaverInhibitor(string applicationName, Func<Task<IScreenSaverBus?>> connect)
    {
        _applicationName = applicationName;
        _connect = connect;
    }

    public static ScreenSaverInhibitor ForSessionBus(string applicationName) => new(applicationName, DBusScreenSaver.ConnectSessionAsync);

    public void KeepAwake(bool awake)
    {
        lock (_gate) _queue = _queue.ContinueWith(_ => ApplyAsync(awake), TaskScheduler.Default).Unwrap();
    }

    /// <summary>Completes once every request made so far has been applied.</summary>
    public Task WhenIdle()
    {
        lock (_gate) return _queue;
    }

    async Task ApplyAsync(bool awake)
    {
        if (awake == _cookie.HasValue) return;
        IScreenSaverBus? bus = await BusAsync().ConfigureAwait(false);
        if (bus == null) return;
        try
        {
            if (awake)
            {
                _cookie = await bus.InhibitAsync(_applicationName, Reason).ConfigureAwait(false);
            }
            else
            {
                uint cookie = _cookie!.Value;
                _cookie = null;
                await bus.UnInhibitAsync(cookie).ConfigureAwait(false);
            }
        }
        catch (Exception e)
        {
            DeviceLog.Write("screen wake fail " + (awake ? "Inhibit" : "UnInhibit") + ": " + e.Message);
        }
    }

    async Task<IScreenSaverBus?> BusAsync()
    {
        if (_bus != null || _noBus) return _bus;
        try
        {
            _bus = await _connect().ConfigureAwait(false);
            if (_bus == null) DeviceLog.Write("screen wake skip: no session bus");
        }
        catch (Exception e)
        {
            DeviceLog.Write("screen wake skip: the session bus cannot be reached (" + e.Message + ")");
        }
        _noBus = _bus == null;
        return _bus;
    }
}
