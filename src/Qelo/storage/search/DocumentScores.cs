namespace LexicalSearch;

/// <summary>
/// The scores of one query, document id to score. It remembers the order in which documents
/// were first scored, which decides between equal scores.
/// </summary>
public sealed class DocumentScores
{
    readonly Dictionary<int, int> _slotOf = [];
    readonly List<int> _docIds = [];
    readonly List<double> _scores = [];

    public int Count => _docIds.Count;

    public double this[int docId] => _slotOf.TryGetValue(docId, out int slot) ? _scores[slot] : 0;

    public void Add(int docId, double amount)
    {
        if (_slotOf.TryGetValue(docId, out int slot))
        {
            _scores[slot] += amount;
            return;
        }
        _slotOf.Add(docId, _docIds.Count);
        _docIds.Add(docId);
        _scores.Add(amount);
    }

    /// <summary>The best <paramref name="topK"/> document ids, highest score first, equal scores in first-scored order.</summary>
    public List<int> Top(int topK)
    {
        int k = Math.Min(Math.Max(topK, 0), _docIds.Count);
        // A min-heap of the k best slots seen so far: the root is the worst of them.
        var heap = new PriorityQueue<int, int>(k + 1, Comparer<int>.Create(CompareWorstFirst));
        for (int slot = 0; slot < _docIds.Count && k > 0; slot++)
        {
            if (heap.Count < k) heap.Enqueue(slot, slot);
            else if (CompareWorstFirst(heap.Peek(), slot) < 0) heap.EnqueueDequeue(slot, slot);
        }
        var best = new List<int>(k);
        while (heap.Count > 0) best.Add(_docIds[heap.Dequeue()]);
        best.Reverse();
        return best;
    }

    // Negative when slot a ranks below slot b: a lower score, or the same score first seen later.
    int CompareWorstFirst(int a, int b)
    {
        int byScore = _scores[a].CompareTo(_scores[b]);
        return byScore != 0 ? byScore : b.CompareTo(a);
    }
}
