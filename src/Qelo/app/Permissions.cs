using Qelo.Platform.Devices;

namespace Qelo;

/// <summary>
/// The runtime permissions the application uses, with the status of each: asks the platform for
/// one when a component needs it, takes the dialog's answers and reports the statuses to the web
/// UI. Names are the Android ones without "android.permission.". Any thread; the table is locked.
/// </summary>
public static class Permissions
{
    public const string Prefix = "android.permission.";

    public const string Camera = "CAMERA";
    public const string RecordAudio = "RECORD_AUDIO";
    public const string AccessWifi = "ACCESS_WIFI_STATE";
    public const string ChangeWifi = "CHANGE_WIFI_STATE";
    public const string ReadContacts = "READ_CONTACTS";
    public const string BluetoothConnect30 = "BLUETOOTH";
    public const string BluetoothConnect31 = "BLUETOOTH_CONNECT";
    public const string BluetoothScan30 = "BLUETOOTH_ADMIN";
    public const string BluetoothScan31 = "BLUETOOTH_SCAN";
    public const string BluetoothAdvertise = "BLUETOOTH_ADVERTISE";
    public const string FineLocation = "ACCESS_FINE_LOCATION";

    static readonly Logger _log = new("Permissions");
    static readonly object Gate = new();
    static IRuntimePermissions _platform = new DesktopPermissions();
    static PermissionCallbacks? _callbacks;
    static Dictionary<string, PermissionStatus>? _status;

    public static string BluetoothConnect => AppState.AndroidApiLevel > 30 ? BluetoothConnect31 : BluetoothConnect30;

    public static string BluetoothScan => AppState.AndroidApiLevel > 30 ? BluetoothScan31 : BluetoothScan30;

    /// <summary>
    /// Asks for one permission of the table; the answer may arrive later, through the callbacks.
    /// A name outside the table throws <see cref="KeyNotFoundException"/> and changes nothing.
    /// </summary>
    public static void RequestPermission(string name)
    {
        PermissionCallbacks callbacks = Callbacks();
        if (StatusOf(name) == PermissionStatus.DeniedAndDontAskAgain)
        {
            // The system shows its dialog no more; only the settings app can grant it now.
            _log.I?.Log("fail request " + name + " DontAskAgain");
            return;
        }
        if (_platform.HasUserAuthorizedPermission(Prefix + name))
        {
            _log.I?.Log("already have " + name);
            SetStatus(name, PermissionStatus.Granted);
        }
        else
        {
            _log.I?.Log("request " + name);
            _platform.RequestUserPermission(Prefix + name, callbacks);
        }
        SendPermissionsStatus();
    }

    /// <summary>Marks every permission the platform reports granted; never moves one back.</summary>
    public static void UpdatePermissionsStatus()
    {
        foreach (string name in Names())
            if (_platform.HasUserAuthorizedPermission(Prefix + name)) SetStatus(name, PermissionStatus.Granted);
        AppState.HaveAllPerms = HaveAllPerms();
    }

    /// <summary>Recording and Bluetooth-connect are both granted: audio capture may start.</summary>
    public static bool HaveAllPerms() => HavePerm(RecordAudio) && HavePerm(BluetoothConnect);

    /// <summary>A name outside the table throws <see cref="KeyNotFoundException"/>.</summary>
    public static bool HavePerm(string name) => StatusOf(name) == PermissionStatus.Granted;

    public static void SendPermissionsStatus()
    {
        PermissionsStatus record;
        lock (Gate)
        {
            var table = Table();
            record = new PermissionsStatus
            {
                audioPermission = table[RecordAudio].ToString(),
                bluetoothPermission = table[BluetoothConnect].ToString(),
                contactsPermission = table[ReadContacts].ToString(),
                cameraPermission = table[Camera].ToString(),
            };
        }
        AppState.TheWebServer?.PushEvent("PermissionsStatus", Json.Encode(record) ?? "");
    }

    // The platform's answers, with the full Android name, on a thread of the platform's choosing.

    public static void PermissionGranted(string permission) => Answer(permission, PermissionStatus.Granted, " Granted");

    public static void PermissionDenied(string permission) => Answer(permission, PermissionStatus.Denied, " Denied");

    public static void PermissionDeniedAndDontAskAgain(string permission) =>
        Answer(permission, PermissionStatus.DeniedAndDontAskAgain, " DontAskAgain");

    static void Answer(string permission, PermissionStatus status, string word)
    {
        string name = permission.StartsWith(Prefix, StringComparison.Ordinal) ? permission[Prefix.Length..] : permission;
        lock (Gate)
        {
            var table = Table();
            if (!table.ContainsKey(name))
            {
                // Keep the table to the names the application uses.
                _log.W?.Log("skip callback " + name + word + ": not a permission of the table");
                return;
            }
            table[name] = status;
        }
        _log.I?.Log("callback " + name + word);
        SendPermissionsStatus();
    }

    static PermissionCallbacks Callbacks()
    {
        lock (Gate)
        {
            if (_callbacks != null) return _callbacks;
            var callbacks = new PermissionCallbacks();
            callbacks.PermissionGranted += PermissionGranted;
            callbacks.PermissionDenied += PermissionDenied;
            callbacks.PermissionDeniedAndDontAskAgain += PermissionDeniedAndDontAskAgain;
            return _callbacks = callbacks;
        }
    }

    static PermissionStatus StatusOf(string name)
    {
        lock (Gate) return Table()[name];
    }

    static void SetStatus(string name, PermissionStatus status)
    {
        lock (Gate) Table()[name] = status;
    }

    static string[] Names()
    {
        lock (Gate) return [.. Table().Keys];
    }

    // Made on first use, after the bootstrap has set the API level the Bluetooth names depend on.
    static Dictionary<string, PermissionStatus> Table() => _status ??= new Dictionary<string, PermissionStatus>(StringComparer.Ordinal)
    {
        [RecordAudio] = PermissionStatus.Default,
        [Camera] = PermissionStatus.Default,
        [ReadContacts] = PermissionStatus.Default,
        [FineLocation] = PermissionStatus.Default,
        [AccessWifi] = PermissionStatus.Default,
        [ChangeWifi] = PermissionStatus.Default,
        [BluetoothConnect] = PermissionStatus.Default,
        [BluetoothScan] = PermissionStatus.Default,
        [BluetoothAdvertise] = PermissionStatus.Default,
    };

    /// <summary>A fresh table on <paramref name="platform"/>, made again at the next use; tests only.</summary>
    internal static void ResetForTests(IRuntimePermissions platform)
    {
        lock (Gate)
        {
            _platform = platform;
            _callbacks = null;
            _status = null;
        }
    }
}
