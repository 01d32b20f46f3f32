using System.Globalization;

namespace Qelo.Platform.Devices;

/// <summary>
/// The radio space that <see cref="BleAirRadio"/> plug-ins share inside one process: advertising
/// peripherals are seen by scanning centrals, and links carry writes and notifications the way
/// BLE does. A link starts at the default ATT MTU of 23 and negotiates up to
/// <see cref="LargestNegotiatedMtu"/>; a notification carries at most MTU − 3 bytes (the rest is
/// cut off, as on a real link); a write is delivered whole up to 512 bytes and refused above.
/// Tests can drop callbacks by name and cut links. Safe from any thread.
/// </summary>
public sealed class BleAir
{
    public const int DefaultMtu = 23;
    public const int LargestMtu = 517;
    /// <summary>The largest attribute value BLE allows, so the largest write.</summary>
    public const int LargestValue = 512;
    public const int AttHeader = 3;

    internal readonly object Gate = new();
    internal readonly List<BleAirRadio> Radios = [];
    internal readonly List<BleAirLink> Links = [];
    int _lastAddress;

    /// <param name="largestMtu">the most any negotiation gives, 23 to 517</param>
    public BleAir(int largestMtu = LargestMtu)
    {
        if (largestMtu is < DefaultMtu or > LargestMtu)
            throw new ArgumentOutOfRangeException(nameof(largestMtu), largestMtu, "an ATT MTU is 23 to 517");
        LargestNegotiatedMtu = largestMtu;
    }

    public int LargestNegotiatedMtu { get; }

    /// <summary>
    /// Asked with each callback's name (the plug-in call it answers, such as "RequestMtu",
    /// "WriteCharacteristic", "StartAdvertising"); true drops that callback, as a lossy radio would.
    /// </summary>
    public Func<string, bool>? DropCallback { get; set; }

    /// <summary>A new radio on this air, posting its callbacks to <paramref name="callbacks"/>.</summary>
    public BleAirRadio Attach(BleCallbackQueue callbacks)
    {
        lock (Gate)
        {
            int n = ++_lastAddress;
            var radio = new BleAirRadio(this, callbacks, string.Create(CultureInfo.InvariantCulture, $"A0:00:00:00:{(n >> 8) & 0xFF:X2}:{n & 0xFF:X2}"));
            Radios.Add(radio);
            return radio;
        }
    }

    /// <summary>Ends every link to or from the radio of that address, as when it goes out of range.</summary>
    public void Cut(string address)
    {
        lock (Gate)
        {
            foreach (BleAirLink link in Links.Where(l => l.Central.Address == address || l.Peripheral.Address == address).ToList())
                End(link);
        }
    }

    // Under the gate. The central hears of the end, and hears of the peripheral again while it
    // still advertises, as a scan would.
    internal void End(BleAirLink link)
    {
        if (!Links.Remove(link)) return;
        string address = link.Peripheral.Address;
        link.Central.Post("ConnectToPeripheral", () => link.Disconnected(address));
        link.Central.Rediscover(link.Peripheral);
    }

    internal void Post(BleCallbackQueue callbacks, string name, Action callback)
    {
        if (DropCallback?.Invoke(name) == true) return;
        callbacks.Post(callback);
    }
}

/// <summary>One link between a central and a peripheral radio of a <see cref="BleAir"/>.</summary>
internal sealed class BleAirLink(BleAirRadio central, BleAirRadio peripheral, Action<string> disconnected)
{
    public BleAirRadio Central { get; } = central;
    public BleAirRadio Peripheral { get; } = peripheral;
    public Action<string> Disconnected { get; } = disconnected;
    public int Mtu { get; set; } = BleAir.DefaultMtu;
    /// <summary>Characteristic UUID (upper case) → the central's data callback.</summary>
    public Dictionary<string, Action<string, string, byte[]>> Subscriptions { get; } = new(StringComparer.OrdinalIgnoreCase);
}
