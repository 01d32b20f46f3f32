/*
 * Pins how a setting changes: a text is looked up by name, converted to the member's type, written
 * to AppState if it differs, and pushed to the web side. UpdateSetting does this for one value,
 * UpdateSettings for a list of records, and UpdateSettingDb also stores the value when a store is
 * open. ApplyOverride is the separate route for values given for one run; it reaches members that
 * UpdateSetting refuses and reports a problem as a returned message. The tests read the outcome
 * from static AppState, from the recorded pushes in Web and from a captured log, so they depend on
 * defaults that no earlier change has touched.
 */
using Qelo.Tests.Speech;
using Qelo.Tests.Storage;
using Types;
using Util;

namespace Qelo.Tests.App;

/// <summary>
/// Web comes from the base class: Web.Events holds pushes with their secret flag, and Web.Settings
/// the same setting changes as name and text pairs.
/// </summary>
public sealed class SettingsUpdateTests : AppStateTest
{
    /// <summary>
    /// Reads a member by name and renders it with the text form the catalogue uses, so one
    /// comparison serves Booleans, numbers and JSON records alike. The name must belong to an
    /// existing member.
    /// </summary>
    static string? ValueOf(string name) => Settings.ValueText(AppStateMembers.Any(name)!.Get());

    /// <summary>
    /// Conversion ignores surrounding blanks and the case of Booleans, accepts a leading plus sign
    /// for an Int32 and an exponent for a Single, so "1e1" is stored as 10. Each row differs from
    /// the starting value, since an unchanged value would push nothing.
    /// </summary>
    [Theory]
    [InlineData("EnableEcho", "true", "True")]
    [InlineData("EnableEcho", " TRUE ", "True")]
    [InlineData("LogLevel", "4", "4")]
    [InlineData("LogLevel", " -1 ", "-1")]
    [InlineData("GlassFontScaleIndex", "+3", "3")]
    [InlineData("ArTargetDepth", "2.5", "2.5")]
    [InlineData("ArTargetDepth", "1e1", "10")]
    [InlineData("ArTargetDepth", "-0.25", "-0.25")]
    [InlineData("AwsTranscribeRegion", "eu-west-1", "eu-west-1")]
    [InlineData("SourceLanguage", "azure.en-US", "azure.en-US")]
    [InlineData("AwsAuth", """{"Id":"i","Access":"a","Refresh":"r","Expires":"2030-01-02T03:04:05"}""",
        """{"Id":"i","Access":"a","Refresh":"r","Expires":"2030-01-02T03:04:05"}""")]
    public void A_value_text_converts_to_the_members_type(string name, string text, string stored)
    {
        Settings.UpdateSetting(name, text);

        Assert.Equal(stored, ValueOf(name));
        // The push carries the text as it was given, not the stored form: " TRUE " is pushed
        // unchanged although the member reads "True".
        Assert.Equal([(name, text)], Web.Settings);
    }

    /// <summary>
    /// The rules depend on the type: "1e3" fails for the Int32 LogLevel although a Single takes an
    /// exponent, 99999999999 exceeds the Int32 range, a comma is no decimal separator, and "1" is
    /// no Boolean. Conversion happens before the write and the push, so a failure leaves both
    /// untouched.
    /// </summary>
    [Theory]
    [InlineData("EnableEcho", "yes")]
    [InlineData("EnableEcho", "1")]
    [InlineData("EnableEcho", "")]
    [InlineData("LogLevel", "4.5")]
    [InlineData("LogLevel", "0x10")]
    [InlineData("LogLevel", "1e3")]
    [InlineData("LogLevel", "99999999999")]
    [InlineData("LogLevel", "")]
    [InlineData("ArTargetDepth", "2,5")]
    [InlineData("ArTargetDepth", "NaN")]
    [InlineData("ArTargetDepth", "Infinity")]
    [InlineData("ArTargetDepth", "deep")]
    public void A_text_that_does_not_convert_fails_and_changes_nothing(string name, string text)
    {
        string? before = ValueOf(name);

        var failure = Assert.Throws<FormatException>(() => Settings.UpdateSetting(name, text));

        Assert.Equal(before, ValueOf(name));
        Assert.Empty(Web.Events);
        // The message names the setting, so a caller that handles several can tell which one
        // failed.
        Assert.Contains(name, failure.Message);
    }

    /// <summary>
    /// The comparison is made on the converted value, not on the text: "2.0" equals the starting
    /// depth of 2, and " 3" equals the starting log level.
    /// </summary>
    [Theory]
    [InlineData("LogLevel", "3")]
    [InlineData("LogLevel", " 3")]
    [InlineData("EnableEcho", "false")]
    [InlineData("ArTargetDepth", "2.0")]
    [InlineData("ServerMode", "receive")]
    public void An_unchanged_value_pushes_nothing(string name, string text)
    {
        string? before = ValueOf(name);

        Settings.UpdateSetting(name, text);

        Assert.Equal(before, ValueOf(name));
        Assert.Empty(Web.Events);
    }

    /// <summary>
    /// The third part of an event is the secret flag, false for LogLevel and true for OpenAiGptKey
    /// and AwsAuth. The pushed event does contain the secret's value, so its receiver has to honour
    /// the flag.
    /// </summary>
    [Fact]
    public void A_change_is_pushed_as_given_with_the_secret_flag_of_secret_settings()
    {
        Settings.UpdateSetting("LogLevel", "4");
        Settings.UpdateSetting("OpenAiGptKey", "sk-" + new string('a', 48));
        Settings.UpdateSetting("AwsAuth", """{"Id":"i","Access":"a","Refresh":"r"}""");

        Assert.Equal(4, AppState.LogLevel);
        Assert.Equal(
            [("Setting", """{"LogLevel":"4"}""", false), ("Setting", "{\"OpenAiGptKey\":\"sk-" + new string('a', 48) + "\"}", true)],
            Web.Events.Take(2));
        Assert.True(Web.Events[2].Secret);
    }

    /// <summary>
    /// PowerState still reads as empty after the update, yet the push happens. Whether a value
    /// changed is therefore not decided by reading the member back after the write.
    /// </summary>
    [Fact]
    public void A_property_that_ignores_the_value_still_counts_as_changed()
    {
        Settings.UpdateSetting("PowerState", "charging");

        Assert.Equal("", AppState.PowerState);
        Assert.Equal([("PowerState", "charging")], Web.Settings);
    }

    /// <summary>
    /// A null name or value returns quietly. The null value matters for secrets, which the web list
    /// carries as null: sending such a list back must not clear them.
    /// </summary>
    [Fact]
    public void A_missing_name_or_value_does_nothing()
    {
        Settings.UpdateSetting(null, "4");
        Settings.UpdateSetting("LogLevel", null);

        Assert.Equal(3, AppState.LogLevel);
        Assert.Empty(Web.Events);
    }

    /// <summary>
    /// These members are not in the settings catalogue but are still accepted by name, and they are
    /// converted and pushed like settings.
    /// </summary>
    [Theory]
    [InlineData("ArRecenter", "true")]
    [InlineData("FollowHead", "false")]
    [InlineData("LockLandscape", "True")]
    [InlineData("ShowPairing", "true")]
    [InlineData("EnableContacts", "true")]
    public void The_plain_members_the_web_UI_sets_are_written_by_name(string name, string text)
    {
        Settings.UpdateSetting(name, text);

        Assert.Equal(bool.Parse(text), (bool)AppStateMembers.Any(name)!.Get()!);
        Assert.Equal([(name, text)], Web.Settings);
    }

    /// <summary>
    /// Covers names that UpdateSetting must not write, including a wrongly cased setting and one
    /// that does not exist. They are ignored with a log line and no exception, so a caller gets no
    /// direct sign of the refusal.
    /// </summary>
    [Theory]
    [InlineData("PersistentPath")]
    [InlineData("StreamingAssetsPath")]
    [InlineData("DatabaseName")]
    [InlineData("DatabaseAudioName")]
    [InlineData("IndexDirName")]
    [InlineData("StopWords")]
    [InlineData("DeviceId")]
    [InlineData("DeviceModel")]
    [InlineData("PlatformKey")]
    [InlineData("UserId")]
    [InlineData("AzureToken")]
    [InlineData("DeepgramToken")]
    [InlineData("AzureTranslationToken")]
    [InlineData("AwsAuthStatus")]
    [InlineData("QeloUrlShare")]
    [InlineData("MakeAzureTokenUrl")]
    [InlineData("AzureTranslatorGlobal")]
    [InlineData("BlueNetworkName")]
    [InlineData("IsOnline")]
    [InlineData("ActiveSession")]
    [InlineData("ResponderMode")]
    [InlineData("HaveGlasses")]
    [InlineData("logLevel")]
    [InlineData("NoSuchSetting")]
    public void Other_names_are_refused_and_logged(string name)
    {
        // Some of these names have no member, so ValueOf would fail on them; null then stands for
        // the value both before and after.
        string? before = AppStateMembers.Any(name) is { } member ? Settings.ValueText(member.Get()) : null;
        using var log = new LogCapture();

        Settings.UpdateSetting(name, "1");

        Assert.Equal(before, AppStateMembers.Any(name) is { } after ? Settings.ValueText(after.Get()) : null);
        Assert.Empty(Web.Events);
        Assert.True(log.Has("ignore (" + name + ") unknown"));
    }

    /// <summary>
    /// A JSON member handles bad text differently from a number or Boolean: no FormatException
    /// reaches the caller, and the old value stays without a push.
    /// </summary>
    [Theory]
    [InlineData("AwsAuth")]
    [InlineData("ChosenLangs")]
    public void A_json_value_that_does_not_decode_keeps_the_member(string name)
    {
        string? before = ValueOf(name);

        Settings.UpdateSetting(name, "{not json");

        Assert.Equal(before, ValueOf(name));
        Assert.Empty(Web.Events);
    }

    /// <summary>
    /// The bad record sits in the middle on purpose: the echo value before it and the font scale
    /// after it are both applied, while the threshold stays at its default of 300. UpdateSettings
    /// logs the failure, where UpdateSetting alone would throw.
    /// </summary>
    [Fact]
    public void A_record_that_fails_does_not_stop_the_others()
    {
        using var log = new LogCapture();

        Settings.UpdateSettings(
        [
            new Setting { Name = "EnableEcho", Value = "true" },
            new Setting { Name = "DeepgramEndpointingThreshold", Value = "long" },
            new Setting { Name = "GlassFontScaleIndex", Value = "3" },
        ], skipDb: true);

        Assert.Equal((true, 300, 3), (AppState.EnableEcho, AppState.DeepgramEndpointingThreshold, AppState.GlassFontScaleIndex));
        Assert.True(log.Has("fail UpdateSettings (DeepgramEndpointingThreshold)"));
    }

    /// <summary>
    /// Refused pushes force the failure path, where a log line could easily include the value. The
    /// malformed AwsAuth text does the same for the decoding failure.
    /// </summary>
    [Fact]
    public void Secret_values_never_reach_the_log()
    {
        string key = "sk-" + new string('q', 48);
        using var log = new LogCapture();
        AppState.TheWebServer = new RecordingWebServer { RefusePushes = true };

        Settings.UpdateSetting("OpenAiGptKey", key);
        Settings.UpdateSetting("AwsAuth", """{"Id":"id-secret","Access":"access-secret","Refresh":"refresh-secret"}""");
        Settings.UpdateSetting("AwsAuth", "{not json with access-secret");
        AppState.GetState("OpenAiGptKey");
        Settings.UpdateSettings([new Setting { Name = "LogLevel", Value = "secret-level" }]);

        // Proves that the failure path really ran and logged the name; without this line the check
        // for leaked values could pass on an empty log.
        Assert.True(log.Has("fail PushSetting (OpenAiGptKey)"));
        Assert.DoesNotContain(log.Lines, line => line.Contains("qqqqqqqq") || line.Contains("-secret"));
    }

    /// <summary>
    /// The store is filled with the defaults first, so a value that was not saved can be told from
    /// one that was. Rayneo with skipDb is applied and pushed, but the store keeps "camcorder".
    /// </summary>
    [Fact]
    public void A_change_through_the_store_is_applied_pushed_and_stored()
    {
        using var store = new TempStore();
        var db = store.Open();
        db.InsertSettings(Settings.SelectSettings());
        TempStore.Flush(db);

        Settings.UpdateSettingDb("LogLevel", "5");
        Settings.UpdateSettings([new Setting { Name = "AwsStability", Value = "high" }]);
        Settings.UpdateSettings([new Setting { Name = "Rayneo", Value = "off" }], skipDb: true);
        // Flushing before the reads makes sure the updates have reached the store when
        // SelectSetting looks.
        TempStore.Flush(db);

        Assert.Equal((5, "high", "off"), (AppState.LogLevel, AppState.AwsStability, AppState.Rayneo));
        Assert.Equal("5", db.SelectSetting("LogLevel"));
        Assert.Equal("high", db.SelectSetting("AwsStability"));
        Assert.Equal("camcorder", db.SelectSetting("Rayneo"));
        Assert.Equal([("LogLevel", "5"), ("AwsStability", "high"), ("Rayneo", "off")], Web.Settings);
    }

    /// <summary>
    /// Plays a page that loads the web list, edits one value and sends the whole list back.
    /// OpenAiGptKey arrives with a null value, which is skipped, so the key survives in AppState
    /// and in the store while LogLevel changes from 3 to 4 in both.
    /// </summary>
    [Fact]
    public void The_web_list_sent_back_keeps_the_stored_secrets()
    {
        using var store = new TempStore();
        var db = store.Open();
        string key = "sk-" + new string('k', 48);
        AppState.OpenAiGptKey = key;
        db.InsertSettings(Settings.SelectSettings());
        TempStore.Flush(db);
        var page = Settings.SelectSettingsUx();
        page.Single(s => s.Name == "LogLevel").Value = "4";

        Settings.UpdateSettings(page);
        TempStore.Flush(db);

        Assert.Equal((key, key), (AppState.OpenAiGptKey, db.SelectSetting("OpenAiGptKey")));
        Assert.Equal((4, "4"), (AppState.LogLevel, db.SelectSetting("LogLevel")));
    }

    /// <summary>
    /// No store is opened here, so UpdateSettingDb changes the member in memory and must not fail
    /// for want of a database.
    /// </summary>
    [Fact]
    public void A_value_without_a_data_folder_is_applied_only()
    {
        Settings.UpdateSettingDb("LogLevel", "5");

        Assert.Equal(5, AppState.LogLevel);
    }

    /// <summary>
    /// StartupDone is not set, so the first value counts as loading a saved choice: the flag is set
    /// and pushed, but AudioSource keeps its default.
    /// </summary>
    [Fact]
    public void The_first_noise_cancel_value_during_start_up_only_sets_the_flag()
    {
        Settings.UpdateSetting("EnableNoiseCancel", "true");

        Assert.True(AppState.EnableNoiseCancel);
        Assert.Equal("VOICE_COMMUNICATION", AppState.AudioSource);
        Assert.Equal([("EnableNoiseCancel", "true")], Web.Settings);
    }

    /// <summary>
    /// Setting the flag to false first uses up the first-value exception, so the next update is a
    /// real change even during start-up. It turns EnableModeComm off and AndroidNoiseCancel on, and
    /// moves AudioSource to UNPROCESSED.
    /// </summary>
    [Fact]
    public void Changing_noise_cancel_moves_the_audio_settings()
    {
        AppState.EnableNoiseCancel = false;
        AppState.EnableModeComm = true;

        Settings.UpdateSetting("EnableNoiseCancel", "true");
        // The repeated call changes nothing and adds no push, which the exact list below confirms.
        Settings.UpdateSetting("EnableNoiseCancel", "true");

        Assert.Equal((true, false, true, "UNPROCESSED"),
            (AppState.EnableNoiseCancel, AppState.EnableModeComm, AppState.AndroidNoiseCancel, AppState.AudioSource));
        // The dependent settings are pushed before EnableNoiseCancel itself, so a listener that
        // reacts to the flag has already received them.
        Assert.Equal(
            [("EnableModeComm", "false"), ("AndroidNoiseCancel", "true"), ("AudioSource", "UNPROCESSED"), ("EnableNoiseCancel", "true")],
            Web.Settings);
    }

    /// <summary>
    /// With StartupDone set, the first-value exception no longer applies, and one update is enough
    /// to move the audio settings.
    /// </summary>
    [Fact]
    public void After_start_up_the_first_noise_cancel_change_moves_the_audio_settings_too()
    {
        AppState.StartupDone = true;

        Settings.UpdateSetting("EnableNoiseCancel", "true");

        Assert.Equal((true, "UNPROCESSED"), (AppState.AndroidNoiseCancel, AppState.AudioSource));
    }

    /// <summary>
    /// The soft reset restores AudioSource but leaves LogLevel at 5. The hard reset then brings
    /// LogLevel back to 3 and EnableEcho to false, and keeps the chosen locale and the transcribe
    /// region.
    /// </summary>
    [Fact]
    public void A_soft_reset_restores_only_its_keys_and_a_hard_reset_all_but_its_exceptions()
    {
        // Both resets read from this snapshot, so it has to be taken before the members are
        // changed.
        AppState.SettingDefaults = Settings.SelectSettings();
        AppState.LogLevel = 5;
        AppState.AudioSource = "MIC";
        AppState.EnableEcho = true;
        AppState.LocaleLanguage = "fr";
        AppState.AwsTranscribeRegion = "eu-west-1";

        AppState.SettingsResetSoft();
        var afterSoft = (AppState.LogLevel, AppState.AudioSource);
        AppState.SettingsResetHard();

        Assert.Equal((5, "VOICE_COMMUNICATION"), afterSoft);
        Assert.Equal((3, false, "fr", "eu-west-1"),
            (AppState.LogLevel, AppState.EnableEcho, AppState.LocaleLanguage, AppState.AwsTranscribeRegion));
    }

    /// <summary>
    /// QeloUrlShare and AzureTranslatorGlobal are refused by UpdateSetting but accepted here, and
    /// the addresses derived from them follow at once. The versions address is the share address
    /// with a file name appended, so the override needs its trailing slash.
    /// </summary>
    [Fact]
    public void An_override_reaches_the_outside_addresses()
    {
        AppState.AwsTranscribeRegion = "sa-east-1";

        Settings.ApplyOverride("QeloUrlShare", "http://127.0.0.1:9/share/");
        Settings.ApplyOverride("AzureTranslatorGlobal", "http://127.0.0.1:9");
        Settings.ApplyOverride("ArTargetDepth", "1.5");

        Assert.Equal("http://127.0.0.1:9/share/versions.json", AppState.QeloUrlVersions);
        Assert.Equal("http://127.0.0.1:9", AppState.AzureTranslationEndpoint());
        Assert.Equal(1.5f, AppState.ArTargetDepth);
        // A text that does not convert comes back as a message, where UpdateSetting would throw,
        // and the earlier 1.5 stays. A member of type Double is refused whatever the text is.
        Assert.Equal("--setting ArTargetDepth needs a value of type Single", Settings.ApplyOverride("ArTargetDepth", "deep"));
        Assert.Equal(1.5f, AppState.ArTargetDepth);
        Assert.Equal("--setting SntpOffsetMs is of type Double, which no value text sets", Settings.ApplyOverride("SntpOffsetMs", "-300000"));
    }

    /// <summary>
    /// A null result means that the override was accepted. For a derived value, an override that
    /// would have no effect must be reported, so that the person starting the run does not believe
    /// it worked.
    /// </summary>
    [Fact]
    public void An_override_of_a_value_that_follows_from_others_is_refused_not_dropped()
    {
        Assert.Equal("--setting TranslationProvider has no effect: its value follows from other settings",
            Settings.ApplyOverride("TranslationProvider", "aws"));
        Assert.Null(Settings.ApplyOverride("TranslationProvider", "azure"));
        Assert.Null(Settings.ApplyOverride("ForceAzureTranslation", "False"));
        // With ForceAzureTranslation off the provider reads as empty again, although "azure" was
        // accepted just before.
        Assert.Equal("", AppState.TranslationProvider);
    }

    /// <summary>
    /// The override replaces the AwsCred object and does not fill in the existing one, so code
    /// still holding the old reference keeps the old credentials.
    /// </summary>
    [Fact]
    public void Credentials_given_for_a_run_are_held_as_a_new_record_and_never_pushed()
    {
        var before = AppState.AwsCred;

        Assert.Null(Settings.ApplyOverride("AwsCred", """{"IdentityId":"i","AccessKeyId":"AKID","SecretKey":"s3cret","SessionToken":"t"}"""));

        Assert.NotSame(before, AppState.AwsCred);
        Assert.Equal(("i", "AKID", "s3cret", "t"),
            (AppState.AwsCred.IdentityId, AppState.AwsCred.AccessKeyId, AppState.AwsCred.SecretKey, AppState.AwsCred.SessionToken));
        Assert.Empty(Web.Events);
    }

    /// <summary>
    /// UpdateSetting refuses both names, so a token can be supplied by override but not by the web
    /// UI. The empty event list shows that it is not sent there either.
    /// </summary>
    [Theory]
    [InlineData("DeepgramToken")]
    [InlineData("AzureToken")]
    public void A_speech_token_given_for_a_run_is_held_and_never_pushed(string name)
    {
        Assert.Null(Settings.ApplyOverride(name, "tok-for-this-run"));

        Assert.Equal("tok-for-this-run", AppStateMembers.Any(name)!.Get());
        Assert.Empty(Web.Events);
    }

    /// <summary>
    /// A member that exists but cannot be written gets the same answer as a name that does not
    /// exist: a returned message and a log line, with no exception.
    /// </summary>
    [Theory]
    [InlineData("SpokenKey")]
    [InlineData("ResponderMode")]
    [InlineData("ServerMulticastEndpoint")]
    [InlineData("NoSuchMember")]
    public void An_override_of_a_read_only_or_missing_member_is_ignored(string name)
    {
        using var log = new LogCapture();

        Assert.Equal("unknown setting " + name, Settings.ApplyOverride(name, "x"));

        Assert.True(log.Has("ignore (" + name + ") unknown"));
    }
}
