namespace Qelo.Platform.Devices;

/// <summary>A camera of the device: its name and whether it faces the user.</summary>
public readonly record struct CameraDevice(string Name, bool IsFrontFacing);
