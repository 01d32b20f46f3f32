/*
 * Takes a VoskSpeechToText connection through finding its model with a real AssetManager: a model
 * used in place, an archive copied and unpacked, a broken or absent one, and no catalogue. The
 * constructor resets the process-wide AppState and installs a notice board. A test then builds a
 * manager over a temporary catalogue, connects, lets Initialization end, and looks at the log, the
 * notices, the files and the answer of PushChunk. Time comes from a fake clock that stands still
 * until a test advances it.
 */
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
    /// <summary>
    /// Joins an engine to its model: it is the last part of the engine key and also the file_hash
    /// of the catalogue entries below, and the lookup goes by it.
    /// </summary>
    const string ModelHash = "2df36985f8ed8eb7b78476cadcdab48f";
    const string OfflineKey = "vosk.en-US." + ModelHash;
    readonly TempStore _store = new();
    readonly LogCapture _log = new();
    readonly FakeTimeProvider _time = new();
    readonly string _assets = Directory.CreateTempSubdirectory("qelo-offline-assets-").FullName;
    readonly NoticeBoard _notices = new();
    /// <summary>
    /// Disposed in the order added. Connect(Manager()) evaluates its argument first, so a manager
    /// comes before the connection that uses it.
    /// </summary>
    readonly List<IDisposable> _owned = [];

    public OfflineModelTests()
    {
        // The resets come first, since they would otherwise undo the sample rate and the notice
        // board set below.
        AppState.ResetRecordingForTests();
        AppState.ResetAssetsForTests();
        AppState.AudioActualSampleRate = 16000;
        AppState.TheCaptionHud = _notices;
        Directory.CreateDirectory(_store.Folder);
        Directory.CreateDirectory(Path.Combine(_assets, "etc"));
    }

    public void Dispose()
    {
        // Managers and connections end before the state, log and folders they work with are taken
        // away. A test may already have disposed its connection, so a second Dispose has to be
        // harmless.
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
        // File.Copy without an overwrite flag throws when the target exists, so the packaged
        // catalogue can be asked for once per test; given entries simply overwrite the file.
        if (entries.Length == 0) File.Copy(Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "etc", "download_assets.json"), catalogue);
        else File.WriteAllText(catalogue, Json.Encode(new AssetManager.AssetList { assets = [.. entries] }));
        // Relative local_sources are resolved against StreamingAssetsPath, so "models/empty" means
        // that folder under _assets.
        var options = new AssetManagerOptions { PersistentPath = _store.Folder, StreamingAssetsPath = _assets, Time = _time };
        var manager = new AssetManager(catalogue, AssetTestFolders.NoNetwork, null, null, options);
        _owned.Add(manager);
        return manager;
    }

    // The default model's entry with no source on this machine and no address: it never becomes verified.
    static readonly AssetManager.Asset Absent = new() { filename = "absent.zip", description = "absent", file_hash = ModelHash };

    VoskSpeechToText Connect(AssetManager manager, string key = OfflineKey)
    {
        // The connection gets the same fake clock as its manager, so one Advance moves the waits
        // of both.
        var connection = new VoskSpeechToText(new LanguageEngine(key), null, manager, _time);
        _owned.Add(connection);
        return connection;
    }

    /// <summary>
    /// Tests that look at the notices call this before Connect, because initialisation starts with
    /// the connection and no later call triggers it.
    /// </summary>
    static void OpenSession()
    {
        AppState.ActiveSession = true;
        AppState.SessionId = Guid.NewGuid();
        AppState.TranscriptionStatus = TranscriptionBreakStatus.Resume;
    }

    [RecogniserFact]
    public async Task OnAFreshDataFolderTheMachinesModelIsUsedWhereItLiesAndRecognisesSpeech()
    {
        Assert.True(Directory.Exists(Model.DefaultEnglishFolder), "pocketsphinx-en-us is installed");
        byte[] audio = OfflineSpeech.Pcm16(_assets);
        OpenSession();
        VoskSpeechToText connection = Connect(Manager());

        // Nobody advances the fake clock here, so a model found in place must become ready without
        // sitting out a timed wait. The 30 seconds are real time.
        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(30));

        // No archive is made and nothing is copied into the data folder.
        Assert.Empty(Directory.EnumerateFileSystemEntries(_store.Folder, "pocketsphinx*"));
        // The space after the folder ends the path, so a longer path with the same beginning would
        // not be counted.
        Assert.Equal(1, _log.Count("FetchModel complete: asrModelFullPath: " + Model.DefaultEnglishFolder + " "));
        Assert.Equal(0, _log.Count("Download start"));
        Assert.True(AppState.VoskRunning);
        TranscriptResult[] notices = [.. _notices.PendingUpdates];
        Assert.All(notices, n => Assert.Equal(("QELO", false), (n.SpeakerId, n.Partial)));
        // The queue keeps posting order, so this also checks that the model is reported ready
        // before it is reported in use.
        Assert.Equal(["Model ready English (US)", "Using offline model English (US)"], notices.Select(n => n.TextStable));

        List<TranscriptEvent> events = OfflineSpeech.Push(connection, audio);

        OfflineSpeech.AssertHeardTheSentence(events);
    }

    [Fact]
    public async Task AModelFolderWithoutItsPartsIsReportedAndNoAudioIsTaken()
    {
        // The folder exists but is empty, so the source is found and the failure comes later, when
        // the model in it is checked.
        Directory.CreateDirectory(Path.Combine(_assets, "models", "empty"));
        var entry = new AssetManager.Asset { filename = "empty.zip", description = "Empty", file_hash = ModelHash, local_sources = ["models/empty"] };
        OpenSession();
        VoskSpeechToText connection = Connect(Manager(entry));

        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(10));

        Assert.Equal(1, _log.Count("Error verifying model in place: fail load model: no acoustic model"));
        Assert.Equal(1, _log.Count("FetchModel failed: asrModelFullPath: " + Path.Combine(_assets, "models", "empty")));
        TranscriptResult notice = Assert.Single(_notices.PendingUpdates);
        // A failure notice carries its message in TextPartial and leaves TextStable empty, the
        // reverse of the success notices.
        Assert.Equal(("", "Model failed to unpackage Empty"), (notice.TextStable, notice.TextPartial));
        // Refusal is a false return and not an exception, so a caller that keeps pushing must look
        // at the answer.
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
        Assert.Empty(Directory.EnumerateFileSystemEntries(_store.Folder, "empty*"));
    }

    [Fact]
    public async Task APackagedArchiveIsCopiedAndUnpackedForTheOwnerAlone()
    {
        string source = Path.Combine(_assets, "models", "small.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(source)!);
        // No model the recogniser could load: only the copy is looked at.
        File.WriteAllBytes(source, AssetTestFolders.Zip(("small/en/README", "r"u8.ToArray()), ("small/en.dict", "d"u8.ToArray())));
        var entry = new AssetManager.Asset { filename = "small.zip", description = "Small", file_hash = ModelHash, local_sources = ["models/small.zip"] };
        VoskSpeechToText connection = Connect(Manager(entry));

        // The clock is stepped while waiting, because any timed wait on the copying path would
        // stand forever on a fake clock that nobody moves.
        await OfflineSpeech.DriveInitialization(connection, _time);

        // Owner read and write is mode 600; the execute bit added for folders, giving 700, is what
        // lets the owner enter them. The modes are compared for equality, so a single group or
        // other bit fails the test.
        const UnixFileMode File600 = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        const UnixFileMode Folder700 = File600 | UnixFileMode.UserExecute;
        string unpacked = Path.Combine(_store.Folder, "small");
        Assert.Equal(1, _log.Count("FetchModel complete: asrModelFullPath: " + Path.Combine(_store.Folder, "small.zip")));
        Assert.Equal(File600, File.GetUnixFileMode(Path.Combine(_store.Folder, "small.zip")));
        Assert.All(Directory.EnumerateFiles(unpacked, "*", SearchOption.AllDirectories), f => Assert.Equal(File600, File.GetUnixFileMode(f)));
        // EnumerateDirectories yields what lies below the folder and not the folder itself, so the
        // root is appended to have its mode checked too.
        Assert.All(Directory.EnumerateDirectories(unpacked, "*", SearchOption.AllDirectories).Append(unpacked),
            d => Assert.Equal(Folder700, File.GetUnixFileMode(d)));
    }

    [Fact]
    public async Task DisposeEndsTheWaitForAModelThatNeverArrives()
    {
        VoskSpeechToText connection = Connect(Manager(Absent));
        // The clock must not move before the wait has begun: a timer on the fake clock counts from
        // its creation, so earlier steps would be lost on it.
        await AssetTestFolders.Eventually(() => _log.Count("asrModelFullPath: ") == 1, "the wait started");
        for (int second = 0; second < 5; second++)
        {
            _time.Advance(TimeSpan.FromSeconds(1));
            // Gives continuations released by the step up to 20 ms of real time to run before the
            // next one, and returns at once if the initialisation ends.
            await Task.WhenAny(connection.Initialization, Task.Delay(20));
        }
        Assert.False(connection.Initialization.IsCompleted, "no time limit on the wait");
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));

        connection.Dispose();

        // Dispose has to complete the task normally. A faulted or cancelled task would throw here,
        // and one left waiting would run into the ten seconds.
        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
        Assert.Equal(0, _log.Count("Downloaded model: "));
    }

    [Fact]
    public async Task AnEngineWhoseModelIsNotCataloguedUsesTheDefaultEnglishModel()
    {
        // The catalogue below lists ModelHash alone, so this hash finds no entry and the engine
        // falls back to the default key.
        const string Requested = "vosk.de-DE.0123456789abcdef0123456789abcdef";
        // The two-argument constructor is given no manager and takes the one in AppState, so this
        // has to be set first.
        AppState.AssetManager = Manager(Absent);

        var connection = new VoskSpeechToText(new LanguageEngine(Requested), null);
        _owned.Add(connection);

        // Checked without awaiting anything, so the engine must already have been replaced when
        // the constructor returns.
        Assert.Equal(OfflineKey, connection.Engine.Key);
        Assert.Equal(1, _log.Count("fail engine($" + Requested + ") default(" + OfflineKey + ")"));
        Assert.Equal(1, _log.Count("Create engine($" + Requested + ")"));
        // The absent model never arrives, so without this Dispose the wait on the next line would
        // time out.
        connection.Dispose();
        await connection.Initialization.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task WithoutACatalogueTheInitialisationStopsAndNoAudioIsTaken()
    {
        // Nothing has set AppState.AssetManager since the reset, so the lookup has no catalogue to
        // search. It must log that and end, not wait for one to appear.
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
        // Filtered on Final because notices that are not final may be queued while the archive is
        // copied. The model used in place needs no such filter.
        TranscriptResult notice = Assert.Single(_notices.PendingUpdates, n => n.Final);
        Assert.Equal(("", "Model failed to unpackage Broken"), (notice.TextStable, notice.TextPartial));
        Assert.False(connection.PushChunk(new byte[TranscriptionTools.ChunkLength]));
    }
}
