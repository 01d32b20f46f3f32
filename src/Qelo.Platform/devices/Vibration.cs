namespace Qelo.Platform.Devices;

/// <summary>The device's vibration motor; a desktop has none, so a request does nothing.</summary>
public static class Vibration
{
    public static void Vibrate() { }
}
