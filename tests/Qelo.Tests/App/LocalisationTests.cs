/*
 * Tests how L.T finds a text for the current language, using translation files written to a
 * temporary folder. The constructor clears L and gives it a FolderAssets reader on that folder; a
 * test then adds files with Write, names the languages with Use and reads texts back. Files and
 * languages must be in place before the first lookup, because L builds its table once and does not
 * see later changes. L and AppState are static, so Dispose clears L before the folder goes.
 */
using Qelo.Tests.Storage;

namespace Qelo.Tests.App;

/// <summary>
/// L and AppState are process-wide, and xUnit does not run the classes of one collection in
/// parallel, so they cannot change each other's languages.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class LocalisationTests : DevicesTest
{
    readonly string _root = Directory.CreateTempSubdirectory("qelo-locales-").FullName;

    public LocalisationTests()
    {
        L.ResetForTests();
        // Set after the reset, because the reset drops the reader.
        L.AssetReader = () => new FolderAssets(_root);
    }

    internal sealed class FolderAssets(string root) : IAssetReader
    {
        /// <summary>
        /// A missing file gives an empty array instead of an exception, so a listed language
        /// without a file reaches L as empty content.
        /// </summary>
        public byte[] ReadAssetFile(string path)
        {
            string full = Path.Combine(root, path);
            return File.Exists(full) ? File.ReadAllBytes(full) : [];
        }
    }

    void Write(string code, string json)
    {
        string folder = Path.Combine(_root, "webapp", "locales", code);
        Directory.CreateDirectory(folder);
        File.WriteAllText(Path.Combine(folder, "translation.json"), json);
    }

    void Use(string language, params string[] codes)
    {
        AppState.LocaleLanguageSet = [.. codes];
        AppState.LocaleLanguage = language;
    }

    [Fact]
    public void LooksUpTheCurrentLanguageAndFallsBackToTheComposedKey()
    {
        Write("en", """{"caption.stop": "Stop"}""");
        Write("es", """{"caption.stop": "Detener"}""");
        Use("es", "en", "es");

        Assert.Equal("Detener", L.T("caption.stop"));
        // Neither file has this key, so the result is the current language, a dot and the key:
        // "es" and "caption.start" give "es.caption.start".
        Assert.Equal("es.caption.start", L.T("caption.start"));
        AppState.LocaleLanguage = "en";
        Assert.Equal("Stop", L.T("caption.stop"));
        Assert.Equal("en", L.Lang());
    }

    /// <summary>
    /// The second case fails if one match runs from the first opening tag to the last closing tag,
    /// the third if a match stops at a line break. The fourth shows that only translate=no is
    /// unwrapped.
    /// </summary>
    [Theory]
    [InlineData("Hello <span translate=no>QELO</span>!", "Hello QELO!")]
    [InlineData("<span translate=no>QELO</span> and <span translate=no>Mirel</span>", "QELO and Mirel")]
    [InlineData("<span translate=no>two\nlines</span> kept", "two\nlines kept")]
    [InlineData("<span translate=yes>left</span>", "<span translate=yes>left</span>")]
    public void UntranslatedWrappersAreRemovedAndTheirPhrasesKept(string value, string expected)
    {
        // Serialising the value escapes its quotes and line break, so the file stays valid JSON
        // and L reads back the same text.
        Write("en", "{\"disclaimer\": " + System.Text.Json.JsonSerializer.Serialize(value) + "}");
        Use("en", "en");

        Assert.Equal(expected, L.T("disclaimer"));
    }

    [Fact]
    public void ValuesThatAreNotStringsKeepTheirJsonText()
    {
        Write("en", """{"count": 12, "list": [1, 2], "none": null}""");
        Use("en", "en");

        Assert.Equal("12", L.T("count"));
        Assert.Equal("[1, 2]", L.T("list"));
        // A JSON null counts as a present value with the text "null"; a missing key would give
        // "en.none".
        Assert.Equal("null", L.T("none"));
    }

    [Fact]
    public void AMissingLanguageFileIsLoggedAndItsKeysShowComposed()
    {
        Write("en", """{"disclaimer": "Captions may contain mistakes."}""");
        Use("fr", "en", "fr");

        Assert.Equal("fr.disclaimer", L.T("disclaimer"));
        Assert.Contains("fail (fr)", LinesOf("Locale"));
        AppState.LocaleLanguage = "en";
        Assert.Equal("Captions may contain mistakes.", L.T("disclaimer"));
    }

    [Theory]
    [InlineData("{not json")]
    [InlineData("[\"a\", \"b\"]")]
    [InlineData("")]
    public void AFileThatIsNotAJsonObjectAddsNothingAndTheOthersLoad(string text)
    {
        Write("de", text);
        Write("en", """{"caption.stop": "Stop"}""");
        Use("de", "de", "en");

        Assert.Equal("de.caption.stop", L.T("caption.stop"));
        Assert.Contains("fail (de)", LinesOf("Locale"));
        AppState.LocaleLanguage = "en";
        Assert.Equal("Stop", L.T("caption.stop"));
    }

    [Fact]
    public void ALanguageListedTwiceKeepsTheFirstPassAndLogsTheSecond()
    {
        Write("en", """{"caption.stop": "Stop", "caption.start": "Start"}""");
        Use("en", "en", "en");

        Assert.Equal("Stop", L.T("caption.stop"));
        Assert.Equal("Start", L.T("caption.start"));
        // The second pass over "en" is logged as one failure, yet both keys from the first pass
        // still resolve.
        Assert.Single(LinesOf("Locale"), l => l == "fail (en)");
    }

    [Fact]
    public void ATableMadeBeforeTheLanguagesAreListedIsNotKept()
    {
        Write("en", """{"disclaimer": "Captions may contain mistakes."}""");
        AppState.LocaleLanguage = "en";

        // No language is listed yet, so the key comes back composed. Keeping that empty table
        // would make the lookup after the list is set fail too.
        Assert.Equal("en.disclaimer", L.T("disclaimer"));

        AppState.LocaleLanguageSet = ["en"];
        Assert.Equal("Captions may contain mistakes.", L.T("disclaimer"));
    }

    [Fact]
    public void TheTableIsBuiltOnceFromTheLanguagesListedAtItsFirstUse()
    {
        Write("en", """{"caption.stop": "Stop"}""");
        Write("es", """{"caption.stop": "Detener"}""");
        Use("en", "en");
        Assert.Equal("Stop", L.T("caption.stop"));

        AppState.LocaleLanguageSet = ["en", "es"];
        Write("en", """{"caption.stop": "Halt"}""");
        AppState.LocaleLanguage = "es";

        // The table holds only the "en" texts read at the first lookup. Listing "es" later adds
        // nothing, and the rewritten "Halt" is not read, so "en" still gives "Stop".
        Assert.Equal("es.caption.stop", L.T("caption.stop"));
        AppState.LocaleLanguage = "en";
        Assert.Equal("Stop", L.T("caption.stop"));
    }

    [Fact]
    public void TheShippedEnglishFileHoldsTheTextsTheApplicationDraws()
    {
        using var store = new TempStore();
        AppState.StreamingAssetsPath = Path.Combine(AppContext.BaseDirectory, "StreamingAssets");
        // Drops the temporary folder's reader, so the texts come from StreamingAssetsPath.
        L.ResetForTests();
        Use("en", "en");

        try
        {
            Assert.StartsWith("QELO captions", L.T("disclaimer"));
            foreach (string key in new[] { "Generating", "caption.start", "caption.stop", "caption.pause", "caption.resume" })
                Assert.DoesNotContain("en.", L.T(key));
        }
        finally
        {
            AppState.StreamingAssetsPath = null;
        }
    }

    public override void Dispose()
    {
        L.ResetForTests();
        Directory.Delete(_root, recursive: true);
        base.Dispose();
    }
}
