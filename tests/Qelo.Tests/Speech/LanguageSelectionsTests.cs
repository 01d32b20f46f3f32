using Types;

namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public class LanguageSelectionsTests : LangTestBase
{
    public LanguageSelectionsTests()
    {
        LoadPackagedLanguages();
        LanguageSelections.AssetReader = () => new LangAssets();
    }

    [Fact]
    public void ListsComeFromThePackagedCataloguesWithTheirLimits()
    {
        var selections = new LanguageSelections();

        Assert.Equal(AppState.MaxSource, selections.Source.Limit);
        Assert.Equal(1, selections.Target.Limit);
        Assert.Equal(["aws", "azure", "deepgram", "vosk"],
            selections.Source.Details.Select(row => row.vendor).Distinct().Order());
        Assert.DoesNotContain(selections.Target.Details, row => row.vendor == "aws");
        Assert.True(selections.Target.IsAvailable(AppState.SpokenKey));
        Assert.True(selections.Target.IsAvailable(AppState.ReverseKey));
        Assert.True(selections.Target.IsAvailable("azure.en-US"));
        Assert.Equal(0, selections.Source.SelectedCount);
    }

    [Fact]
    public void ChosenLangsTextRoundTrips()
    {
        var selections = new LanguageSelections();
        selections.Source.Select(["azure.en-US", "azure.de-DE"]);
        selections.Source.ToggleFavorite("deepgram.fr-FR", true);
        selections.Target.ToggleFavorite(AppState.ReverseKey, true);
        selections.Target.Select([AppState.SpokenKey]);

        string text = selections.ToString();
        var decoded = LanguageSelections.Decode(text);

        Assert.Equal(
            """{"Src":"{\"Selected\":[\"azure.de-DE\",\"azure.en-US\"],\"Favorite\":[\"azure.de-DE\",\"azure.en-US\",\"deepgram.fr-FR\"]}","Tgt":"{\"Selected\":[\"qelo._xa-SP\"],\"Favorite\":[\"qelo._xa-SP\",\"qelo._xb-RV\"]}"}""",
            text);
        Assert.NotNull(decoded);
        Assert.True(LanguageSelections.Equals(selections, decoded));
        Assert.Equal(text, decoded.Encode());
        Assert.Equal(["azure.de-DE", "azure.en-US"], decoded.Source.GetSelected(out _).Select(e => e.Key));
    }

    [Fact]
    public void StoredAwsTargetsBecomeAzure()
    {
        var stored = new LanguageSelections.StateRepr
        {
            Src = """{"Selected":["aws.de-DE"],"Favorite":["aws.de-DE"]}""",
            Tgt = """{"Selected":["aws.de-DE"],"Favorite":["aws.de-DE","AWS.fr-FR"]}""",
        };

        var decoded = LanguageSelections.Decode(Json<LanguageSelections.StateRepr>.Encode(stored));

        Assert.NotNull(decoded);
        Assert.True(decoded.Target.IsSelected("azure.de-DE"));
        Assert.Equal(["azure.de-DE"], decoded.Target.GetFavorite(out _).Select(e => e.Key));
        Assert.True(decoded.Source.IsSelected("aws.de-DE"));
        Assert.Equal("""{"Selected":["azure.de-DE"],"Favorite":["Azure.fr-FR","azure.de-DE"]}""", decoded.Target.EncodeState());
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    public void TextThatDoesNotDecodeGivesNothing(string? text)
    {
        using var log = new LogCapture();

        Assert.Null(LanguageSelections.Decode(text));
        Assert.True(log.Has("fail Decode"));
    }

    [Fact]
    public void EqualsComparesBothLists()
    {
        var a = new LanguageSelections();
        var b = new LanguageSelections();
        Assert.True(LanguageSelections.Equals(a, b));

        b.Target.Select(["azure.fr-FR"]);

        Assert.False(LanguageSelections.Equals(a, b));
        Assert.False(LanguageSelections.Equals(a, null));
        Assert.True(LanguageSelections.Equals(null, null));
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not json")]
    [InlineData("[]")]
    [InlineData("""{"data": 5}""")]
    [InlineData("""{"rows": []}""")]
    public void ABadCatalogueGivesAnEmptyListAndAFailLine(string? text)
    {
        LanguageSelections.AssetReader = () => new LangAssets().With(LanguageSelections.SourceCatalogue, text);
        using var log = new LogCapture();

        var selections = new LanguageSelections();

        Assert.Empty(selections.Source.Details);
        Assert.NotEmpty(selections.Target.Details);
        Assert.True(log.Has("fail ReadCatalogue (etc/language-engines.json)"));
    }

    [Fact]
    public void BadRowsAreSkippedAndCounted()
    {
        const string catalogue = """
            {"data": [
              {"key": "azure.en-US", "vendor": "azure", "langcode": "en-US", "cloud": true},
              {"key": 5},
              "azure.de-DE",
              {"key": "azure", "vendor": "azure"},
              {"key": "azure.en-US", "vendor": "azure"},
              {"key": "deepgram.de-DE", "vendor": "deepgram", "langcode": "de-DE", "local_size": 0}
            ]}
            """;
        LanguageSelections.AssetReader = () => new LangAssets().With(LanguageSelections.SourceCatalogue, catalogue);
        using var log = new LogCapture();

        var selections = new LanguageSelections();

        Assert.Equal(["azure.en-US", "deepgram.de-DE"], selections.Source.Details.Select(row => row.key));
        Assert.True(selections.Source.Details[0].cloud);
        Assert.True(log.Has("Skipped 4 entries in etc/language-engines.json"));
    }

    [Fact]
    public void WithoutAnAssetReaderOnlyThePseudoTargetsAreListed()
    {
        LanguageSelections.AssetReader = null;
        using var log = new LogCapture();

        var selections = new LanguageSelections();

        Assert.Empty(selections.Source.Details);
        Assert.Equal([AppState.SpokenKey, AppState.ReverseKey], selections.Target.Details.Select(row => row.key));
        Assert.True(log.Has("fail ReadCatalogue (etc/language-engines.json) no asset reader"));
    }

    [Fact]
    public void AFailingAssetReaderIsLogged()
    {
        LanguageSelections.AssetReader = () => throw new InvalidOperationException("no data folder");
        using var log = new LogCapture();

        var selections = new LanguageSelections();

        Assert.Empty(selections.Source.Details);
        Assert.True(log.Has("fail MakeAssetReader no data folder"));
    }

    [Fact]
    public void TheAssetReaderIsDisposedAfterLoading()
    {
        var reader = new DisposableAssets();
        LanguageSelections.AssetReader = () => reader;

        _ = new LanguageSelections();

        Assert.True(reader.Disposed);
    }

    sealed class DisposableAssets : IAssetReader, IDisposable
    {
        public bool Disposed { get; private set; }
        public byte[] ReadAssetFile(string path) => new LangAssets().ReadAssetFile(path);
        public void Dispose() => Disposed = true;
    }
}
