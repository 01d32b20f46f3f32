using System.Runtime.InteropServices;

namespace LexicalSearch;

/// <summary>
/// The documents holding one term and how often each holds it, in ascending document id.
/// Documents are added in id order, so a new document is always appended and the list stays
/// sorted without a search.
/// </summary>
sealed class Postings
{
    readonly List<Posting> _items = [];

    public int Count => _items.Count;

    public ReadOnlySpan<Posting> Items => CollectionsMarshal.AsSpan(_items);

    /// <summary>Counts one more occurrence in <paramref name="docId"/>, the newest document.</summary>
    public void Increment(int docId)
    {
        Span<Posting> items = CollectionsMarshal.AsSpan(_items);
        if (items.Length > 0 && items[^1].DocId == docId) items[^1].Count++;
        else _items.Add(new Posting(docId, 1));
    }

    /// <summary>Appends a loaded entry; ids must keep rising.</summary>
    public void Append(int docId, int count)
    {
        if (_items.Count > 0 && _items[^1].DocId >= docId)
            throw new InvalidDataException("postings out of order");
        _items.Add(new Posting(docId, count));
    }
}

/// <summary>A term's occurrences in one document.</summary>
struct Posting(int docId, int count)
{
    public readonly int DocId = docId;
    public int Count = count;
}
