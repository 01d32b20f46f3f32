using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.Storage;

/// <summary>What the wearer and the web UI are told while assets download.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AssetNoticeTests : IAsyncLifetime, IDisposable
{
    readonly AssetTestFolders _folders = new();
    readonly FakeTimeProvider _time = new();
    readonly RecordingNotices _notices = new();
    readonly LogCapture _log = new();
    FakeAssetServer _store = null!;
    AssetManager? _manager;

    public async Task InitializeAsync()
    {
        AppState.ResetAssetsForTests();
        AppState.ResetRecordingForTests();
        _store = await FakeAssetServer.StartAsync();
    }

    public async Task DisposeAsync()
    {
        _manager?.Dispose();
        AppState.ResetAssetsForTests();
        AppState.ResetRecordingForTests();
        await _store.DisposeAsync();
    }

    // After DisposeAsync: the log and the folders outlive what used them.
    public void Dispose()
    {
        _log.Dispose();
        _folders.Dispose();
    }

    AssetManager.Asset Serve(string name, AssetServing serving)
    {
        byte[] bytes = AssetTestFolders.RandomBytes(32 * 1024, 7);
        _store.Add(name, bytes, serving);
        AssetManager.Asset asset = AssetTestFolders.Entry(name, bytes, _store);
        _folders.WriteCatalogue(asset);
        return asset;
    }

    async Task Download(AssetManager.Asset asset)
    {
        _manager = _folders.Manager(_folders.Options(_time, notices: _notices));
        _manager.DownloadAssetByHash(asset.file_hash);
        await AssetTestFolders.Drive(_manager.TransfersEndedAsync(), _time);
    }

    [Theory]
    [InlineData(true, false, "model.zip", "Downloaded.")]
    [InlineData(true, false, "absent.zip", "Download failed.")]
    [InlineData(true, true, "model.zip", null)]
    [InlineData(false, false, "model.zip", null)]
    public async Task TheEndOfADownloadIsCaptionedDuringASessionWithoutTheOfflineRecogniser(bool session, bool voskRunning, string served, string? caption)
    {
        AssetManager.Asset asset = Serve(served, AssetServing.Ranges);
        asset.filename = "model.zip";
        _folders.WriteCatalogue(asset);
        AppState.ActiveSession = session;
        AppState.VoskRunning = voskRunning;

        await Download(asset);

        if (caption is null)
        {
            Assert.Empty(_notices.Captions);
            return;
        }
        TranscriptResult notice = Assert.Single(_notices.Captions);
        Assert.Equal(caption, notice.TextPartial);
        Assert.Equal("QELO", notice.SpeakerId);
        Assert.False(notice.Partial);
    }

    [Fact]
    public async Task ACancelledDownloadIsCaptionedAsCancelled()
    {
        AssetManager.Asset asset = Serve("model.zip", AssetServing.Stall);
        AppState.ActiveSession = true;
        _manager = _folders.Manager(_folders.Options(_time, notices: _notices));
        _manager.DownloadAssetByHash(asset.file_hash);
        await _store.Stalled("model.zip");

        _manager.CancelDownload(asset.file_hash);
        await _manager.TransfersEndedAsync();

        Assert.Equal("Cancelled.", Assert.Single(_notices.Captions).TextPartial);
    }

    [Theory]
    [InlineData(true, true, true, true)]
    [InlineData(true, true, false, false)]
    [InlineData(true, false, true, false)]
    [InlineData(false, true, true, false)]
    public async Task ProgressIsLoggedAndShownWhileTheOfflineRecogniserWaitsInASession(bool session, bool voskRunning, bool display, bool shown)
    {
        AssetManager.Asset asset = Serve("model.zip", AssetServing.Stall);
        _manager = _folders.Manager(_folders.Options(_time, notices: _notices));
        AppState.AssetManager = _manager;
        _manager.DownloadAssetByHash(asset.file_hash);
        await _store.Stalled("model.zip");
        AppState.ActiveSession = session;
        AppState.VoskRunning = voskRunning;
        _notices.HasDisplay = display;

        new AssetReporter(new Logger("StartupDuties")).OnProgress(0.5f);

        Assert.Equal(1, _log.Count("StartupDuties AssetManager: Download 1/1 Progress: 50.0%"));
        if (!shown)
        {
            Assert.Empty(_notices.Events);
            Assert.DoesNotContain(_notices.Captions, c => c.Partial);
            return;
        }
        TranscriptResult notice = Assert.Single(_notices.Captions);
        Assert.Equal(("Download 1/1 Progress: 50.0%", "QELO", true), (notice.TextPartial, notice.SpeakerId, notice.Partial));
        Assert.Equal(("AssetManager", "[\"" + asset.file_hash + "\",\"50.0%\"]"), Assert.Single(_notices.Events));
    }

    [Fact]
    public void ErrorsAreLogged()
    {
        new AssetReporter(new Logger("StartupDuties")).OnError(new IOException("disk full"));

        Assert.Equal(1, _log.Count("StartupDuties AssetManager: disk full"));
    }

    sealed class RecordingNotices : IAssetNotices
    {
        readonly List<TranscriptResult> _captions = [];
        readonly List<(string, string)> _events = [];

        public bool HasDisplay { get; set; } = true;

        public IReadOnlyList<TranscriptResult> Captions
        {
            get { lock (_captions) return _captions.ToArray(); }
        }

        public IReadOnlyList<(string Name, string Data)> Events
        {
            get { lock (_events) return _events.ToArray(); }
        }

        public void PushEvent(string name, string data)
        {
            lock (_events) _events.Add((name, data));
        }

        public bool PostCaption(TranscriptResult notice)
        {
            if (!HasDisplay) return false;
            lock (_captions) _captions.Add(notice);
            return true;
        }
    }
}
