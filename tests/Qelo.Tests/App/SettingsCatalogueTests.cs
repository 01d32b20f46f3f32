/*
 * Pins the settings catalogue that Settings builds from AppState: the order, type, starting value,
 * bits, group, title, description and option list of its records. Three static tables hold the
 * expected data; the theories walk them row by row, and two facts reuse their name columns to
 * check the settings a table leaves out. The remaining tests write static AppState members first
 * and then read back through the Settings queries, so their order of set and read matters. The
 * expected defaults hold only while no earlier change to that static state is left over. A new
 * setting needs a row in Table, and one in OptionLists or Descriptions if it has a list or a text.
 */
using System.Text.Json;
using Types;
using Util;

namespace Qelo.Tests.App;

/// <summary>
/// The three tables are public and static because MemberData finds them by name through reflection
/// and reads them without a test instance. Web, used further down, is inherited and holds what was
/// pushed to the web side during the test.
/// </summary>
public sealed class SettingsCatalogueTests : AppStateTest
{
    // Position, name, type, value on a fresh start, bits, group, title.
    public static readonly TheoryData<int, string, string, string?, int, string, string> Table = new()
    {
        { 1, "EnableEcho", "Boolean", "False", 1, "User.Feature", "Echo feature" },
        { 2, "EnableExceptionCapture", "Boolean", "True", 0, "Developer.Feature", "Exception Capture" },
        { 3, "EnableDeviceLogging", "Boolean", "False", 1, "Developer.Feature", "Device Logging" },
        { 4, "EnableGpt3", "Boolean", "True", 1, "User.Feature", "Conversational AI" },
        { 5, "EnableChatMode", "Boolean", "False", 1, "User.Feature", "Conversational AI" },
        { 6, "EnableTimeSync", "Boolean", "True", 0, "Developer.Feature", "Automatic Time Synchronization" },
        { 7, "EnableHighSubtitles", "Boolean", "False", 0, "User.Feature", "" },
        { 8, "EnableBionicReading", "Boolean", "False", 1, "User.Feature", "Bionic Reading Subtitles" },
        { 9, "EnableCenterSubtitles", "Boolean", "False", 0, "Developer.Feature", "Center Subtitles" },
        { 10, "SelectedAudioDevice", "String", "default", 1, "User.Settings", "" },
        { 11, "SelectedAudioSource", "String", "default", 1, "User.Settings", "" },
        { 12, "SelectedAudioOutput", "String", "default", 1, "Developer.Settings", "" },
        { 13, "Rayneo", "String", "camcorder", 1, "User.Settings", "" },
        { 14, "PreferredAudioDevice", "String", "no-preference", 0, "User.Setting", "Preferred Audio Device" },
        { 15, "ChosenLangs", "LanguageSelections", null, 0, "", "" },
        { 16, "FilterLanguage", "Boolean", "False", 1, "User.Setting", "" },
        { 17, "AwsTranscribeRegion", "String", "us-east-1", 1, "User.Setting", "Cloud Server Region" },
        { 18, "ServerMode", "String", "receive", 1, "Developer.Setting", "" },
        { 19, "AwsStability", "String", "low", 1, "Developer.Setting", "AWS Transcribe Stability" },
        { 20, "ArTargetDepth", "Single", "2", 0, "Subtitles", "Ar Target Depth" },
        { 21, "LogLevel", "Int32", "3", 1, "Developer.Setting", "Log Level" },
        { 22, "LogVerbose", "Boolean", "False", 0, "Developer.Setting", "Log Verbose" },
        { 23, "GlassFontScaleIndex", "Int32", "2", 1, "User.Setting", "" },
        { 24, "EnableRecordAudio", "Boolean", "False", 1, "Developer.Feature", "" },
        { 25, "EnableDiarization", "Boolean", "True", 1, "Developer.Setting", "" },
        { 26, "DeepgramEndpointingThreshold", "Int32", "300", 1, "Developer.Setting", "Deepgram Endpointing Threshold" },
        { 27, "DeepgramSmartFormatting", "Boolean", "False", 1, "Developer.Setting", "Deepgram Smart Formatting" },
        { 28, "DeepgramPunctuate", "Boolean", "True", 1, "Developer.Setting", "Deepgram punctuation" },
        { 29, "OpenAiGptKey", "String", "", 3, "User.Setting", "" },
        { 30, "SystemTheme", "String", "light", 0, "System.Setting", "" },
        { 31, "RootFontSize", "Int32", "16", 0, "Developer.Setting", "" },
        { 32, "WarnGlasses", "Boolean", "False", 0, "Developer.Setting", "Warn Glasses" },
        { 33, "SubtitleForeColor", "String", "0", 1, "User.Setting", "Subtitle Foreground Color" },
        { 34, "SubtitleBackColor", "String", "120", 1, "User.Setting", "Subtitle Background Color" },
        { 35, "UserVideoTargetFrameRate", "Int32", "-2", 1, "Developer.Feature", "" },
        { 36, "FollowSoft", "Boolean", "True", 1, "User.Setting", "Soft Stabilization" },
        { 37, "UseMd5ForCorruptionCheck", "Boolean", "False", 0, "User.Setting", "Corruption checking" },
        { 38, "AndroidNoiseCancel", "Boolean", "False", 1, "Developer.Setting", "" },
        { 39, "EnableModeComm", "Boolean", "False", 1, "Developer.Setting", "" },
        { 40, "EnableMicZoom", "Boolean", "False", 1, "Developer.Setting", "" },
        { 41, "AudioSource", "String", "VOICE_COMMUNICATION", 1, "Developer.Setting", "Audio Source" },
        { 42, "AudioAttributes", "String", "USAGE_VOICE_COMMUNICATION", 1, "Developer.Setting", "Audio Attributes" },
        { 43, "AudioContentType", "String", "CONTENT_TYPE_SPEECH", 1, "Developer.Setting", "Audio Content Type" },
        { 44, "ForceResponderMode", "Boolean", "True", 0, "Developer.Feature", "" },
        { 45, "ForceLowPowerMode", "Boolean", "False", 1, "User.Feature", "" },
        { 46, "Pairing", "String", "", 2, "", "" },
        { 47, "ContactId", "String", "", 0, "", "" },
        { 48, "RemoteDebug", "Boolean", "False", 0, "", "" },
        { 49, "ExportFolder", "String", "", 1, "User.Setting", "Export folder" },
        { 50, "ExportReveal", "Boolean", "False", 1, "User.Setting", "Show exports" },
        { 51, "DevMode", "Boolean", "False", 0, "", "" },
        { 52, "SelectedVideoSource", "String", "Default", 0, "Developer.Settings", "" },
        { 53, "LocaleLanguage", "String", "", 1, "User.Setting", "" },
        { 54, "SourceLanguage", "LanguageEngine", null, 0, "", "" },
        { 55, "TargetLanguage", "LanguageEngine", null, 0, "", "" },
        { 56, "SourceLanguageInfo", "String", null, 0, "", "" },
        { 57, "TargetLanguageInfo", "String", null, 0, "", "" },
        { 58, "HasOnboarded", "Boolean", "True", 1, "Developer.Setting", "Has Onboarded" },
        { 59, "ArHave3Dof", "Boolean", "False", 0, "", "" },
        { 60, "EnableNoiseCancel", "Boolean", "False", 1, "User.Setting", "" },
        { 61, "EnablePairing", "Boolean", "True", 1, "User.Feature", "" },
        { 62, "BluetoothAdvertising", "Boolean", "False", 1, "Developer.Feature", "" },
        { 63, "BluetoothScanning", "Boolean", "False", 0, "", "" },
        { 64, "HideAudioOptions", "Boolean", "False", 0, "", "" },
        { 65, "AwsAuth", "AuthTokenGroup", "{\"Id\":\"\",\"Access\":\"\",\"Refresh\":\"\",\"Expires\":\"0001-01-01T00:00:00\"}", 2, "", "" },
        { 66, "MulticastList", "String", "null", 0, "", "" },
        { 67, "MeshDevices", "String", "[]", 0, "", "" },
        { 68, "MeshDeviceHoldsJson", "String", "[]", 0, "", "" },
        { 69, "PowerState", "String", "", 0, "", "" },
        { 70, "PowerLevel", "Single", "-1", 0, "", "" },
    };

    /// <summary>
    /// Setting name and its option list as a JSON array of [value, text] pairs, in the order
    /// expected on screen. The value half need not be spelled like the setting's own text:
    /// GlassFontScaleIndex offers "+2" while Table gives its starting value as "2", so code that
    /// looks up the current option by comparing strings would miss it. The names also tell
    /// Settings_without_an_option_list_have_none which settings to leave out.
    /// </summary>
    public static readonly TheoryData<string, string> OptionLists = new()
    {
        { "Rayneo", """[["off","off"],["camcorder","camcorder"],["translation","translation"],["voiceassistant","voiceassistant"]]""" },
        { "PreferredAudioDevice", """[["built-in-speaker-phone","Built-in speaker phone"],["built-in-phone","Built-in phone"],["usb-audio-device","USB audio device"],["bluetooth-audio-device","Bluetooth audio device"],["no-preference","No preference"]]""" },
        { "AwsTranscribeRegion", """[["us-east-2","US East (Ohio)"],["us-east-1","US East (N. Virginia)"],["us-west-2","US West (Oregon)"],["eu-west-2","Europe (London)"],["eu-west-1","Europe (Ireland)"],["ap-northeast-1","Asia Pacific (Tokyo)"]]""" },
        { "ServerMode", """[["none","none"],["receive","receive"],["multicast","multicast"]]""" },
        { "AwsStability", """[["high","High stability (low latency, poor accuracy)"],["med","Medium stability"],["low","Low stability (higher latency, better accuracy)"]]""" },
        { "LogLevel", """[["6","None"],["5","Critical"],["4","Error"],["3","Warning"],["2","Information"],["1","Debug"],["0","Trace"]]""" },
        { "GlassFontScaleIndex", """[["-2",""],["-1",""],["0",""],["+1",""],["+2",""],["+3",""],["+4",""],["+5",""],["+6",""]]""" },
        { "DeepgramEndpointingThreshold", """[["10","10"],["25","25"],["50","50"],["100","100"],["200","200"],["250","250"],["300","300"],["400","400"],["500","500"]]""" },
        { "SystemTheme", """[["light","light"],["dark","dark"]]""" },
        { "RootFontSize", """[["12","12"],["14","14"],["16","16"],["20","20"],["24","24"],["28","28"],["32","32"],["40","40"],["48","48"],["60","60"],["72","72"]]""" },
        { "SubtitleForeColor", """[["0","white"],["360","red"],["30","orange"],["45","amber"],["60","yellow"],["90","lime"],["120","green"],["180","cyan"],["210","azure"],["240","blue"],["270","violet"],["300","magenta"],["-1","clear"]]""" },
        { "SubtitleBackColor", """[["-1","clear"],["360","red"],["30","orange"],["45","amber"],["60","yellow"],["90","lime"],["120","green"],["180","cyan"],["210","azure"],["240","blue"],["270","violet"],["300","magenta"],["0","white"]]""" },
        { "UserVideoTargetFrameRate", """[["-2","QELO default"],["-1","System default"],["0","Unlimited"],["3","Low power"],["5","5"],["10","10"],["20","20"],["30","30"],["60","60"],["120","120"]]""" },
        { "AudioSource", """[["MIC","Microphone (MIC)"],["CAMCORDER","Camera (CAMCORDER)"],["DEFAULT","Default (DEFAULT)"],["REMOTE_SUBMIX","Remote Applications (REMOTE_SUBMIX)"],["UNPROCESSED","Unprocessed Microphone (UNPROCESSED)"],["VOICE_CALL","Phone Call (VOICE_CALL)"],["VOICE_COMMUNICATION","Voice Communication (VOICE_COMMUNICATION)"],["VOICE_DOWNLINK","Phone Call Downlink (VOICE_DOWNLINK)"],["VOICE_RECOGNITION","Voice Recognition (VOICE_RECOGNITION)"],["VOICE_UPLINK","Phone Call Uplink (VOICE_UPLINK)"],["VOICE_PERFORMANCE","Musical Performance (VOICE_PERFORMANCE)"]]""" },
        { "AudioAttributes", """[["USAGE_VOICE_COMMUNICATION","Voice Communication"],["USAGE_MEDIA","Media"],["USAGE_GAME","Game"],["USAGE_ASSISTANCE","Assistance"],["USAGE_UNKNOWN","Unknown"]]""" },
        { "AudioContentType", """[["CONTENT_TYPE_SPEECH","Speech"],["CONTENT_TYPE_MUSIC","Music"],["CONTENT_TYPE_SONIFICATION","Sonification"]]""" },
        { "SelectedVideoSource", """[["Default","Default"]]""" },
    };

    /// <summary>
    /// Setting name and its description, compared character for character. That includes the line
    /// breaks and indent inside the EnableTimeSync text and the double space in the
    /// UseMd5ForCorruptionCheck text, so reflowing such a text where it is declared fails the test.
    /// A setting that is absent here is expected to have an empty description.
    /// </summary>
    public static readonly TheoryData<string, string> Descriptions = new()
    {
        { "EnableExceptionCapture", "Enables the exception capture feature." },
        { "EnableDeviceLogging", "Enables device logging, which will emit logs in the device console." },
        { "EnableGpt3", "Enables conversational commands like this 'Hey QELO, tell me about augmented reality.'" },
        { "EnableChatMode", "Enables conversational commands like this 'Hey QELO, tell me about augmented reality.'" },
        { "EnableTimeSync", "Automatically synchronize cryptographic timecodes to the Network\n            Time Protocol servers. This allows cloud connectivity even if your\n            local clock is not synchronized." },
        { "EnableBionicReading", "Render subtitles using Bionic Reading" },
        { "EnableCenterSubtitles", "Center subtitle text and speaker label rather than left align." },
        { "PreferredAudioDevice", "Preferred audio device to be used in the application." },
        { "AwsTranscribeRegion", "What is the cloud server region?" },
        { "AwsStability", "Stability is a partial results setting, high means lower latency and lower accuracy (and vice versa)" },
        { "ArTargetDepth", "Depth of AR" },
        { "LogLevel", "Enable logs at Log Level and higher." },
        { "LogVerbose", "Enable verbose logs." },
        { "DeepgramEndpointingThreshold", "Controls after how many milliseconds of silence deepgram will emit speech_final event." },
        { "DeepgramSmartFormatting", "Enables deepgram smart formatting feature" },
        { "DeepgramPunctuate", "Enable deepgram punctuation feature" },
        { "WarnGlasses", "When a user first selects Enhanced Subtitles, notify them that Enhanced Subtitles requires a compatible pair of AR glasses." },
        { "UseMd5ForCorruptionCheck", "Use MD5 algorithm for corruption check.  If false, use length (faster)" },
        { "AudioSource", "The audio source to be used." },
        { "AudioAttributes", "The audio attributes to be used." },
        { "AudioContentType", "The type of audio content to be used." },
        { "ExportFolder", "The folder that shared recordings, transcripts and packages are copied to; empty for your download folder." },
        { "ExportReveal", "Opens the export folder after each share." },
    };

    /// <summary>
    /// Comparing the complete name lists catches what the row-by-row theory cannot: a setting added
    /// after position 70 has no row there and would pass unnoticed, while here the lengths differ.
    /// </summary>
    [Fact]
    public void Lists_the_settings_in_catalogue_order()
    {
        // Column 1 is the name; column 0 is the position, which the order of the rows already
        // expresses.
        var expected = Table.Select(row => (string)row[1]).ToList();

        Assert.Equal(expected, Settings.SelectSettings().Select(s => s.Name!).ToList());
    }

    /// <summary>
    /// Runs once for each row of Table and finds the record by its position, not by its name, so
    /// one setting inserted in the middle makes the rows after it fail as well.
    /// </summary>
    [Theory]
    [MemberData(nameof(Table))]
    public void Each_setting_starts_with_its_default(int position, string name, string type, string? value, int bits, string group, string title)
    {
        // Positions count from 1 and the list from 0: row 21, LogLevel, is read at index 20.
        var setting = Settings.SelectSettings()[position - 1];

        // Id is 0 throughout, so the position is not carried in the record. Value is the text form
        // of the member, such as "False" for a Boolean or "2" for a Single. A null value
        // (ChosenLangs) differs from the four-letter text "null" (MulticastList). In bits, 1 marks
        // a listed setting and 2 one whose value is withheld from the web UI, so 3 for
        // OpenAiGptKey means both.
        Assert.Equal((0, name, type, value, bits, group, title),
            (setting.Id, setting.Name, setting.Type, setting.Value, setting.Bits, setting.Group, setting.Title));
    }

    /// <summary>
    /// Nested lists are compared element by element, so the order of the options counts as well as
    /// their content. No run-time list may have been set for these settings, since such a list
    /// would replace the one checked here.
    /// </summary>
    [Theory]
    [MemberData(nameof(OptionLists))]
    public void Each_option_list_is_the_attributes_list(string name, string options)
    {
        Assert.Equal(JsonSerializer.Deserialize<List<List<string>>>(options), Settings.GetSetting(name)!.Options);
    }

    /// <summary>
    /// The counterpart of the option list theory: it takes the settings that have no row in
    /// OptionLists. If a list is added to a setting without a row in the table, this is the test
    /// that fails.
    /// </summary>
    [Fact]
    public void Settings_without_an_option_list_have_none()
    {
        var withOptions = OptionLists.Select(row => (string)row[0]).ToHashSet();

        // Null means that the setting has no list. An empty list is a different result, which the
        // audio settings give on a model that hides their options.
        Assert.All(Settings.SelectSettings().Where(s => !withOptions.Contains(s.Name!)), s => Assert.Null(s.Options));
    }

    /// <summary>
    /// The lookup must find a record for each name in the table; a renamed setting ends in a null
    /// reference here before the texts are compared.
    /// </summary>
    [Theory]
    [MemberData(nameof(Descriptions))]
    public void Each_description_is_the_attributes_text(string name, string description)
    {
        Assert.Equal(description, Settings.GetSetting(name)!.Description);
    }

    /// <summary>
    /// A missing description reads as the empty text and not as null, unlike a missing option list.
    /// EnableEcho is such a case: it has a title but no description.
    /// </summary>
    [Fact]
    public void Settings_without_a_description_have_the_empty_text()
    {
        var described = Descriptions.Select(row => (string)row[0]).ToHashSet();

        Assert.All(Settings.SelectSettings().Where(s => !described.Contains(s.Name!)), s => Assert.Equal("", s.Description));
    }

    /// <summary>
    /// With hide set to true the query keeps just the records whose bit 1 is set, in catalogue
    /// order. OpenAiGptKey has bits 3, and 3 &amp; 1 is 1, so it stays although it is secret;
    /// AwsAuth has bits 2, and 2 &amp; 1 is 0, so it drops out.
    /// </summary>
    [Fact]
    public void The_listed_settings_are_those_with_bit_1()
    {
        var listed = Settings.SelectSettings(hide: true);

        Assert.Equal(Settings.SelectSettings().Where(s => (s.Bits & 1) != 0).Select(s => s.Name), listed.Select(s => s.Name));
        Assert.Contains(listed, s => s.Name == "OpenAiGptKey");
        Assert.DoesNotContain(listed, s => s.Name == "AwsAuth");
    }

    /// <summary>
    /// The last three columns say whether the device, source and output choices are shown. At API
    /// level 30 with native audio and no Zimo audio, the source and output pair appears and the
    /// device choice is hidden. Raising the level to 31, or turning Zimo audio on at level 30,
    /// flips this to the device choice alone.
    /// </summary>
    [Theory]
    [InlineData(30, true, false, false, true, true)]
    [InlineData(31, true, false, true, false, false)]
    [InlineData(30, true, true, true, false, false)]
    public void The_web_list_hides_the_audio_choices_the_device_does_not_use(
        int apiLevel, bool nativeAudio, bool zimo, bool device, bool source, bool output)
    {
        // The three inputs are static state that the query consults, so they have to be in place
        // before the list is read.
        AppState.AndroidApiLevel = apiLevel;
        AppState.EnableNativeAudio = nativeAudio;
        AppState.EnableZimoAudio = zimo;

        var names = Settings.SelectSettingsUx().Select(s => s.Name).ToHashSet();

        Assert.Equal((device, source, output),
            (names.Contains("SelectedAudioDevice"), names.Contains("SelectedAudioSource"), names.Contains("SelectedAudioOutput")));
        // The single lookup must agree with the list: a hidden choice comes back as null, so a
        // page cannot reach it by asking for its name.
        Assert.Equal(device, Settings.GetSettingUx("SelectedAudioDevice") is not null);
        Assert.Equal(source, Settings.GetSettingUx("SelectedAudioSource") is not null);
        Assert.Equal(output, Settings.GetSettingUx("SelectedAudioOutput") is not null);
    }

    /// <summary>
    /// Real values are stored first because OpenAiGptKey and Pairing start out as empty text; the
    /// null read back then proves that a value was withheld.
    /// </summary>
    [Fact]
    public void The_web_UI_gets_secret_settings_without_their_values()
    {
        AppState.OpenAiGptKey = "sk-" + new string('k', 48);
        AppState.AwsAuth = new AuthTokenGroup { Id = "i", Access = "a", Refresh = "r" };
        AppState.Pairing = """{"LocalCode":"123456"}""";

        // Single also checks that the secret setting is still listed, exactly once. The web UI
        // learns that it exists and sees its bits, just not its value.
        var listed = Settings.SelectSettingsUx().Single(s => s.Name == "OpenAiGptKey");

        Assert.Equal((3, null), (listed.Bits, listed.Value));
        Assert.Null(Settings.GetSettingUx("OpenAiGptKey")!.Value);
        // AwsAuth and Pairing have bits 2, so they are not among the listed settings, yet a lookup
        // by name still returns a record for them with a null value.
        Assert.Null(Settings.GetSettingUx("AwsAuth")!.Value);
        Assert.Null(Settings.GetSettingUx("Pairing")!.Value);
        // The contrast cases: a setting without bit 2 keeps its value in the web lookup, and the
        // plain GetSetting still returns the secret. Results of GetSetting must therefore not be
        // passed to the web UI.
        Assert.Equal("3", Settings.GetSettingUx("LogLevel")!.Value);
        Assert.Equal(AppState.OpenAiGptKey, Settings.GetSetting("OpenAiGptKey")!.Value);
    }

    /// <summary>
    /// An unknown name gives null and no exception. The match is case-sensitive: LogLevel is a
    /// setting, logLevel is not.
    /// </summary>
    [Fact]
    public void A_name_that_is_no_setting_has_no_record()
    {
        Assert.Null(Settings.GetSetting("IsOnline"));
        Assert.Null(Settings.GetSetting("logLevel"));
    }

    /// <summary>
    /// The attribute list of SelectedVideoSource holds just the Default pair, so the Front entry
    /// can come only from the run-time list. The new list replaces the old one and is not appended
    /// to it; otherwise Default would appear twice.
    /// </summary>
    [Fact]
    public void A_run_time_option_list_takes_the_place_of_the_attributes_list()
    {
        AppState.SetVideoSourceOptions("""[["Default","Default"],["Front","Front"]]""");

        Assert.Equal([["Default", "Default"], ["Front", "Front"]], Settings.GetSetting("SelectedVideoSource")!.Options);
    }

    /// <summary>
    /// Text that is not JSON raises no exception, neither when it is set nor when the record is
    /// read. It shows up as null options, the same result as for a setting without a list.
    /// </summary>
    [Fact]
    public void A_run_time_option_list_that_does_not_decode_gives_none()
    {
        AppState.SetOptions("LocaleLanguage", "not json");

        Assert.Null(Settings.GetSetting("LocaleLanguage")!.Options);
    }

    /// <summary>
    /// On this model the lists passed in are dropped, and the settings then have an empty list, not
    /// null. The same run also leaves a side effect that callers see: HaveGlasses is pushed to the
    /// web side and ArHave3Dof, False on a fresh start, becomes true.
    /// </summary>
    [Fact]
    public void Audio_options_are_hidden_on_a_model_that_hides_them()
    {
        // The appended " 2" shows that the model need not equal ModelLeionHey exactly to be
        // recognised. The model is set before the options so that it is known when they arrive.
        AppState.DeviceModel = AppState.ModelLeionHey + " 2";

        AppState.SetAudioDeviceOptions("""[["mic","Mic"]]""");
        AppState.SetAudioOutputOptions("""[["spk","Speaker"]]""");

        Assert.Empty(Settings.GetSetting("SelectedAudioDevice")!.Options!);
        Assert.Empty(Settings.GetSetting("SelectedAudioOutput")!.Options!);
        // Exactly one push is expected in total, so the dropped audio lists themselves cause none.
        Assert.Equal([("HaveGlasses", "True")], Web.Settings);
        Assert.True(AppState.ArHave3Dof);
    }

    /// <summary>
    /// Without a device model set, the list is stored and decoded as given. This guards against the
    /// hiding rule applying to every device.
    /// </summary>
    [Fact]
    public void Audio_options_are_kept_on_other_models()
    {
        AppState.SetAudioSourceOptions("""[["mic","Mic"]]""");

        Assert.Equal([["mic", "Mic"]], Settings.GetSetting("SelectedAudioSource")!.Options);
    }

    /// <summary>
    /// CheckZimoVideoDevices builds the list and GetCameras returns its JSON text. With the camera
    /// off the device names are left out; with it on they follow the Default entry in device order,
    /// each name serving as both value and text.
    /// </summary>
    [Fact]
    public void The_camera_list_names_every_camera_while_the_camera_is_on()
    {
        var devices = new FakeDevices { CameraNames = ["Front", "Back"] };
        AppState.ThePlatformDevices = devices;

        AppState.CheckZimoVideoDevices();
        // The text is taken before the camera goes on, because the second check overwrites the
        // list.
        string off = AppState.GetCameras();
        AppState.CameraActive = true;
        AppState.CheckZimoVideoDevices();

        Assert.Equal("""[["Default","Default"]]""", off);
        Assert.Equal("""[["Default","Default"],["Front","Front"],["Back","Back"]]""", AppState.GetCameras());
    }

    /// <summary>
    /// Covers reading before CheckZimoVideoDevices has run: the caller gets a usable default text
    /// and not null or an empty string.
    /// </summary>
    [Fact]
    public void The_camera_list_is_the_default_before_any_is_set()
    {
        Assert.Equal(AppState.VideoDeviceDefaultOpt, AppState.GetCameras());
    }

    /// <summary>
    /// Each of the three secrets is given a recognisable value, so the test can search the produced
    /// text for the values as well as check that the names are absent.
    /// </summary>
    [Fact]
    public void The_settings_text_leaves_out_every_secret()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "id-token", Access = "access-token", Refresh = "refresh-token" };
        AppState.OpenAiGptKey = "sk-" + new string('k', 48);
        AppState.Pairing = """{"LocalCode":"123456"}""";

        string text = Settings.ToJson();
        var members = JsonSerializer.Deserialize<Dictionary<string, string?>>(text)!;

        Assert.DoesNotContain("AwsAuth", members.Keys);
        Assert.DoesNotContain("OpenAiGptKey", members.Keys);
        Assert.DoesNotContain("Pairing", members.Keys);
        // Searching the raw text catches a secret that ends up inside another member, which the
        // key checks above would miss. The run of eight k is a fragment of the key, so a shortened
        // copy is found too.
        Assert.DoesNotContain("access-token", text);
        Assert.DoesNotContain("kkkkkkkk", text);
        Assert.DoesNotContain("123456", text);
        // Table has 70 settings and three of them carry bit 2 (OpenAiGptKey, Pairing and AwsAuth),
        // which leaves 67. A new setting without that bit raises this number.
        Assert.Equal(67, members.Count);
        Assert.Equal("3", members["LogLevel"]);
        // A null value is written as a null member and not left out, so it counts towards the 67.
        Assert.Null(members["ChosenLangs"]);
        // The text is indented by two spaces, with one member to a line, and a Boolean is written
        // as the quoted text "False", not as a JSON false.
        Assert.Contains("\n  \"EnableEcho\": \"False\"", text);
    }
}
