using Util;
using System.Collections.Concurrent;
using System.Collections.Frozen;
using System.Text.RegularExpressions;
using Types;

namespace Qelo;

/// <summary>
/// The process-wide store of the application. Every member is static and lives for the whole
/// process; it is read and written without locks from the main thread, web-request tasks and
/// audio and network threads, so each member is one word or one reference, replaced whole.
/// The settings are in AppState.Settings.cs, the facts computed on every read in AppState.Derived.cs.
/// </summary>
public static partial class AppState
{
    public const string ModelXrealBeam = "XREAL Beam";
    public const string ModelRokidStat = "Rokid Rokid_Station";
    public const string ModelLeionHey = "QUALCOMM Leion Hey";
    public const string ModelRayneo = "RayNeo";
    public const int DevBits = 0;
    public const string VideoDeviceDefaultOpt = "[\"Default\",\"Default\"]";
    public const string LocaleAR = "ar";
    public const string LocaleHE = "he";
    public const bool EnableDeepLink = true;
    public const string QeloUrlScheme = "qelo7";
    public const string ArScene = "RayneoScene";
    public const string SpokenKey = "qelo._xa-SP";
    public const string ReverseKey = "qelo._xb-RV";
    public const int MaxSource = 10;
    public const int MaxTarget = 1;

    // Outside addresses: plain members so a deployment or a test run can point them elsewhere.

    /// <summary>Base address of the maker's public share storage, ending in "/"; empty when not configured.</summary>
    public static string QeloUrlShare = "";
    /// <summary>The maker's terms-of-service page, opened by the web UI; empty when not configured.</summary>
    public static string QeloUrlTos = "";
    /// <summary>The maker's speech-token endpoint for the region eastus; empty when not configured.</summary>
    public static string MakeAzureTokenUrl = "";
    public static string AzureTranslatorGlobal = "https://api.cognitive.microsofttranslator.com";
    public static string AzureTranslatorAmericas = "https://api-nam.cognitive.microsofttranslator.com";
    public static string AzureTranslatorEurope = "https://api-eur.cognitive.microsofttranslator.com";
    public static string AzureTranslatorAsiaPacific = "https://api-apc.cognitive.microsofttranslator.com";

    // Engine life cycle, set by the start-up component as the engine calls it.
    public static bool AppAwake;
    public static bool AppEnable;
    public static bool AppFocus;
    public static bool AppStart;
    public static bool AppQuit;
    public static bool AppDisable;
    public static bool AppDestroy;
    /// <summary>True until the start-up component's start step; then follows the engine's pause callback.</summary>
    public static bool AppPause = true;
    public static bool StartupDone;
    /// <summary>A fresh id for every run of the process, sent with remote log lines.</summary>
    public static Guid AppRunId = Guid.NewGuid();

    // Device facts, filled by the bootstrap.
    public static string DeviceType = "";
    public static string AndroidVersion = "";
    public static int AndroidApiLevel;
    public static string Version = "()";
    public static string? DevicePrefix = "()";
    public static string PlatformKey = "()";
    public static string? PersistentPath;
    public static string? StreamingAssetsPath;
    public static string DatabaseName = "qelodatabase.db";
    public static string DatabaseAudioName = "qelodatabase_audio.db";

    // Network and clock.
    public static bool IsOnline;
    public static string GeoData = "";
    /// <summary>Network-clock offset in milliseconds, added by <see cref="Time.Now"/>.</summary>
    public static double SntpOffsetMs;
    public static double LastAudioResetTime;
    public static bool HaveAllPerms;

    // Audio.
    public static int AudioTargetSampleRate = 16000;
    public static int AudioTargetDspBuffer = 512;
    public static int AudioActualSampleRate;
    public static int AudioActualDspBuffer;
    public static bool EnableNativeAudio = true;
    public static bool EnableZimoAudio;

    // Feature switches.
    public static bool EnableContacts;
    public static bool EnableRemoteLogging = true;
    public static bool EnableHud;
    public static bool EnablePingMeter;
    public static bool EnableAwsDiarizationSmoothing = true;
    public static bool ForceHighSubtitles;
    public static bool EnablePartialGray;
    /// <summary>Word count above which a final Deepgram result closes the utterance; 0 or less turns the rule off.</summary>
    public static int DeepgramMaxUtteranceLength = 128;
    public static int LoggerChunkCount = 5;
    public static bool VoskRunning;
    public static bool FollowHead = true;
    /// <summary>A one-shot request to recentre the caption panel; the caption placement clears it.</summary>
    public static bool ArRecenter;
    public static bool ForceAzureTranslation = true;

    // Languages.
    public static List<string> LocaleLanguageSet = [];
    /// <summary>BCP-47 codes that multi-language recognition must not combine.</summary>
    public static HashSet<string> LangBadMulti = [];
    /// <summary>Option lists set at run time, by setting name; they win over the attribute's list.</summary>
    public static ConcurrentDictionary<string, string> OptionsRunTimeChange = new();

    // Local caption sharing.
    public static string ServerName = "";
    public static string ServerMeta = "";
    public static string BlueNetworkName = "qelo";

    // Keys, tokens and the signed-in user. Never logged.
    public static Regex RegexOpenAiGptKey = new(@"^\s*(Bearer\s*sk-|Bearer\s*|sk-|)\s*(\w{48})\s*$",
        RegexOptions.CultureInvariant, TimeSpan.FromSeconds(1));
    public static AesKey CurrentEncryptionKey = AesKey.New();
    public static AesKey? PendingEncryptionKey;
    public static string AwsAuthStatus = "";
    public static string AzureToken = "";
    public static string DeepgramToken = "";
    public static string AzureTranslationToken = "";
    public static AwsCredentials AwsCred = new();
    public static int UserId;
    public static User? UserInfo;

    // Search tuning.
    public static string IndexDirName = "lexicalsearch.v1";
    public static string StopWords = "StopwordsEn";
    public static int ParagraphLength = 300;
    public static int VocabSize = 30000;
    public static int Ngrams = 1;
    public static int TopK = 10;

    // The single services, each null until made.
    public static Streams.Router? TheRouter;
    public static IWebServer? TheWebServer;
    public static IWebViewer? TheWebViewer;
    public static IAuthManager? TheAuthManager;
    public static IPairManager? ThePairManager;
    public static ISntpTask? TheSntpTask;
    public static IWebcamDisplayer? TheWebcamDisplayer;
    public static ICaptionHud? TheCaptionHud;
    public static IChromeViewBridge? TheChromeViewBridge;
    public static IAudioBridge? TheAndroidAudioBridge;
    /// <summary>The native audio bridge, when the platform has one; the capture pipeline reads it here.</summary>
    public static IAudioBridge? TheAudioBridge => TheAndroidAudioBridge;
    /// <summary>The cameras and the battery; null until the platform provides them.</summary>
    public static IPlatformDevices? ThePlatformDevices;

    // Labels and the patterns the caption display matches spoken text with.
    public static string QeloSpeakerLabel = "QELO";
    public static string QeloCommandLabel = "Hey QELO";
    // The label is plain text inside the pattern; the spoken forms after it are a pattern on purpose.
    public static string QeloCommandMatch = "(" + Regex.Escape(QeloCommandLabel) + @"|(eh|he|hi|hay|hey)\W+(kay\Wlo|key\Wlo|kilo))";
    public static string QeloMirelLabel = "QELO Mirel";
    public static string QeloMirelMatch = "(" + QeloMirelLabel + @"|kay\Wlo\Wmirel|key\Wlow\Wmiral)";

    // Scene choice.
    public static string? ForcedScene;
    public static string? NormalScene;
    public static string? TargetScene;
    public static string? ActiveScene;

    // Resets.
    /// <summary>The setting records before the stored values were applied, captured at start.</summary>
    public static List<Setting>? SettingDefaults;
    public static FrozenSet<string> SettingHardNots = FrozenSet.Create("LocaleLanguage", "AwsTranscribeRegion");
    public static FrozenSet<string> SettingSoftKeys = FrozenSet.Create(
        "EnableChatMode", "SelectedAudioDevice", "SelectedAudioSource", "SelectedAudioOutput",
        "SelectedVideoSource", "PreferredAudioDevice", "AwsStability", "EnableRecordAudio",
        "SubtitleEngine", "AudioSource", "AudioAttributes", "AudioContentType");

    // The session; its operations live with the session state machine.
    public static bool ActiveSession;
    public static Guid SessionId = Guid.Empty;
    public static TranscriptionBreakStatus TranscriptionStatus = TranscriptionBreakStatus.Pause;
    public static bool RecordSession;
    public static double SessionSecondsTotal;
    public static double SessionSecondsTrans;
    public static long SessionCharsTlateSeen;
    public static long SessionCharsTlateChop;
    public static long SessionCharsTlateSkip;
    public static long SessionCharsTlateSent;

    public static bool MaybeRtl;

    static readonly Logger _log = new("AppState");

    static AppState()
    {
        // Every store handle reads this state before it can write, so no stored setting update
        // can come before the catalogue is installed to apply it.
        DataService.ApplySetting = Settings.UpdateSetting;
        Defaults = new AppStateDefaults(typeof(AppState));
    }

    static readonly AppStateDefaults Defaults;

    /// <summary>Puts every member back to its initial value; for tests only.</summary>
    internal static void ResetForTests()
    {
        Defaults.Restore();
        Settings.ResetForTests();
    }

    /// <summary>
    /// A member's value by name, for the web UI: the settings that are neither secret nor an
    /// identity, and the plain facts it shows. Any other name reads null.
    /// </summary>
    public static object? GetState(string? name) => name is null ? null : Settings.ReadByName(name);

    static string _deviceId = "()";

    /// <summary>The install id; setting it keeps <see cref="DevicePrefix"/> in step.</summary>
    public static string DeviceId
    {
        get => _deviceId;
        set
        {
            _deviceId = value;
            DevicePrefix = value?[..Math.Min(6, value.Length)];
        }
    }

    static string? _deviceModel;

    /// <summary>The device model text; every device-model rule reads it.</summary>
    public static string? DeviceModel
    {
        get => _deviceModel;
        set { if (_deviceModel != value) _deviceModel = value; }
    }

    public static string Platform => AndroidVersion;

    public static string QeloBuild => Version;
}
