namespace Qelo;

// Facts derived from the device model, the platform and the settings. They are recomputed on
// every read and cache nothing, so a changed setting or model shows at once.
public static partial class AppState
{
    static bool ModelStartsWith(string prefix) => DeviceModel?.StartsWith(prefix, StringComparison.Ordinal) == true;

    static bool IsGlassesModel =>
        ModelStartsWith(ModelXrealBeam) || ModelStartsWith(ModelRokidStat)
        || ModelStartsWith(ModelLeionHey) || ModelStartsWith(ModelRayneo);

    public static bool ResponderMode => ForceResponderMode || IsGlassesModel;

    public static bool LowPowerMode => ForceLowPowerMode || IsGlassesModel;

    public static bool EnableHolding => IsGlassesModel;

    public static bool EnableAudioOutput =>
        !(ModelStartsWith(ModelXrealBeam) || ModelStartsWith(ModelRokidStat) || ModelStartsWith(ModelLeionHey));

    static bool _lockLandscape;

    public static bool LockLandscape
    {
        get => _lockLandscape || ModelStartsWith(ModelLeionHey) || ModelStartsWith(ModelRayneo);
        set => _lockLandscape = value;
    }

    static bool _showPairing;

    public static bool ShowPairing
    {
        get => _showPairing || ModelStartsWith(ModelXrealBeam);
        set => _showPairing = value;
    }

    /// <summary>The web UI shows in the app's own view: on a phone, or on the desktop while its view runs.</summary>
    public static bool ShowWebViewer => !ResponderMode && (PlatformKey is "android" or "ios" || TheWebViewer is { HasView: true });

    public static string BlueDeviceName =>
        ModelStartsWith(ModelXrealBeam) ? DeviceModel + " : " + DevicePrefix
        : ModelStartsWith(ModelRayneo) ? "RayNeoX2 : " + DevicePrefix
        : BlueNetworkName + ":" + DevicePrefix;

    public static int VideoTargetFrameRate =>
        UserVideoTargetFrameRate != -2 ? UserVideoTargetFrameRate : LowPowerMode ? 3 : 30;

    public static bool HighSubtitles => ForceHighSubtitles || EnableHighSubtitles;

    public static float GlassFontScale => MathF.Pow(1.333f, GlassFontScaleIndex);

    static bool _haveGlasses;

    /// <summary>Always true; a write that changes the stored flag is pushed to the web UI.</summary>
    public static bool HaveGlasses
    {
        get => true;
        set
        {
            if (_haveGlasses == value) return;
            PushSetting("HaveGlasses", value ? "True" : "False");
            _haveGlasses = value;
        }
    }

    public static bool HaveArMode => true;

    public static string EmptyScene => ResponderMode ? ArScene : "EmptyScene";

    public static string CastScene => ResponderMode ? ArScene : "ReactCast";

    public static string PairScene => "PairingScene";

    /// <summary>The scene the duty loop wants: pairing while signed out, else the cast scene.</summary>
    public static string WantedScene => LoggedIn() ? CastScene : PairScene;

    // Audio paths.

    public static bool UseAndroidAudio => EnableNativeAudio && AndroidApiLevel >= 30;

    public static bool UseNativeAudio => UseAndroidAudio;

    public static bool UseIosAudio => false;

    public static bool UseZimoAudio => EnableZimoAudio || !UseNativeAudio;

    public static bool UseAudioDevice => UseZimoAudio || (EnableNativeAudio && AndroidApiLevel >= 31);

    public static bool UseAudioSource => EnableNativeAudio && !UseAudioDevice;

    public static bool UseAudioOutput => EnableAudioOutput && EnableNativeAudio && !UseAudioDevice;

    // Services.

    public static string TranslationProvider
    {
        get => ForceAzureTranslation ? "azure" : "";
        set { }
    }

    public static string AzureTranscribeRegion() => AwsTranscribeRegion switch
    {
        "us-east-2" or "us-east-1" or "us-west-2" => "eastus",
        "eu-west-2" or "eu-west-1" => "uksouth",
        "ap-northeast-1" => "japanwest",
        _ => "eastus",
    };

    public static string AzureTranslationEndpoint() => AwsTranscribeRegion switch
    {
        "us-east-2" or "us-east-1" or "us-west-2" => AzureTranslatorAmericas,
        "eu-west-2" or "eu-west-1" => AzureTranslatorEurope,
        "ap-northeast-1" => AzureTranslatorAsiaPacific,
        _ => AzureTranslatorGlobal,
    };

    public static string AzureTranscribeAuthToken() => AzureToken;

    public static string AzureTranslationAuthToken() => AzureTranslationToken;

    /// <summary>The versions list in the share storage; empty while the storage is not configured.</summary>
    public static string QeloUrlVersions => QeloUrlShare.Length == 0 ? "" : QeloUrlShare + "versions.json";

    /// <summary>The glasses installer list in the share storage; empty while the storage is not configured.</summary>
    public static string QeloUrlGlassesApks => QeloUrlShare.Length == 0 ? "" : QeloUrlShare + "glasses-apks.json";

    /// <summary>The text-completion key as an "Authorization" value, or "" when the setting holds no well-formed key.</summary>
    public static string GetOpenAiGptKey()
    {
        try
        {
            var match = RegexOpenAiGptKey.Match(OpenAiGptKey ?? "");
            return match.Success ? "Bearer sk-" + match.Groups[2].Value : "";
        }
        catch (System.Text.RegularExpressions.RegexMatchTimeoutException)
        {
            return "";
        }
    }

    public static int GetLogLevel() => RemoteDebug ? Math.Min(1, LogLevel) : LogLevel;

    /// <summary>Logging is on unless the level is None (6).</summary>
    public static bool EnableLogging => GetLogLevel() < 6;

    /// <summary>Signed in only when both the tokens and the cloud credentials are complete.</summary>
    public static bool LoggedIn()
    {
        var auth = AwsAuth;
        var cred = AwsCred;
        return !string.IsNullOrEmpty(auth?.Id) && !string.IsNullOrEmpty(auth.Access)
            && !string.IsNullOrEmpty(cred?.AccessKeyId) && !string.IsNullOrEmpty(cred.SecretKey)
            && !string.IsNullOrEmpty(cred.SessionToken);
    }

    public static string DeviceInfoState => IsOnline ? (LoggedIn() ? "active" : "online") : "offline";

    public static string WebServerOther =>
        ThePairManager?.RemoteRoute is { Length: > 0 } route ? route : WebServerLocal;

    public static string WebViewUrl =>
        WebServerOther
        + "?qhostLocal=" + Uri.EscapeDataString(WebServerLocal.TrimEnd('/'))
        + "&qhostOther=" + Uri.EscapeDataString(WebServerOther.TrimEnd('/'));

    // Identity hashes.

    /// <summary>Base64 of the SHA-256 of the UTF-8 text.</summary>
    public static string QeloHash(string? text) => Convert.ToBase64String(Sha256.Hash256(text ?? ""));

    public static string DeviceHash => QeloHash(DeviceId);

    public static string UserHash => QeloHash("(" + ContactId + ")(" + UserInfo?.EmailAddress + ")");

    public static string HoldHash() => HoldHash(DeviceHash);

    public static string HoldHash(string? deviceHash) =>
        QeloHash("(" + ContactId + ")(" + UserInfo?.EmailAddress + ")(" + deviceHash + ")");
}
