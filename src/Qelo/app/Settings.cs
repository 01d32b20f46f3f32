using System.Globalization;
using System.Text;
using System.Text.Json;
using Qelo;
using Types;

namespace Util;

/// <summary>
/// The settings catalogue: lists, reads and writes the settings of <see cref="AppState"/> by name,
/// converting value texts with the invariant culture, and pushes every real change to the web UI
/// as the event "Setting". Called from the main thread and from web-request tasks; it takes no
/// lock, each write being one store into <see cref="AppState"/>.
/// </summary>
public static class Settings
{
    /// <summary>Marks a member of <see cref="AppState"/> as a setting.</summary>
    [AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
    public sealed class QeloSetting : Attribute
    {
        public string Title { get; set; } = "";
        public string Description { get; set; } = "";
        public string Group { get; set; } = "";
        public int Order { get; set; }
        /// <summary>A JSON array of [value, label] string pairs.</summary>
        public string? Options { get; set; }
        /// <summary>1: listed in the web UI's settings list; 2: secret.</summary>
        public int Bits { get; set; }
    }

    static readonly Logger _log = new("Settings");
    static readonly object _storeLock = new();
    static DataService? _store;

    /// <summary>One record per setting in catalogue order; with <paramref name="hide"/> only those the web UI lists.</summary>
    public static List<Setting> SelectSettings(bool hide = false) =>
        AppStateMembers.Catalogue.Where(m => !hide || (m.Bits & 1) != 0).Select(ToSetting).ToList();

    /// <summary>
    /// The web UI's settings list, without the audio selections this device does not use. Secret
    /// settings are listed without their value: the page may set a new one but never reads it back.
    /// </summary>
    public static List<Setting> SelectSettingsUx() =>
        SelectSettings(true).Where(s => IsUsedAudioChoice(s.Name!)).Select(WithoutSecret).ToList();

    public static Setting? GetSetting(string name) =>
        AppStateMembers.Catalogue.FirstOrDefault(m => m.Name == name) is { } member ? ToSetting(member) : null;

    /// <summary>The setting for the web UI: none for an unused audio selection, and a secret without its value.</summary>
    public static Setting? GetSettingUx(string name) =>
        IsUsedAudioChoice(name) && GetSetting(name) is { } setting ? WithoutSecret(setting) : null;

    static Setting WithoutSecret(Setting setting)
    {
        if ((setting.Bits & 2) != 0) setting.Value = null;
        return setting;
    }

    static bool IsUsedAudioChoice(string name) => name switch
    {
        "SelectedAudioDevice" => AppState.UseAudioDevice,
        "SelectedAudioSource" => AppState.UseAudioSource,
        "SelectedAudioOutput" => AppState.UseAudioOutput,
        _ => true,
    };

    /// <summary>
    /// Applies one value text. Only settings and the plain members the web UI sets are reached;
    /// any other name is logged and ignored. A real change is pushed with the value as given.
    /// Throws <see cref="FormatException"/> when the text does not convert to the member's type.
    /// </summary>
    public static void UpdateSetting(string? k, string? v)
    {
        if (k is null || v is null) return;
        if (!AppStateMembers.Writable.TryGetValue(k, out var member))
        {
            _log.D?.Log("ignore (" + k + ") unknown");
            return;
        }
        if (Apply(member, v)) AppState.PushSetting(k, v, member.IsSecret);
    }

    /// <summary>
    /// A value given on the command line: reaches any public member (the cloud addresses too),
    /// is pushed like any other change, and is not stored.
    /// </summary>
    /// <returns>Null when the value is in force, else what is wrong, for the command line to report.</returns>
    public static string? ApplyOverride(string k, string v)
    {
        if (AppStateMembers.Any(k) is not { CanWrite: true } member)
        {
            _log.W?.Log("ignore (" + k + ") unknown");
            return "unknown setting " + k;
        }
        try
        {
            // Credentials and tokens given for a run stay in this process: the web UI is never told
            // a plain member it cannot read by name.
            bool told = member.Attribute != null || AppStateMembers.Readable.ContainsKey(k);
            object? before = member.Get();
            if (!Apply(member, v)) return null;
            // A value that follows from others (TranslationProvider follows ForceAzureTranslation) takes no write.
            if (before is bool or int or float or string && Equals(before, member.Get()))
                return "--setting " + k + " has no effect: its value follows from other settings";
            if (told) AppState.PushSetting(k, v, member.IsSecret);
            return null;
        }
        catch (FormatException)
        {
            return "--setting " + k + " needs a value of type " + member.Type.Name;
        }
        catch (InvalidOperationException)
        {
            return "--setting " + k + " is of type " + member.Type.Name + ", which no value text sets";
        }
    }

    /// <summary>
    /// Applies every record in order, in memory only with <paramref name="skipDb"/>, else applied and
    /// stored. A record without a value changes nothing (a list the web UI sends back holds its
    /// secrets without values, and they must not clear the stored ones). A record that fails is
    /// logged and skipped; the others still apply.
    /// </summary>
    public static void UpdateSettings(List<Setting> settings, bool skipDb = false)
    {
        foreach (var setting in settings)
        {
            if (setting.Value is null) continue;
            try
            {
                if (skipDb) UpdateSetting(setting.Name, setting.Value);
                else UpdateSettingDb(setting.Name, setting.Value);
            }
            catch (Exception ex)
            {
                _log.W?.Log("fail UpdateSettings (" + setting.Name + ") (" + ex.Message + ")");
            }
        }
    }

    /// <summary>Applies, pushes and stores one value; without a data folder it is applied only.</summary>
    public static void UpdateSettingDb(string? k, string? v)
    {
        if (k is null) return;
        if (Store is { } store) store.UpdateSetting(k, v!);
        else UpdateSetting(k, v);
    }

    /// <summary>Stores a value without applying it (for values the caller has already applied).</summary>
    internal static void StoreSetting(string k, string v) => Store?.UpdateDbSetting(k, v);

    /// <summary>Every setting that is not secret, name to value text, as indented JSON.</summary>
    public static string ToJson() => IndentedJson(_ => { });

    /// <summary>
    /// One indented JSON object: the settings that are not secret, then what <paramref name="more"/>
    /// writes. Every dump of the settings goes through here, so none can show a secret.
    /// </summary>
    internal static string IndentedJson(Action<Utf8JsonWriter> more)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true, Encoder = JsonTextEncoder.Instance }))
        {
            writer.WriteStartObject();
            foreach (var member in AppStateMembers.Catalogue)
                if (!member.IsSecret) writer.WriteString(member.Name, ValueText(member.Get()));
            more(writer);
            writer.WriteEndObject();
        }
        return Encoding.UTF8.GetString(buffer.ToArray());
    }

    /// <summary>The value read by name, for the web UI; null for a name it may not read.</summary>
    internal static object? ReadByName(string name)
    {
        if (AppStateMembers.Readable.TryGetValue(name, out var member)) return member.Get();
        _log.D?.Log("ignore (" + name + ") unknown");
        return null;
    }

    /// <summary>Forgets the catalogue's store handle; for tests only.</summary>
    internal static void ResetForTests()
    {
        lock (_storeLock)
        {
            _store?.Dispose();
            _store = null;
        }
    }

    // The catalogue's own handle on the main store, made on first use once there is a data folder.
    static DataService? Store
    {
        get
        {
            lock (_storeLock)
            {
                if (_store is not null || AppState.PersistentPath is null) return _store;
                try { _store = new DataService(); }
                catch (Exception ex) { _log.W?.Log("fail open store (" + ex.Message + ")"); }
                return _store;
            }
        }
    }

    static Setting ToSetting(SettingMember member)
    {
        var attribute = member.Attribute!;
        return new Setting
        {
            Id = 0,
            Name = member.Name,
            Type = member.Type.Name,
            Value = ValueText(member.Get()),
            Title = attribute.Title,
            Group = attribute.Group,
            Description = attribute.Description,
            Options = OptionsOf(member.Name, attribute),
            Bits = attribute.Bits,
        };
    }

    static List<List<string>>? OptionsOf(string name, QeloSetting attribute)
    {
        string? text = AppState.OptionsRunTimeChange.TryGetValue(name, out var runTime) ? runTime : attribute.Options;
        return Json<List<List<string>>>.Decode(text);
    }

    /// <summary>A value as the catalogue reports it: engine keys by key, numbers in the invariant culture.</summary>
    public static string? ValueText(object? value) => value switch
    {
        null => null,
        LanguageEngine engine => engine.Key,
        IFormattable number => number.ToString(null, CultureInfo.InvariantCulture),
        _ => value.ToString(),
    };

    // Writes the converted text through the member; true when that changed the value. The
    // comparison comes before the write, so a setter that ignores the value still counts.
    static bool Apply(SettingMember member, string v)
    {
        object? current = member.Get();
        if (v == ValueText(current)) return false;
        object? next = Convert(member, v);
        if (next is null || Same(current, next)) return false;
        member.Set(next);
        return true;
    }

    static object? Convert(SettingMember member, string v)
    {
        var type = member.Type;
        var invariant = CultureInfo.InvariantCulture;
        if (type == typeof(bool))
            return bool.TryParse(v, out bool b) ? b : throw NotA(member, "Boolean");
        if (type == typeof(int))
            return int.TryParse(v, NumberStyles.Integer, invariant, out int i) ? i : throw NotA(member, "Int32");
        if (type == typeof(float))
            return float.TryParse(v, NumberStyles.Float, invariant, out float f) && float.IsFinite(f) ? f : throw NotA(member, "Single");
        if (type == typeof(string)) return v;
        if (type == typeof(LanguageEngine)) return new LanguageEngine(v);
        if (type == typeof(AuthTokenGroup)) return Json<AuthTokenGroup>.Decode(v) ?? Undecodable(member);
        if (type == typeof(AwsCredentials)) return Json<AwsCredentials>.Decode(v) ?? Undecodable(member);
        if (type == typeof(LanguageSelections)) return LanguageSelections.Decode(v) ?? Undecodable(member);
        throw new InvalidOperationException(string.Format(invariant,
            "UpdateSettings failure k({0}) unsupported type {1}", member.Name, type.FullName));
    }

    // Engine keys, token groups and credentials are fresh objects, so they never equal the current value.
    static bool Same(object? current, object next) => next switch
    {
        LanguageSelections selections => LanguageSelections.Equals(selections, current as LanguageSelections),
        LanguageEngine or AuthTokenGroup or AwsCredentials => false,
        _ => Equals(current, next),
    };

    // The message names the setting and the type, never the value, which may be secret.
    static FormatException NotA(SettingMember member, string type) =>
        new("UpdateSettings failure k(" + member.Name + ") not a valid " + type);

    // A text that does not decode leaves the member as it is, so a damaged stored row cannot empty it.
    static object? Undecodable(SettingMember member)
    {
        _log.W?.Log("ignore (" + member.Name + ") value does not decode");
        return null;
    }
}
