using System.Collections.Concurrent;

namespace Qelo;

// What the permissions, screen wake, deep links, exception capture, localisation and the Android
// audio bridge read and write.
public static partial class AppState
{
    public static int AndroidApiLevel;

    /// <summary>The recording and Bluetooth-connect permissions are both granted.</summary>
    public static bool HaveAllPerms;

    // Settings.
    public static bool EnableExceptionCapture = true;
    public static string LocaleLanguage = "";
    public static string SelectedAudioDevice = "default";
    public static string SystemTheme = "light";
    public static int RootFontSize = 16;
    public static bool EnableModeComm;
    public static bool EnableMicZoom;
    public static bool EnableNoiseCancel;
    public static string AudioSource = "VOICE_COMMUNICATION";
    public static string AudioAttributes = "USAGE_VOICE_COMMUNICATION";
    public static string AudioContentType = "CONTENT_TYPE_SPEECH";

    /// <summary>Capture block length asked of the platform, in samples.</summary>
    public static int AudioTargetDspBuffer = 512;

    /// <summary>The name of the nearby device whose captions are shared; "" when none.</summary>
    public static string MulticastName { get; set; } = "";

    /// <summary>Option lists set at run time, by setting name; they win over the setting's own list.</summary>
    public static ConcurrentDictionary<string, string> OptionsRunTimeChange = new();

    public static void SetAudioDeviceOptions(string options) => OptionsRunTimeChange["SelectedAudioDevice"] = options;

    public static void SetAudioSourceOptions(string options) => OptionsRunTimeChange["SelectedAudioSource"] = options;

    public static void SetAudioOutputOptions(string options) => OptionsRunTimeChange["SelectedAudioOutput"] = options;

    // The single services, each null until made.
    public static IWebEvents? TheWebServer;
    public static ISignInLinks? TheAuthManager;
    public static IAudioBridge? TheAndroidAudioBridge;

    public static IAudioBridge? TheAudioBridge => TheAndroidAudioBridge;

    /// <summary>Back to the values at start; tests only.</summary>
    internal static void ResetDevicesForTests()
    {
        AndroidApiLevel = 0;
        HaveAllPerms = false;
        EnableExceptionCapture = true;
        LocaleLanguage = "";
        LocaleLanguageSet = [];
        SelectedAudioDevice = "default";
        SystemTheme = "light";
        RootFontSize = 16;
        EnableModeComm = false;
        EnableMicZoom = false;
        EnableNoiseCancel = false;
        AudioSource = "VOICE_COMMUNICATION";
        AudioAttributes = "USAGE_VOICE_COMMUNICATION";
        AudioContentType = "CONTENT_TYPE_SPEECH";
        AudioTargetDspBuffer = 512;
        MulticastName = "";
        OptionsRunTimeChange.Clear();
        TheWebServer = null;
        TheAuthManager = null;
        TheAndroidAudioBridge = null;
    }
}
