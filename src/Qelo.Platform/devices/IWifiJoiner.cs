namespace Qelo.Platform.Devices;

/// <summary>The outcome of a join, by the Android add-network status numbers the application reads.</summary>
public enum WifiJoinStatus
{
    Success = 0,
    FailureUnknown = 1,
    NoPermission = 2,
    AddWifiConfigFailure = 4,
    InvalidConfiguration = 5,
    /// <summary>This machine has no way to join a network.</summary>
    NoPrivilegedCodePath = 17,
}

/// <summary>What joins this machine to a Wi-Fi network. Safe from any thread; the password is never logged.</summary>
public interface IWifiJoiner : IDisposable
{
    /// <summary>Turns Wi-Fi on; false when it stays off.</summary>
    Task<bool> EnableWifi();

    /// <summary>Joins the network, adding it when it is not known yet.</summary>
    Task<WifiJoinStatus> ConnectBestEffort(string ssid, string password);
}
