/*
 * Runs the program twice over one data folder and judges it by its exit code, its error text and
 * the databases it leaves. Between the runs the test plants two secrets and a colour in the store.
 * The second run must load them, mask the secrets in its log and record a session from a simulated
 * button press. The order matters, because the first run creates the rows that the test then
 * changes.
 */
using SQLite;
using Qelo.Tests.Platform;

namespace Qelo.Tests.App;

/// <summary>The real program, run as a user would, twice in one data folder.</summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class StartupProgramTests : IDisposable
{
    const string SecretToken = "access-secret-4711";
    const string SecretKey = "abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUV";

    readonly string _folder = Directory.CreateTempSubdirectory("qelo-program-startup-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Data => Path.Combine(_folder, "data");

    (int ExitCode, string Error) Run(params string[] more)
    {
        // Device logging is switched on for both runs because the assertions look for log lines in
        // the error text.
        var (exitCode, _, error) = ProgramTests.RunQelo(
            ["--headless", "--fast", "--data-dir", Data, "--cache-dir", Path.Combine(_folder, "cache"), "--setting", "EnableDeviceLogging=True", .. more]);
        return (exitCode, error);
    }

    [Fact]
    public void AHeadlessRunStartsUpShowsPairingAndKeepsItsSettingsWithoutShowingASecret()
    {
        var (exitCode, error) = Run("--quit-after", "6");

        Assert.True(exitCode == 0, error);
        Assert.Contains("qelo App DoCreate 1 v(", error);
        Assert.Contains("qelo App DoCreate 2 i(", error);
        Assert.Contains("qelo StartupDuties Start {\"AppState\":", error);
        Assert.True(File.Exists(Path.Combine(Data, "qelodatabase_audio.db")));
        using (var store = new SQLiteConnection(Path.Combine(Data, "qelodatabase.db")))
        {
            Assert.Equal("True", store.ExecuteScalar<string>("select Value from Setting where Name = 'ForceResponderMode'"));
            // An update of a missing row changes nothing and raises no error, so this relies on
            // the first run having stored a row for each setting.
            store.Execute("update Setting set Value = ? where Name = 'AwsAuth'", "{\"Id\":\"i\",\"Access\":\"" + SecretToken + "\",\"Refresh\":\"r\",\"Expires\":\"2030-01-01T00:00:00\"}");
            store.Execute("update Setting set Value = ? where Name = 'OpenAiGptKey'", SecretKey);
            store.Execute("update Setting set Value = '240' where Name = 'SubtitleForeColor'");
        }

        (exitCode, error) = Run("--setting", "LogLevel=1", "--press", "button@1", "--quit-after", "3");

        Assert.True(exitCode == 0, error);
        Assert.Contains("qelo StartupDuties OnSceneLoaded (PairingScene)", error);
        // Proves that the planted value was loaded and printed masked; the absence checks below
        // would also pass if nothing had been printed.
        Assert.Contains("saved (AwsAuth) (********)", error);
        Assert.Contains("saved (SubtitleForeColor) (240)", error);
        Assert.DoesNotContain(SecretToken, error);
        Assert.DoesNotContain(SecretKey, error);
        using (var store = new SQLiteConnection(Path.Combine(Data, "qelodatabase.db"), SQLiteOpenFlags.ReadOnly))
        {
            // The first run had no press, and the second has one at 1 s within its 3 s, hence
            // exactly one session.
            Assert.Equal(1, store.ExecuteScalar<int>("select count(*) from Session"));
            Assert.Equal("240", store.ExecuteScalar<string>("select Value from Setting where Name = 'SubtitleForeColor'"));
        }
    }
}
