/*
 * Checks that a LexicalSearch index written to a folder comes back with the same answers, and that
 * a failed load or save does no harm. A test builds a small index in memory, calls Serialize on a
 * folder of its own below a temporary root, and then reads it with Deserialize, either into a new
 * index or into one that already holds a document. Both calls report failure by returning false,
 * so the tests check the flag first and the content after it. The root is made anew for each test
 * object and deleted with it.
 */
using LexicalSearch;

namespace Qelo.Tests.Storage;

public sealed class SearchIndexFilesTests : IDisposable
{
    readonly string _root = Directory.CreateTempSubdirectory("qelo-index-").FullName;

    public void Dispose() => Directory.Delete(_root, recursive: true);

    string Folder(string name) => Path.Combine(_root, name);

    /// <summary>
    /// Two ids go into each paragraph, so a hit from an index made here is a list of two. Ids are
    /// random, which means two indexes built from the same texts still answer with different lists.
    /// </summary>
    static InvertedIndex IndexOf(params string[] texts)
    {
        var index = new InvertedIndex(30000, 1, "StopwordsEn");
        index.Add(texts.Select(text => new Paragraph([Guid.NewGuid(), Guid.NewGuid()], text)));
        return index;
    }

    static InvertedIndex Loaded(string folder, out bool ok)
    {
        var index = new InvertedIndex(30000, 1, "StopwordsEn");
        ok = index.Deserialize(folder);
        return index;
    }

    /// <summary>
    /// Scores are compared without a tolerance, so a saved value that lost even its last bit would
    /// fail. The loop walks document numbers, which also proves that the documents kept their
    /// order.
    /// </summary>
    static void AssertSameAnswers(InvertedIndex expected, InvertedIndex actual, string query)
    {
        Assert.Equal(expected.Search(query, 10), actual.Search(query, 10));
        DocumentScores want = expected.Score(query), got = actual.Score(query);
        Assert.Equal(want.Count, got.Count);
        for (int doc = 0; doc < expected.DocumentCount; doc++) Assert.Equal(want[doc], got[doc]);
    }

    [Fact]
    public void SavedIndexLoadsWithTheSameHitsAndScores()
    {
        // The empty fourth text is a document without tokens. It must survive the save too, as it
        // counts in DocumentCount and pulls down the average length.
        InvertedIndex saved = IndexOf("the quick brown fox", "a lazy dog sleeps", "fox and dog and fox", "");
        string folder = Folder("lexicalsearch.v1");

        Assert.True(saved.Serialize(folder));
        InvertedIndex loaded = Loaded(folder, out bool ok);

        Assert.True(ok);
        Assert.Equal(InvertedIndex.FileNames.Order(), Directory.GetFiles(folder).Select(Path.GetFileName).Order());
        Assert.Equal(saved.DocumentCount, loaded.DocumentCount);
        Assert.Equal(saved.AverageDocLength(), loaded.AverageDocLength());
        AssertSameAnswers(saved, loaded, "fox dog");
        AssertSameAnswers(saved, loaded, "sleeps quick");
    }

    [Fact]
    public void SaveKeepsTheFilesPrivate()
    {
        string folder = Folder("private");
        IndexOf("secret words").Serialize(folder);

        // The modes are compared for equality, so one extra group or other bit fails the test.
        // Reading a Unix file mode is not supported on Windows.
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(folder));
        foreach (string file in Directory.GetFiles(folder))
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(file));
    }

    [Fact]
    public void MissingFolderLeavesTheIndexAsItWas()
    {
        InvertedIndex index = IndexOf("kept words");

        Assert.False(index.Deserialize(Folder("absent")));
        Assert.Equal(1, index.DocumentCount);
    }

    public enum Damage { FlipByte, Truncate, Empty, Missing, FromOtherSave }

    [Theory]
    [InlineData(Damage.FlipByte, InvertedIndex.DocumentsFile)]
    [InlineData(Damage.FlipByte, InvertedIndex.TermFrequenciesFile)]
    [InlineData(Damage.Truncate, InvertedIndex.DocumentFrequenciesFile)]
    [InlineData(Damage.Empty, InvertedIndex.DocumentLengthsFile)]
    [InlineData(Damage.Missing, InvertedIndex.TermFrequenciesFile)]
    [InlineData(Damage.FromOtherSave, InvertedIndex.DocumentLengthsFile)]
    [InlineData(Damage.FromOtherSave, InvertedIndex.DocumentFrequenciesFile)]
    public void DamagedOrMismatchedFilesAreAFailedLoad(Damage damage, string file)
    {
        string folder = Folder("damaged"), other = Folder("other");
        IndexOf("first paragraph", "second paragraph").Serialize(folder);
        // The second save has three documents against two. Its files are intact in themselves, so
        // a load can refuse a swapped one only by noticing that the files do not belong together.
        IndexOf("first paragraph", "second paragraph", "third paragraph").Serialize(other);
        string path = Path.Combine(folder, file);
        byte[] bytes = File.ReadAllBytes(path);
        switch (damage)
        {
            // Flipping one bit in the middle keeps the file's length, so a check of sizes alone
            // would not notice it.
            case Damage.FlipByte: bytes[bytes.Length / 2] ^= 0x20; File.WriteAllBytes(path, bytes); break;
            case Damage.Truncate: File.WriteAllBytes(path, bytes[..^3]); break;
            case Damage.Empty: File.WriteAllBytes(path, []); break;
            case Damage.Missing: File.Delete(path); break;
            case Damage.FromOtherSave: File.Copy(Path.Combine(other, file), path, overwrite: true); break;
        }
        InvertedIndex index = IndexOf("kept sentence");

        Assert.False(index.Deserialize(folder));
        Assert.Equal(1, index.DocumentCount);
        // The index that refused the load still finds its own paragraph, with both ids, so a
        // failed Deserialize must not leave it half replaced.
        Assert.Single(index.Search("sentence", 10), hit => hit.Count == 2);
    }

    [Fact]
    public void InterruptedSaveLeavesTheOldFilesReadable()
    {
        string folder = Folder("atomic");
        InvertedIndex old = IndexOf("old words only");
        old.Serialize(folder);
        // A directory where a temporary file must go makes the save fail half way.
        Directory.CreateDirectory(Path.Combine(folder, InvertedIndex.DocumentsFile + ".tmp"));

        Assert.False(IndexOf("new words", "more new words").Serialize(folder));
        InvertedIndex loaded = Loaded(folder, out bool ok);

        Assert.True(ok);
        AssertSameAnswers(old, loaded, "old words");
        // GetFiles lists files and not directories, so the blocking directory made above does not
        // count here; only temporary files left behind by the failed save would.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    [Fact]
    public void SaveReplacesTheWholeSet()
    {
        string folder = Folder("twice");
        IndexOf("first version").Serialize(folder);
        InvertedIndex second = IndexOf("second version", "with two paragraphs");

        // The second save goes over files that already exist. Two documents after the load show
        // that the first version was replaced and not added to.
        Assert.True(second.Serialize(folder));
        InvertedIndex loaded = Loaded(folder, out bool ok);

        Assert.True(ok);
        Assert.Equal(2, loaded.DocumentCount);
        AssertSameAnswers(second, loaded, "version paragraphs");
    }
}
