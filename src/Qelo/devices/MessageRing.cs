using System.Globalization;
using Qelo;

namespace Server;

/// <summary>
/// The reassembly state of one sender: a ring of 32 builders, one per slot in flight, and the
/// counts of parts taken, messages finished, messages given up and datagrams refused. A message
/// still incomplete when the sender is 31 slots further on is given up. Used by one loop only.
/// </summary>
public sealed class MessageRing
{
    readonly int _wipSize = 32;
    readonly MessageBuilder?[] _wip;
    readonly Logger _log;
    readonly Limiter _dropLog;
    // The slot of the last part taken; -1 before the first.
    int _lastSlot = -1;
    int _partCount;
    int _doneCount;
    int _lostCount;
    int _nullCount;

    public MessageRing(Logger log)
    {
        _log = log;
        _dropLog = log.Every(100);
        _wip = new MessageBuilder?[_wipSize];
    }

    /// <summary>The bytes of the message this datagram completes, or none.</summary>
    public byte[]? Process(byte[]? datagram)
    {
        MessagePart? part = MessagePart.FromBytes(datagram);
        string? fault = datagram is { Length: > MessagePart.MaxSize } ? "oversized" : part is null ? "truncated" : part.Fault();
        if (fault != null || part is null)
        {
            int refused = Interlocked.Increment(ref _nullCount);
            _dropLog.Log(3)?.Log("Drop part datagram (" + fault + ") of " + (datagram?.Length ?? 0).ToString(CultureInfo.InvariantCulture)
                + " bytes, " + refused.ToString(CultureInfo.InvariantCulture) + " refused so far");
            return null;
        }
        Interlocked.Increment(ref _partCount);
        // A sender that starts again numbers from slot 1; what it sent before is no guide to what follows.
        if (part.Slot == 1 && _lastSlot is not (-1 or 0 or 1 or Message.MaxSlot)) Restart();
        _lastSlot = part.Slot;

        Clear((part.Slot + 1) % _wipSize);
        int position = part.Slot % _wipSize;
        // A builder of another slot here outlived the part that should have cleared it (that whole
        // message was lost); the ring moves on as it would have.
        if (_wip[position] is { } stale && stale.Slot != part.Slot) Clear(position);
        MessageBuilder builder = _wip[position] ??= new MessageBuilder();
        if (builder.Done) return null;
        builder.Add(part);
        if (!builder.Done) return null;
        Interlocked.Increment(ref _doneCount);
        return builder.Message?.Data.ToArray();
    }

    public string ReportCounts() => string.Format(CultureInfo.InvariantCulture,
        "partCount : {0} | doneCount : {1} | lostCount : {2} | nullCount : {3} ",
        Volatile.Read(ref _partCount), Volatile.Read(ref _doneCount), Volatile.Read(ref _lostCount), Volatile.Read(ref _nullCount));

    void Clear(int position)
    {
        if (_wip[position] is { Done: false }) Interlocked.Increment(ref _lostCount);
        _wip[position] = null;
    }

    void Restart()
    {
        _log.I?.Log("Reset part ring, the sender started again at slot 1 after slot " + _lastSlot.ToString(CultureInfo.InvariantCulture));
        for (int i = 0; i < _wipSize; i++) Clear(i);
    }
}
