using System.Collections.Frozen;
using System.Text;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Qelo;

/// <summary>
/// Texts the application draws itself, in the user's language, taken from the web UI's own
/// translation files so both share one vocabulary. Any thread.
/// </summary>
public static partial class L
{
    public const string LocalesFolder = "webapp/locales/";
    public const string FileName = "translation.json";

    static readonly Logger _log = new("Locale");
    static readonly Limiter _logNoLanguages = _log.Once;
    static readonly object Gate = new();
    static FrozenDictionary<string, string>? _db;

    /// <summary>Makes the reader of the packaged files; by default a data service of its own.</summary>
    public static Func<IAssetReader>? AssetReader { get; set; }

    /// <summary>The text of <paramref name="key"/> in the current language, or the composed key ("en.caption.stop") when there is none.</summary>
    public static string T(string key)
    {
        string composed = AppState.LocaleLanguage + "." + key;
        return Db.TryGetValue(composed, out string? text) ? text : composed;
    }

    /// <summary>The current language; holders of texts redraw when it differs from the one they drew in.</summary>
    public static string Lang() => AppState.LocaleLanguage;

    /// <summary>
    /// Built once, from the languages listed at the first use that has any. A table made before
    /// start-up has listed the languages is empty and not kept, so it cannot hide every text for
    /// the rest of the process.
    /// </summary>
    internal static FrozenDictionary<string, string> Db
    {
        get
        {
            var db = Volatile.Read(ref _db);
            if (db != null) return db;
            lock (Gate)
            {
                if (_db != null) return _db;
                string[] codes = [.. AppState.LocaleLanguageSet];
                if (codes.Length == 0)
                {
                    _logNoLanguages.Log(1)?.Log("skip MakeDictionary: no languages yet");
                    return FrozenDictionary<string, string>.Empty;
                }
                var made = MakeDictionary(codes);
                if (made != null) Volatile.Write(ref _db, made);
                return made ?? FrozenDictionary<string, string>.Empty;
            }
        }
    }

    /// <summary>Null when the packaged files cannot be reached at all.</summary>
    static FrozenDictionary<string, string>? MakeDictionary(string[] codes)
    {
        IAssetReader? assets = MakeAssetReader();
        if (assets == null) return null;
        var map = new Dictionary<string, string>(StringComparer.Ordinal);
        try
        {
            foreach (string code in codes) AddLanguage(map, assets, code);
        }
        finally
        {
            (assets as IDisposable)?.Dispose();
        }
        return map.ToFrozenDictionary(StringComparer.Ordinal);
    }

    // Entries added before a failure stay; the failure only ends this language's file.
    static void AddLanguage(Dictionary<string, string> map, IAssetReader assets, string code)
    {
        try
        {
            byte[] bytes = assets.ReadAssetFile(LocalesFolder + code + "/" + FileName);
            using var document = JsonDocument.Parse(Encoding.UTF8.GetString(bytes));
            foreach (JsonProperty member in document.RootElement.EnumerateObject())
            {
                string text = member.Value.ValueKind == JsonValueKind.String
                    ? member.Value.GetString() ?? ""
                    : member.Value.GetRawText();
                map.Add(code + "." + member.Name, Untranslated().Replace(text, "$1"));
            }
        }
        catch (Exception e)
        {
            _log.W?.Log("fail (" + code + ")");
            _log.D?.Log("fail (" + code + ") " + e.GetType().Name + ": " + e.Message);
        }
    }

    static IAssetReader? MakeAssetReader()
    {
        try
        {
            return AssetReader != null ? AssetReader() : new DataServiceAssets();
        }
        catch (Exception e)
        {
            _log.W?.Log("fail MakeDictionary: no asset reader (" + e.Message + ")");
            return null;
        }
    }

    // Phrases the web UI must not translate (product names) carry this wrapper; drawn, only the phrase shows.
    [GeneratedRegex("<span translate=no>(.*?)</span>", RegexOptions.Singleline, matchTimeoutMilliseconds: 1000)]
    private static partial Regex Untranslated();

    /// <summary>Forgets the table and the reader; tests only.</summary>
    internal static void ResetForTests()
    {
        lock (Gate)
        {
            _db = null;
            AssetReader = null;
        }
    }
}
