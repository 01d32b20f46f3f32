using System.Text;
using Types;
using Util;

namespace Qelo;

/// <summary>
/// Brings the settings in at start: the stored values over the coded ones, defaults from the
/// device's language, the values forced on every start, and the one-time fixes, each run once
/// per installation under its marker. Runs on the main thread; every write is queued on the
/// main store's writer in the order made here.
/// </summary>
internal sealed class StartupSettings
{
    public const string MarkerChosenLangs = "MigrateData/ChosenLangs/20231219";
    public const string MarkerAudioReset = "audio-reset-20230525";
    public const string MarkerLangsPrefix = "langs-reset-20230525";
    public const string MarkerLangsAzure = "langs-reset-20230529";

    /// <summary>The interface language of a device whose own language is not known.</summary>
    public const string FallbackLocale = "en";

    /// <summary>Stands in for a secret value in the settings dump.</summary>
    public const string Mask = "********";

    const string OldSelections = "Selections";

    static readonly Dictionary<string, string> SourcesMovedToAzure = new(StringComparer.Ordinal)
    {
        ["aws.zh-CN"] = "azure.zh-CN",
        ["aws.fr-FR"] = "azure.fr-FR",
        ["aws.fr-CA"] = "azure.fr-CA",
        ["aws.en-GB"] = "azure.en-GB",
    };

    readonly DataService _db;
    readonly Logger _log;

    public StartupSettings(DataService db, Logger log)
    {
        _db = db;
        _log = log;
    }

    /// <summary>Applies the stored values, rewrites the table with the current ones and logs the dump.</summary>
    public void LoadSettings()
    {
        AppState.SettingDefaults ??= WithoutOverrides(Settings.SelectSettings(false), []);

        List<Setting> stored = _db.SelectSettings();
        if (_db.GetMarker(MarkerChosenLangs) is null)
        {
            MigrateSelections(stored);
            _db.SetMarker(MarkerChosenLangs);
        }

        // A --setting value stays in force while the stored ones load, so start-up logs with it.
        Settings.UpdateSettings(stored.Where(s => !SettingOverrides.Contains(s.Name)).ToList(), skipDb: true);

        List<Setting> current = Settings.SelectSettings(false);
        _db.ReplaceSettings(WithoutOverrides(Settings.SelectSettings(false), stored));
        _log.I?.Log(Dump(stored, current));
    }

    /// <summary>Fills the interface, source and target languages from the device's language when they are unset.</summary>
    public void CheckDefaults(string isoCode)
    {
        var language = Language.FromIsoCode(isoCode);
        if (language is null)
        {
            _log.T?.Log("fail CheckDefaults lang(" + isoCode + ")");
            // Without a language the texts the application draws would show as their keys.
            if (string.IsNullOrEmpty(AppState.LocaleLanguage))
            {
                _db.UpdateSetting("LocaleLanguage", FallbackLocale);
                _log.W?.Log("CheckDefaults LanguageCode (" + isoCode + ") (" + AppState.LocaleLanguage + ")");
            }
            return;
        }
        if (string.IsNullOrEmpty(AppState.LocaleLanguage))
        {
            _db.UpdateSetting("LocaleLanguage", language.Translate);
            _log.W?.Log("CheckDefaults LanguageCode (" + isoCode + ") (" + AppState.LocaleLanguage + ")");
        }
        if (AppState.SourceLanguage is null)
        {
            string key = "azure." + language.Transcribe;
            _db.UpdateSetting("SourceLanguage", key);
            _log.W?.Log("CheckDefaults SourceLanguage (" + isoCode + ") (" + key + ")");
        }
        if (AppState.TargetLanguage is null)
        {
            string key = "azure." + language.Translate;
            _db.UpdateSetting("TargetLanguage", key);
            _log.W?.Log("CheckDefaults TargetLanguage (" + isoCode + ") (" + key + ")");
        }
    }

    /// <summary>The values written on every start, then the one-time fixes.</summary>
    public void ForceSettings()
    {
        _db.UpdateSetting("BluetoothScanning", "false");
        _db.UpdateSetting("BluetoothAdvertising", "false");
        _db.UpdateSetting("ArHave3Dof", "false");
        _db.UpdateSetting("MeshDevices", "[]");
        _db.UpdateSetting("ServerMode", "receive");
        _db.UpdateSetting("ForceResponderMode", "True");

        Once(MarkerAudioReset, ResetAudio);
        Once(MarkerLangsPrefix, PrefixLanguageKeys);
        OfferedTarget();
        Once(MarkerLangsAzure, MoveSourcesToAzure);
    }

    /// <summary>Selects the source and target languages when nothing is selected yet, then stores and pushes the selections.</summary>
    public void CheckMultiLanguageSelection()
    {
        var sources = AppState.SourceLangs;
        var targets = AppState.TargetLangs;
        if (sources is { SelectedCount: 0 } && AppState.SourceLanguage is { } source)
        {
            sources.ToggleFavorite(source.Key, true);
            sources.Select([source.Key]);
        }
        if (targets is not null)
        {
            if (targets.SelectedCount == 0 && AppState.TargetLanguage is { } target)
            {
                targets.ToggleFavorite(target.Key, true);
                targets.Select([AppState.SpokenKey]);
            }
            targets.ToggleFavorite(AppState.SpokenKey, true);
            targets.ToggleFavorite(AppState.ReverseKey, true);
        }
        AppState.UpdateChosenLangs(_db);
    }

    // An old installation kept the selections under another name.
    void MigrateSelections(List<Setting> stored)
    {
        if (stored.FindLast(s => s.Name == OldSelections) is not { } old) return;
        int index = stored.FindLastIndex(s => s.Name == "ChosenLangs");
        if (index >= 0) stored[index].Value = old.Value;
        else stored.Add(new Setting { Name = "ChosenLangs", Type = nameof(LanguageSelections), Value = old.Value });
        _log.A?.Log(MarkerChosenLangs);
    }

    void ResetAudio()
    {
        if (AppState.SelectedAudioDevice == "built-in earpiece")
        {
            _log.A?.Log("ForceSetting SelectedAudio (" + AppState.SelectedAudioDevice + ") (built-in speaker)");
            _db.UpdateSetting("SelectedAudioDevice", "built-in speaker");
            _db.UpdateSetting("SelectedAudioSource", "built-in speaker");
        }
        _log.A?.Log("ForceSetting EnableNoiseCancel");
        // The second write is a change whatever was stored, so it also writes the audio settings that go with it.
        _db.UpdateSetting("EnableNoiseCancel", "true");
        _db.UpdateSetting("EnableNoiseCancel", "false");
    }

    void PrefixLanguageKeys()
    {
        if (AppState.SourceLanguage is { } source && source.Key.Length <= 8)
            ChangeLanguage("SourceLanguage", source.Key, "azure." + source.Key);
        if (AppState.TargetLanguage is { } target && !target.Key.StartsWith("azure", StringComparison.Ordinal))
            ChangeLanguage("TargetLanguage", target.Key, "azure." + target.Key);
    }

    // A target the target list does not offer becomes its language's engine, else English.
    void OfferedTarget()
    {
        if (AppState.TargetLanguage is not { } target || AppState.TargetLangs is not { } targets) return;
        if (targets.IsAvailable(target.Key)) return;
        string candidate = "azure." + target.Language?.Key;
        _db.UpdateSetting("TargetLanguage", targets.IsAvailable(candidate) ? candidate : "azure.en-US");
    }

    void MoveSourcesToAzure()
    {
        if (AppState.SourceLanguage is { } source && SourcesMovedToAzure.TryGetValue(source.Key, out string? moved))
            ChangeLanguage("SourceLanguage", source.Key, moved);
    }

    void ChangeLanguage(string name, string old, string key)
    {
        _log.A?.Log("ForceSetting " + name + " (" + old + ") (" + key + ")");
        _db.UpdateSetting(name, key);
    }

    void Once(string marker, Action step)
    {
        if (_db.GetMarker(marker) is not null) return;
        step();
        _db.SetMarker(marker);
    }

    // A --setting value is not stored: its name keeps the stored value, or the coded one.
    static List<Setting> WithoutOverrides(List<Setting> settings, List<Setting> stored)
    {
        foreach (var setting in settings)
        {
            if (setting.Name is null || !SettingOverrides.TryGetCodedValue(setting.Name, out string? coded)) continue;
            setting.Value = stored.FindLast(s => s.Name == setting.Name) is { } row ? row.Value : coded;
        }
        return settings;
    }

    static string Dump(List<Setting> stored, List<Setting> current)
    {
        var secret = current.ToDictionary(s => s.Name!, s => (s.Bits & 2) != 0, StringComparer.Ordinal);
        // A stored name the catalogue no longer knows may have held a secret.
        string Shown(Setting s) => secret.GetValueOrDefault(s.Name ?? "", true) ? Mask : s.Value ?? "";

        var storedNames = stored.Select(s => s.Name).ToHashSet(StringComparer.Ordinal);
        var text = new StringBuilder("! table Settings\n% source Name Value");
        var auth = current.First(s => s.Name == nameof(AppState.AwsAuth));
        Line(text, storedNames.Contains(auth.Name) ? "saved" : "coded", auth.Name, Shown(auth));
        foreach (var s in stored) Line(text, "saved", s.Name, Shown(s));
        foreach (var s in current)
            if (!storedNames.Contains(s.Name)) Line(text, "coded", s.Name, Shown(s));
        return text.ToString();
    }

    static void Line(StringBuilder text, string source, string? name, string value) =>
        text.Append('\n').Append(source).Append(" (").Append(name).Append(") (").Append(value).Append(')');
}
