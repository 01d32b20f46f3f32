using System.Text.Json;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.Storage;

/// <summary>The asset manager's statuses, queue, cancellation and verification against the fake asset store.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AssetManagerTests : IAsyncLifetime, IDisposable
{
    readonly AssetTestFolders _folders = new();
    readonly FakeTimeProvider _time = new();
    readonly List<float> _progress = [];
    readonly List<Exception> _errors = [];
    readonly List<AssetManager> _managers = [];
    readonly LogCapture _log = new();
    FakeAssetServer _store = null!;

    public async Task InitializeAsync() => _store = await FakeAssetServer.StartAsync();

    public async Task DisposeAsync()
    {
        foreach (AssetManager manager in _managers) manager.Dispose();
        await _store.DisposeAsync();
    }

    // After DisposeAsync: the log and the folders outlive what used them.
    public void Dispose()
    {
        _log.Dispose();
        _folders.Dispose();
    }

    AssetManager Manager(bool md5 = false, HttpClient? http = null, string store = "")
    {
        AssetManager manager = _folders.Manager(_folders.Options(_time, md5, store: store), http,
            p => { lock (_progress) _progress.Add(p); },
            e => { lock (_errors) _errors.Add(e); });
        _managers.Add(manager);
        return manager;
    }

    AssetManager.Asset Serve(string name, AssetServing serving = AssetServing.Ranges, int size = 64 * 1024)
    {
        byte[] bytes = AssetTestFolders.RandomBytes(size, name.GetHashCode());
        _store.Add(name, bytes, serving);
        return AssetTestFolders.Entry(name, bytes, _store);
    }

    Task Finish(AssetManager manager) => AssetTestFolders.Drive(manager.TransfersEndedAsync(), _time);

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADownloadIsVerifiedAndStaysVerifiedAfterARestart(bool md5)
    {
        AssetManager.Asset asset = Serve("model.zip", size: 400 * 1024);
        _folders.WriteCatalogue(asset);
        AssetManager manager = Manager(md5);

        manager.DownloadAssetByHash(asset.file_hash);
        Assert.Equal(AssetStatus.Downloading, manager.GetAssetStatusByHash(asset.file_hash));
        await Finish(manager);

        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(asset.file_hash));
        Assert.NotEmpty(_progress);
        Assert.Empty(_errors);
        Assert.Equal(new DownloadProgress(false, null, [], 0), manager.GetDownloadStatus() with { Queue = [] });
        int requests = _store.Requests("model.zip").Count;

        manager.Dispose();
        AssetManager restarted = Manager(md5);

        Assert.Equal(AssetStatus.Verified, restarted.GetAssetStatusByHash(asset.file_hash));
        var summary = restarted.GetAllAssetsStatus()[asset.file_hash];
        Assert.Equal(new AssetSummary(AssetStatus.Verified, "model", "models"), summary);
        restarted.DownloadAssetByHash(asset.file_hash);
        Assert.Equal(1, _log.Count("Asset with hash " + asset.file_hash + " is already verified, skipping"));
        Assert.Equal(requests, _store.Requests("model.zip").Count);
    }

    [Theory]
    [InlineData(AssetServing.WrongBytes, false)]
    [InlineData(AssetServing.WrongBytes, true)]
    [InlineData(AssetServing.Ranges, false)]
    public async Task WrongBytesOrAMissingFileAreNeverVerified(AssetServing serving, bool md5)
    {
        AssetManager.Asset asset = Serve("model.zip", serving);
        if (serving == AssetServing.Ranges) asset.filename = "absent.zip";
        _folders.WriteCatalogue(asset);
        AssetManager manager = Manager(md5);

        manager.DownloadAssetByHash(asset.file_hash);
        await Finish(manager);

        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAssetStatusByHash(asset.file_hash));
        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAllAssetsStatus()[asset.file_hash].Status);
        Assert.Single(_errors);
        Assert.Empty(Directory.GetFiles(_folders.Persistent));
    }

    [Fact]
    public async Task RequestsQueueInOrderAndRepeatsAreRefused()
    {
        AssetManager.Asset a = Serve("a.zip", AssetServing.Stall), b = Serve("b.zip"), c = Serve("c.zip");
        _folders.WriteCatalogue(a, b, c);
        AssetManager manager = Manager();

        manager.DownloadAssetByHash(a.file_hash);
        manager.DownloadAssetByHash(b.file_hash);
        manager.DownloadAssetByHash(c.file_hash);
        manager.DownloadAssetByHash(a.file_hash);
        manager.DownloadAssetByHash(b.file_hash);
        await _store.Stalled("a.zip");

        DownloadProgress status = manager.GetDownloadStatus();
        Assert.True(status.IsDownloading);
        Assert.Equal("a.zip", status.FileName);
        Assert.Equal([b.file_hash, c.file_hash], status.Queue);
        Assert.Equal((1, 3), (manager.CurrentDownloadIndex, manager.TotalDownloads));
        Assert.Equal(1, _log.Count("Asset with hash " + a.file_hash + " is already being downloaded"));
        Assert.Equal(1, _log.Count("Asset with hash " + b.file_hash + " is already in the download queue"));
        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAssetStatusByHash(b.file_hash));

        await Finish(manager);

        Assert.All([a, b, c], asset => Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(asset.file_hash)));
        Assert.Equal((3, 3), (manager.CurrentDownloadIndex, manager.TotalDownloads));
    }

    [Fact]
    public void CancellingAQueuedAssetKeepsTheOthersInOrder()
    {
        AssetManager.Asset a = Serve("a.zip", AssetServing.Stall), b = Serve("b.zip"), c = Serve("c.zip"), d = Serve("d.zip");
        _folders.WriteCatalogue(a, b, c, d);
        AssetManager manager = Manager();
        foreach (var asset in new[] { a, b, c, d }) manager.DownloadAssetByHash(asset.file_hash);

        manager.CancelDownload(c.file_hash);

        Assert.Equal([b.file_hash, d.file_hash], manager.GetDownloadStatus().Queue);
        Assert.Equal("a.zip", manager.GetDownloadStatus().FileName);
    }

    [Fact]
    public async Task ACancelledDownloadsLateResultDoesNotTouchTheNewerOne()
    {
        AssetManager.Asset a = Serve("a.zip", AssetServing.Stall), b = Serve("b.zip", AssetServing.Stall), c = Serve("c.zip");
        _folders.WriteCatalogue(a, b, c);
        AssetManager manager = Manager();
        foreach (var asset in new[] { a, b, c }) manager.DownloadAssetByHash(asset.file_hash);
        await _store.Stalled("a.zip");

        manager.CancelDownload(a.file_hash);
        await _store.Stalled("b.zip");
        await AssetTestFolders.Eventually(() => _log.Count("skip late result (a.zip)") == 1, "the cancelled transfer's result arrives");

        DownloadProgress status = manager.GetDownloadStatus();
        Assert.Equal("b.zip", status.FileName);
        Assert.Equal([c.file_hash], status.Queue);
        Assert.Equal(AssetStatus.Downloading, manager.GetAssetStatusByHash(b.file_hash));
        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAssetStatusByHash(a.file_hash));
        Assert.IsAssignableFrom<OperationCanceledException>(Assert.Single(_errors));

        await Finish(manager);

        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(b.file_hash));
        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(c.file_hash));
        Assert.False(File.Exists(_folders.InPersistent("a.zip")));
        Assert.False(File.Exists(_folders.InPersistent("a.zip.part")));
    }

    [Fact]
    public async Task AnAssetCancelledAndAskedForAgainArrivesWhole()
    {
        AssetManager.Asset asset = Serve("model.zip", AssetServing.Stall);
        _folders.WriteCatalogue(asset);
        AssetManager manager = Manager();
        manager.DownloadAssetByHash(asset.file_hash);
        await _store.Stalled("model.zip");

        // The new transfer writes the same part file only after the cancelled one has removed it.
        manager.CancelDownload(asset.file_hash);
        manager.DownloadAssetByHash(asset.file_hash);
        await Finish(manager);

        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(asset.file_hash));
        Assert.Equal(["model.zip"], Directory.GetFiles(_folders.Persistent).Select(Path.GetFileName));
        Assert.Equal(1, _log.Count("skip late result (model.zip)"));
    }

    [Fact]
    public async Task CancellingAllLeavesEveryAssetNotDownloaded()
    {
        AssetManager.Asset a = Serve("a.zip", AssetServing.Stall), b = Serve("b.zip"), c = Serve("c.zip"), d = Serve("d.zip");
        _folders.WriteCatalogue(a, b, c, d);
        AssetManager manager = Manager();
        foreach (var asset in new[] { a, b, c, d }) manager.DownloadAssetByHash(asset.file_hash);
        await _store.Stalled("a.zip");

        manager.CancelAllDownloads();
        await Finish(manager);

        Assert.Equal(new DownloadProgress(false, null, [], 0), manager.GetDownloadStatus() with { Queue = [] });
        Assert.Empty(manager.GetDownloadStatus().Queue);
        Assert.Equal((0, 0), (manager.CurrentDownloadIndex, manager.TotalDownloads));
        Assert.All(manager.GetAllAssetsStatus().Values, summary => Assert.Equal(AssetStatus.NotDownloaded, summary.Status));
        Assert.Empty(Directory.GetFiles(_folders.Persistent));
        Assert.Empty(_store.Requests("b.zip"));
    }

    [Fact]
    public async Task ACorruptedFileIsDeletedByOneRequestAndDownloadedByTheNext()
    {
        AssetManager.Asset asset = Serve("model.zip");
        _folders.WriteCatalogue(asset);
        File.WriteAllBytes(_folders.InPersistent("model.zip"), [1, 2, 3]);
        AssetManager manager = Manager();
        Assert.Equal(AssetStatus.Corrupted, manager.GetAssetStatusByHash(asset.file_hash));

        manager.DownloadAssetByHash(asset.file_hash);

        Assert.Equal(1, _log.Count("Asset with hash " + asset.file_hash + " is corrupted, deleting and skipping"));
        Assert.False(File.Exists(_folders.InPersistent("model.zip")));
        Assert.Empty(_store.Requests("model.zip"));

        await manager.DownloadIfCorruptedOrNotPresent(asset.file_hash);
        await Finish(manager);

        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(asset.file_hash));
    }

    [Fact]
    public void LengthsBeyondTwoGibibytesAreCompared()
    {
        const long Large = 3L * 1024 * 1024 * 1024 + 5;
        var asset = new AssetManager.Asset { base_url = _store.BaseUrl, filename = "large.zip", file_hash = "ffffffffffffffffffffffffffffffff", file_length = Large };
        _folders.WriteCatalogue(asset);
        // Sparse: no bytes are written.
        using (var file = File.Create(_folders.InPersistent("large.zip"))) file.SetLength(Large);
        AssetManager manager = Manager();

        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(asset.file_hash));
        using (var file = File.OpenWrite(_folders.InPersistent("large.zip"))) file.SetLength(Large - 1);
        Assert.Equal(AssetStatus.Corrupted, manager.GetAssetStatusByHash(asset.file_hash));
    }

    [Fact]
    public void AnUnknownHashChangesNothing()
    {
        _folders.WriteCatalogue(Serve("model.zip"));
        AssetManager manager = Manager();

        manager.DownloadAssetByHash("00000000000000000000000000000000");
        manager.DeleteAssetByHash("00000000000000000000000000000000");

        Assert.Equal(1, _log.Count("Asset with hash 00000000000000000000000000000000 not found"));
        Assert.False(manager.GetDownloadStatus().IsDownloading);
        Assert.Null(manager.GetAssetByFileHash("00000000000000000000000000000000"));
    }

    [Fact]
    public async Task AVerificationIsKeptUntilTheAssetChanges()
    {
        AssetManager.Asset asset = Serve("model.zip");
        _folders.WriteCatalogue(asset);
        AssetManager manager = Manager();
        manager.DownloadAssetByHash(asset.file_hash);
        await Finish(manager);
        Assert.Equal(AssetStatus.Verified, manager.GetAllAssetsStatus()[asset.file_hash].Status);

        File.WriteAllBytes(_folders.InPersistent("model.zip"), [1]);
        Assert.Equal(AssetStatus.Verified, manager.GetAllAssetsStatus()[asset.file_hash].Status);
        manager.DeleteAssetByHash(asset.file_hash);

        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAllAssetsStatus()[asset.file_hash].Status);
        Assert.False(File.Exists(_folders.InPersistent("model.zip")));
    }

    [Fact]
    public async Task ARelativeAddressDownloadsFromTheStoreTheSettingNames()
    {
        AssetManager.Asset asset = Serve("model.zip");
        asset.base_url = "/files/";
        _folders.WriteCatalogue(asset);
        AssetManager manager = Manager(store: _store.BaseAddress.ToString());

        manager.DownloadAssetByHash(asset.file_hash);
        await Finish(manager);

        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(asset.file_hash));
    }

    [Theory]
    [InlineData("http://192.0.2.7/files/")]
    [InlineData("ftp://127.0.0.1/files/")]
    [InlineData("/files/")]
    public async Task AnAddressThatIsNotAllowedStartsNoTransfer(string baseUrl)
    {
        AssetManager.Asset asset = Serve("model.zip");
        asset.base_url = baseUrl;
        _folders.WriteCatalogue(asset);
        AssetManager manager = Manager(http: AssetTestFolders.NoNetwork);

        manager.DownloadAssetByHash(asset.file_hash);
        await Finish(manager);

        Assert.False(manager.GetDownloadStatus().IsDownloading);
        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAssetStatusByHash(asset.file_hash));
        Assert.Equal(1, _log.Count("fail Download (model.zip)"));
        Assert.Empty(_errors);
    }

    [Theory]
    [InlineData("https://cdn.example/models/x.zip", true)]
    [InlineData("http://127.0.0.1:8080/x.zip", true)]
    [InlineData("http://[::1]/x.zip", true)]
    [InlineData("http://192.0.2.7/x.zip", false)]
    [InlineData("https://user:secret@cdn.example/x.zip", false)]
    [InlineData("ftp://127.0.0.1/x.zip", false)]
    public void OnlyHttpsOrLoopbackHttpIsAllowed(string address, bool allowed) =>
        Assert.Equal(allowed, AssetSources.IsAllowedRemote(new Uri(address)));

    [Fact]
    public void TheCatalogueMustExistAndBeJson()
    {
        var missing = Assert.Throws<FileNotFoundException>(() => Manager());
        Assert.Equal("File does not exist: " + _folders.CataloguePath, missing.Message);

        File.WriteAllText(_folders.CataloguePath, "{ not json");
        Assert.ThrowsAny<JsonException>(() => Manager());
    }

    [Theory]
    [InlineData("../escape.zip", "0123456789abcdef0123456789abcdef", 1)]
    [InlineData("sub/model.zip", "0123456789abcdef0123456789abcdef", 1)]
    [InlineData("model.zip", "0123456789ABCDEF0123456789ABCDEF", 1)]
    [InlineData("model.zip", "0123", 1)]
    [InlineData("model.zip", "0123456789abcdef0123456789abcdef", -1)]
    public void AnEntryThatCannotBeTrustedIsSkipped(string filename, string hash, long length)
    {
        _folders.WriteCatalogue(new AssetManager.Asset { filename = filename, file_hash = hash, file_length = length },
            new AssetManager.Asset { filename = "good.zip", file_hash = "ffffffffffffffffffffffffffffffff", file_length = 1 });

        AssetManager manager = Manager();

        Assert.Null(manager.GetAssetByFileHash(hash));
        Assert.Equal(["ffffffffffffffffffffffffffffffff"], manager.GetAllAssetsStatus().Keys);
        Assert.Equal(1, _log.Count("skip Asset (" + filename + ")"));
    }
}
