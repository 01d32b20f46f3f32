/*
 * Checks how Preferences keeps its values on disk: kinds, file format, permissions, replacement
 * and recovery. The tests share no state, as each has its own folder. There is no save call, since
 * each change is expected to reach the file at once; tests show this by opening a second
 * Preferences on the same path and reading the values back.
 */
using System.Text.Json;
using Qelo.Platform.Engine;

namespace Qelo.Tests.Platform;

public sealed class PreferencesTests : IDisposable
{
    readonly string _folder = Directory.CreateTempSubdirectory("qelo-prefs-").FullName;

    string FilePath => Path.Combine(_folder, Preferences.FileName);

    public void Dispose() => Directory.Delete(_folder, recursive: true);

    [Fact]
    public void ValuesSurviveANewInstanceAndKeepTheirKind()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("install", "0f8fad5b-d9cb-469f-a165-70867728950e");
        prefs.SetInt("count", 42);
        prefs.SetFloat("scale", 1.5f);
        // The same key is set as a number and then as text. The later kind replaces the earlier,
        // so GetInt below falls back to its default of 7.
        prefs.SetInt("changes", 1);
        prefs.SetString("changes", "now text");

        var again = new Preferences(FilePath);
        Assert.Equal("0f8fad5b-d9cb-469f-a165-70867728950e", again.GetString("install"));
        Assert.Equal(42, again.GetInt("count"));
        Assert.Equal(1.5f, again.GetFloat("scale"));
        Assert.Equal("now text", again.GetString("changes"));
        Assert.Equal(7, again.GetInt("changes", 7));   // no longer a number
        Assert.Equal("", again.GetString("missing"));
        Assert.False(again.HasKey("missing"));
    }

    [Fact]
    public void TheFileIsPlainJsonReadableByTheOwnerOnlyWithNoTemporaryLeft()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("a", "b");
        prefs.SetInt("n", 3);

        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(FilePath));
        // The folder holds this one file, so the write left no ".tmp" beside it.
        Assert.Equal([Preferences.FileName], Directory.GetFiles(_folder).Select(Path.GetFileName));
        using JsonDocument doc = JsonDocument.Parse(File.ReadAllText(FilePath));
        // Values are grouped by kind, so a key is looked up under "Strings" or "Ints", not at the
        // top level.
        Assert.Equal("b", doc.RootElement.GetProperty("Strings").GetProperty("a").GetString());
        Assert.Equal(3, doc.RootElement.GetProperty("Ints").GetProperty("n").GetInt32());
    }

    [Fact]
    public void AWriteReplacesTheFileWhole()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("a", "first");
        // Opened before the second write but read after it, so it shows whether the old file's
        // contents were touched.
        using var reader = new StreamReader(File.OpenRead(FilePath));

        prefs.SetString("a", "second");

        // A new file renamed into place: the old file, still open, was never rewritten.
        Assert.Contains("first", reader.ReadToEnd());
        Assert.Equal("second", new Preferences(FilePath).GetString("a"));
    }

    [Fact]
    public void ALeftOverTemporaryFromACrashIsIgnoredAndReplaced()
    {
        new Preferences(FilePath).SetString("a", "kept");
        // Imitates a write cut short: the real file is whole and only the temporary is broken.
        File.WriteAllText(FilePath + ".tmp", "{ half writ");

        var prefs = new Preferences(FilePath);
        Assert.Equal("kept", prefs.GetString("a"));
        prefs.SetString("b", "new");
        // The next write reuses the temporary's name and renames it into place, so the leftover is
        // gone.
        Assert.False(File.Exists(FilePath + ".tmp"));
        Assert.Equal("kept", new Preferences(FilePath).GetString("a"));
    }

    [Fact]
    public void AnUnreadableFileIsMovedAsideNotOverwritten()
    {
        File.WriteAllText(FilePath, "not json");

        var prefs = new Preferences(FilePath);

        // The instance starts empty instead of throwing, and the old text stays recoverable under
        // ".bad".
        Assert.False(prefs.HasKey("a"));
        Assert.Equal("not json", File.ReadAllText(FilePath + ".bad"));
    }

    [Fact]
    public void DeleteKeyAndDeleteAllAreStored()
    {
        var prefs = new Preferences(FilePath);
        prefs.SetString("a", "1");
        prefs.SetInt("b", 2);
        prefs.DeleteKey("a");
        // Read through a new instance, so the key must be gone from the file and not just from
        // memory.
        Assert.False(new Preferences(FilePath).HasKey("a"));
        prefs.DeleteAll();
        Assert.False(new Preferences(FilePath).HasKey("b"));
    }
}
