using Qelo.Platform.Devices;
namespace Qelo;

/// <summary>The cameras and the battery as the platform reports them.</summary>
public interface IPlatformDevices
{
    /// <summary>The names of the cameras, in the platform's order.</summary>
    IReadOnlyList<string> CameraNames { get; }

    BatteryStatus BatteryStatus { get; }

    /// <summary>0 to 1, or -1 when unknown.</summary>
    float BatteryLevel { get; }
}
