namespace Qelo.Tests.Speech;

[Collection(ProcessCollection.Name)]
public class LangEngineListTests : LangTestBase
{
    static readonly string[] TenBases =
        ["de-DE", "fr-FR", "es-ES", "it-IT", "ja-JP", "ko-KR", "nl-NL", "pl-PL", "pt-BR", "ru-RU"];

    public LangEngineListTests()
    {
        Register("en-US", "en-GB", "en-AU", "sv-SE", "wuu-CN", "or-IN", "ar-SA", "pt-PT");
        Register(TenBases);
        AppState.LangBadMulti.Add("wuu-CN");
        AppState.LangBadMulti.Add("or-IN");
    }

    static EngineList MakeList(int limit, params string[] codes)
    {
        var list = new EngineList(limit);
        foreach (string code in codes) Assert.True(list.TryAdd(Row("azure." + code)));
        return list;
    }

    static EngineList SourceList() =>
        MakeList(10, ["en-US", "en-GB", "en-AU", "sv-SE", "wuu-CN", "or-IN", "ar-SA", "pt-PT", .. TenBases]);

    [Fact]
    public void TryAddRefusesMissingDuplicateAndInvalidRows()
    {
        var list = MakeList(10, "en-US");

        Assert.False(list.TryAdd(null));
        Assert.False(list.TryAdd(new()));
        Assert.False(list.TryAdd(Row("azure.en-US")));
        Assert.False(list.TryAdd(Row("azure")));
        Assert.True(list.TryAdd(Row("deepgram.en-US", "deepgram")));
        Assert.Equal(["azure.en-US", "deepgram.en-US"], list.Details.Select(row => row.key));
        Assert.Equal(0, list.SelectedCount);
    }

    [Fact]
    public void ToggleReplacesTheVariantOfTheSameBaseAndAddsOtherBases()
    {
        var list = SourceList();
        Assert.True(list.ToggleSelect("azure.en-US"));

        Assert.True(list.ToggleSelect("azure.en-GB"));
        Assert.Equal(["azure.en-GB"], Selected(list));

        Assert.True(list.ToggleSelect("azure.sv-SE"));
        Assert.Equal(["azure.en-GB", "azure.sv-SE"], Selected(list));

        Assert.True(list.ToggleSelect("azure.en-GB"));
        Assert.Equal(["azure.sv-SE"], Selected(list));
    }

    [Fact]
    public void TheLastSelectionCannotBeRemoved()
    {
        var list = SourceList();
        list.ToggleSelect("azure.en-US");
        list.GetSelected(out var hash);

        Assert.False(list.ToggleSelect("azure.en-US"));
        Assert.True(list.IsSelected("azure.en-US"));
        Assert.False(list.IsDirty(hash));
    }

    [Fact]
    public void AtMostTenSourcesAreSelected()
    {
        var list = SourceList();
        foreach (string code in TenBases) Assert.True(list.ToggleSelect("azure." + code));
        list.GetSelected(out var hash);

        Assert.False(list.ToggleSelect("azure.sv-SE"));
        Assert.Equal(10, list.SelectedCount);
        Assert.False(list.IsSelected("azure.sv-SE"));
        Assert.False(list.IsDirty(hash));

        // A variant of a selected base takes its place, so the count stays at ten.
        Assert.True(list.ToggleSelect("azure.pt-PT"));
        Assert.Equal(10, list.SelectedCount);
        Assert.False(list.IsSelected("azure.pt-BR"));
    }

    [Fact]
    public void LanguagesThatCannotBeMixedStandAlone()
    {
        var list = SourceList();
        list.ToggleSelect("azure.en-US");

        Assert.True(list.ToggleSelect("azure.wuu-CN"));
        Assert.Equal(["azure.wuu-CN"], Selected(list));

        // Any other language pushes the unmixable one out.
        Assert.True(list.ToggleSelect("azure.de-DE"));
        Assert.Equal(["azure.de-DE"], Selected(list));

        list.ToggleSelect("azure.fr-FR");
        Assert.False(list.ToggleSelect("azure.or-IN"));
        Assert.Equal(["azure.de-DE", "azure.fr-FR"], Selected(list));
    }

    [Fact]
    public void UnknownKeysAreRefused()
    {
        var list = SourceList();

        Assert.False(list.ToggleSelect("azure.xx-XX"));
        Assert.False(list.ToggleSelect(null));
        Assert.False(list.IsAvailable(""));
        Assert.True(list.IsAvailable("azure.en-US"));
        Assert.Equal(0, list.SelectedCount);
    }

    [Fact]
    public void ASecondTargetReplacesTheFirst()
    {
        var list = MakeList(1, "de-DE", "fr-FR", "en-US");
        list.TryAdd(Row(AppState.SpokenKey, "qelo"));
        list.TryAdd(Row(AppState.ReverseKey, "qelo"));

        Assert.True(list.ToggleSelect(AppState.SpokenKey));
        Assert.True(list.ToggleSelect(AppState.ReverseKey));
        Assert.Equal([AppState.ReverseKey], Selected(list));

        Assert.True(list.ToggleSelect("azure.de-DE"));
        Assert.True(list.ToggleSelect("azure.fr-FR"));
        Assert.Equal(["azure.fr-FR"], Selected(list));
        Assert.False(list.ToggleSelect("azure.fr-FR"));
    }

    [Fact]
    public void SelectKeepsKnownKeysUpToTheLimitAndMakesThemFavourites()
    {
        var list = MakeList(1, "de-DE", "fr-FR", "en-US");
        list.ToggleFavorite("azure.en-US", true);

        list.Select(["azure.xx-XX", "", "azure.de-DE", "azure.fr-FR"]);

        Assert.Equal(["azure.de-DE"], Selected(list));
        Assert.Equal(["azure.de-DE", "azure.en-US"], Favorites(list));
    }

    [Fact]
    public void SelectWithNothingUsableChangesNothing()
    {
        var list = MakeList(10, "de-DE", "fr-FR");
        list.Select(["azure.de-DE"]);
        list.GetSelected(out var hash);

        list.Select([]);
        list.Select(["azure.xx-XX"]);

        Assert.Equal(["azure.de-DE"], Selected(list));
        Assert.False(list.IsDirty(hash));
        Assert.Throws<ArgumentNullException>(() => list.Select(null!));
    }

    [Fact]
    public void SelectRenewsTheVersion()
    {
        var list = MakeList(10, "de-DE", "fr-FR");
        list.GetSelected(out var hash);

        list.Select(["azure.fr-FR", "azure.de-DE"]);

        Assert.True(list.IsDirty(hash));
        Assert.Equal(["azure.de-DE", "azure.fr-FR"], Selected(list));
    }

    [Fact]
    public void RemovingASelectedFavouriteDeselectsItUnderANewVersion()
    {
        var list = MakeList(10, "de-DE", "fr-FR");
        list.Select(["azure.de-DE", "azure.fr-FR"]);
        list.GetSelected(out var hash);

        list.ToggleFavorite("azure.de-DE");

        Assert.Equal(["azure.fr-FR"], Selected(list));
        Assert.Equal(["azure.fr-FR"], Favorites(list));
        Assert.True(list.IsDirty(hash));
    }

    [Fact]
    public void FavouriteChangesThatKeepTheSelectionKeepTheVersion()
    {
        var list = MakeList(10, "de-DE", "fr-FR");
        list.Select(["azure.de-DE"]);
        list.GetSelected(out var hash);

        list.ToggleFavorite("azure.fr-FR");
        Assert.Equal(["azure.de-DE", "azure.fr-FR"], Favorites(list));
        list.ToggleFavorite("azure.fr-FR");
        list.ToggleFavorite("azure.de-DE"); // the only favourite stays
        list.ToggleFavorite("azure.xx-XX", true); // not in the catalogue
        list.ToggleFavorite("");

        Assert.Equal(["azure.de-DE"], Favorites(list));
        Assert.Equal(["azure.de-DE"], Selected(list));
        Assert.False(list.IsDirty(hash));
    }

    [Fact]
    public void AnEmptySelectionTakesTheFirstFavourite()
    {
        var list = MakeList(10, "de-DE", "fr-FR");
        list.GetSelected(out var hash);

        list.ToggleFavorite("azure.fr-FR", true);

        Assert.Equal(["azure.fr-FR"], Selected(list));
        Assert.True(list.IsDirty(hash));
    }

    [Fact]
    public void StateEncodesAsSortedKeyLists()
    {
        var list = MakeList(10, "de-DE", "fr-FR", "en-US");
        list.Select(["azure.fr-FR", "azure.de-DE"]);
        list.ToggleFavorite("azure.en-US", true);

        Assert.Equal(
            """{"Selected":["azure.de-DE","azure.fr-FR"],"Favorite":["azure.de-DE","azure.en-US","azure.fr-FR"]}""",
            list.EncodeState());
    }

    [Fact]
    public void DecodedStateIsANewVersionCutToTheLimit()
    {
        var list = MakeList(1, "de-DE", "fr-FR");
        list.GetSelected(out var hash);

        Assert.True(list.DecodeState("""{"Selected":["azure.fr-FR","azure.de-DE"],"Favorite":["azure.fr-FR",""]}"""));

        Assert.True(list.IsDirty(hash));
        Assert.Equal(["azure.de-DE"], Selected(list));
        Assert.Equal(["azure.fr-FR"], Favorites(list));
    }

    [Theory]
    [InlineData("")]
    [InlineData("null")]
    [InlineData("[1,2]")]
    [InlineData("{\"Selected\":5}")]
    public void TextThatDoesNotDecodeChangesNothing(string text)
    {
        var list = MakeList(10, "de-DE");
        list.Select(["azure.de-DE"]);
        list.GetSelected(out var hash);

        Assert.False(list.DecodeState(text));

        Assert.False(list.IsDirty(hash));
        Assert.Equal(["azure.de-DE"], Selected(list));
    }

    [Fact]
    public void KeysMissingFromTheCatalogueAreSkippedWhenRead()
    {
        var list = MakeList(10, "de-DE");
        list.DecodeState("""{"Selected":["azure.de-DE","old.xx"],"Favorite":["old.xx"]}""");
        using var log = new LogCapture();

        Assert.Equal(["azure.de-DE"], list.GetSelected(out _).Select(engine => engine.Key));
        Assert.Empty(list.GetFavoriteEntries(out _));
        Assert.Equal(2, list.SelectedCount);
        Assert.True(log.Has("GetLanguageEngines fail (old.xx)"));
        Assert.True(log.Has("GetLanguageEntries fail (old.xx)"));
    }

    [Fact]
    public void ListsWithTheSameKeysAreEqualWhateverTheirVersion()
    {
        var a = MakeList(10, "de-DE", "fr-FR");
        var b = MakeList(10, "de-DE", "fr-FR");
        a.Select(["azure.de-DE"]);
        b.DecodeState(a.EncodeState());

        Assert.True(EngineList.Equals(a, b));
        b.ToggleFavorite("azure.fr-FR", true);
        Assert.False(EngineList.Equals(a, b));
        Assert.False(EngineList.Equals(a, null));
    }

    [Fact]
    public void RightToLeftWhenASelectedLanguageIs()
    {
        var list = SourceList();
        Assert.False(list.IsRtl());
        Assert.False(((EngineList?)null).IsRtl());

        list.ToggleSelect("azure.en-US");
        Assert.False(list.IsRtl());
        list.ToggleSelect("azure.ar-SA");
        Assert.True(list.IsRtl());
    }

    [Fact]
    public void ConcurrentChangesKeepTheSelectionWithinItsRules()
    {
        var list = SourceList();
        list.ToggleSelect("azure.en-US");
        string[] keys = list.Details.Select(row => row.key!).ToArray();

        Parallel.For(0, 2000, i =>
        {
            string key = keys[i % keys.Length];
            if (i % 3 == 0) list.ToggleFavorite(key);
            else list.ToggleSelect(key);
            var selected = list.GetSelected(out _);
            Assert.InRange(selected.Length, 1, 10);
            Assert.Equal(selected.Length, selected.Select(engine => engine.Language!.Base).Distinct().Count());
        });
    }

    static string[] Selected(EngineList list) =>
        list.GetSelected(out _).Select(engine => engine.Key).ToArray();

    static string[] Favorites(EngineList list) =>
        list.GetFavorite(out _).Select(engine => engine.Key).ToArray();
}
