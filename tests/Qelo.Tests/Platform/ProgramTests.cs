/*
 * Starts qelo as a separate process and judges it from outside: by exit code, by the exact text on
 * its two output streams, and by the database files it leaves. Every test goes through RunQelo,
 * and each instance has its own temporary folder, so a headless run that is given directories
 * there begins without earlier data.
 */
namespace Qelo.Tests.Platform;

/// <summary>The real qelo program, started as a user would (an argument list, no shell).</summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class ProgramTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-program-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    internal static (int ExitCode, string Out, string Error) RunQelo(params string[] args) =>
        QeloProcess.Run(args, TimeSpan.FromSeconds(60));

    [Fact]
    public void HeadlessRunQuitsCleanlyAfterTheEngineTime()
    {
        string data = Path.Combine(_folder, "data");

        var (exitCode, _, error) = RunQelo("--headless", "--data-dir", data, "--cache-dir", Path.Combine(_folder, "cache"), "--quit-after", "0.5");

        // The program's error text is the assertion message, so a failed run shows its own reason.
        Assert.True(exitCode == 0, error);
        // A first run leaves both stores with their tables and the default user, written before quitting.
        using var main = new SQLite.SQLiteConnection(Path.Combine(data, "qelodatabase.db"), SQLite.SQLiteOpenFlags.ReadOnly);
        // The read-only flag keeps SQLite from creating a missing file, so opening and querying
        // also proves that the program made the database.
        Assert.Equal("Qelo", main.ExecuteScalar<string>("select FirstName from User where Id = 1"));
        Assert.Equal(1, main.ExecuteScalar<int>("select count(*) from UserProfilePicture"));
        using var audio = new SQLite.SQLiteConnection(Path.Combine(data, "qelodatabase_audio.db"), SQLite.SQLiteOpenFlags.ReadOnly);
        Assert.Equal(0, audio.ExecuteScalar<int>("select count(*) from Recording"));
    }

    [Theory]
    [InlineData("--foo", 2, "qelo: unknown option --foo")]
    [InlineData("--quit-after", 2, "qelo: --quit-after needs a number of seconds")]
    [InlineData("--fast", 2, "qelo: --fast needs --headless: a window runs in real time")]
    [InlineData("--engine=klingon.tlh", 2, "qelo: --engine klingon.tlh names no known engine; offline: vosk.en-US; "
        + "cloud: aws.LANG (54 languages), azure.LANG (145 languages), deepgram.LANG (30 languages), LANG such as en-US")]
    [InlineData("--assets-dir=/nonexistent/qelo-assets", 2, "qelo: no assets folder at /nonexistent/qelo-assets")]
    public void ABadOptionGivesOneLineAndANonZeroCode(string arg, int code, string line)
    {
        var (exitCode, output, error) = RunQelo(arg);

        Assert.Equal(code, exitCode);
        // The whole error stream is compared, so a second line, a stack trace or a missing line
        // end fails the test as well.
        Assert.Equal(line + "\n", error);
        Assert.Empty(output);
    }

    [Theory]
    [InlineData("NoSuchSetting=1", "qelo: unknown setting NoSuchSetting")]
    [InlineData("LogLevel=loud", "qelo: --setting LogLevel needs a value of type Int32")]
    public void ABadSettingGivesOneLineAndCodeTwo(string setting, string line)
    {
        // With a limit of 0 seconds, a setting that was wrongly accepted should lead to a short
        // run and a wrong exit code, not to a long wait.
        var (exitCode, _, error) = RunQelo("--headless", "--setting", setting, "--quit-after", "0");

        Assert.Equal(2, exitCode);
        Assert.Equal(line + "\n", error);
    }

    [Fact]
    public void HelpPrintsUsage()
    {
        var (exitCode, output, _) = RunQelo("--help");

        Assert.Equal(0, exitCode);
        Assert.StartsWith("usage: qelo", output);
    }
}
