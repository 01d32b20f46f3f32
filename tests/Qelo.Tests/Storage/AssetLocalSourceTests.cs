using System.Text;
using System.Text.Json.Nodes;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.Storage;

/// <summary>Assets that come from this machine: a folder or an archive, found verified and unpacked with no network.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AssetLocalSourceTests : IDisposable
{
    const string ModelHash = "2df36985f8ed8eb7b78476cadcdab48f";
    readonly AssetTestFolders _folders = new();
    readonly FakeTimeProvider _time = new();
    readonly List<AssetManager> _managers = [];
    readonly LogCapture _log = new();

    public void Dispose()
    {
        foreach (AssetManager manager in _managers) manager.Dispose();
        _log.Dispose();
        _folders.Dispose();
    }

    AssetManager Manager(bool md5 = false, HttpClient? http = null)
    {
        AssetManager manager = _folders.Manager(_folders.Options(_time, md5), http ?? AssetTestFolders.NoNetwork);
        _managers.Add(manager);
        return manager;
    }

    static readonly (string Name, string Text)[] ModelFiles =
        [("en-us/mdef", "mdef"), ("en-us/means", "means"), ("en-us.lm.bin", "language model"), ("cmudict-en-us.dict", "hello HH AH L OW")];

    // The Debian layout of the English model, under the test's own system folder.
    string SystemModel()
    {
        string folder = Path.Combine(_folders.System, "pocketsphinx", "model", "en-us");
        foreach (var (name, text) in ModelFiles)
        {
            string path = Path.Combine(folder, name);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, text);
        }
        return folder;
    }

    static AssetManager.Asset LocalEntry(params string[] sources) => new()
    {
        filename = "pocketsphinx-en-us.zip",
        description = "English (US)",
        blob_namespace = "models",
        file_hash = ModelHash,
        local_sources = [.. sources],
    };

    static void AssertModelIn(string? folder)
    {
        Assert.NotNull(folder);
        foreach (var (name, text) in ModelFiles) Assert.Equal(text, File.ReadAllText(Path.Combine(folder, name)));
    }

    async Task<string?> FetchAndUnpack(AssetManager manager, string hash)
    {
        manager.DownloadAssetByHash(hash);
        await AssetTestFolders.Drive(manager.TransfersEndedAsync(), _time);
        Assert.Equal(AssetStatus.Verified, manager.GetAssetStatusByHash(hash));
        return ZipCompressionHelper.Decompress(hash, manager.PathOf(manager.GetAssetByFileHash(hash)!), null, null);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ASystemFolderIsPackedVerifiedAndUnpackedWithoutNetwork(bool md5)
    {
        _folders.WriteCatalogue(LocalEntry(new Uri(SystemModel()).AbsoluteUri));
        AssetManager manager = Manager(md5);

        string? folder = await FetchAndUnpack(manager, ModelHash);

        Assert.Equal(_folders.InPersistent("pocketsphinx-en-us"), folder);
        AssertModelIn(folder);
        Assert.False(File.Exists(_folders.InPersistent("pocketsphinx-en-us.zip.part")));

        manager.Dispose();
        Assert.Equal(AssetStatus.Verified, Manager(md5).GetAssetStatusByHash(ModelHash));
    }

    [Fact]
    public async Task ThePackagedModelEntryTakesAnArchivePlacedInTheAssets()
    {
        // The catalogue as packaged, with the archive a set-up may place beside it.
        string packaged = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "etc", "download_assets.json");
        File.Copy(packaged, _folders.CataloguePath);
        string archive = Path.Combine(_folders.Assets, "models", "pocketsphinx-en-us.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(archive)!);
        File.WriteAllBytes(archive, AssetTestFolders.Zip([.. ModelFiles.Select(f => ("pocketsphinx-en-us/" + f.Name, Encoding.UTF8.GetBytes(f.Text)))]));
        AssetManager manager = Manager();

        AssertModelIn(await FetchAndUnpack(manager, OfflineEngineHash()));

        Assert.Equal(File.ReadAllBytes(archive), File.ReadAllBytes(_folders.InPersistent("pocketsphinx-en-us.zip")));
    }

    // The hash part of the offline English engine's key in the packaged engine catalogue.
    static string OfflineEngineHash()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "StreamingAssets", "etc", "language-engines.json");
        string key = JsonNode.Parse(File.ReadAllText(path))!["data"]!.AsArray()
            .Select(row => (string)row!["key"]!).Single(k => k.StartsWith("vosk.en-US.", StringComparison.Ordinal));
        Assert.Equal(ModelHash, key.Split('.')[2]);
        return ModelHash;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task ADamagedCopyOfALocalArchiveIsCorrupted(bool md5)
    {
        _folders.WriteCatalogue(LocalEntry(SystemModel()));
        AssetManager manager = Manager(md5);
        await FetchAndUnpack(manager, ModelHash);
        string copy = _folders.InPersistent("pocketsphinx-en-us.zip");

        byte[] bytes = File.ReadAllBytes(copy);
        // Stored entries hold their bytes as they are: damage one inside a file's data.
        int data = bytes.AsSpan().IndexOf("language model"u8);
        File.WriteAllBytes(copy, md5 ? Flip(bytes, data) : bytes[..^10]);

        Assert.Equal(AssetStatus.Corrupted, manager.GetAssetStatusByHash(ModelHash));
    }

    static byte[] Flip(byte[] bytes, int at)
    {
        bytes[at] ^= 0xFF;
        return bytes;
    }

    [Fact]
    public async Task AMissingLocalSourceFallsBackToTheAddress()
    {
        await using FakeAssetServer store = await FakeAssetServer.StartAsync();
        byte[] archive = AssetTestFolders.Zip(("remote/data.txt", Encoding.UTF8.GetBytes("from the store")));
        store.Add("remote.zip", archive);
        AssetManager.Asset entry = AssetTestFolders.Entry("remote.zip", archive, store);
        entry.local_sources = ["models/remote.zip", Path.Combine(_folders.System, "missing")];
        _folders.WriteCatalogue(entry);
        AssetManager manager = Manager(http: AssetTestFolders.Http);

        string? folder = await FetchAndUnpack(manager, entry.file_hash);

        Assert.Equal("from the store", File.ReadAllText(Path.Combine(folder!, "data.txt")));
    }

    [Fact]
    public async Task AnEntryWithNoSourceOnThisMachineStaysNotDownloadedAndSaysSoOnceThenCounts()
    {
        _folders.WriteCatalogue(LocalEntry("models/absent.zip", "/etc/hostname"));
        AssetManager manager = Manager();

        // As the offline recogniser asks, once a second for two minutes.
        for (int request = 0; request <= 120; request++) manager.DownloadAssetByHash(ModelHash);
        await manager.TransfersEndedAsync();

        Assert.Equal(AssetStatus.NotDownloaded, manager.GetAssetStatusByHash(ModelHash));
        const string NoSource = "fail Download (pocketsphinx-en-us.zip) no local source and no address";
        Assert.Equal(["", " (60 repeats)", " (120 repeats)"],
            _log.Lines.Where(l => l.Contains(NoSource, StringComparison.Ordinal)).Select(l => l[(l.IndexOf(NoSource, StringComparison.Ordinal) + NoSource.Length)..]));
        Assert.Equal(3, _log.Count("fail LocalSource (/etc/hostname)"));
    }

    [Theory]
    [InlineData("models/model.zip", "StreamingAssets/models/model.zip")]
    [InlineData("file:///SYSTEM/model", "system/model")]
    [InlineData("SYSTEM/model", "system/model")]
    [InlineData("../data/qelodatabase.db", null)]
    [InlineData("SYSTEM/../data/x.zip", null)]
    [InlineData("/etc/passwd", null)]
    [InlineData("file://host/share/model.zip", null)]
    public void LocalSourcesLieInTheAssetOrASystemFolder(string source, string? expected)
    {
        string text = source.Replace("SYSTEM", _folders.System.TrimStart('/'), StringComparison.Ordinal);
        if (source.StartsWith("SYSTEM", StringComparison.Ordinal)) text = "/" + text;

        string? path = AssetSources.LocalPath(text, _folders.Options());

        Assert.Equal(expected is null ? null : Path.Combine(_folders.Root, expected), path);
    }
}
