using Types;

namespace Qelo;

/// <summary>The pairing manager as the application state reads it.</summary>
public interface IPairManager
{
    /// <summary>The current pair code for index 0, else the previous one; null when there is none.</summary>
    string? Code(int i = 0);

    /// <summary>Base address of the paired device's web server; null or empty when not paired.</summary>
    string? RemoteRoute { get; }

    /// <summary>The device of that route key among the known and found devices; null when there is none.</summary>
    MeshDeviceInfo? FindMeshDevice(string routeKey);

    /// <summary>Rescans known devices and rotates codes when due (or forced); returns at once.</summary>
    void Update(bool force);
}
