using System.IO.Compression;
using System.Security.Cryptography;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.Storage;

/// <summary>
/// A persistent folder, a packaged-asset folder with its catalogue, and a system folder of one
/// test's own, plus the helpers the asset tests share. Removed on dispose.
/// </summary>
sealed class AssetTestFolders : IDisposable
{
    /// <summary>A client that reaches the fake store on loopback.</summary>
    public static readonly HttpClient Http = new(new SocketsHttpHandler { UseProxy = false });

    /// <summary>A client that fails every request: proof that a test needs no network.</summary>
    public static readonly HttpClient NoNetwork = new(new RefusingHandler());

    public AssetTestFolders()
    {
        Root = Path.Combine(Path.GetTempPath(), "qelo-assets-" + Guid.NewGuid().ToString("N"));
        Persistent = Path.Combine(Root, "data");
        Assets = Path.Combine(Root, "StreamingAssets");
        System = Path.Combine(Root, "system");
        Directory.CreateDirectory(Persistent);
        Directory.CreateDirectory(Path.Combine(Assets, "etc"));
        Directory.CreateDirectory(System);
    }

    public string Root { get; }
    public string Persistent { get; }
    public string Assets { get; }
    public string System { get; }
    public string CataloguePath => Path.Combine(Assets, "etc", "download_assets.json");

    public string InPersistent(string name) => Path.Combine(Persistent, name);

    public void WriteCatalogue(params AssetManager.Asset[] assets) =>
        File.WriteAllText(CataloguePath, Json.Encode(new AssetManager.AssetList { assets = [.. assets] }));

    public AssetManagerOptions Options(TimeProvider? time = null, bool md5 = false, IAssetNotices? notices = null, string store = "") => new()
    {
        PersistentPath = Persistent,
        StreamingAssetsPath = Assets,
        UseMd5ForCorruptionCheck = md5,
        DownloadBaseUrl = store,
        SystemRoots = [System],
        Downloader = new DownloaderSettings { RetryMinMs = 100, RetryMaxMs = 400 },
        Time = time ?? new FakeTimeProvider(),
        Notices = notices,
    };

    public AssetManager Manager(AssetManagerOptions options, HttpClient? http = null, Action<float>? onProgress = null, Action<Exception>? onError = null) =>
        new(CataloguePath, http ?? Http, onProgress, onError, options);

    /// <summary>A catalogue entry for bytes served by the fake store: exact length and MD5.</summary>
    public static AssetManager.Asset Entry(string name, byte[] bytes, FakeAssetServer? store, string description = "model") => new()
    {
        base_url = store?.BaseUrl ?? "",
        filename = name,
        description = description,
        blob_namespace = "models",
        file_length = bytes.LongLength,
        file_hash = Md5(bytes),
    };

    public static string Md5(byte[] bytes) => Convert.ToHexStringLower(MD5.HashData(bytes));

    public static byte[] RandomBytes(int length, int seed)
    {
        var bytes = new byte[length];
        new Random(seed).NextBytes(bytes);
        return bytes;
    }

    /// <summary>A ZIP archive in memory holding the named files.</summary>
    public static byte[] Zip(params (string Name, byte[] Bytes)[] entries)
    {
        using var memory = new MemoryStream();
        using (var archive = new ZipArchive(memory, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var (name, bytes) in entries)
            {
                using Stream stream = archive.CreateEntry(name).Open();
                stream.Write(bytes);
            }
        }
        return memory.ToArray();
    }

    /// <summary>
    /// Steps the fake clock until the task ends, a little at a time, so that retry waits and
    /// time-outs come due without wall-clock sleeps of their length.
    /// </summary>
    public static async Task<T> Drive<T>(Task<T> task, FakeTimeProvider time, int stepMs = 100)
    {
        for (int i = 0; i < 2000 && !task.IsCompleted; i++)
        {
            time.Advance(TimeSpan.FromMilliseconds(stepMs));
            await Task.WhenAny(task, Task.Delay(5));
        }
        return await task;
    }

    public static Task Drive(Task task, FakeTimeProvider time, int stepMs = 100) =>
        Drive(task.ContinueWith(t => { t.GetAwaiter().GetResult(); return true; }, TaskScheduler.Default), time, stepMs);

    /// <summary>Waits, boundedly, for something a background task does.</summary>
    public static async Task Eventually(Func<bool> condition, string what)
    {
        for (int i = 0; i < 1000 && !condition(); i++) await Task.Delay(10);
        Assert.True(condition(), what);
    }

    public void Dispose()
    {
        try
        {
            if (Directory.Exists(Root)) Directory.Delete(Root, recursive: true);
        }
        catch (IOException)
        {
            // A transfer cancelled at the very end may still be closing a file.
        }
    }

    sealed class RefusingHandler : HttpMessageHandler
    {
        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken) =>
            throw new InvalidOperationException("no network in this test");
    }
}
