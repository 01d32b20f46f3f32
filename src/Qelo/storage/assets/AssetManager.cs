using System.Security.Cryptography;
using System.Text.Json;
using System.Text.RegularExpressions;

namespace Qelo;

/// <summary>
/// The downloadable assets listed in the packaged catalogue: their status, one download at a time
/// into the persistent folder with the others queued in request order, verification, deletion.
/// One lock guards the queue, the status maps and the running download; every started download
/// carries a generation number, so the late result of a cancelled one cannot touch a newer one.
/// </summary>
public sealed partial class AssetManager : IDisposable
{
    /// <summary>
    /// One catalogue entry. An entry with local sources is taken from the first one present on this
    /// machine (a file, or a folder packed into an archive) before its address is tried. An entry
    /// with a file_length of 0 is known only by the archive's own checksums; its file_hash is then
    /// just its key.
    /// </summary>
    public sealed class Asset
    {
        public string base_url = "";
        public string filename = "";
        public string description = "";
        public string blob_namespace = "";
        public long file_length;
        public string file_hash = "";
        public List<string>? local_sources;
    }

    public sealed class AssetList
    {
        public List<Asset> assets = [];
    }

    static readonly TimeSpan PollInterval = TimeSpan.FromMilliseconds(500);
    static readonly Logger _log = new("AssetManager");
    // The offline recogniser asks for its model every second while it waits: a source that is
    // missing is said once, then counted.
    readonly RepeatedLines _refusals = new(() => _log.W);

    public readonly bool UseMd5ForCorruptionCheck;
    readonly AssetManagerOptions _options;
    readonly AssetList assetList;
    readonly Dictionary<string, Asset> assetsByFileHash = new(StringComparer.Ordinal);
    // Insertion order is catalogue order: entries are only ever added here, never removed.
    readonly Dictionary<string, AssetStatus> assetStatusByHash = new(StringComparer.Ordinal);
    readonly List<string> downloadQueue = [];
    readonly FileDownloader fileDownloader;
    readonly Dictionary<string, AssetStatus> cachedVerificationStatus = new(StringComparer.Ordinal);
    readonly Lock _gate = new();
    readonly CancellationTokenSource _stop = new();
    readonly List<Task> _transfers = [];
    RunningDownload? _current;
    long _generation;
    // The progress text counts the downloads of one batch: from a start while idle until the queue runs dry.
    int _batchStarted;
    bool _batchDone = true;

    public AssetManager(string jsonFilePath, HttpClient httpClient, Action<float>? onProgress, Action<Exception>? onError, AssetManagerOptions options)
    {
        _options = options;
        UseMd5ForCorruptionCheck = options.UseMd5ForCorruptionCheck;
        string json = LoadJsonFile(jsonFilePath);
        _log.W?.Log("jsonFilePath: " + jsonFilePath);
        fileDownloader = new FileDownloader(httpClient, onProgress, onError, options.Downloader, options.Time, options.Notices);
        assetList = JsonSerializer.Deserialize<AssetList>(json, Json.Options)
            ?? throw new InvalidDataException("Catalogue " + jsonFilePath + " holds no asset list");
        foreach (Asset asset in assetList.assets ?? [])
        {
            if (!IsUsable(asset)) continue;
            assetsByFileHash[asset.file_hash] = asset;
            assetStatusByHash[asset.file_hash] = AssetStatus.NotDownloaded;
        }
        _ = Task.Run(PollAsync);
    }

    /// <summary>Where web events and captions about downloads go; null when nobody listens.</summary>
    public IAssetNotices? Notices => _options.Notices;

    /// <summary>The ordinal of the running download within its batch.</summary>
    public int CurrentDownloadIndex
    {
        get { lock (_gate) return _batchStarted; }
    }

    /// <summary>The downloads of the batch: those started and those still queued.</summary>
    public int TotalDownloads
    {
        get { lock (_gate) return _batchStarted + downloadQueue.Count; }
    }

    public string? CurrentDownloadFileHash
    {
        get { lock (_gate) return _current?.Hash; }
    }

    /// <summary>The catalogue's text; a missing file fails with "File does not exist: " and the path.</summary>
    public static string LoadJsonFile(string path)
    {
        if (!File.Exists(path))
        {
            _log.W?.Log("File does not exist: " + path);
            throw new FileNotFoundException("File does not exist: " + path, path);
        }
        return File.ReadAllText(path);
    }

    public Asset? GetAssetByFileHash(string hash) => assetsByFileHash.GetValueOrDefault(hash);

    /// <summary>Where the asset's file lies (or will lie) in the persistent folder.</summary>
    public string PathOf(Asset asset) => Path.Combine(_options.PersistentPath, asset.filename);

    /// <summary>
    /// The folder the asset comes from when its first local source on this machine is a folder
    /// (a model a system package has unpacked): it serves where it lies, with no archive made.
    /// </summary>
    public string? UnpackedSource(Asset asset) =>
        AssetSources.FirstLocal(asset, _options, _refusals.Say) is { } path && Directory.Exists(path) ? path : null;

    /// <summary>The status computed now from the running download and the file on disk.</summary>
    public AssetStatus GetAssetStatusByHash(string hash)
    {
        Asset? asset = GetAssetByFileHash(hash);
        if (asset is null) return AssetStatus.NotDownloaded;
        lock (_gate)
        {
            if (_current?.Hash == hash) return AssetStatus.Downloading;
        }
        return CheckOnDisk(asset);
    }

    /// <summary>Every catalogued asset in catalogue order; verification results are kept until the asset changes.</summary>
    public OrderedDictionary<string, AssetSummary> GetAllAssetsStatus()
    {
        List<(string Hash, AssetStatus Status, bool Cached)> rows;
        lock (_gate)
        {
            rows = [.. assetStatusByHash.Select(pair => cachedVerificationStatus.TryGetValue(pair.Key, out AssetStatus cached)
                ? (pair.Key, cached, true)
                : (pair.Key, pair.Value, false))];
        }
        var result = new OrderedDictionary<string, AssetSummary>(rows.Count, StringComparer.Ordinal);
        foreach ((string hash, AssetStatus known, bool cached) in rows)
        {
            Asset asset = assetsByFileHash[hash];
            AssetStatus status = cached || known == AssetStatus.Downloading ? known : CheckOnDisk(asset);
            if (!cached && status != AssetStatus.Downloading)
            {
                lock (_gate)
                {
                    // Kept only when nothing changed the asset while it was being checked.
                    if (assetStatusByHash[hash] == known) cachedVerificationStatus[hash] = status;
                }
            }
            result.Add(hash, new AssetSummary(status, asset.description, asset.blob_namespace));
        }
        return result;
    }

    /// <summary>Deletes the local file and returns the asset to NotDownloaded; an unknown hash changes nothing.</summary>
    public void DeleteAssetByHash(string hash)
    {
        Asset? asset = GetAssetByFileHash(hash);
        if (asset is null) return;
        string path = PathOf(asset);
        try
        {
            if (File.Exists(path)) File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.W?.Log("fail DeleteAsset (" + asset.filename + ") " + e.Message);
        }
        lock (_gate) SetStatusLocked(hash, AssetStatus.NotDownloaded);
    }

    /// <summary>Lower-case hexadecimal MD5 of the file's bytes.</summary>
    public static string CalculateMD5(string path)
    {
        using FileStream stream = File.OpenRead(path);
        return Convert.ToHexStringLower(MD5.HashData(stream));
    }

    AssetStatus CheckOnDisk(Asset asset)
    {
        string path = PathOf(asset);
        if (!File.Exists(path)) return AssetStatus.NotDownloaded;
        return IsSound(asset, path, UseMd5ForCorruptionCheck) ? AssetStatus.Verified : AssetStatus.Corrupted;
    }

    // A file on disk: by MD5 or by length, as the setting asks; an archive made on this machine by
    // its own checksums, all of them or its directory only.
    static bool IsSound(Asset asset, string path, bool thorough)
    {
        try
        {
            if (asset.file_length == 0) return ZipCompressionHelper.IsIntact(path, readEntries: thorough);
            return thorough ? CalculateMD5(path) == asset.file_hash : new FileInfo(path).Length == asset.file_length;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _log.W?.Log("fail Verify (" + asset.filename + ") " + e.Message);
            return false;
        }
    }

    // A fresh transfer is checked fully, whatever the setting, before it may take the file's name.
    static bool IsComplete(Asset asset, string partPath) =>
        asset.file_length == 0
            ? IsSound(asset, partPath, thorough: true)
            : new FileInfo(partPath).Length == asset.file_length && IsSound(asset, partPath, thorough: true);

    static bool IsUsable(Asset asset)
    {
        string name = asset.filename ?? "";
        if (name.Length == 0 || name != Path.GetFileName(name) || name is "." or "..")
            _log.W?.Log("skip Asset (" + name + ") filename is not a plain file name");
        else if (!HashPattern().IsMatch(asset.file_hash ?? ""))
            _log.W?.Log("skip Asset (" + name + ") file_hash is not 32 lower-case hex digits");
        else if (asset.file_length < 0)
            _log.W?.Log("skip Asset (" + name + ") negative file_length");
        else
        {
            asset.base_url ??= "";
            asset.description ??= "";
            asset.blob_namespace ??= "";
            return true;
        }
        return false;
    }

    void SetStatusLocked(string hash, AssetStatus status)
    {
        assetStatusByHash[hash] = status;
        cachedVerificationStatus.Remove(hash);
    }

    [GeneratedRegex("^[0-9a-f]{32}$")]
    private static partial Regex HashPattern();
}
