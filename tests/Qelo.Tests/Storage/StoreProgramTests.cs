/*
 * Runs the qelo program as a process of its own on a temporary data folder, and judges it by its
 * exit code, its error output and the files it leaves. Run is one whole session that quits by
 * itself; a test that needs an existing store makes it with a healthy first run. Row counts are
 * read straight from the database file, without the program's own store classes.
 */
using SQLite;
using Qelo.Tests.Platform;

namespace Qelo.Tests.Storage;

/// <summary>The real program on a data folder whose store is in trouble, as a user would meet it.</summary>
[Trait(OwnProcess.Trait, OwnProcess.Value)]
public sealed class StoreProgramTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-program-store-").FullName;

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    string Data => Path.Combine(_folder, "data");

    string MainStore => Path.Combine(Data, "qelodatabase.db");

    // A session from the button's click (0.7 s) on, closed by the quit; the store lines come at the default log level.
    (int ExitCode, string Error) Run()
    {
        // The cache lies beside the data folder and not inside it, so a test can make Data
        // read-only and leave the cache writable.
        var (exitCode, _, error) = ProgramTests.RunQelo(
            "--headless", "--data-dir", Data, "--cache-dir", Path.Combine(_folder, "cache"), "--press", "button@0.1", "--quit-after", "1");
        return (exitCode, error);
    }

    /// <summary>
    /// Counts lines and not occurrences: a line that holds the part twice counts once.
    /// </summary>
    static int Count(string text, string part) => text.Split('\n').Count(line => line.Contains(part, StringComparison.Ordinal));

    static int Sessions(string store)
    {
        // Opened read-only, so that counting cannot change a file whose bytes are compared, and a
        // missing store throws where it could otherwise be created empty.
        using var connection = new SQLiteConnection(store, SQLiteOpenFlags.ReadOnly);
        return connection.ExecuteScalar<int>("select count(*) from Session");
    }

    [Fact]
    public void AFolderThatCannotBeWrittenIsToldOnceKeepsItsStoreAsItWasAndTheRunFails()
    {
        Assert.Equal(0, Run().ExitCode);
        byte[][] before = [File.ReadAllBytes(MainStore), File.ReadAllBytes(Path.Combine(Data, "qelodatabase_audio.db"))];
        int sessions = Sessions(MainStore);

        int exitCode;
        string error;
        // The block ends with the run, so the folder is writable again by the time Dispose deletes
        // it.
        using (new ReadOnlyPath(Data)) (exitCode, error) = Run();

        Assert.True(exitCode == 1, error);
        Assert.Equal(1, Count(error, "qelo DatabaseWriter fail store " + MainStore + " cannot be written ("));
        Assert.Equal(1, Count(error, "qelo App fail store lost "));
        Assert.Equal(before, [File.ReadAllBytes(MainStore), File.ReadAllBytes(Path.Combine(Data, "qelodatabase_audio.db"))]);
        Assert.Equal(sessions, Sessions(MainStore));
    }

    [Fact]
    public void ASecondRunOnTheDataFolderOfARunningOneStopsWithOneLineUntilThatOneIsGone()
    {
        Assert.Equal(0, Run().ExitCode);
        // Started without --quit-after, so this process keeps the data folder until the block
        // ends.
        using (QeloProcess.Running first = QeloProcess.Start(["--headless", "--data-dir", Data, "--cache-dir", Path.Combine(_folder, "cache"),
            "--setting", LoopbackPort.Setting(), "--setting", "EnableDeviceLogging=True"]))
        {
            // Start-up runs after the host has taken the folder.
            first.WaitFor("StartupDuties Start ", TimeSpan.FromSeconds(30));

            var (exitCode, error) = Run();

            Assert.Equal(1, exitCode);
            // Compares the whole trimmed output, so any further line from the refused run fails
            // the test.
            Assert.Equal("qelo: fail start: another qelo uses the data folder " + Data + "; quit it, or give this one its own with --data-dir DIR",
                error.Trim());
            // Still the session of the healthy run: the running program was started without a
            // button press, and the refused one stored nothing.
            Assert.Equal(1, Sessions(MainStore));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(Data, ".qelo.lock")));
        }
        // Killed, the first run leaves nothing that keeps the folder taken.
        Assert.Equal(0, Run().ExitCode);
        // One session from the first healthy run and one from the run just made.
        Assert.Equal(2, Sessions(MainStore));
    }

    [Fact]
    public void AStoreThatIsNotADatabaseIsKeptAsideAndTheSessionLandsInAFreshOne()
    {
        Directory.CreateDirectory(Data);
        File.WriteAllText(MainStore, "minutes of the meeting, typed into the wrong file\n");

        var (exitCode, error) = Run();

        Assert.True(exitCode == 0, error);
        string aside = Assert.Single(Directory.GetFiles(Data, "qelodatabase.db.broken-*"));
        Assert.Equal(1, Count(error, "qelo DatabaseWriter warn store " + MainStore + " is not a database: kept as " + aside));
        Assert.Equal("minutes of the meeting, typed into the wrong file\n", File.ReadAllText(aside));
        // The fresh store has taken the usual name, and the session of this same run is already in
        // it.
        Assert.Equal(1, Sessions(MainStore));
    }
}
