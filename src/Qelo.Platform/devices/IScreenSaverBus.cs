namespace Qelo.Platform.Devices;

/// <summary>The two calls of the desktop's screen-saver service (org.freedesktop.ScreenSaver).</summary>
public interface IScreenSaverBus
{
    /// <summary>Holds the screen saver off; the answer is the cookie that ends the hold.</summary>
    Task<uint> InhibitAsync(string applicationName, string reason);

    Task UnInhibitAsync(uint cookie);
}
