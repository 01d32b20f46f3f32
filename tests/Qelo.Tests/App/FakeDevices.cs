using Qelo.Platform.Devices;
namespace Qelo.Tests.App;

/// <summary>Cameras and a battery that a test sets.</summary>
sealed class FakeDevices : IPlatformDevices
{
    public IReadOnlyList<string> CameraNames { get; set; } = [];
    public BatteryStatus BatteryStatus { get; set; }
    public float BatteryLevel { get; set; } = -1;
}
