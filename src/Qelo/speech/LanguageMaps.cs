using System.Text.Json.Nodes;
using Types;

namespace Qelo;

/// <summary>
/// The language lists start-up reads from the packaged catalogues: every known code, the web UI's
/// locales, and the codes that multi-language recognition cannot combine. Each entry is an array
/// whose first element is the code.
/// </summary>
public sealed class LanguageMaps
{
    public const string LanguageList = "etc/language-list.json";
    public const string LocaleList = "etc/language-translate.json";
    public const string BadMultiList = "etc/language-azure-multi-bad.json";

    readonly IAssetReader? _assets;
    readonly Logger _log;

    public LanguageMaps(IAssetReader? assets, Logger log)
    {
        _assets = assets;
        _log = log;
    }

    /// <summary>Registers every listed code; codes already known are logged together.</summary>
    public void MakeLanguageMaps()
    {
        var refused = new List<string>();
        foreach (string code in ReadCodes(LanguageList, "bcp-47", "fail MakeLanguageMaps"))
            if (!Language.TryAdd(code)) refused.Add(code);
        if (refused.Count > 0) _log.E?.Log("fail MakeLanguageMaps " + Json.Encode(refused));
    }

    /// <summary>
    /// Appends the web UI's locale codes to <see cref="AppState.LocaleLanguageSet"/> and answers
    /// their option list, [code, code] pairs as JSON, for the setting "LocaleLanguage".
    /// </summary>
    public string MakeLocaleMap()
    {
        var unknown = new List<string>();
        var options = new List<string[]>();
        foreach (string code in ReadCodes(LocaleList, "translate", "fail MakeLocalMaps"))
        {
            if (!Language.Contains(code)) unknown.Add(code);
            options.Add([code, code]);
            AppState.LocaleLanguageSet.Add(code);
        }
        if (unknown.Count > 0) _log.W?.Log("warn MakeLocaleMap " + Json.Encode(unknown));
        return Json.Encode(options) ?? "[]";
    }

    /// <summary>Adds the listed codes to <see cref="AppState.LangBadMulti"/>.</summary>
    public void MakeLangBadMulti()
    {
        foreach (string code in ReadCodes(BadMultiList, "bcp-47", "fail MakeLangBadMulti"))
            AppState.LangBadMulti.Add(code);
    }

    List<string> ReadCodes(string path, string member, string entryFail)
    {
        var codes = new List<string>();
        foreach (var entry in CatalogueFile.ReadArray(_assets, path, member, _log) ?? [])
        {
            // The first element counts as text whatever its JSON type.
            string? code = entry is JsonArray { Count: > 0 } fields ? fields[0]?.ToString() : null;
            if (string.IsNullOrEmpty(code))
                _log.W?.Log(entryFail + " no code json(" + (entry?.ToJsonString() ?? "null") + ")");
            else
                codes.Add(code);
        }
        return codes;
    }
}
