using Util;
using Types;

namespace Qelo;

// How the language selections show in the rest of the state; the selection model is LanguageSelections.
public static partial class AppState
{
    public static EngineList? SourceLangs => ChosenLangs?.Source;

    public static EngineList? TargetLangs => ChosenLangs?.Target;

    // Null with nothing selected; the language's code for one selection; else "Multiple".
    static string? SelectedSourceInfo()
    {
        var selected = SourceLangs?.GetSelected(out _);
        if (selected is null || selected.Length == 0) return null;
        return selected.Length == 1 ? selected[0].Language?.Key : "Multiple";
    }

    // The target's base code; the reverse pseudo-target reads as the spoken one unless several
    // source languages are selected, since it only reverses between two.
    static string? SelectedTargetInfo()
    {
        var selected = TargetLangs?.GetSelected(out _);
        if (selected is null || selected.Length == 0) return null;
        if (selected.Length > 1) return "Multiple";
        string? code = selected[0].Language?.Base;
        return code == "_xb" && SourceLanguageInfo != "Multiple" ? "_xa" : code;
    }

    /// <summary>Recomputes <see cref="MaybeRtl"/>; true only when it changed.</summary>
    public static bool UpdateMaybeRtl()
    {
        bool rtl = LocaleLanguage is LocaleAR or LocaleHE || SourceLangs.IsRtl() || TargetLangs.IsRtl();
        if (rtl == MaybeRtl) return false;
        MaybeRtl = rtl;
        return true;
    }

    /// <summary>Stores the selections, recomputes <see cref="MaybeRtl"/> and pushes the two summaries.</summary>
    public static void UpdateChosenLangs(DataService? db = null)
    {
        if (ChosenLangs?.ToString() is { } text)
        {
            if (db is not null) db.UpdateDbSetting("ChosenLangs", text);
            else Settings.StoreSetting("ChosenLangs", text);
        }
        UpdateMaybeRtl();
        PushSetting("SourceLanguageInfo", SourceLanguageInfo);
        PushSetting("TargetLanguageInfo", TargetLanguageInfo);
    }
}
