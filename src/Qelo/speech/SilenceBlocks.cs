using System.Runtime.CompilerServices;

namespace Qelo;

/// <summary>
/// The silence block queued while the user is not listening: one zeroed block, replaced only when
/// the buffer length changes. Every block ever made here is remembered, so the pusher can tell a
/// replaced one still in the queue from a pooled block and never puts either into the pool (the
/// same array is queued many times over, and would otherwise be handed out twice).
/// </summary>
internal sealed class SilenceBlocks
{
    static readonly object Made = new();

    readonly ConditionalWeakTable<byte[], object> _made = new();
    byte[] _current = [];

    public SilenceBlocks() => _made.Add(_current, Made);

    /// <summary>Audio thread: the silence block of <paramref name="length"/> bytes; allocates only when the length changes.</summary>
    public byte[] OfLength(int length)
    {
        byte[] current = _current;
        if (current.Length == length) return current;
        current = new byte[length];
        _made.Add(current, Made);
        _current = current;
        return current;
    }

    /// <summary>Any thread: whether the block is one of the silence blocks.</summary>
    public bool Contains(byte[] block) => _made.TryGetValue(block, out _);
}
