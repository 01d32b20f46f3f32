using AWS;
using Microsoft.Extensions.Time.Testing;
using Qelo.Platform.Devices;
using Qelo.Tests.Platform;
using Qelo.Tests.Storage;
using Types;

namespace Qelo.Tests.Speech;

/// <summary>The offline model as the asset manager provides it: from the machine, with no network, on a fresh data folder.</summary>
[Collection(ProcessCollection.Name)]
public sealed class OfflineModelTests : IDisposable
{
    const string ModelHash = "2df36985f8ed8eb7b78476cadcdab48f";
    const string OfflineKey = "vosk.en-US." + ModelHash;
    readonly TempStore _store = new();
    readonly LogCapture _log = new();
    readonly FakeTimeProvider _time = new();
    readonly string _assets = Directory.CreateTempSubdirectory("qelo-offline-assets-").FullName;
    readonly NoticeBoard _notices = new();
    readonly List<IDisposable> _owned = [];

    public OfflineModelTests()
    {
        AppState.ResetRecordingForTests();
        AppState.ResetAssetsForTests();
        AppState.AudioActualSampleRate = 16000;
        AppState.TheCaptionHud = _notices;
        Directory.CreateDirectory(_store.Folder);
        Directory.CreateDirectory(Path.Combine(_assets, "etc"));
    }

    public void Dispose()
    {
        foreach (IDisposable owned in _owned) owned.Dispose();
        AppState.TheCaptionHud = null;
        AppState.ResetRecordingForTests();
        AppState.ResetAssetsForTests();
        _log.Dispose();
        _store.Dispose();
        Directory.Delete(_assets, recursive: true);
    }

    // A manager over the fresh data folder with no network: the packaged catalogue, or the entries given.
    AssetManager Manager(params AssetManager.Asset[] entries)
    {
        string catalogue = Path.Combine(_assets, "etc", "download_assets.json");
        if (entries.Length == 0) File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "etc", "download_assets.json"), catalogue);
        else File.WriteAllText(catalogue, Json.Encode(new AssetManager.AssetList { assets = [.. entries] }));
        var options = new AssetManagerOptions { PersistentPath = _store.Folder, StreamingAssetsPath = _assets, Time = _time };
        var manager = new AssetManager(catalogue, AssetTestFolders.NoNetwork, null, null, options);
        _owned.Add(manager);
        return manager;
    }

    // The default model's entry with no source on this machine and no address: it never becomes verified.
    static readonly AssetManager.Asset Absent = new() { filename = "absent.zip", description = "absent", file_hash = ModelHash };

    VoskSpeechToText Connect(AssetManager manager, string key = OfflineKey)
    {
        var connection = new VoskSpeechToText(new LanguageEngine(key), null, manager, _time);
        _owned.Add(connection);
        return connection;
    }

    static void OpenSession()
    {
        AppState.ActiveSession = true;
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
    }

    [RecogniserFact]
    public async Task OnAFreshDataFolderTheMachinesModelIsPackedUnpackedAndRecognisesSpeech()
    {
        Assert.True(Directory.Exists(Model.DefaultEnglishFolder), "pocketsphinx-en-us is installed");
        byte[] audio = OfflineSpeech.Pcm16(_assets);
        OpenSession();
        VoskSpeechToText connection = Connect(Manager());

        await OfflineSpeech.DriveInitialization(connection, _time);

        string unpacked = Path.Combine(_store.Folder, "pocketsphinx-en-us");
        foreach (string part in new[] { "en-us/mdef", "en-us.lm.bin", "cmudict-en-us.dict" })
            Assert.True(File.Exists(Path.Combine(unpacked, part)), part);
        Assert.Equal(1, _log.Count("FetchModel complete: asrModelFullPath: " + Path.Combine(_store.Folder, "pocketsphinx-en-us.zip")));
        Assert.True(AppState.VoskRunning);
        TranscriptResult[] notices = [.. _notices.PendingUpdates];
        Assert.All(notices, n => Assert.Equal("QELO", n.SpeakerId));
        Assert.Contains(notices, n => n.Partial && n.TextPartial.StartsWith("Decompressing model... ", StringComparison.Ordinal));
        Assert.Equal(["Model ready English (US)", "Using offline model English (US)"], notices.Where(n => n.Final).Select(n => n.TextStable));

        List<TranscriptEvent> events = OfflineSpeech.Push(connection, audio);

        OfflineSpeech.AssertHeardTheSentence(events);
    }

    [Fact]
    public async Task DisposeEndsTheWaitForAModelThatNeverArrives()
    {
        VoskSpeechToText connection = Connect(Manager(Absent));
        await AssetTestFolders.Eventually(() => _log.Count("asrModelFullPath: ") == 1, "the wait started");
        for (int second = 0; second < 5; second++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
            await Task.WhenAny(connection.Initialization, Task.Delay(20));
        }
        Assert.False(connection.Initialization.IsCompleted, "no time limit on the wait");
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));

        connection.Dispose();

        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
        Assert.Equal(0, _log.Count("Downloaded model: "));
    }

    [Fact]
    public async Task AnEngineWhoseModelIsNotCataloguedUsesTheDefaultEnglishModel()
    {
        const string Requested = "vosk.de-DE.0123456789abcdef0123456789abcdef";
        AppState.AssetManager = Manager(Absent);

        var connection = new VoskSpeechToText(new LanguageEngine(Requested), null);
        _owned.Add(connection);

        Assert.Equal(OfflineKey, connection.Engine.Key);
        Assert.Equal(1, _log.Count("fail engine($" + Requested + ") default(" + OfflineKey + ")"));
        Assert.Equal(1, _log.Count("Create engine($" + Requested + ")"));
        connection.Dispose();
        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task WithoutACatalogueTheInitialisationStopsAndNoAudioIsTaken()
    {
        var connection = new VoskSpeechToText(new LanguageEngine(OfflineKey), null);
        _owned.Add(connection);

        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, _log.Count("GetModelFullPath NotFound hashCode(" + ModelHash + ")"));
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
    }

    [Fact]
    public async Task AnArchiveThatCannotBeUnpackedIsReportedAndNoAudioIsTaken()
    {
        // A verified archive (its own checksums hold) whose entry would land outside its folder.
        string source = Path.Combine(_assets, "models", "broken.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        File.WriteAllBytes(source, AssetTestFolders.Zip(("../outside.txt", "x"u8.ToArray())));
        var entry = new AssetManager.Asset { filename = "broken.zip", description = "Broken", file_hash = ModelHash, local_sources = ["models/broken.zip"] };
        OpenSession();
        VoskSpeechToText connection = Connect(Manager(entry));

        await OfflineSpeech.DriveInitialization(connection, _time);

        Assert.Equal(1, _log.Count("Error during decompression: "));
        Assert.Equal(1, _log.Count("FetchModel failed: asrModelFullPath: " + Path.Combine(_store.Folder, "broken.zip") + " asrModelPath: " + ModelHash + " _decompressedModelPathAsr: "));
        TranscriptResult notice = Assert.Single(_notices.PendingUpdates, n => n.Final);
        Assert.Equal(("", "Model failed to unpackage Broken"), (notice.TextStable, notice.TextPartial));
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
    }
}
