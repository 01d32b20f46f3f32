namespace Mesh;

/// <summary>The Wi-Fi details one device hands another: the record marker, the network name and its password.</summary>
public sealed class NetworkDetails
{
    public string magic = "";
    public string ssid = "";
    public string pwd = "";
}
