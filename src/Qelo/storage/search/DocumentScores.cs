using System.Buffers;

namespace LexicalSearch;

/// <summary>
/// The scores of one query, document id to score, in pooled arrays sized for the index. It
/// remembers the order in which documents were first scored, which decides between equal scores.
/// </summary>
public sealed class DocumentScores : IDisposable
{
    int _documentCount;
    int[] _slotOf;      // document id → its slot + 1; 0 while unscored
    int[] _docIds;      // slot → document id, slots in first-scored order
    double[] _scores;   // slot → score
    int _count;

    public DocumentScores(int documentCount)
    {
        _documentCount = documentCount;
        int size = Math.Max(documentCount, 1);
        _slotOf = ArrayPool<int>.Shared.Rent(size);
        _docIds = ArrayPool<int>.Shared.Rent(size);
        _scores = ArrayPool<double>.Shared.Rent(size);
        Array.Clear(_slotOf, 0, size);
    }

    public int Count => _count;

    public double this[int docId] =>
        docId >= 0 && docId < _documentCount && _slotOf[docId] > 0 ? _scores[_slotOf[docId] - 1] : 0;

    public void Add(int docId, double amount)
    {
        ref int slot = ref _slotOf[docId];
        if (slot == 0)
        {
            _docIds[_count] = docId;
            _scores[_count] = 0;
            slot = ++_count;
        }
        _scores[slot - 1] += amount;
    }

    /// <summary>The best <paramref name="topK"/> document ids, highest score first, equal scores in first-scored order.</summary>
    public List<int> Top(int topK)
    {
        int k = Math.Min(Math.Max(topK, 0), _count);
        // A min-heap of the k best slots seen so far: the root is the worst of them.
        var heap = new PriorityQueue<int, int>(k + 1, Comparer<int>.Create(CompareWorstFirst));
        for (int slot = 0; slot < _count && k > 0; slot++)
        {
            if (heap.Count < k) heap.Enqueue(slot, slot);
            else if (CompareWorstFirst(heap.Peek(), slot) < 0) heap.EnqueueDequeue(slot, slot);
        }
        var best = new List<int>(k);
        while (heap.Count > 0) best.Add(_docIds[heap.Dequeue()]);
        best.Reverse();
        return best;
    }

    public void Dispose()
    {
        ArrayPool<int>.Shared.Return(_slotOf);
        ArrayPool<int>.Shared.Return(_docIds);
        ArrayPool<double>.Shared.Return(_scores);
        _slotOf = _docIds = [];
        _scores = [];
        _count = _documentCount = 0;
    }

    // Negative when slot a ranks below slot b: a lower score, or the same score first seen later.
    int CompareWorstFirst(int a, int b)
    {
        int byScore = _scores[a].CompareTo(_scores[b]);
        return byScore != 0 ? byScore : b.CompareTo(a);
    }
}
