using System.Globalization;
using Types;

namespace Qelo;

/// <summary>
/// The source list (the engines that transcribe, several at once) and the target list (the one
/// engine that translates, or a pseudo-target). Its text form is the setting "ChosenLangs".
/// </summary>
public sealed class LanguageSelections
{
    public const string SourceCatalogue = "etc/language-engines.json";
    public const string TargetCatalogue = "etc/language-engines-translate.json";

    static readonly Logger Log = new("LanguageSelections");

    /// <summary>Makes the reader of the packaged catalogues; start-up points it at a data service.</summary>
    public static Func<IAssetReader>? AssetReader { get; set; }

    /// <summary>The stored form: each list's state text as a JSON string.</summary>
    public sealed class StateRepr
    {
        public string? Src { get; set; }
        public string? Tgt { get; set; }
    }

    public LanguageSelections()
    {
        Target = new EngineList(AppState.MaxTarget);
        var assets = MakeAssetReader();
        try
        {
            Source = LoadSources(assets);
            Load(Target, assets, TargetCatalogue, skipAws: true);
        }
        finally
        {
            (assets as IDisposable)?.Dispose();
        }
        Target.TryAdd(new EngineDetails { key = AppState.SpokenKey, vendor = "qelo" });
        Target.TryAdd(new EngineDetails { key = AppState.ReverseKey, vendor = "qelo" });
    }

    public EngineList Source { get; }

    /// <summary>The source engines of the packaged catalogue, none of them selected.</summary>
    static EngineList LoadSources(IAssetReader? assets)
    {
        var sources = new EngineList(AppState.MaxSource);
        Load(sources, assets, SourceCatalogue, skipAws: false);
        return sources;
    }

    public EngineList Target { get; }

    public string Encode() =>
        Json<StateRepr>.Encode(new StateRepr { Src = Source.EncodeState(), Tgt = Target.EncodeState() }) ?? "";

    public override string ToString() => Encode();

    /// <summary>
    /// New selections (the catalogues read again) holding the stored states; null when the text
    /// does not decode. Stored targets of the retired vendor "aws" become "azure".
    /// </summary>
    public static LanguageSelections? Decode(string? text)
    {
        var repr = Json<StateRepr>.Decode(text);
        if (repr == null)
        {
            Log.W?.Log("fail Decode");
            return null;
        }
        var selections = new LanguageSelections();
        if (repr.Src != null) selections.Source.DecodeState(repr.Src);
        if (repr.Tgt != null) selections.Target.DecodeState(AwsToAzureHack(repr.Tgt));
        return selections;
    }

    public static bool Equals(LanguageSelections? a, LanguageSelections? b)
    {
        if (ReferenceEquals(a, b)) return true;
        if (a is null || b is null) return false;
        return EngineList.Equals(a.Source, b.Source) && EngineList.Equals(a.Target, b.Target);
    }

    public static string AwsToAzureHack(string text) =>
        text.Replace("aws.", "azure.", StringComparison.Ordinal).Replace("AWS.", "Azure.", StringComparison.Ordinal);

    static IAssetReader? MakeAssetReader()
    {
        try
        {
            return AssetReader?.Invoke();
        }
        catch (Exception e)
        {
            Log.W?.Log("fail MakeAssetReader " + e.Message);
            return null;
        }
    }

    /// <summary>
    /// The source catalogue's rows that name a key, read without making their engines, so no
    /// language code is registered: what a check before start-up may read.
    /// </summary>
    public static EngineDetails[] ReadSourceRows(IAssetReader? assets) =>
        [.. Rows(assets, SourceCatalogue, skipAws: false).OfType<EngineDetails>().Where(d => !string.IsNullOrEmpty(d.key))];

    static void Load(EngineList list, IAssetReader? assets, string path, bool skipAws)
    {
        int skipped = 0;
        foreach (EngineDetails? details in Rows(assets, path, skipAws))
            if (!list.TryAdd(details)) skipped++;
        if (skipped > 0) Log.D?.Log(string.Format(CultureInfo.InvariantCulture, "Skipped {0} entries in {1}", skipped, path));
    }

    static IEnumerable<EngineDetails?> Rows(IAssetReader? assets, string path, bool skipAws)
    {
        var rows = CatalogueFile.ReadArray(assets, path, "data", Log);
        if (rows == null) yield break;
        foreach (var row in rows)
        {
            var details = row == null ? null : Json<EngineDetails>.Decode(row.ToJsonString());
            if (skipAws && details?.vendor == "aws") continue;
            yield return details;
        }
    }
}
