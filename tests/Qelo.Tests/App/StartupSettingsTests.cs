/*
 * Checks how settings survive from one run of the application to the next, and which source wins:
 * stored value, forced value, command line or language default. A test calls Run to start the
 * application in a shared folder, act and quit, and may alter the database with ChangeStore before
 * calling Run again. What the application holds in memory is checked inside the callback, and what
 * it wrote is read with Stored after the quit. Markers in the store keep one-time moves from being
 * repeated, so a test deletes them to imitate an old installation.
 */
using SQLite;
using Types;
using Qelo.Tests.Storage;
using Util;
using QeloApp = Qelo.App;

namespace Qelo.Tests.App;

[Collection(ProcessCollection.Name)]
public sealed class StartupSettingsTests : IDisposable
{
    /// <summary>
    /// The three secrets are distinctive texts, so finding one anywhere in the log can only mean a
    /// leak.
    /// </summary>
    const string SecretToken = "access-secret-4711";
    const string SecretKey = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUV";
    const string SecretPairing = "pair-secret-0815";

    /// <summary>Maps to a table of its own, which does not exist, so inserting it fails.</summary>
    sealed class UnwritableSetting : Setting;

    /// <summary>
    /// Handing an existing folder to the harness makes it keep the folder when it ends, so this
    /// class has to delete it.
    /// </summary>
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-startup-runs-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    /// <summary>One run of the application in the shared folder: start-up, then what the test does, then quit.</summary>
    StartupHarness Run(Action<StartupHarness>? during = null, params string[] settings)
    {
        var app = new StartupHarness(_folder, settings: settings);
        try
        {
            app.Host.Step();
            during?.Invoke(app);
        }
        finally
        {
            // Runs even when an assertion in the callback fails; otherwise the host and the
            // changed static state would spill into the next test. It also drains the writes that
            // Stored reads afterwards.
            app.Quit();
        }
        // The returned harness has already quit, but its captured lines can still be read.
        return app;
    }

    /// <summary>
    /// The trailing underscore leaves the name Path to System.IO.Path, which this class uses too.
    /// </summary>
    string Path_ => Path.Combine(_folder, "data", AppState.DatabaseName);

    /// <summary>
    /// Meant for the time between runs, so that the next start reads the change.
    /// </summary>
    void ChangeStore(Action<SQLiteConnection> change)
    {
        using var store = new SQLiteConnection(Path_);
        change(store);
    }

    /// <summary>
    /// Gives null when there is no row of that name, which is how a test sees that a setting was
    /// removed.
    /// </summary>
    string? Stored(string name)
    {
        using var store = new SQLiteConnection(Path_, SQLiteOpenFlags.ReadOnly);
        return store.ExecuteScalar<string?>("select Value from Setting where Name = ?", name);
    }

    [Fact]
    public void ASettingChangedInOneRunIsSetInTheNextAndForcedOnesComeBackEveryStart()
    {
        string installId = "";
        Run(app =>
        {
            installId = AppState.DeviceId;
            // Three values with different fates: the colour is kept, while the next start forces
            // ForceResponderMode back to True and ServerMode back to "receive".
            Settings.UpdateSettingDb("SubtitleForeColor", "240");
            Settings.UpdateSettingDb("ForceResponderMode", "False");
            Settings.UpdateSettingDb("ServerMode", "multicast");
        });
        // Shows that the value was stored by the first run itself, so the second run really loads
        // it.
        Assert.Equal("240", Stored("SubtitleForeColor"));

        string[] markerTimes = [];
        Run(app =>
        {
            Assert.Equal("240", AppState.SubtitleForeColor);
            Assert.True(AppState.ForceResponderMode);
            Assert.Equal("receive", AppState.ServerMode);
            Assert.Equal(installId, AppState.DeviceId);
            Assert.Equal(installId[..6], AppState.DevicePrefix);
        });

        using var store = new SQLiteConnection(Path_, SQLiteOpenFlags.ReadOnly);
        // Both sides are sorted, because the order in which markers were written is not part of
        // the rule.
        Assert.Equal(
            new[] { StartupSettings.MarkerAudioReset, StartupSettings.MarkerLangsPrefix, StartupSettings.MarkerLangsAzure, StartupSettings.MarkerChosenLangs }.Order(StringComparer.Ordinal),
            store.Query<Marker>("select * from Marker").Select(m => m.Key!).Order(StringComparer.Ordinal));
        // One row per setting: the rewrite leaves no duplicates behind.
        Assert.Equal(Settings.SelectSettings(false).Count, store.ExecuteScalar<int>("select count(*) from Setting"));
    }

    [Fact]
    public void TheSettingsDumpAndTheStateLineMaskEverySecret()
    {
        Run(_ =>
        {
            // Stored in a first run because the dump is written during start-up, so only the
            // following run can print these values.
            Settings.UpdateSettingDb("AwsAuth", Json<AuthTokenGroup>.Encode(new AuthTokenGroup { Id = "id", Access = SecretToken, Refresh = "r" }));
            Settings.UpdateSettingDb("OpenAiGptKey", SecretKey);
            Settings.UpdateSettingDb("Pairing", SecretPairing);
        });
        // The store keeps the real token and only the log masks it; without this check a lost
        // secret would pass as a hidden one.
        Assert.Contains(SecretToken, Stored("AwsAuth"));

        var app = Run();

        string dump = Assert.Single(app.LinesOf("StartupDuties"), l => l.StartsWith("! table Settings", StringComparison.Ordinal));
        // The dump is a single log line in which each line break is written as a backslash and an
        // n, hence the doubled backslashes.
        Assert.StartsWith("! table Settings\\n% source Name Value\\nsaved (AwsAuth) (********)\\n", dump);
        Assert.Contains("saved (OpenAiGptKey) (********)", dump);
        Assert.Contains("saved (Pairing) (********)", dump);
        // An ordinary setting stays readable, so the masking is selective.
        Assert.Contains("saved (SubtitleForeColor) (0)", dump);
        Assert.Contains(app.LinesOf("StartupDuties"), l => l.StartsWith("Start {\"AppState\":", StringComparison.Ordinal));
        // Searches the captured lines of all tags, not just the dump.
        foreach (string secret in new[] { SecretToken, SecretKey, SecretPairing })
            Assert.DoesNotContain(app.Lines, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void ACommandLineValueWinsOverStoredAndForcedValuesAndIsNeverStored()
    {
        Run(_ => Settings.UpdateSettingDb("SubtitleForeColor", "240"));

        // The stored colour is 240 and the forced server mode is "receive", yet this run must see
        // 60 and "none" from its command line. The dump still shows 240, as it lists what is
        // stored.
        Run(app =>
        {
            Assert.Equal("60", AppState.SubtitleForeColor);
            Assert.Equal("none", AppState.ServerMode);
            Assert.Contains("saved (SubtitleForeColor) (240)", Assert.Single(app.LinesOf("StartupDuties"), l => l.StartsWith("! table", StringComparison.Ordinal)));
        }, "SubtitleForeColor=60", "ServerMode=none", "OpenAiGptKey=" + SecretKey);

        Assert.Equal("240", Stored("SubtitleForeColor"));
        Assert.Equal("receive", Stored("ServerMode"));
        Assert.Equal("", Stored("OpenAiGptKey"));
        // The harness passes True for this setting in every run, so a stored False shows that
        // command-line values stay out of the database.
        Assert.Equal("False", Stored("EnableDeviceLogging"));
    }

    [Fact]
    public void AFirstStartInEnglishFillsTheLanguagesAndSelectsThem()
    {
        string? old = Environment.GetEnvironmentVariable("LC_ALL");
        // The variable belongs to the whole process, so the old value, which may be null for "not
        // set", is put back in the finally block.
        Environment.SetEnvironmentVariable("LC_ALL", "en_US.UTF-8");
        try
        {
            Run(app =>
            {
                Assert.Equal("en", AppState.LocaleLanguage);
                Assert.Equal("azure.en-US", AppState.SourceLanguage?.Key);
                // "azure.en" is not offered as a target; its language's engine is.
                Assert.Equal("azure.en-US", AppState.TargetLanguage?.Key);
                Assert.Equal(["azure.en-US"], AppState.SourceLangs!.GetSelected(out _).Select(e => e.Key));
                Assert.Equal([AppState.SpokenKey], AppState.TargetLangs!.GetSelected(out _).Select(e => e.Key));
                // The order of the favourites counts here, since the lists are compared element by
                // element.
                Assert.Equal(["azure.en-US", AppState.SpokenKey, AppState.ReverseKey], AppState.TargetLangs.GetFavorite(out _).Select(e => e.Key));
                Assert.Contains("CheckDefaults SourceLanguage (en) (azure.en-US)", app.LinesOf("StartupDuties"));
            });
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", old);
        }
        // Read after the quit: the defaults must be stored and not just chosen for this run.
        Assert.Equal("azure.en-US", Stored("SourceLanguage"));
        Assert.Contains("azure.en-US", Stored("ChosenLangs"));
    }

    [Fact]
    public void AFirstStartWithoutAKnownLanguageDrawsItsTextsInEnglishAndSelectsNothing()
    {
        string? old = Environment.GetEnvironmentVariable("LC_ALL");
        // This locale names no language, so .NET reports the invariant culture, whose code "iv"
        // appears in the logged change from (iv) to (en).
        Environment.SetEnvironmentVariable("LC_ALL", "C.UTF-8");
        try
        {
            Run(app =>
            {
                Assert.Equal("en", AppState.LocaleLanguage);
                Assert.Equal("Generating", L.T("Generating"));
                // English is the fallback for the texts only; no spoken language is guessed from
                // it.
                Assert.Null(AppState.SourceLanguage);
                Assert.Contains("CheckDefaults LanguageCode (iv) (en)", app.LinesOf("StartupDuties"));
            });
        }
        finally
        {
            Environment.SetEnvironmentVariable("LC_ALL", old);
        }
        Assert.Equal("en", Stored("LocaleLanguage"));
    }

    /// <summary>
    /// Each row gives the old source and target, then the expected ones. An "aws." prefix becomes
    /// "azure.", as in aws.fr-CA to azure.fr-CA, and a bare de-DE gains the prefix. The targets
    /// azure.xx-XX and aws.ja-JP end as azure.en-US, and keys already in the new form stay as they
    /// are.
    /// </summary>
    [Theory]
    [InlineData("aws.fr-CA", "de-DE", "azure.fr-CA", "azure.de-DE")]
    [InlineData("en-US", "azure.xx-XX", "azure.en-US", "azure.en-US")]
    [InlineData("aws.en-GB", "aws.ja-JP", "azure.en-GB", "azure.en-US")]
    [InlineData("azure.de-DE", "azure.fr-FR", "azure.de-DE", "azure.fr-FR")]
    public void AnOldInstallationHasItsLanguageKeysMovedOnce(string source, string target, string newSource, string newTarget)
    {
        // A plain first run creates the tables and rows that the statements below change.
        Run();
        ChangeStore(store =>
        {
            // Without its markers the store looks as if the moves had not been made, so the next
            // start makes them.
            store.Execute("delete from Marker");
            store.Execute("update Setting set Value = ? where Name = 'SourceLanguage'", source);
            store.Execute("update Setting set Value = ? where Name = 'TargetLanguage'", target);
        });

        Run(_ =>
        {
            Assert.Equal(newSource, AppState.SourceLanguage?.Key);
            Assert.Equal(newTarget, AppState.TargetLanguage?.Key);
        });

        // The moved key must also reach the store, since the old one would otherwise be loaded
        // again at the next start.
        Assert.Equal(newSource, Stored("SourceLanguage"));
    }

    [Fact]
    public void TheEarpieceBecomesTheSpeakerOnceAndTheOldSelectionsMoveOnce()
    {
        // The values of Src and Tgt are themselves JSON written as strings, which is why the inner
        // quotes are escaped.
        const string Selections = """{"Src":"{\"Selected\":[\"azure.de-DE\"],\"Favorite\":[]}","Tgt":"{\"Selected\":[],\"Favorite\":[]}"}""";
        Run();
        ChangeStore(store =>
        {
            store.Execute("delete from Marker");
            store.Execute("update Setting set Value = 'built-in earpiece' where Name = 'SelectedAudioDevice'");
            store.Insert(new Setting { Name = "Selections", Type = "String", Value = Selections });
        });

        Run(app =>
        {
            Assert.Equal("built-in speaker", AppState.SelectedAudioDevice);
            Assert.Equal("built-in speaker", AppState.SelectedAudioSource);
            Assert.False(AppState.EnableNoiseCancel);
            Assert.Equal("VOICE_COMMUNICATION", AppState.AudioSource);
            Assert.Equal(["azure.de-DE"], AppState.SourceLangs!.GetSelected(out _).Select(e => e.Key));
            Assert.Contains(StartupSettings.MarkerChosenLangs, app.LinesOf("StartupDuties"));
            Assert.Contains("ForceSetting SelectedAudio (built-in earpiece) (built-in speaker)", app.LinesOf("StartupDuties"));
        });
        Assert.Contains("azure.de-DE", Stored("ChosenLangs"));
        // The old row is gone once its content has moved to ChosenLangs.
        Assert.Null(Stored("Selections"));

        // Puts the earpiece back but leaves the markers from the last run, so this start must keep
        // it as the user's own choice.
        ChangeStore(store => store.Execute("update Setting set Value = 'built-in earpiece' where Name = 'SelectedAudioDevice'"));
        Run(_ => Assert.Equal("built-in earpiece", AppState.SelectedAudioDevice));
    }

    [Fact]
    public void TheRewriteOfTheSettingsTableIsOneTransaction()
    {
        var app = Run();
        int rows = Settings.SelectSettings(false).Count;
        // Not stepped, so the start step does not rewrite the table while the test does.
        app = new StartupHarness(_folder);
        var db = new DataService();

        // A record that cannot be written stands for a crash between the delete and the inserts.
        db.ReplaceSettings([new Setting { Name = "LogLevel", Type = "Int32", Value = "1" }, new UnwritableSetting()]);
        TempStore.Flush(db);
        // The first record could be written, but the failing second one undoes the whole batch,
        // including the delete, so the row count is unchanged.
        Assert.Equal(rows, db.SelectSettings().Count);

        db.ReplaceSettings([new Setting { Name = "LogLevel", Type = "Int32", Value = "1" }]);
        TempStore.Flush(db);
        // The counterpart: a list that can be written replaces the whole table, leaving just its
        // one row.
        Assert.Equal(["LogLevel"], db.SelectSettings().Select(s => s.Name));
        // Closed before the application quits, while the process state it works with is still in
        // place.
        db.Dispose();
        app.Quit();
    }
}
