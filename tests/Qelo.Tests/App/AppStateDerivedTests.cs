/*
 * Checks the values AppState works out from other settings: device rules, scene choice, audio
 * paths, sign-in state, cloud regions, hashes and addresses. Each test sets the inputs on the
 * static AppState and compares the derived properties, often several at once as a tuple, so one
 * failure shows the whole combination. Where a property must change with its input, the earlier
 * value is read into a local first. SignIn supplies complete credentials for the tests that need a
 * signed-in user.
 */
using Qelo.Platform.Devices;
using Types;

namespace Qelo.Tests.App;

/// <summary>
/// The base class leaves ForceResponderMode and ForceAzureTranslation on, so tests of ordinary
/// phone behaviour switch them off first.
/// </summary>
public sealed class AppStateDerivedTests : AppStateTest
{
    /// <summary>
    /// The model name alone decides here. "A RayNeo" is treated like any phone, so the brand must
    /// come at the start, and a null model also counts as an ordinary phone. Enabled audio output
    /// and landscape don't simply follow responder mode: the four responder models differ in both.
    /// </summary>
    [Theory]
    // model, responder, low power, holding, audio output, hide audio options, landscape, show pairing
    [InlineData("XREAL Beam Pro", true, true, true, false, false, false, true)]
    [InlineData("Rokid Rokid_Station 2", true, true, true, false, false, false, false)]
    [InlineData("QUALCOMM Leion Hey 2", true, true, true, false, true, true, false)]
    [InlineData("RayNeo X2", true, true, true, true, false, true, false)]
    [InlineData("Pixel 8", false, false, false, true, false, false, false)]
    [InlineData("A RayNeo", false, false, false, true, false, false, false)]
    [InlineData(null, false, false, false, true, false, false, false)]
    public void Device_model_rules(string? model, bool responder, bool lowPower, bool holding, bool audioOutput,
        bool hideAudio, bool landscape, bool showPairing)
    {
        AppState.ForceResponderMode = false;
        AppState.DeviceModel = model;

        Assert.Equal((responder, lowPower, holding, audioOutput, hideAudio, landscape, showPairing),
            (AppState.ResponderMode, AppState.LowPowerMode, AppState.EnableHolding, AppState.EnableAudioOutput,
             AppState.HideAudioOptions, AppState.LockLandscape, AppState.ShowPairing));
    }

    /// <summary>
    /// Three of the stored flags turn their property on whatever the model is. HideAudioOptions
    /// differs: it still reads false after being set to true.
    /// </summary>
    [Fact]
    public void Stored_flags_add_to_the_model_rules()
    {
        AppState.ForceResponderMode = false;
        AppState.ForceLowPowerMode = true;
        AppState.LockLandscape = true;
        AppState.ShowPairing = true;
        AppState.HideAudioOptions = true;

        Assert.Equal((true, true, true, false), (AppState.LowPowerMode, AppState.LockLandscape, AppState.ShowPairing, AppState.HideAudioOptions));
    }

    /// <summary>
    /// Each name ends in the first six characters of DeviceId. The glasses models use their own
    /// name in front, RayNeo without its space, and other models use "qelo:" with no spaces around
    /// the colon.
    /// </summary>
    [Theory]
    [InlineData("XREAL Beam Pro", "XREAL Beam Pro : 0a1b2c")]
    [InlineData("RayNeo X2", "RayNeoX2 : 0a1b2c")]
    [InlineData("Pixel 8", "qelo:0a1b2c")]
    public void Bluetooth_name_by_model(string model, string name)
    {
        AppState.DeviceModel = model;
        AppState.DeviceId = "0a1b2c3d-0000-0000-0000-000000000000";

        Assert.Equal(name, AppState.BlueDeviceName);
    }

    /// <summary>
    /// Responder mode, whether forced or caused by the model, makes RayneoScene both the empty and
    /// the cast scene. A signed-in device wants its cast scene; a signed-out one wants PairingScene
    /// in either mode.
    /// </summary>
    [Theory]
    // force responder, model, signed in, empty scene, cast scene, wanted scene
    [InlineData(true, "Pixel 8", true, "RayneoScene", "RayneoScene", "RayneoScene")]
    [InlineData(true, "Pixel 8", false, "RayneoScene", "RayneoScene", "PairingScene")]
    [InlineData(false, "Pixel 8", true, "EmptyScene", "ReactCast", "ReactCast")]
    [InlineData(false, "Pixel 8", false, "EmptyScene", "ReactCast", "PairingScene")]
    [InlineData(false, "RayNeo X2", true, "RayneoScene", "RayneoScene", "RayneoScene")]
    public void Scene_choice(bool forceResponder, string model, bool signedIn, string empty, string cast, string wanted)
    {
        AppState.ForceResponderMode = forceResponder;
        AppState.DeviceModel = model;
        if (signedIn) SignIn();

        Assert.Equal((empty, cast, "PairingScene", wanted),
            (AppState.EmptyScene, AppState.CastScene, AppState.PairScene, AppState.WantedScene));
    }

    /// <summary>
    /// Only -2 asks for the default of the model, 3 for the glasses and 30 for the phone. Other
    /// values pass through unchanged, including -1 and 0.
    /// </summary>
    [Theory]
    [InlineData(-2, "RayNeo X2", 3)]
    [InlineData(-2, "Pixel 8", 30)]
    [InlineData(-1, "RayNeo X2", -1)]
    [InlineData(0, "Pixel 8", 0)]
    [InlineData(60, "RayNeo X2", 60)]
    public void Video_frame_rate(int userRate, string model, int rate)
    {
        AppState.UserVideoTargetFrameRate = userRate;
        AppState.DeviceModel = model;

        Assert.Equal(rate, AppState.VideoTargetFrameRate);
    }

    /// <summary>
    /// Android audio needs level 30 or higher, native audio on and zimo off; otherwise the zimo
    /// path is used. Only the Android path at exactly level 30 uses an audio source, while the
    /// other rows use an audio device. Output goes with the source, except on the XREAL model,
    /// where audio output is disabled. The single false in the assertion is UseIosAudio, which no
    /// row turns on.
    /// </summary>
    [Theory]
    // api level, native, zimo, model, android, zimo path, device, source, output
    [InlineData(30, true, false, "Pixel 8", true, false, false, true, true)]
    [InlineData(31, true, false, "Pixel 8", true, false, true, false, false)]
    [InlineData(30, true, false, "XREAL Beam Pro", true, false, false, true, false)]
    [InlineData(29, true, false, "Pixel 8", false, true, true, false, false)]
    [InlineData(30, true, true, "Pixel 8", true, true, true, false, false)]
    [InlineData(33, false, false, "Pixel 8", false, true, true, false, false)]
    public void Audio_paths(int apiLevel, bool native, bool zimo, string model,
        bool android, bool zimoPath, bool device, bool source, bool output)
    {
        AppState.AndroidApiLevel = apiLevel;
        AppState.EnableNativeAudio = native;
        AppState.EnableZimoAudio = zimo;
        AppState.DeviceModel = model;

        Assert.Equal((android, android, false, zimoPath, device, source, output),
            (AppState.UseAndroidAudio, AppState.UseNativeAudio, AppState.UseIosAudio, AppState.UseZimoAudio,
             AppState.UseAudioDevice, AppState.UseAudioSource, AppState.UseAudioOutput));
    }

    /// <summary>
    /// Both flags are stored as false, yet read true while responder mode is on. Switching the mode
    /// off reveals the stored values again.
    /// </summary>
    [Fact]
    public void Onboarding_and_pairing_flags_hold_in_responder_mode()
    {
        AppState.HasOnboarded = false;
        AppState.EnablePairing = false;
        bool responder = AppState.HasOnboarded && AppState.EnablePairing;
        AppState.ForceResponderMode = false;

        Assert.True(responder);
        Assert.Equal((false, false), (AppState.HasOnboarded, AppState.EnablePairing));
    }

    [Fact]
    public void The_bluetooth_roles_are_real_flags()
    {
        bool before = AppState.BluetoothScanning || AppState.BluetoothAdvertising;

        AppState.BluetoothScanning = true;
        AppState.BluetoothAdvertising = true;

        Assert.False(before);
        Assert.True(AppState.BluetoothScanning && AppState.BluetoothAdvertising);
    }

    /// <summary>
    /// The index is the exponent: 1.333 x 1.333 = 1.776889 for 2, exactly 1 for 0, and 1 / 1.776889
    /// = 0.5627814 for -2. The comparison allows for float rounding after five decimals.
    /// </summary>
    [Theory]
    [InlineData(2, 1.776889f)]
    [InlineData(0, 1f)]
    [InlineData(-2, 0.5627814f)]
    public void Glass_font_scale_is_a_power_of_1_333(int index, float scale)
    {
        AppState.GlassFontScaleIndex = index;

        Assert.Equal(scale, AppState.GlassFontScale, 5);
    }

    /// <summary>
    /// Only the forcing flag is set here, and that is enough to turn the derived value on.
    /// </summary>
    [Fact]
    public void High_subtitles_follow_either_flag()
    {
        bool before = AppState.HighSubtitles;
        AppState.ForceHighSubtitles = true;

        Assert.False(before);
        Assert.True(AppState.HighSubtitles);
    }

    /// <summary>
    /// "Bearer" and "sk-" are both optional in the stored text and always present in the result.
    /// Outer spaces are trimmed and the space after Bearer may be missing, but the word is
    /// case-sensitive. The rest must be exactly 48 characters, so one fewer, one more or trailing
    /// text gives an empty string.
    /// </summary>
    [Theory]
    [InlineData("", "")]
    [InlineData("KEY48", "Bearer sk-KEY48")]
    [InlineData("sk-KEY48", "Bearer sk-KEY48")]
    [InlineData("Bearer KEY48", "Bearer sk-KEY48")]
    [InlineData("  Bearer sk-KEY48  ", "Bearer sk-KEY48")]
    [InlineData("BearerKEY48", "Bearer sk-KEY48")]
    [InlineData("KEY47", "")]
    [InlineData("KEY48x", "")]
    [InlineData("sk-KEY48 extra", "")]
    [InlineData("bearer KEY48", "")]
    public void The_completion_key_becomes_an_authorization_value(string stored, string header)
    {
        // 24 + 23 + 1 = 48 characters, ending in an underscore to show that it is allowed.
        // Dropping the first character gives the 47-character case. The rows use placeholders
        // because attribute arguments must be constants.
        string key48 = new string('A', 24) + new string('7', 23) + "_";
        AppState.OpenAiGptKey = stored.Replace("KEY48", key48).Replace("KEY47", key48[1..]);

        Assert.Equal(header.Replace("KEY48", key48), AppState.GetOpenAiGptKey());
    }

    /// <summary>
    /// Remote debugging brings level 3 down to 1 but leaves 0 alone, so it never makes the log less
    /// detailed. Level 6 turns logging off.
    /// </summary>
    [Theory]
    [InlineData(3, false, 3)]
    [InlineData(3, true, 1)]
    [InlineData(0, true, 0)]
    [InlineData(6, false, 6)]
    public void Log_level_is_lowered_to_debug_while_remote_debugging(int level, bool remoteDebug, int effective)
    {
        AppState.LogLevel = level;
        AppState.RemoteDebug = remoteDebug;

        Assert.Equal((effective, effective < 6), (AppState.GetLogLevel(), AppState.EnableLogging));
    }

    /// <summary>
    /// The null row keeps everything and is the one case that counts as signed in. Each other row
    /// removes a single value, which shows that all five are required.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Id")]
    [InlineData("Access")]
    [InlineData("AccessKeyId")]
    [InlineData("SecretKey")]
    [InlineData("SessionToken")]
    public void Signed_in_only_with_tokens_and_credentials_complete(string? missing)
    {
        SignIn();
        switch (missing)
        {
            case "Id": AppState.AwsAuth.Id = ""; break;
            case "Access": AppState.AwsAuth.Access = ""; break;
            // The credentials are replaced as a whole, with one field left unset, while the token
            // cases blank a field in place.
            case "AccessKeyId": AppState.AwsCred = new AwsCredentials { SecretKey = "s", SessionToken = "t" }; break;
            case "SecretKey": AppState.AwsCred = new AwsCredentials { AccessKeyId = "k", SessionToken = "t" }; break;
            case "SessionToken": AppState.AwsCred = new AwsCredentials { AccessKeyId = "k", SecretKey = "s" }; break;
        }

        Assert.Equal(missing is null, AppState.LoggedIn());
    }

    /// <summary>
    /// The tokens are complete here and AwsCred is left as the base class has it, so tokens alone
    /// are not enough.
    /// </summary>
    [Fact]
    public void Tokens_without_fetched_credentials_are_not_signed_in()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "i", Access = "a", Refresh = "r" };

        Assert.False(AppState.LoggedIn());
    }

    /// <summary>
    /// Being offline wins over being signed in; sign-in only separates "active" from "online".
    /// </summary>
    [Theory]
    [InlineData(true, true, "active")]
    [InlineData(true, false, "online")]
    [InlineData(false, true, "offline")]
    public void Device_info_state(bool online, bool signedIn, string state)
    {
        AppState.IsOnline = online;
        if (signedIn) SignIn();

        Assert.Equal(state, AppState.DeviceInfoState);
    }

    /// <summary>
    /// The region's leading part decides: us, eu and ap each have their own pair. A region outside
    /// these, such as sa-east-1, falls back to eastus and the translator address without a
    /// geography.
    /// </summary>
    [Theory]
    [InlineData("us-east-2", "eastus", "https://api-nam.cognitive.microsofttranslator.com")]
    [InlineData("us-east-1", "eastus", "https://api-nam.cognitive.microsofttranslator.com")]
    [InlineData("us-west-2", "eastus", "https://api-nam.cognitive.microsofttranslator.com")]
    [InlineData("eu-west-2", "uksouth", "https://api-eur.cognitive.microsofttranslator.com")]
    [InlineData("eu-west-1", "uksouth", "https://api-eur.cognitive.microsofttranslator.com")]
    [InlineData("ap-northeast-1", "japanwest", "https://api-apc.cognitive.microsofttranslator.com")]
    [InlineData("sa-east-1", "eastus", "https://api.cognitive.microsofttranslator.com")]
    public void Azure_regions_follow_the_cloud_region(string region, string azure, string translator)
    {
        AppState.AwsTranscribeRegion = region;

        Assert.Equal((azure, translator), (AppState.AzureTranscribeRegion(), AppState.AzureTranslationEndpoint()));
    }

    [Fact]
    public void The_tokens_and_the_translation_provider()
    {
        AppState.AzureToken = "speech";
        AppState.AzureTranslationToken = "translate";
        // Read while ForceAzureTranslation is still on, so it gives "azure"; after the switch the
        // provider is an empty string.
        string forced = AppState.TranslationProvider;
        AppState.ForceAzureTranslation = false;

        Assert.Equal(("speech", "translate", "azure", ""),
            (AppState.AzureTranscribeAuthToken(), AppState.AzureTranslationAuthToken(), forced, AppState.TranslationProvider));
    }

    /// <summary>
    /// A null or empty route falls back to this device's own address, so both query values are then
    /// the same. WebServerOther keeps the route as given, even with two slashes at the end, but the
    /// qhost values are escaped and lose their trailing slashes.
    /// </summary>
    [Theory]
    [InlineData(null, "http://127.0.0.1:55007/",
        "http://127.0.0.1:55007/?qhostLocal=http%3A%2F%2F127.0.0.1%3A55007&qhostOther=http%3A%2F%2F127.0.0.1%3A55007")]
    [InlineData("", "http://127.0.0.1:55007/",
        "http://127.0.0.1:55007/?qhostLocal=http%3A%2F%2F127.0.0.1%3A55007&qhostOther=http%3A%2F%2F127.0.0.1%3A55007")]
    [InlineData("http://127.0.0.2:55007//", "http://127.0.0.2:55007//",
        "http://127.0.0.2:55007//?qhostLocal=http%3A%2F%2F127.0.0.1%3A55007&qhostOther=http%3A%2F%2F127.0.0.2%3A55007")]
    public void Web_view_addresses_follow_the_paired_device(string? remoteRoute, string other, string url)
    {
        AppState.ThePairManager = new StubPairManager { RemoteRoute = remoteRoute };

        Assert.Equal((other, url), (AppState.WebServerOther, AppState.WebViewUrl));
    }

    /// <summary>
    /// The three readings cover Android in responder mode, Android outside it, and a desktop
    /// platform outside it. Only the second shows the viewer.
    /// </summary>
    [Fact]
    public void The_web_view_shows_only_on_phones_outside_responder_mode()
    {
        AppState.PlatformKey = "android";
        bool responder = AppState.ShowWebViewer;
        AppState.ForceResponderMode = false;
        bool phone = AppState.ShowWebViewer;
        AppState.PlatformKey = "osx";

        Assert.Equal((false, true, false), (responder, phone, AppState.ShowWebViewer));
    }

    /// <summary>
    /// The device hash is compared with a fixed string, so a change of algorithm or encoding fails
    /// here. The others are computed through QeloHash and pin the text that goes in: each part in
    /// brackets, in the order contact, email, device. HoldHash without an argument uses this
    /// device's own hash.
    /// </summary>
    [Fact]
    public void Identity_hashes()
    {
        AppState.DeviceId = "abc";
        AppState.ContactId = "contact";
        AppState.UserInfo = new User { EmailAddress = "a@example.com" };

        Assert.Equal("ungWv48Bz+pBQUDeXa4iI7ADYaOWF3qctBD/YfIAFa0=", AppState.DeviceHash);
        Assert.Equal(AppState.QeloHash("(contact)(a@example.com)"), AppState.UserHash);
        Assert.Equal(AppState.QeloHash("(contact)(a@example.com)(dev)"), AppState.HoldHash("dev"));
        Assert.Equal(AppState.HoldHash(AppState.DeviceHash), AppState.HoldHash());
    }

    /// <summary>
    /// The brackets stay when a part is missing, so the user hash is taken over "()()" and not over
    /// an empty text. A null input to QeloHash gives the same hash as an empty one.
    /// </summary>
    [Fact]
    public void Missing_parts_of_a_hash_count_as_empty()
    {
        AppState.ContactId = null!;

        Assert.Equal(AppState.QeloHash("()()"), AppState.UserHash);
        Assert.Equal(AppState.QeloHash(""), AppState.QeloHash(null));
    }

    /// <summary>
    /// Takes the first six characters. A shorter id is used whole instead of failing, and null
    /// stays null.
    /// </summary>
    [Theory]
    [InlineData("0a1b2c3d-0000", "0a1b2c")]
    [InlineData("abc", "abc")]
    [InlineData(null, null)]
    public void The_device_prefix_follows_the_install_id(string? id, string? prefix)
    {
        AppState.DeviceId = id!;

        Assert.Equal(prefix, AppState.DevicePrefix);
    }

    /// <summary>
    /// NotCharging and Full also count as "charging"; only Discharging is "draining". The level is
    /// passed on unchanged.
    /// </summary>
    [Theory]
    [InlineData(BatteryStatus.Charging, "charging")]
    [InlineData(BatteryStatus.NotCharging, "charging")]
    [InlineData(BatteryStatus.Full, "charging")]
    [InlineData(BatteryStatus.Discharging, "draining")]
    [InlineData(BatteryStatus.Unknown, "")]
    public void Power_state_from_the_battery(BatteryStatus status, string state)
    {
        AppState.ThePlatformDevices = new FakeDevices { BatteryStatus = status, BatteryLevel = 0.5f };

        Assert.Equal((state, 0.5f), (AppState.PowerState, AppState.PowerLevel));
    }

    /// <summary>
    /// With no platform devices to ask, the state is empty and the level is -1, which can't be
    /// mistaken for an empty battery at 0.
    /// </summary>
    [Fact]
    public void Power_is_unknown_without_an_engine()
    {
        Assert.Equal(("", -1f), (AppState.PowerState, AppState.PowerLevel));
    }

    /// <summary>
    /// The language code must match as a whole: "arx" begins with "ar" but is not right to left.
    /// UpdateMaybeRtl returns false for right-to-left locales too, so its result must not be read
    /// as the direction.
    /// </summary>
    [Theory]
    [InlineData("ar", true)]
    [InlineData("he", true)]
    [InlineData("en", false)]
    [InlineData("arx", false)]
    public void A_right_to_left_locale_may_write_right_to_left(string locale, bool rtl)
    {
        AppState.LocaleLanguage = locale;

        Assert.Equal(rtl, AppState.MaybeRtl);
        Assert.False(AppState.UpdateMaybeRtl());
    }

    [Fact]
    public void The_share_storage_lists_are_empty_until_it_is_configured()
    {
        // The two addresses are joined so that one comparison with an empty string covers both.
        string before = AppState.QeloUrlVersions + AppState.QeloUrlGlassesApks;
        AppState.QeloUrlShare = "http://127.0.0.1:9/";

        Assert.Equal("", before);
        Assert.Equal(("http://127.0.0.1:9/versions.json", "http://127.0.0.1:9/glasses-apks.json"),
            (AppState.QeloUrlVersions, AppState.QeloUrlGlassesApks));
    }

    /// <summary>
    /// Escape puts a backslash before the space in "Hey QELO", so the first pattern begins with the
    /// escaped label, while the second begins with a plain space in its label. The matches show
    /// that a misheard form with a comma is accepted as well as the label itself.
    /// </summary>
    [Fact]
    public void The_spoken_patterns_start_with_their_labels()
    {
        var command = new System.Text.RegularExpressions.Regex(AppState.QeloCommandMatch,
            System.Text.RegularExpressions.RegexOptions.IgnoreCase);

        // The label is plain text inside the pattern.
        Assert.StartsWith("(" + System.Text.RegularExpressions.Regex.Escape("Hey QELO") + "|", AppState.QeloCommandMatch);
        Assert.StartsWith("(QELO Mirel|", AppState.QeloMirelMatch);
        Assert.Matches(command, "hey, kay lo");
        Assert.Matches(command, "Hey QELO");
        Assert.DoesNotMatch(command, "hello there");
    }

    /// <summary>
    /// Fills in all the tokens and credentials that LoggedIn asks for. Both objects are new on each
    /// call, so a test can blank a field without touching another test's data.
    /// </summary>
    static void SignIn()
    {
        AppState.AwsAuth = new AuthTokenGroup { Id = "i", Access = "a", Refresh = "r" };
        AppState.AwsCred = new AwsCredentials { IdentityId = "x", AccessKeyId = "k", SecretKey = "s", SessionToken = "t" };
    }
}
