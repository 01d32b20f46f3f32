using System.Collections.Concurrent;
using Qelo;

namespace Types;

/// <summary>
/// One language, named by its BCP-47 code. Each code has one shared object, reached through two
/// registries (by BCP-47 code and by ISO 639 base code) that start-up and engine keys fill while
/// other threads read them.
/// </summary>
public sealed class Language
{
    public const string AR = "ar";
    public const string HE = "he";

    static readonly ConcurrentDictionary<string, Language> ByBcp47 = new(StringComparer.Ordinal);
    static readonly ConcurrentDictionary<string, Language> ByIso639 = new(StringComparer.Ordinal);

    // Translation codes that keep the region or script because the service tells them apart.
    static readonly HashSet<string> AwsWholeCodes = new(StringComparer.Ordinal)
    {
        "es-MX", "fa-AF", "fr-CA", "pt-PT", "zh-TW",
    };

    static readonly HashSet<string> AzureWholeCodes = new(StringComparer.Ordinal)
    {
        "sr-Latn", "sr-Cyrl", "es-MX", "fr-CA", "pt-PT", "mn-Cyrl", "mn-Mong", "tlh-Piqd", "tlh-Latn", "iu-Latn",
    };

    public Language(string bcp47)
    {
        Bcp47 = bcp47 ?? "";
        int dash = Bcp47.IndexOf('-');
        Iso639 = dash > 0 ? Bcp47[..dash] : Bcp47;
    }

    public string Bcp47 { get; }

    public string Iso639 { get; }

    // The aliases have setters that ignore the value so that readers of stored records accept them.
    public string Key { get => Bcp47; set { } }

    public string Base { get => Iso639; set { } }

    public string Transcribe { get => Bcp47; set { } }

    /// <summary>The code the current translation provider expects.</summary>
    public string Translate { get => TranslateCode(AppState.TranslationProvider); set { } }

    public bool IsRtl => Iso639 is AR or HE;

    public string TranslateCode(string? provider) => provider switch
    {
        "aws" when AwsWholeCodes.Contains(Bcp47) => Bcp47,
        "aws" when Bcp47 == "fil-PH" => "tl",
        "azure" when Bcp47 == "zh-CN" => "zh-Hans",
        "azure" when Bcp47 == "zh-TW" => "zh-Hant",
        "azure" when Bcp47 == "fa-AF" => "prs",
        "azure" when AzureWholeCodes.Contains(Bcp47) => Bcp47,
        _ => Iso639,
    };

    public override string ToString() => Bcp47;

    /// <summary>
    /// Registers a new code: false when it is empty or already known in either registry. The
    /// first language of a base code keeps the ISO entry.
    /// </summary>
    public static bool TryAdd(string? bcp47)
    {
        if (string.IsNullOrEmpty(bcp47) || Contains(bcp47)) return false;
        var language = new Language(bcp47);
        if (!ByBcp47.TryAdd(bcp47, language)) return false;
        ByIso639.TryAdd(language.Iso639, language);
        return true;
    }

    public static bool Contains(string? code) =>
        code != null && (ByBcp47.ContainsKey(code) || ByIso639.ContainsKey(code));

    public static Language? FromBcpCode(string? code) => Find(ByBcp47, code);

    public static Language? FromTranscribeCode(string? code) => Find(ByBcp47, code);

    public static Language? FromIsoCode(string? code) => Find(ByIso639, code);

    public static Language? FromTranslateCode(string? code) => Find(ByIso639, code);

    public static Language? FromAnyCode(string? code) => FromBcpCode(code) ?? FromIsoCode(code);

    static Language? Find(ConcurrentDictionary<string, Language> registry, string? code) =>
        code != null && registry.TryGetValue(code, out var language) ? language : null;

    internal static void ResetForTests()
    {
        ByBcp47.Clear();
        ByIso639.Clear();
    }
}
