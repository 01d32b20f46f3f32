using System.Text.Json.Nodes;
using Types;

namespace Qelo.Tests.Speech;

/// <summary>The packaged catalogue files and the start-up lists read from them.</summary>
[Collection(ProcessCollection.Name)]
public class LangCatalogueTests : LangTestBase
{
    static readonly string[] EngineCatalogues = [LanguageSelections.SourceCatalogue, LanguageSelections.TargetCatalogue];

    [Fact]
    public void ThePackagedLanguageListRegistersEveryCodeOnce()
    {
        using var log = new LogCapture();

        LoadPackagedLanguages();

        Assert.False(log.Has("fail"));
        Assert.Equal("en-US", Language.FromIsoCode("en")!.Bcp47);
        Assert.Equal("zh-CN", Language.FromIsoCode("zh")!.Bcp47);
        Assert.Contains("wuu-CN", AppState.LangBadMulti);
        Assert.All(AppState.LangBadMulti, code => Assert.True(Language.Contains(code), code));
    }

    [Theory]
    [InlineData("etc/language-engines.json")]
    [InlineData("etc/language-engines-translate.json")]
    public void EveryEngineKeyIsVendorDotCodeWithAKnownLanguage(string path)
    {
        LoadPackagedLanguages();
        var rows = CatalogueFile.ReadArray(new LangAssets(), path, "data", new Logger("LangTests"));

        Assert.NotNull(rows);
        Assert.NotEmpty(rows);
        var keys = new HashSet<string>();
        foreach (var row in rows)
        {
            var details = Json<EngineDetails>.Decode(row!.ToJsonString());
            Assert.NotNull(details);
            string[] parts = details.key!.Split('.');
            Assert.Equal(details.vendor, parts[0]);
            Assert.Equal(details.langcode, parts[1]);
            Assert.True(parts.Length == 2 || (parts.Length == 3 && details.vendor == "vosk"), details.key);
            Assert.NotNull(Language.FromBcpCode(details.langcode));
            Assert.True(keys.Add(details.key), details.key);
        }
    }

    [Fact]
    public void TheCataloguesLoadWithoutSkippingRows()
    {
        LoadPackagedLanguages();
        LanguageSelections.AssetReader = () => new LangAssets();
        using var log = new LogCapture();

        var selections = new LanguageSelections();

        Assert.False(log.Has("Skipped"));
        // Only the two pseudo-targets name codes outside the language list.
        Assert.All(log.Lines.Where(line => line.Contains("warn parts", StringComparison.Ordinal)),
            line => Assert.Contains("(qelo._x", line));
        Assert.Contains(selections.Source.Details, row => row.key == "vosk.en-US.2df36985f8ed8eb7b78476cadcdab48f" && !row.cloud);
    }

    [Fact]
    public void AzureTargetsHaveDistinctTranslationCodes()
    {
        LoadPackagedLanguages();
        LanguageSelections.AssetReader = () => new LangAssets();

        var targets = new LanguageSelections().Target.Details.Where(row => row.vendor == "azure").ToArray();
        var codes = targets.Select(row => Language.FromBcpCode(row.langcode)!.TranslateCode("azure")).ToArray();

        Assert.Equal(codes.Length, codes.Distinct().Count());
        Assert.Contains("zh-Hans", codes);
        Assert.Contains("en", codes);
    }

    [Fact]
    public void LocaleListFillsTheLocaleSetAndItsOptions()
    {
        LoadPackagedLanguages();
        using var log = new LogCapture();

        string options = new LanguageMaps(new LangAssets(), new Logger("LangTests")).MakeLocaleMap();

        Assert.False(log.Has("warn MakeLocaleMap"));
        Assert.Contains("en", AppState.LocaleLanguageSet);
        var pairs = JsonNode.Parse(options)!.AsArray();
        Assert.Equal(AppState.LocaleLanguageSet.Count, pairs.Count);
        Assert.Equal("""["en","en"]""", pairs[0]!.ToJsonString());
    }

    [Fact]
    public void EntriesAreArraysWhoseFirstElementIsTheCode()
    {
        var assets = new LangAssets()
            .With(LanguageMaps.LanguageList, """{"bcp-47": [["en-US", "English"], [42], [], "de-DE", [null], ["en-US"]]}""")
            .With(LanguageMaps.LocaleList, """{"translate": [["en"], ["xx"]]}""");
        var maps = new LanguageMaps(assets, new Logger("LangTests"));
        using var log = new LogCapture();

        maps.MakeLanguageMaps();
        maps.MakeLocaleMap();

        Assert.NotNull(Language.FromBcpCode("en-US"));
        Assert.NotNull(Language.FromBcpCode("42"));
        Assert.Null(Language.FromBcpCode("de-DE"));
        Assert.Equal(3, log.Lines.Count(line => line.Contains("fail MakeLanguageMaps no code json(", StringComparison.Ordinal)));
        Assert.True(log.Has("fail MakeLanguageMaps [\"en-US\"]"));
        Assert.True(log.Has("warn MakeLocaleMap [\"xx\"]"));
        Assert.Equal(["en", "xx"], AppState.LocaleLanguageSet);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("{")]
    [InlineData("""{"bcp-47": {}}""")]
    public void ABadLanguageFileRegistersNothingAndIsLogged(string? text)
    {
        var assets = new LangAssets().With(LanguageMaps.LanguageList, text).With(LanguageMaps.BadMultiList, text);
        var maps = new LanguageMaps(assets, new Logger("LangTests"));
        using var log = new LogCapture();

        maps.MakeLanguageMaps();
        maps.MakeLangBadMulti();

        Assert.False(Language.Contains("en-US"));
        Assert.Empty(AppState.LangBadMulti);
        Assert.True(log.Has("fail ReadCatalogue (etc/language-list.json)"));
        Assert.True(log.Has("fail ReadCatalogue (etc/language-azure-multi-bad.json)"));
    }

    [Fact]
    public void ALeadingByteOrderMarkIsAccepted()
    {
        var assets = new LangAssets().With(LanguageMaps.LanguageList, "\uFEFF{\"bcp-47\": [[\"sv-SE\"]]}");

        new LanguageMaps(assets, new Logger("LangTests")).MakeLanguageMaps();

        Assert.NotNull(Language.FromBcpCode("sv-SE"));
    }
}
