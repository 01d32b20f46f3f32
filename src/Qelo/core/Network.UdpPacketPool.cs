using System.Collections.Concurrent;

namespace Qelo;

public static partial class Network
{
    /// <summary>
    /// A thread-safe bag of datagram buffers, so advert encoding does not allocate one per packet.
    /// Every buffer in the bag is <see cref="MaxUdpPacketSize"/> bytes long.
    /// </summary>
    public sealed class UdpPacketPool
    {
        static readonly Logger _log = new("UdpPacketPool");
        readonly ConcurrentBag<byte[]> _pool = new();
        readonly Limiter _dropLog = _log.Every(100);

        public static UdpPacketPool Shared => global::Qelo.Shared<UdpPacketPool>.GetOrMake();

        /// <summary>A pooled buffer, or a new one when the bag is empty.</summary>
        public byte[] Acquire() => _pool.TryTake(out byte[]? packet) ? packet : new byte[MaxUdpPacketSize];

        /// <summary>
        /// Puts the buffer back. One of another length is dropped: handed out later it would
        /// overflow or cut short the datagram written into it.
        /// </summary>
        public void Release(byte[]? packet)
        {
            if (packet is null || packet.Length != MaxUdpPacketSize)
            {
                _dropLog.Log(3)?.Log("Drop returned buffer of " + (packet?.Length ?? 0) + " bytes");
                return;
            }
            _pool.Add(packet);
        }
    }
}
