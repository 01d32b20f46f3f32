namespace Mesh;

public sealed partial class Networking
{
    /// <summary>The step state; numbers as declared.</summary>
    public enum States
    {
        None = 0,
        StartScan = 1,
        RestartScan = 2,
        StopScan = 3,
        Connect = 4,
        RequestMTU = 5,
        WriteMTUToClient = 6,
        Subscribe = 7,
        NextUpdateCharactersticValuePacket = 8,
        Disconnect = 9,
        Disconnecting = 10,
    }

    /// <summary>One remote peripheral seen by the central scan.</summary>
    public sealed class Device
    {
        public string Name = "";
        public string Address = "";
        /// <summary>It offers the service.</summary>
        public bool Ours;
        public bool ConnectSent;
        public bool Connected;
        public bool DisconnectSent;
        public bool Disconnected;
        /// <summary>The slice size negotiated with this device; 0 until then.</summary>
        public int Mtu;
    }

    /// <summary>One queued state request: a null device or action keeps the current one.</summary>
    public sealed record Request(States Verb, Device? Device = null, Action? Action = null);

    /// <summary>A characteristic template; each device gets its own copy.</summary>
    public sealed class Characteristic(string serviceUuid, string characteristicUuid)
    {
        public string ServiceUUID = serviceUuid;
        public string CharacteristicUUID = characteristicUuid;
        public bool Found;

        public Characteristic Copy() => new(ServiceUUID, CharacteristicUUID);

        public bool Matches(string service, string characteristic) =>
            string.Equals(ServiceUUID, service, StringComparison.OrdinalIgnoreCase)
            && string.Equals(CharacteristicUUID, characteristic, StringComparison.OrdinalIgnoreCase);
    }

    /// <summary>One message being reassembled.</summary>
    public sealed class ByteBuff(int length)
    {
        /// <summary>Bytes filled so far.</summary>
        public uint Index;
        public byte[] Bytes = new byte[length];
    }
}
