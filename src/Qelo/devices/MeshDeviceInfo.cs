namespace Types;

/// <summary>One device as other devices, the pairing routes and the web UI see it.</summary>
public sealed class MeshDeviceInfo
{
    public string Type = "";
    public string Id = "";
    public string Name = "";
    public string Code = "";
    public string State = "";
    public string DeviceHash = "";
    public string UserHash = "";
    public bool HoldSent;
    public string PowerState = "";
    public double PowerLevel;
    public string Route = "";
    public string BlueName = "";

    /// <summary>Compact JSON with the members in declaration order; null when it cannot be written.</summary>
    public string? Encode() => Qelo.Json<MeshDeviceInfo>.Encode(this);

    /// <summary>Missing members keep their defaults, unknown ones are ignored; null for anything but such an object.</summary>
    public static MeshDeviceInfo? Decode(string? text) => Qelo.Json<MeshDeviceInfo>.Decode(text);

    public override string ToString() => Encode() ?? "";
}
