using Types;

namespace Qelo;

/// <summary>
/// The source engines chosen on the command line: selected and stored at start-up as a choice in
/// the web UI would be. Each names a catalogue key ("vosk.en-US.2df3...") or just its vendor and
/// language ("vosk.en-US"), which picks the first such engine of the catalogue. Several engines
/// are heard together, as several languages of one engine.
/// </summary>
public static class EngineChoice
{
    const int MaxKeyLength = 128;

    static readonly Logger _log = new("EngineChoice");

    /// <summary>Whether the text has the characters of an engine key; it reaches log lines.</summary>
    public static bool IsKeyText(string text) =>
        text.Length is > 0 and <= MaxKeyLength && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '.' or '-' or '_');

    /// <summary>The catalogue key the text names, or null; letter case does not matter.</summary>
    public static string? Resolve(EngineList sources, string text)
    {
        EngineDetails[] details = sources.Details;
        return Array.Find(details, d => string.Equals(d.key, text, StringComparison.OrdinalIgnoreCase))?.key
            ?? Array.Find(details, d => string.Equals(d.vendor + "." + d.langcode, text, StringComparison.OrdinalIgnoreCase))?.key;
    }

    /// <summary>
    /// Selects the engines the texts name as the only source engines and stores the selections; no
    /// texts do nothing, and one that names no catalogue engine leaves the selection as it was.
    /// </summary>
    public static void Apply(IReadOnlyList<string> texts)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Count == 0) return;
        string given = string.Join(", ", texts);
        if (AppState.SourceLangs is not { } sources)
        {
            _log.W?.Log("fail --engine (" + given + ") no engine catalogue");
            return;
        }
        var keys = new List<string>();
        foreach (string text in texts)
        {
            if (Resolve(sources, text) is not { } key)
            {
                _log.W?.Log("fail --engine (" + text + ") not in the engine catalogue");
                return;
            }
            if (!keys.Contains(key)) keys.Add(key);
        }
        if (keys.Count > AppState.MaxSource)
        {
            _log.W?.Log("fail --engine (" + given + ") more than " + AppState.MaxSource + " engines");
            return;
        }
        foreach (string key in keys) sources.ToggleFavorite(key, true);
        sources.Select(keys);
        AppState.UpdateChosenLangs();
        _log.I?.Log("done --engine (" + string.Join(", ", keys) + ")");
    }
}
