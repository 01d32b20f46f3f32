namespace Mesh;

/// <summary>The Bluetooth LE role the device is in; None while no plug-in is initialised.</summary>
public enum BLEMode
{
    None = 0,
    Central = 1,
    Peripheral = 2,
}
