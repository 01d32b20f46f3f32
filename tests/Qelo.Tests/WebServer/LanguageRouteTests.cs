/*
 * Checks the /language routes against AppState's two engine lists, spoken sources and subtitle
 * targets. The constructor fills static state (known languages, those that cannot mix, and a
 * catalogue reader) before it creates the LanguageSelections that use it, and Dispose takes the
 * reader and the languages away again. Tests change the lists directly or by route, then read back
 * the page's JSON or the stored ChosenLangs setting.
 */
using System.Text;
using System.Text.Json;
using Assets.Types.HTTP;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.WebServer;

/// <summary>The spoken and subtitle engine lists as the page lists and changes them.</summary>
[Collection(ProcessCollection.Name)]
public sealed class LanguageRouteTests : IDisposable
{
    readonly WebHarness _web = new();
    readonly RouteCalls _api;
    readonly DataService _db = new();

    public LanguageRouteTests()
    {
        _api = new RouteCalls(_web);
        foreach (string code in new[] { "en-US", "fr-FR", "ja-JP", "de-DE", "_xa-SP", "_xb-RV" }) Language.TryAdd(code);
        // Japanese is the one language here that cannot be combined with others.
        AppState.LangBadMulti = ["ja-JP"];
        LanguageSelections.AssetReader = () => new Catalogues();
        AppState.ChosenLangs = new LanguageSelections();
        // The empty value lets a test see whether a request stored the choice at all.
        _db.InsertSettings([new Setting { Name = "ChosenLangs", Type = "LanguageSelections", Value = "" }]);
        TempStore.Flush(_db);
    }

    public void Dispose()
    {
        // These are statics and would otherwise carry over into the next test.
        LanguageSelections.AssetReader = null;
        Language.ResetForTests();
        _db.Dispose();
        _web.Dispose();
    }

    /// <summary>
    /// Serves small catalogues from memory and no bytes for any other path. The source entries are
    /// deliberately not sorted by language, so catalogue order and sorted order can be told apart.
    /// </summary>
    sealed class Catalogues : IAssetReader
    {
        public byte[] ReadAssetFile(string path) => Encoding.UTF8.GetBytes(path switch
        {
            LanguageSelections.SourceCatalogue => """{"data":[{"key":"azure.ja-JP","vendor":"azure","langcode":"ja-JP"},{"key":"azure.fr-FR","vendor":"azure","langcode":"fr-FR"},{"key":"vosk.en-US","vendor":"vosk","langcode":"en-US"},{"key":"azure.en-US","vendor":"azure","langcode":"en-US"}]}""",
            LanguageSelections.TargetCatalogue => """{"data":[{"key":"azure.de-DE","vendor":"azure","langcode":"de-DE"}]}""",
            _ => "",
        });
    }

    List<EngineSelectionResponse> Favorites(string group) =>
        JsonSerializer.Deserialize<List<EngineSelectionResponse>>(_api.Get("/language/get?group=" + group + "&subList=favorite").Text, WebJson.Options)!;

    /// <summary>
    /// Flushes first, as settings are written through a queue. A missing row reads as an empty text
    /// too.
    /// </summary>
    string Stored()
    {
        TempStore.Flush(_db);
        return _db.SelectSetting("ChosenLangs") ?? "";
    }

    [Fact]
    public void Spoken_favourites_come_by_language_and_a_language_that_cannot_mix_shows_disabled_beside_others()
    {
        EngineList source = AppState.SourceLangs!;
        // Selecting is enough to list an engine among the favourites: Japanese alone is marked as
        // one, yet all three come back.
        source.Select(["azure.fr-FR", "vosk.en-US"]);
        source.ToggleFavorite("azure.ja-JP", true);

        // The order is en, fr, ja by language, not the catalogue's ja, fr, en. Japanese is
        // disabled because other languages are selected.
        Assert.Equal(
            [("vosk.en-US", "en-US", true, true, false), ("azure.fr-FR", "fr-FR", true, true, false), ("azure.ja-JP", "ja-JP", false, false, true)],
            Favorites("spoken").Select(f => (f.key, f.langcode, f.selected, f.multiSupport!.Value, f.disabled!.Value)));
        Assert.DoesNotContain("\"vendor\":\"qelo\"", _api.Get("/language/get?group=subtitle&subList=all").Text, StringComparison.Ordinal);
        // The full list keeps the catalogue's order, with Japanese first.
        Assert.StartsWith("""[{"key":"azure.ja-JP","vendor":"azure","langcode":"ja-JP",""", _api.Get("/language/get?group=spoken&subList=all").Text, StringComparison.Ordinal);
    }

    [Fact]
    public void Reverse_translation_without_two_spoken_languages_shows_the_spoken_text_chosen_and_itself_disabled()
    {
        AppState.SourceLangs!.Select(["azure.en-US"]);
        AppState.TargetLangs!.Select([AppState.ReverseKey]);
        // Made a favourite so that it is listed at all, as it is not the selected target.
        AppState.TargetLangs.ToggleFavorite(AppState.SpokenKey, true);

        var one = Favorites("subtitle").ToDictionary(f => f.key!);
        // The target choice is not touched here, yet reverse translation shows as selected again.
        // What the page sees is worked out for each answer from the number of spoken languages.
        AppState.SourceLangs.Select(["azure.en-US", "azure.fr-FR"]);
        var two = Favorites("subtitle").ToDictionary(f => f.key!);

        Assert.Equal((true, false, false, true), (one[AppState.SpokenKey].selected, one[AppState.SpokenKey].disabled!.Value,
            one[AppState.ReverseKey].selected, one[AppState.ReverseKey].disabled!.Value));
        Assert.Equal((false, true, false), (two[AppState.SpokenKey].selected, two[AppState.ReverseKey].selected, two[AppState.ReverseKey].disabled!.Value));
        Assert.Null(two[AppState.SpokenKey].multiSupport);
    }

    [Fact]
    public void Changes_store_the_choice_except_a_toggle_that_changed_nothing()
    {
        AppState.SourceLangs!.Select(["azure.en-US"]);

        // Switching off the last selected engine is ignored: the answer is 204, but nothing is
        // stored.
        Assert.Equal(204, _api.Post("/language/toggle?group=spoken&code=azure.en-US").Code);
        Assert.Equal("", Stored());
        // An unknown code also gets 204, but this route stores the choice all the same.
        Assert.Equal(204, _api.Post("/language/favorite?group=spoken&code=azure.nope").Code);
        string afterFavorite = Stored();
        Assert.Contains("azure.en-US", afterFavorite, StringComparison.Ordinal);
        // An empty selection leaves the former one standing.
        Assert.Equal(204, _api.Post("/language/select?group=spoken", """{"Selected":[]}""", encrypt: true).Code);
        Assert.Equal(["azure.en-US"], AppState.SourceLangs.GetSelected(out _).Select(e => e.Key));
        Assert.Equal(204, _api.Post("/language/toggle?group=spoken&code=azure.fr-FR").Code);

        Assert.Equal(["azure.en-US", "azure.fr-FR"], AppState.SourceLangs.GetSelected(out _).Select(e => e.Key).Order());
        Assert.Contains("azure.fr-FR", Stored(), StringComparison.Ordinal);
        // An array is the wrong shape and gives 400. An object without Selected can be read but
        // fails later, with 500.
        Assert.Equal((400, 500), (_api.Post("/language/select?group=spoken", "[]").Code, _api.Post("/language/select?group=spoken", "{}").Code));
    }
}
