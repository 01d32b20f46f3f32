using Types;

namespace Qelo;

/// <summary>
/// The source engine chosen on the command line: selected and stored at start-up as a choice in
/// the web UI would be. It names a catalogue key ("vosk.en-US.2df3...") or just its vendor and
/// language ("vosk.en-US"), which picks the first such engine of the catalogue.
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

    /// <summary>Selects the engine the text names as the only source engine and stores the selections; null text does nothing.</summary>
    public static void Apply(string? text)
    {
        if (text == null) return;
        if (AppState.SourceLangs is not { } sources)
        {
            _log.W?.Log("fail --engine (" + text + ") no engine catalogue");
            return;
        }
        if (Resolve(sources, text) is not { } key)
        {
            _log.W?.Log("fail --engine (" + text + ") not in the engine catalogue");
            return;
        }
        sources.ToggleFavorite(key, true);
        sources.Select([key]);
        AppState.UpdateChosenLangs();
        _log.I?.Log("done --engine (" + key + ")");
    }
}
