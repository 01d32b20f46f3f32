/*
 * Declares the app's settings as static members marked QeloSetting, which carries the title,
 * group, options and bits shown or used for each. The plain fields only hold a value. Some
 * properties do work on a write, such as refreshing the camera view or moving related audio
 * settings, while others compute their value from devices, adverts or language choices and ignore
 * writes. Code that changes a setting by name and stores it goes through UpdateSettingDb, as the
 * noise-cancel setter and the resets do.
 */
using Qelo.Platform.Devices;
using Types;
using static Util.Settings;

namespace Qelo;

// Every setting, in the catalogue's order: the fields first, then the properties. The catalogue
// lists them in declaration order, so keep new settings at the end of their kind.
public static partial class AppState
{
    [QeloSetting(Title = "Echo feature", Group = "User.Feature", Bits = 1)]
    public static bool EnableEcho;

    [QeloSetting(
        Title = "Exception Capture",
        Description = "Enables the exception capture feature.",
        Group = "Developer.Feature")]
    public static bool EnableExceptionCapture = true;

    [QeloSetting(
        Title = "Device Logging",
        Description = "Enables device logging, which will emit logs in the device console.",
        Group = "Developer.Feature",
        Bits = 1)]
    public static bool EnableDeviceLogging;

    /// <summary>
    /// Shares its title and description with EnableChatMode below, so only the member name tells
    /// the two apart; this one starts on, the other off.
    /// </summary>
    [QeloSetting(
        Title = "Conversational AI",
        Description = "Enables conversational commands like this 'Hey QELO, tell me about augmented reality.'",
        Group = "User.Feature",
        Bits = 1)]
    public static bool EnableGpt3 = true;

    [QeloSetting(
        Title = "Conversational AI",
        Description = "Enables conversational commands like this 'Hey QELO, tell me about augmented reality.'",
        Group = "User.Feature",
        Bits = 1)]
    public static bool EnableChatMode;

    [QeloSetting(
        Title = "Automatic Time Synchronization",
        Description = "Automatically synchronize cryptographic timecodes to the Network\n            Time Protocol servers. This allows cloud connectivity even if your\n            local clock is not synchronized.",
        Group = "Developer.Feature")]
    public static bool EnableTimeSync = true;

    [QeloSetting(Group = "User.Feature")]
    public static bool EnableHighSubtitles;

    [QeloSetting(
        Title = "Bionic Reading Subtitles",
        Description = "Render subtitles using Bionic Reading",
        Group = "User.Feature",
        Bits = 1)]
    public static bool EnableBionicReading;

    [QeloSetting(
        Title = "Center Subtitles",
        Description = "Center subtitle text and speaker label rather than left align.",
        Group = "Developer.Feature")]
    public static bool EnableCenterSubtitles;

    /// <summary>
    /// The choices come at run time from SetAudioDeviceOptions, which offers an empty list while
    /// HideAudioOptions is true. JoinMulticast writes the name of the discovered advert here, or to
    /// SelectedAudioSource when UseAudioSource is on.
    /// </summary>
    [QeloSetting(Group = "User.Settings", Bits = 1)]
    public static string SelectedAudioDevice = "default";

    [QeloSetting(Group = "User.Settings", Bits = 1)]
    public static string SelectedAudioSource = "default";

    [QeloSetting(Group = "Developer.Settings", Bits = 1)]
    public static string SelectedAudioOutput = "default";

    /// <summary>
    /// Options is a JSON list of [value, label] pairs. The first text of a pair is the setting's
    /// value and the second is its label, so a new start value should also be the first text of
    /// some pair.
    /// </summary>
    [QeloSetting(
        Group = "User.Settings",
        Options = """[["off","off"],["camcorder","camcorder"],["translation","translation"],["voiceassistant","voiceassistant"]]""",
        Bits = 1)]
    public static string Rayneo = "camcorder";

    [QeloSetting(
        Title = "Preferred Audio Device",
        Description = "Preferred audio device to be used in the application.",
        Group = "User.Setting",
        Options = """[["built-in-speaker-phone","Built-in speaker phone"],["built-in-phone","Built-in phone"],["usb-audio-device","USB audio device"],["bluetooth-audio-device","Bluetooth audio device"],["no-preference","No preference"]]""")]
    public static string PreferredAudioDevice = "no-preference";

    /// <summary>
    /// Null until a selection is written, so readers must allow for that.
    /// </summary>
    [QeloSetting]
    public static LanguageSelections? ChosenLangs;

    [QeloSetting(Group = "User.Setting", Bits = 1)]
    public static bool FilterLanguage;

    [QeloSetting(
        Title = "Cloud Server Region",
        Description = "What is the cloud server region?",
        Group = "User.Setting",
        Options = """[["us-east-2","US East (Ohio)"],["us-east-1","US East (N. Virginia)"],["us-west-2","US West (Oregon)"],["eu-west-2","Europe (London)"],["eu-west-1","Europe (Ireland)"],["ap-northeast-1","Asia Pacific (Tokyo)"]]""",
        Bits = 1)]
    public static string AwsTranscribeRegion = "us-east-1";

    /// <summary>
    /// DiscoveredAdvert compares this with the exact text "receive" and gives null in the other
    /// modes, which also empties MulticastName and makes JoinMulticast do nothing.
    /// </summary>
    [QeloSetting(
        Group = "Developer.Setting",
        Options = """[["none","none"],["receive","receive"],["multicast","multicast"]]""",
        Bits = 1)]
    public static string ServerMode = "receive";

    [QeloSetting(
        Title = "AWS Transcribe Stability",
        Description = "Stability is a partial results setting, high means lower latency and lower accuracy (and vice versa)",
        Group = "Developer.Setting",
        Options = """[["high","High stability (low latency, poor accuracy)"],["med","Medium stability"],["low","Low stability (higher latency, better accuracy)"]]""",
        Bits = 1)]
    public static string AwsStability = "low";

    [QeloSetting(Title = "Ar Target Depth", Description = "Depth of AR", Group = "Subtitles")]
    public static float ArTargetDepth = 2;

    /// <summary>
    /// A higher number logs less: at the start value 3, warnings, errors and critical lines pass,
    /// while 2, 1 and 0 add information, debug and trace in turn.
    /// </summary>
    [QeloSetting(
        Title = "Log Level",
        Description = "Enable logs at Log Level and higher.",
        Group = "Developer.Setting",
        Options = """[["6","None"],["5","Critical"],["4","Error"],["3","Warning"],["2","Information"],["1","Debug"],["0","Trace"]]""",
        Bits = 1)]
    public static int LogLevel = 3;

    [QeloSetting(Title = "Log Verbose", Description = "Enable verbose logs.", Group = "Developer.Setting")]
    public static bool LogVerbose;

    /// <summary>
    /// A signed step from -2 to +6, not a position in the list: the start value 2 is the fifth
    /// option.
    /// </summary>
    [QeloSetting(
        Group = "User.Setting",
        Options = """[["-2",""],["-1",""],["0",""],["+1",""],["+2",""],["+3",""],["+4",""],["+5",""],["+6",""]]""",
        Bits = 1)]
    public static int GlassFontScaleIndex = 2;

    /// <summary>
    /// StartSession copies this into RecordSession once, as the session opens, so a later change
    /// here does not reach that flag by itself.
    /// </summary>
    [QeloSetting(Group = "Developer.Feature", Bits = 1)]
    public static bool EnableRecordAudio;

    [QeloSetting(Group = "Developer.Setting", Bits = 1)]
    public static bool EnableDiarization = true;

    [QeloSetting(
        Title = "Deepgram Endpointing Threshold",
        Description = "Controls after how many milliseconds of silence deepgram will emit speech_final event.",
        Group = "Developer.Setting",
        Options = """[["10","10"],["25","25"],["50","50"],["100","100"],["200","200"],["250","250"],["300","300"],["400","400"],["500","500"]]""",
        Bits = 1)]
    public static int DeepgramEndpointingThreshold = 300;

    [QeloSetting(
        Title = "Deepgram Smart Formatting",
        Description = "Enables deepgram smart formatting feature",
        Group = "Developer.Setting",
        Bits = 1)]
    public static bool DeepgramSmartFormatting;

    [QeloSetting(
        Title = "Deepgram punctuation",
        Description = "Enable deepgram punctuation feature",
        Group = "Developer.Setting",
        Bits = 1)]
    public static bool DeepgramPunctuate = true;

    /// <summary>
    /// Bits 3 is 1 and 2 together. The 2 is also carried by Pairing and AwsAuth, whose values are
    /// kept out of the logged session settings.
    /// </summary>
    [QeloSetting(Group = "User.Setting", Bits = 3)]
    public static string OpenAiGptKey = "";

    [QeloSetting(Group = "System.Setting", Options = """[["light","light"],["dark","dark"]]""")]
    public static string SystemTheme = "light";

    [QeloSetting(
        Group = "Developer.Setting",
        Options = """[["12","12"],["14","14"],["16","16"],["20","20"],["24","24"],["28","28"],["32","32"],["40","40"],["48","48"],["60","60"],["72","72"]]""")]
    public static int RootFontSize = 16;

    [QeloSetting(
        Title = "Warn Glasses",
        Description = "When a user first selects Enhanced Subtitles, notify them that Enhanced Subtitles requires a compatible pair of AR glasses.",
        Group = "Developer.Setting")]
    public static bool WarnGlasses;

    /// <summary>
    /// The values are hue degrees kept as text, with two special cases: "0" means white and "-1"
    /// means clear. Red, which would be hue 0, is therefore written as "360".
    /// </summary>
    [QeloSetting(
        Title = "Subtitle Foreground Color",
        Group = "User.Setting",
        Options = """[["0","white"],["360","red"],["30","orange"],["45","amber"],["60","yellow"],["90","lime"],["120","green"],["180","cyan"],["210","azure"],["240","blue"],["270","violet"],["300","magenta"],["-1","clear"]]""",
        Bits = 1)]
    public static string SubtitleForeColor = "0";

    /// <summary>
    /// Uses the same codes as the foreground colour, so the start value "120" is green.
    /// </summary>
    [QeloSetting(
        Title = "Subtitle Background Color",
        Group = "User.Setting",
        Options = """[["-1","clear"],["360","red"],["30","orange"],["45","amber"],["60","yellow"],["90","lime"],["120","green"],["180","cyan"],["210","azure"],["240","blue"],["270","violet"],["300","magenta"],["0","white"]]""",
        Bits = 1)]
    public static string SubtitleBackColor = "120";

    /// <summary>
    /// Only values above zero are frame rates. 0 lifts the limit, and -1 and -2 hand the choice to
    /// the system or to the app.
    /// </summary>
    [QeloSetting(
        Group = "Developer.Feature",
        Options = """[["-2","QELO default"],["-1","System default"],["0","Unlimited"],["3","Low power"],["5","5"],["10","10"],["20","20"],["30","30"],["60","60"],["120","120"]]""",
        Bits = 1)]
    public static int UserVideoTargetFrameRate = -2;

    [QeloSetting(Title = "Soft Stabilization", Group = "User.Setting", Bits = 1)]
    public static bool FollowSoft = true;

    [QeloSetting(
        Title = "Corruption checking",
        Description = "Use MD5 algorithm for corruption check.  If false, use length (faster)",
        Group = "User.Setting")]
    public static bool UseMd5ForCorruptionCheck;

    /// <summary>
    /// A change of EnableNoiseCancel overwrites this with its own new value, so a separate choice
    /// made here lasts only until then.
    /// </summary>
    [QeloSetting(Group = "Developer.Setting", Bits = 1)]
    public static bool AndroidNoiseCancel;

    /// <summary>
    /// A change of EnableNoiseCancel sets this to false, whichever way noise cancelling is
    /// switched.
    /// </summary>
    [QeloSetting(Group = "Developer.Setting", Bits = 1)]
    public static bool EnableModeComm;

    [QeloSetting(Group = "Developer.Setting", Bits = 1)]
    public static bool EnableMicZoom;

    /// <summary>
    /// A change of EnableNoiseCancel replaces this with UNPROCESSED when switched on and
    /// VOICE_COMMUNICATION when switched off, whatever was chosen before.
    /// </summary>
    [QeloSetting(
        Title = "Audio Source",
        Description = "The audio source to be used.",
        Group = "Developer.Setting",
        Options = """[["MIC","Microphone (MIC)"],["CAMCORDER","Camera (CAMCORDER)"],["DEFAULT","Default (DEFAULT)"],["REMOTE_SUBMIX","Remote Applications (REMOTE_SUBMIX)"],["UNPROCESSED","Unprocessed Microphone (UNPROCESSED)"],["VOICE_CALL","Phone Call (VOICE_CALL)"],["VOICE_COMMUNICATION","Voice Communication (VOICE_COMMUNICATION)"],["VOICE_DOWNLINK","Phone Call Downlink (VOICE_DOWNLINK)"],["VOICE_RECOGNITION","Voice Recognition (VOICE_RECOGNITION)"],["VOICE_UPLINK","Phone Call Uplink (VOICE_UPLINK)"],["VOICE_PERFORMANCE","Musical Performance (VOICE_PERFORMANCE)"]]""",
        Bits = 1)]
    public static string AudioSource = "VOICE_COMMUNICATION";

    [QeloSetting(
        Title = "Audio Attributes",
        Description = "The audio attributes to be used.",
        Group = "Developer.Setting",
        Options = """[["USAGE_VOICE_COMMUNICATION","Voice Communication"],["USAGE_MEDIA","Media"],["USAGE_GAME","Game"],["USAGE_ASSISTANCE","Assistance"],["USAGE_UNKNOWN","Unknown"]]""",
        Bits = 1)]
    public static string AudioAttributes = "USAGE_VOICE_COMMUNICATION";

    [QeloSetting(
        Title = "Audio Content Type",
        Description = "The type of audio content to be used.",
        Group = "Developer.Setting",
        Options = """[["CONTENT_TYPE_SPEECH","Speech"],["CONTENT_TYPE_MUSIC","Music"],["CONTENT_TYPE_SONIFICATION","Sonification"]]""",
        Bits = 1)]
    public static string AudioContentType = "CONTENT_TYPE_SPEECH";

    [QeloSetting(Group = "Developer.Feature")]
    public static bool ForceResponderMode = true;

    [QeloSetting(Group = "User.Feature", Bits = 1)]
    public static bool ForceLowPowerMode;

    // The pair state holds the pair codes, so it stays out of the logged session settings.
    [QeloSetting(Bits = 2)]
    public static string Pairing = "";

    [QeloSetting]
    public static string ContactId = "";

    [QeloSetting]
    public static bool RemoteDebug;

    [QeloSetting(
        Title = "Export folder",
        Description = "The folder that shared recordings, transcripts and packages are copied to; empty for your download folder.",
        Group = "User.Setting",
        Bits = 1)]
    public static string ExportFolder = "";

    [QeloSetting(
        Title = "Show exports",
        Description = "Opens the export folder after each share.",
        Group = "User.Setting",
        Bits = 1)]
    public static bool ExportReveal;

    [QeloSetting]
    public static bool DevMode { get; set; }

    static string _selectedVideoSource = "Default";

    /// <summary>
    /// The fixed options hold only "Default"; CheckZimoVideoDevices replaces them at run time with
    /// a list that adds the camera names while the camera is on.
    /// </summary>
    [QeloSetting(Group = "Developer.Settings", Options = """[["Default","Default"]]""")]
    public static string SelectedVideoSource
    {
        get => _selectedVideoSource;
        set
        {
            // Stored before the touch, so a displayer that reads the setting in response finds the
            // new camera. Unlike CameraActive, this touches even when the value is unchanged.
            _selectedVideoSource = value;
            TheWebcamDisplayer?.Touch();
        }
    }

    static string _localeLanguage = "";

    [QeloSetting(Group = "User.Setting", Bits = 1)]
    public static string LocaleLanguage
    {
        get => _localeLanguage;
        set
        {
            _localeLanguage = value;
            // Must follow the assignment, because anything it derives from the locale would
            // otherwise come from the previous language.
            UpdateMaybeRtl();
        }
    }

    [QeloSetting]
    public static LanguageEngine? SourceLanguage { get; set; }

    [QeloSetting]
    public static LanguageEngine? TargetLanguage { get; set; }

    [QeloSetting]
    public static string? SourceLanguageInfo
    {
        get => SelectedSourceInfo();
        // Ignores the value: the text comes from the current selection on each read, so a write by
        // name has no effect.
        set { }
    }

    [QeloSetting]
    public static string? TargetLanguageInfo
    {
        get => SelectedTargetInfo();
        set { }
    }

    static bool _hasOnboarded;

    [QeloSetting(Title = "Has Onboarded", Group = "Developer.Setting", Bits = 1)]
    public static bool HasOnboarded
    {
        // Reads true in responder mode whatever was written. With false stored, it turns true when
        // that mode goes on and false again when it goes off, since the field keeps the written
        // value.
        get => _hasOnboarded || ResponderMode;
        set => _hasOnboarded = value;
    }

    static bool _arHave3Dof;

    /// <summary>
    /// UpdateHaveGlasses sets this to true whenever the audio device or source options are set, so
    /// an earlier false does not outlast that.
    /// </summary>
    [QeloSetting]
    public static bool ArHave3Dof
    {
        get => _arHave3Dof;
        set { if (_arHave3Dof != value) _arHave3Dof = value; }
    }

    // Unset until a value is written. The first write during start-up (the stored value) only sets
    // it; every later change also moves the audio settings that go with it. After start-up a first
    // write moves them too: a stored "False" equal to the reading is never applied, and the user's
    // first change must not be lost.
    static bool? _enableNoiseCancel;

    [QeloSetting(Group = "User.Setting", Bits = 1)]
    public static bool EnableNoiseCancel
    {
        // Callers see an unset value as false; only the setter tells the two apart.
        get => _enableNoiseCancel ?? false;
        set
        {
            // A null field equals neither true nor false, so the first write always gets past this
            // test, even a write of false.
            if (_enableNoiseCancel == value) return;
            // For example, a stored true applied during start-up only fills the field. A later
            // false then writes false, false and VOICE_COMMUNICATION to the three audio settings.
            if (_enableNoiseCancel is not null || StartupDone)
            {
                UpdateSettingDb("EnableModeComm", "false");
                UpdateSettingDb("AndroidNoiseCancel", value ? "true" : "false");
                UpdateSettingDb("AudioSource", value ? "UNPROCESSED" : "VOICE_COMMUNICATION");
            }
            // Assigned last, so the property still reads the old value while the audio settings
            // move. If one of those updates throws, the field is unchanged and the same write can
            // be tried again.
            _enableNoiseCancel = value;
        }
    }

    static bool _enablePairing = true;

    [QeloSetting(Group = "User.Feature", Bits = 1)]
    public static bool EnablePairing
    {
        // Responder mode forces pairing on for readers, while the field keeps the written choice
        // for when that mode ends.
        get => _enablePairing || ResponderMode;
        set => _enablePairing = value;
    }

    /// <summary>The peripheral role is wanted (glasses receiving Wi-Fi details).</summary>
    [QeloSetting(Group = "Developer.Feature", Bits = 1)]
    public static bool BluetoothAdvertising { get; set; }

    /// <summary>The central role is wanted (a phone sending Wi-Fi details).</summary>
    [QeloSetting]
    public static bool BluetoothScanning { get; set; }

    [QeloSetting]
    public static bool HideAudioOptions
    {
        // Depends on the device model alone. While true, the audio option setters in this class
        // publish "[]" instead of the real lists.
        get => ModelStartsWith(ModelLeionHey);
        set { }
    }

    /// <summary>The signed-in user's tokens; the empty group when signed out. Secret.</summary>
    [QeloSetting(Bits = 2)]
    public static AuthTokenGroup AwsAuth { get; set; } = new();

    [QeloSetting]
    public static string MulticastList
    {
        // Reads the field and not DiscoveredAdvert, so the server mode does not matter here. The
        // text "null" is valid JSON and not a null reference, which PushSetting would drop, so the
        // web UI also hears when the advert goes away.
        get => _discoveredAdvert?.ToString() ?? "null";
        set { }
    }

    [QeloSetting]
    public static string MeshDevices
    {
        // Built anew on each read from the three lists in order, without merging, so a device
        // present in two lists appears twice. Setting any of those lists pushes this text.
        get => Json.Encode(MeshDevicesEvery) ?? "[]";
        set { }
    }

    [QeloSetting]
    public static string MeshDeviceHoldsJson
    {
        // Sorted because a set has no fixed order: holds "b" and "a" give ["a","b"] however they
        // were added, so equal sets give equal text.
        get => Json.Encode(MeshDeviceHolds.Order(StringComparer.Ordinal).ToArray()) ?? "[]";
        set
        {
            // Goes through the MeshDeviceHolds setter, so a good value is also encoded again,
            // stored and pushed. Text that decodes to null leaves the present holds untouched and
            // is only logged.
            if (Json<HashSet<string>>.Decode(value) is { } holds) MeshDeviceHolds = holds;
            else _log.W?.Log("fail MeshDeviceHoldsJson decode");
        }
    }

    [QeloSetting]
    public static string PowerState
    {
        // NotCharging and Full count as "charging", so that text does not promise a rising level.
        // An unknown status, or no platform devices yet, gives the empty text.
        get => ThePlatformDevices?.BatteryStatus switch
        {
            BatteryStatus.Charging or BatteryStatus.NotCharging or BatteryStatus.Full => "charging",
            BatteryStatus.Discharging => "draining",
            _ => "",
        };
        set { }
    }

    [QeloSetting]
    public static float PowerLevel
    {
        // -1 stands for no platform devices, so check for a negative level before showing or
        // comparing it.
        get => ThePlatformDevices?.BatteryLevel ?? -1;
        set { }
    }
}
