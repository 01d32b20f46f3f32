namespace Qelo;

/// <summary>
/// Numbers a processor's results: each gets the next counter value as its <c>FluidSeqNum</c> and the
/// number of the last final result before it as its <c>FinalSeqNum</c>. Both move under one lock,
/// because a replaced connection may still deliver on its own thread while the new one does.
/// </summary>
internal sealed class TranscriptSequence
{
    readonly Lock _lock = new();
    int _transSeqNum;
    int _finalSeqNum;

    public void Number(TranscriptResult result)
    {
        lock (_lock)
        {
            int n = ++_transSeqNum;
            result.FinalSeqNum = _finalSeqNum;
            result.FluidSeqNum = n;
            if (result.Final) _finalSeqNum = n;
        }
    }
}
