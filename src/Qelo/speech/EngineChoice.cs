using System.Globalization;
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
    public static string? Resolve(EngineDetails[] details, string text)
    {
        ArgumentNullException.ThrowIfNull(details);
        return Array.Find(details, d => string.Equals(d.key, text, StringComparison.OrdinalIgnoreCase))?.key
            ?? Array.Find(details, d => string.Equals(d.vendor + "." + d.langcode, text, StringComparison.OrdinalIgnoreCase))?.key;
    }

    /// <summary>
    /// Null when every text names an engine of the packaged catalogue in the asset folder; else
    /// one line for the user that names the first that does not and the engines there are: every
    /// offline one, and the cloud vendors with their number of languages.
    /// </summary>
    public static string? Problem(IReadOnlyList<string> texts, string assetsFolder)
    {
        ArgumentNullException.ThrowIfNull(texts);
        if (texts.Count == 0) return null;
        // Rows only: engines made now would register every language before start-up does.
        EngineDetails[] details = LanguageSelections.ReadSourceRows(new FolderAssets(assetsFolder));
        if (texts.FirstOrDefault(t => Resolve(details, t) == null) is not { } text) return null;
        if (details.Length == 0) return "--engine " + text + ": no engine catalogue (" + LanguageSelections.SourceCatalogue + ") in " + assetsFolder;
        string offline = string.Join(", ", details.Where(d => !d.cloud).Select(d => d.vendor + "." + d.langcode));
        string cloud = string.Join(", ", details.Where(d => d.cloud).GroupBy(d => d.vendor).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => g.Key + ".LANG (" + g.Count().ToString(CultureInfo.InvariantCulture) + " languages)"));
        return "--engine " + text + " names no known engine; offline: " + (offline.Length > 0 ? offline : "none")
            + "; cloud: " + (cloud.Length > 0 ? cloud + ", LANG such as en-US" : "none");
    }

    // The catalogue read straight from the asset folder, before the program has started.
    sealed class FolderAssets(string root) : IAssetReader
    {
        public byte[] ReadAssetFile(string path)
        {
            string full = Path.Combine(root, path);
            try
            {
                return File.Exists(full) ? File.ReadAllBytes(full) : [];
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                return [];
            }
        }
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
            if (Resolve(sources.Details, text) is not { } key)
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
