/*
 * Runs ZipCompressionHelper against real zip files written into a temporary folder. Each test
 * writes model.zip, through Archive or from raw bytes, then unpacks it with Decompress or checks
 * it with IsIntact. Decompress hands the helper two callbacks that fill the error and progress
 * lists, so a test can compare the returned folder, or null on failure, with what was reported on
 * the way. The lists start empty for each case, because xunit builds a new instance of the class
 * per test case.
 */
using System.Text;

namespace Qelo.Tests.Storage;

/// <summary>Unpacking model archives once, refusing entries that climb out, and checking archives by their checksums.</summary>
public sealed class AssetZipTests : IDisposable
{
    readonly AssetTestFolders _folders = new();
    readonly List<Exception> _errors = [];
    readonly List<float> _progress = [];

    public void Dispose() => _folders.Dispose();

    string Archive(params (string Name, byte[] Bytes)[] entries)
    {
        string path = _folders.InPersistent("model.zip");
        File.WriteAllBytes(path, AssetTestFolders.Zip(entries));
        return path;
    }

    string? Decompress(string path) => ZipCompressionHelper.Decompress("hash", path, _errors.Add, _progress.Add);

    static byte[] Text(string text) => Encoding.UTF8.GetBytes(text);

    [Fact]
    public void AnArchiveIsUnpackedBesideItselfOnce()
    {
        string path = Archive(("model/", []), ("model/am/mdef", Text("mdef")), ("model/words.dict", Text("hello")));

        string? folder = Decompress(path);

        Assert.Equal(_folders.InPersistent("model"), folder);
        Assert.Equal("mdef", File.ReadAllText(Path.Combine(folder!, "am", "mdef")));
        Assert.Equal("hello", File.ReadAllText(Path.Combine(folder!, "words.dict")));
        Assert.True(File.Exists(Path.Combine(folder!, ZipCompressionHelper.DoneMarker)));
        // One step is reported per entry, and the bare folder entry "model/" counts too: three
        // entries give 1/3, 2/3 and 1.
        Assert.Equal([1 / 3f, 2 / 3f, 1f], _progress);

        // The marker answers at once: the archive, now garbage, is not opened again.
        File.WriteAllBytes(path, [1, 2, 3]);
        Assert.Equal(folder, Decompress(path));
        Assert.Empty(_errors);

        // Without the marker the same call has to open the archive again, and three bytes are no
        // zip. The null shows that the marker, not the mere presence of the folder, gave the
        // earlier answer.
        File.Delete(Path.Combine(folder!, ZipCompressionHelper.DoneMarker));
        Assert.Null(Decompress(path));
    }

    /// <summary>
    /// Everything must land inside the folder "model". "other/evil.txt" does not climb at all and
    /// still fails, because it resolves to a sibling of that folder.
    /// </summary>
    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("model/../../evil.txt")]
    [InlineData("model/../other/evil.txt")]
    [InlineData("other/evil.txt")]
    [InlineData("/tmp/qelo-evil.txt")]
    public void AnEntryOutsideTheExtractionFolderFailsTheWholeExtraction(string name)
    {
        string path = Archive(("model/good.txt", Text("good")), (name, Text("evil")));

        Assert.Null(Decompress(path));

        Assert.IsType<IOException>(Assert.Single(_errors));
        // The good entry comes first in the archive, yet nothing of it may stay behind: one bad
        // name undoes the whole folder.
        Assert.False(Directory.Exists(_folders.InPersistent("model")));
        Assert.False(File.Exists(Path.Combine(_folders.Root, "evil.txt")));
        Assert.False(File.Exists(_folders.InPersistent(Path.Combine("other", "evil.txt"))));
        Assert.False(File.Exists("/tmp/qelo-evil.txt"));
        Assert.True(File.Exists(path));
    }

    [Fact]
    public void AMissingArchiveIsReported()
    {
        string path = _folders.InPersistent("model.zip");

        Assert.Null(Decompress(path));

        var error = Assert.IsType<FileNotFoundException>(Assert.Single(_errors));
        Assert.Equal("Zip File not found at path: " + path, error.Message);
    }

    [Fact]
    public void AnArchiveThatIsNotOneLeavesNoFolder()
    {
        string path = _folders.InPersistent("model.zip");
        File.WriteAllBytes(path, AssetTestFolders.RandomBytes(5000, 1));

        Assert.Null(Decompress(path));

        Assert.Single(_errors);
        Assert.False(Directory.Exists(_folders.InPersistent("model")));
    }

    [Fact]
    public void AnArchiveIsCheckedByItsDirectoryOrByEveryChecksum()
    {
        byte[] bytes = AssetTestFolders.Zip(("model/data.bin", AssetTestFolders.RandomBytes(20000, 2)));
        string path = _folders.InPersistent("model.zip");
        File.WriteAllBytes(path, bytes);
        Assert.True(ZipCompressionHelper.IsIntact(path, readEntries: false));
        Assert.True(ZipCompressionHelper.IsIntact(path, readEntries: true));

        byte[] flipped = (byte[])bytes.Clone();
        // Random data hardly shrinks, so the middle byte lies in the entry's content. The
        // directory at the end of the zip stays whole, and only reading the entry against its
        // checksum shows the damage.
        flipped[bytes.Length / 2] ^= 0xFF;
        File.WriteAllBytes(path, flipped);
        Assert.True(ZipCompressionHelper.IsIntact(path, readEntries: false));
        Assert.False(ZipCompressionHelper.IsIntact(path, readEntries: true));

        // A zip without a comment ends in a 22 byte record that locates the directory. Cutting 30
        // bytes removes that record and the tail of the directory, so the quick check fails as
        // well.
        File.WriteAllBytes(path, bytes[..(bytes.Length - 30)]);
        Assert.False(ZipCompressionHelper.IsIntact(path, readEntries: false));
    }
}
