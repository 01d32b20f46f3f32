namespace Types;

/// <summary>
/// Where a showing device's web server is and which key signs requests to it, uploaded per pair
/// code and under a hold key. It carries a request key: never log it.
/// </summary>
public sealed class RouteInfo
{
    public string Code { get; set; } = "";
    public string PathIPv4 { get; set; } = "";
    public string PathIPv6 { get; set; } = "";
    public string? AesKey { get; set; } = "";
    public DateTime Expires { get; set; } = DateTime.MinValue;
    public MeshDeviceInfo? DeviceInfo { get; set; } = new();

    public string? Encode() => Qelo.Json<RouteInfo>.Encode(this);

    public static RouteInfo? Decode(string? text) => Qelo.Json<RouteInfo>.Decode(text);

    public RouteInfo? Clone() => Decode(Encode());

    public override string ToString() => Encode() ?? "";
}
