using Qelo.FakeCloud;
using Qelo.Tests.Storage;

namespace Qelo.Tests.Page;

/// <summary>The page's Settings and Downloads views show what the app holds, also as it changes.</summary>
[Collection(ProcessCollection.Name)]
public sealed class PageViewsTests : IDisposable
{
    readonly PageRun _run = new();

    public void Dispose() => _run.Dispose();

    [Theory]
    [InlineData("2", "+2")]
    [InlineData("-1", "-1")]
    [InlineData("0", "0")]
    public void A_number_setting_shows_as_its_option_however_the_option_spells_it(string stored, string shown)
    {
        AppState.GlassFontScaleIndex = int.Parse(stored, System.Globalization.CultureInfo.InvariantCulture);
        _run.Open(_run.Home + "#settings");
        _run.Shows("[data-setting=GlassFontScaleIndex]");

        Assert.Equal(shown, _run.Eval<string>("document.querySelector('[data-setting=GlassFontScaleIndex]').value"));
        Assert.Equal(9, _run.Eval<int>("document.querySelector('[data-setting=GlassFontScaleIndex]').options.length"));
    }

    [Fact]
    public void Every_setting_on_the_page_has_a_title_of_its_own()
    {
        _run.Open(_run.Home + "#settings");
        _run.Shows("[data-setting=EnableChatMode]");

        string[] titles = _run.Eval<string[]>("[...document.querySelectorAll('#settings .setting > label')].map(l => l.textContent)");
        Assert.NotEmpty(titles);
        Assert.Empty(titles.GroupBy(t => t).Where(g => g.Count() > 1).Select(g => g.Key));
    }

    [Fact]
    public void A_download_started_from_the_page_shows_as_ready_when_it_ends_outside_a_session()
    {
        using var folders = new AssetTestFolders();
        FakeAssetServer store = _run.Until(FakeAssetServer.StartAsync());
        byte[] bytes = AssetTestFolders.RandomBytes(32 * 1024, 7);
        store.Add("model.zip", bytes, AssetServing.Hold);
        AssetManager.Asset asset = AssetTestFolders.Entry("model.zip", bytes, store);
        folders.WriteCatalogue(asset);
        AssetManager? started = AppState.AssetManager;
        using AssetManager manager = folders.Manager(folders.Options());
        AppState.AssetManager = manager;
        try
        {
            _run.Open(_run.Home + "#downloads");
            _run.Click("#assets li[data-state=NotDownloaded] button.primary");
            _run.Shows("#assets li[data-state=Downloading]");
            _run.Until(store.Stalled("model.zip"));

            // The clock of the transfer stands still, so the held range cannot time out.
            store.Release("model.zip");
            _run.Until(() => manager.GetAssetStatusByHash(asset.file_hash) == AssetStatus.Verified);

            _run.Shows("#assets li[data-state=Verified]");
        }
        finally
        {
            AppState.AssetManager = started;
            _run.Until(store.DisposeAsync().AsTask());
        }
    }
}
