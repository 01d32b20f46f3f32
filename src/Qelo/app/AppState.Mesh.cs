using Util;
using Server;
using Types;

namespace Qelo;

// Nearby devices and the multicast advert. The lists and sets are replaced whole by their
// setters, never changed in place, so readers on other threads see one whole value.
public static partial class AppState
{
    static List<MeshDeviceInfo> _meshDevicesLocal = [];
    static List<MeshDeviceInfo> _meshDevicesKnown = [];
    static List<MeshDeviceInfo> _meshDevicesFound = [];
    static HashSet<string> _meshDeviceHolds = [];
    static MessageAdvert? _discoveredAdvert;
    static readonly object _advertLock = new();

    public static List<MeshDeviceInfo> MeshDevicesLocal
    {
        get => _meshDevicesLocal;
        set { _meshDevicesLocal = value; PushSetting("MeshDevices", MeshDevices); }
    }

    public static List<MeshDeviceInfo> MeshDevicesKnown
    {
        get => _meshDevicesKnown;
        set { _meshDevicesKnown = value; PushSetting("MeshDevices", MeshDevices); }
    }

    public static List<MeshDeviceInfo> MeshDevicesFound
    {
        get => _meshDevicesFound;
        set { _meshDevicesFound = value; PushSetting("MeshDevices", MeshDevices); }
    }

    /// <summary>The local, then the known, then the found devices.</summary>
    public static MeshDeviceInfo[] MeshDevicesEvery
    {
        get => [.. _meshDevicesLocal, .. _meshDevicesKnown, .. _meshDevicesFound];
        set { }
    }

    /// <summary>Hold hashes of the devices this one holds; a new set is stored and pushed.</summary>
    public static HashSet<string> MeshDeviceHolds
    {
        get => _meshDeviceHolds;
        set
        {
            _meshDeviceHolds = value;
            string json = MeshDeviceHoldsJson;
            Settings.StoreSetting("MeshDeviceHoldsJson", json);
            PushSetting("MeshDeviceHolds", json);
        }
    }

    /// <summary>This device as other devices and the web UI see it.</summary>
    public static MeshDeviceInfo MeshDeviceInfo => new()
    {
        Type = "phone",
        Id = DevicePrefix ?? "",
        Name = DeviceModel ?? "",
        Code = ThePairManager?.Code(0) ?? "",
        State = DeviceInfoState,
        DeviceHash = DeviceHash,
        UserHash = UserHash,
        HoldSent = EnableHolding,
        PowerState = PowerState,
        PowerLevel = PowerLevel,
        Route = "local",
        BlueName = BlueDeviceName,
    };

    /// <summary>
    /// The last advert the watcher reported; null outside receive mode. May be stored from any
    /// thread. An advert of another sender is a new one even when its text is the same, though
    /// only a new text is pushed.
    /// </summary>
    public static MessageAdvert? DiscoveredAdvert
    {
        get => ServerMode == "receive" ? _discoveredAdvert : null;
        set
        {
            bool textChanged;
            lock (_advertLock)
            {
                textChanged = _discoveredAdvert?.ToString() != value?.ToString();
                if (!textChanged && Equals(_discoveredAdvert?.Sender, value?.Sender)) return;
                _discoveredAdvert = value;
            }
            if (textChanged) PushSetting("MulticastList", MulticastList);
        }
    }

    public static string MulticastName => DiscoveredAdvert?.Name ?? "";

    /// <summary>Takes the discovered advert's name as the selected audio device or source.</summary>
    public static void JoinMulticast()
    {
        string name = MulticastName;
        if (name.Length == 0) return;
        Settings.UpdateSettingDb(UseAudioSource ? "SelectedAudioSource" : "SelectedAudioDevice", name);
    }
}
