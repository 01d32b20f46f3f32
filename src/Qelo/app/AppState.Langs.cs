namespace Qelo;

// The language and engine choice.
public static partial class AppState
{
    /// <summary>Pseudo-target: show the spoken text untranslated.</summary>
    public static readonly string SpokenKey = "qelo._xa-SP";

    /// <summary>Pseudo-target: with two spoken languages, translate each into the other.</summary>
    public static readonly string ReverseKey = "qelo._xb-RV";

    public static readonly int MaxSource = 10;
    public static readonly int MaxTarget = 1;

    /// <summary>BCP-47 codes that multi-language recognition must not combine; filled at start.</summary>
    public static HashSet<string> LangBadMulti = new(StringComparer.Ordinal);

    /// <summary>The web UI's locale codes; filled at start.</summary>
    public static List<string> LocaleLanguageSet = [];

    public static LanguageSelections? ChosenLangs;

    public static bool ForceAzureTranslation = true;

    public static string TranslationProvider { get => ForceAzureTranslation ? "azure" : ""; set { } }
}
