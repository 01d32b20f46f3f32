using Qelo.Platform.Devices;

namespace Qelo;

/// <summary>The cameras of the camera back end in use and the machine's battery.</summary>
internal sealed class PlatformDevices : IPlatformDevices
{
    public IReadOnlyList<string> CameraNames => [.. Cameras.Devices.Select(c => c.Name)];

    public BatteryStatus BatteryStatus => Battery.Read().Status;

    public float BatteryLevel => Battery.Read().Level;
}
