using Types;

namespace Qelo;

/// <summary>The answer to a transcript search: one list of rows per paragraph hit, best hit first.</summary>
public sealed class QueryResponse
{
    // Lower-case: the web UI reads the JSON key "results".
    public List<List<Transcription>> results = [];
}
