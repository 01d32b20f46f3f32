using System.Text;
using Qelo;
using Qelo.Platform.Devices;

namespace Mesh;

/// <summary>
/// The Wi-Fi detail record and its bytes, and the join of a network through the machine's
/// joiner (<see cref="AppState.WifiJoinBackend"/>). Names and passwords reach the log only masked.
/// </summary>
public sealed class WifiManager
{
    /// <summary>The record marker; the same on every device.</summary>
    public const string Magic01 = "QeloWfi1";
    /// <summary>The longest network name Wi-Fi allows, in bytes.</summary>
    public const int LargestSsidBytes = 32;

    readonly Logger _log = new("WifiManager");

    static class Holder
    {
        internal static readonly WifiManager Instance = new(WifiJoiners.Make());
    }

    WifiManager(IWifiJoiner joiner) => Joiner = joiner;

    public static WifiManager Shared => Holder.Instance;

    /// <summary>What joins the network; tests put their own in.</summary>
    internal IWifiJoiner Joiner { get; set; }

    public Task<int> JoinNetwork(NetworkDetails details) => JoinNetwork(details.ssid, details.pwd);

    /// <summary>
    /// Joins the network; the answer packs the outcome as three decimal groups of a status number
    /// (units, thousands, millions), here all three the same. A name that is no Wi-Fi name is
    /// refused before anything is tried; the password is the joiner's to judge (WEP and WPA keys differ).
    /// </summary>
    public async Task<int> JoinNetwork(string name, string password)
    {
        if (!IsNetworkName(name))
        {
            _log.D?.Log("join | s: " + Hide(name) + " | refused: a network name is 1 to " + LargestSsidBytes + " bytes without NUL");
            return Pack(WifiJoinStatus.InvalidConfiguration);
        }
        bool enabled = await Joiner.EnableWifi().ConfigureAwait(false);
        int joined = Pack(await Joiner.ConnectBestEffort(name, password ?? "").ConfigureAwait(false));
        _log.D?.Log("join | s: " + Hide(name) + " | p: " + Hide(password) + " | e: " + enabled + " | j: " + joined);
        return joined;
    }

    public static bool IsNetworkName(string? name) =>
        name is { Length: > 0 } && !name.Contains('\0', StringComparison.Ordinal) && Encoding.UTF8.GetByteCount(name) <= LargestSsidBytes;

    /// <summary>The record as compact JSON in UTF-8.</summary>
    public static byte[] Encode(string name, string password) =>
        Encoding.UTF8.GetBytes(Json.Encode(new NetworkDetails { magic = Magic01, ssid = name, pwd = password }) ?? "");

    /// <summary>The record in the bytes; null for no bytes, text that is no record, or another marker.</summary>
    public static NetworkDetails? Decode(byte[]? bytes)
    {
        if (bytes is null) return null;
        return Json<NetworkDetails>.Decode(Encoding.UTF8.GetString(bytes)) is { magic: Magic01 } details ? details : null;
    }

    /// <summary>One "*" per character; "" for none.</summary>
    public static string Hide(string? text) => new('*', text?.EnumerateRunes().Count() ?? 0);

    static int Pack(WifiJoinStatus status) => (int)status * 1_001_001;
}
