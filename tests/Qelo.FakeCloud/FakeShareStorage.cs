using System.Collections.Concurrent;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;

namespace Qelo.FakeCloud;

/// <summary>
/// The maker's public file storage on 127.0.0.1: "/share/versions.json" and
/// "/share/glasses-apks.json" as a test sets them; a file without content answers 404.
/// </summary>
public sealed class FakeShareStorage : IAsyncDisposable
{
    readonly ConcurrentDictionary<string, string> _files = new(StringComparer.Ordinal);
    readonly ConcurrentQueue<string> _requests = new();
    FakeServer? _server;

    /// <summary>The share folder's address, ending in "/share/".</summary>
    public string ShareUrl => (_server?.BaseAddress ?? throw new InvalidOperationException("not started")) + "share/";

    public string? Versions
    {
        get => _files.GetValueOrDefault("versions.json");
        set => Set("versions.json", value);
    }

    public string? GlassesApks
    {
        get => _files.GetValueOrDefault("glasses-apks.json");
        set => Set("glasses-apks.json", value);
    }

    /// <summary>The name of every file asked for, in arrival order.</summary>
    public IReadOnlyList<string> Requests => _requests.ToArray();

    public static async Task<FakeShareStorage> StartAsync()
    {
        var storage = new FakeShareStorage();
        storage._server = await FakeServer.StartAsync(app => app.MapGet("/share/{name}", storage.Serve));
        return storage;
    }

    void Set(string name, string? content)
    {
        if (content is null) _files.TryRemove(name, out _);
        else _files[name] = content;
    }

    IResult Serve(string name)
    {
        _requests.Enqueue(name);
        return _files.TryGetValue(name, out string? content) ? Results.Text(content, "application/json") : Results.NotFound();
    }

    public async ValueTask DisposeAsync()
    {
        if (_server is not null) await _server.DisposeAsync();
    }
}
