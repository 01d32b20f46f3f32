namespace Qelo.Platform.Devices;

/// <summary>Where cameras come from: the device's cameras, and opening one. Main thread.</summary>
public interface ICameraBackEnd
{
    /// <summary>The cameras, in the platform's order; empty when there are none.</summary>
    IReadOnlyList<CameraDevice> Devices { get; }

    /// <summary>Opens a camera for pictures of about this size, stopped; null, with a log line, when it cannot.</summary>
    ICameraFeed? Open(CameraDevice device, int width, int height);
}
