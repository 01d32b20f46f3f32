using Types;

namespace Qelo;

/// <summary>The pairing manager as the application state reads it.</summary>
public interface IPairManager
{
    /// <summary>The current pair code for index 0, else the previous one; null or empty when there is none.</summary>
    string? Code(int i = 0);

    /// <summary>Base address of the paired device's web server; null or empty when not paired.</summary>
    string? RemoteRoute { get; }

    /// <summary>The device of that route key: this device, then the known ones, then those found nearby; null when there is none.</summary>
    MeshDeviceInfo? FindMeshDevice(string routeKey);

    /// <summary>True while paired: the remote route is not empty.</summary>
    bool Paired { get; }

    /// <summary>The paired phone's call on this device: starts the token fetch for a current or previous code; false for any other code.</summary>
    bool GetToken(string code);

    /// <summary>Pairs with the device of the route key once it shows up, with the code the user typed; returns at once.</summary>
    bool DelayPairDevice(string? routeKey, string? code);

    /// <summary>Forgets the pairing: a fresh pending key and no remote route.</summary>
    void UnpairDevice();

    /// <summary>Forgets a known device; "*" forgets them all.</summary>
    bool ForgetDevice(string? id);

    /// <summary>Pushes the pairing state to the web UI.</summary>
    void PushState();

    /// <summary>Rescans known devices and rotates codes when due (or forced); returns at once.</summary>
    void Update(bool force);
}
