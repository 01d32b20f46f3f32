using System.Text;
using Qelo.Tests.Storage;
using Types;
using Util;

namespace Qelo.Tests.App;

public sealed class LanguageGlueTests : AppStateTest
{
    sealed class Catalogues : IAssetReader
    {
        static string Rows(params string[] keys) =>
            "{\"data\":[" + string.Join(",", keys.Select(k =>
                $$"""{"key":"{{k}}","vendor":"{{k.Split('.')[0]}}","langcode":"{{k.Split('.')[1]}}"}""")) + "]}";

        public byte[] ReadAssetFile(string path) => Encoding.UTF8.GetBytes(path switch
        {
            LanguageSelections.SourceCatalogue => Rows("azure.en-US", "azure.fr-FR", "azure.ar-SA"),
            LanguageSelections.TargetCatalogue => Rows("azure.fr-FR", "azure.en-US"),
            _ => "",
        });
    }

    public LanguageGlueTests()
    {
        LanguageSelections.AssetReader = () => new Catalogues();
    }

    public override void Dispose()
    {
        LanguageSelections.AssetReader = null;
        Language.ResetForTests();
        base.Dispose();
    }

    static LanguageSelections Choose(string[] sources, string target)
    {
        var selections = new LanguageSelections();
        selections.Source.Select(sources);
        selections.Target.Select([target]);
        return selections;
    }

    [Fact]
    public void Without_selections_the_summaries_are_null()
    {
        Assert.Equal((null, null, null, null),
            (AppState.SourceLangs, AppState.TargetLangs, AppState.SourceLanguageInfo, AppState.TargetLanguageInfo));
    }

    [Theory]
    [InlineData(new[] { "azure.en-US" }, "azure.fr-FR", "en-US", "fr")]
    [InlineData(new[] { "azure.en-US", "azure.fr-FR" }, "azure.en-US", "Multiple", "en")]
    [InlineData(new[] { "azure.en-US" }, AppState.ReverseKey, "en-US", "_xa")]
    [InlineData(new[] { "azure.en-US", "azure.fr-FR" }, AppState.ReverseKey, "Multiple", "_xb")]
    [InlineData(new[] { "azure.en-US" }, AppState.SpokenKey, "en-US", "_xa")]
    public void The_summaries_name_the_selected_languages(string[] sources, string target, string source, string targetInfo)
    {
        AppState.ChosenLangs = Choose(sources, target);

        Assert.Equal((source, targetInfo), (AppState.SourceLanguageInfo, AppState.TargetLanguageInfo));
    }

    [Fact]
    public void A_right_to_left_source_may_write_right_to_left()
    {
        AppState.ChosenLangs = Choose(["azure.ar-SA"], "azure.en-US");

        Assert.True(AppState.UpdateMaybeRtl());
        Assert.False(AppState.UpdateMaybeRtl());
        Assert.True(AppState.MaybeRtl);
    }

    [Fact]
    public void Storing_the_selections_stores_their_text_and_pushes_both_summaries()
    {
        using var store = new TempStore();
        var db = store.Open();
        db.InsertSettings(Settings.SelectSettings());
        TempStore.Flush(db);
        AppState.ChosenLangs = Choose(["azure.en-US"], "azure.fr-FR");

        AppState.UpdateChosenLangs();
        TempStore.Flush(db);

        Assert.Equal(AppState.ChosenLangs.ToString(), db.SelectSetting("ChosenLangs"));
        Assert.Equal([("SourceLanguageInfo", "en-US"), ("TargetLanguageInfo", "fr")], Web.Settings);
    }

    [Fact]
    public void The_stored_text_decodes_into_the_setting_and_equal_text_changes_nothing()
    {
        string text = Choose(["azure.fr-FR"], "azure.en-US").ToString();

        Settings.UpdateSetting("ChosenLangs", text);
        var first = AppState.ChosenLangs;
        Settings.UpdateSetting("ChosenLangs", text);

        Assert.Equal(text, Settings.GetSetting("ChosenLangs")!.Value);
        Assert.Same(first, AppState.ChosenLangs);
        Assert.Equal("fr-FR", AppState.SourceLanguageInfo);
        Assert.Single(Web.Settings);
    }
}
