namespace Qelo;

/// <summary>
/// Where a catalogue entry's file comes from: the first of its local sources that exists on this
/// machine, else its download address. Local sources lie in the packaged-asset folder or a system
/// folder; downloads use https, or plain http to a loopback address.
/// </summary>
public static class AssetSources
{
    /// <summary>A file: address of a local source, a download address, or null (said to <paramref name="fail"/>) when there is neither.</summary>
    public static Uri? Find(AssetManager.Asset asset, AssetManagerOptions options, Action<string> fail)
    {
        if (FirstLocal(asset, options, fail) is { } path) return new Uri(path);
        if (asset.base_url.Length == 0)
        {
            fail("fail Download (" + asset.filename + ") no local source and no address");
            return null;
        }
        return RemoteAddress(asset, options, fail);
    }

    /// <summary>The first of the entry's local sources present on this machine (a file or a folder), or null.</summary>
    public static string? FirstLocal(AssetManager.Asset asset, AssetManagerOptions options, Action<string> fail)
    {
        foreach (string text in asset.local_sources ?? [])
        {
            string? path = LocalPath(text, options);
            if (path is null)
            {
                fail("fail LocalSource (" + text + ") lies outside the asset and system folders");
                continue;
            }
            if (File.Exists(path) || Directory.Exists(path)) return path;
        }
        return null;
    }

    /// <summary>
    /// The full path of a local source (a path relative to the packaged-asset folder, an absolute
    /// path or a file: URL), or null when it lies outside the allowed folders.
    /// </summary>
    public static string? LocalPath(string text, AssetManagerOptions options)
    {
        string path;
        if (text.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
        {
            if (!Uri.TryCreate(text, UriKind.Absolute, out Uri? uri) || !uri.IsFile || uri.Host.Length > 0) return null;
            path = uri.LocalPath;
        }
        else if (Path.IsPathRooted(text))
        {
            path = text;
        }
        else
        {
            if (options.StreamingAssetsPath is null) return null;
            path = Path.Combine(options.StreamingAssetsPath, text);
        }
        string full = Path.GetFullPath(path);
        IEnumerable<string> roots = options.StreamingAssetsPath is null ? options.SystemRoots : options.SystemRoots.Append(options.StreamingAssetsPath);
        return roots.Any(root => IsInside(full, root)) ? full : null;
    }

    /// <summary>The entry's download address, or null (said to <paramref name="fail"/>) when it is not allowed.</summary>
    public static Uri? RemoteAddress(AssetManager.Asset asset, AssetManagerOptions options, Action<string> fail)
    {
        string text = asset.base_url + Uri.EscapeDataString(asset.filename);
        Uri? address = null;
        // A base_url that starts with "/" is a path on the asset store the settings name.
        if (asset.base_url.StartsWith('/'))
        {
            Uri? store = ServiceUrl.Parse(options.DownloadBaseUrl);
            if (store is null)
            {
                fail("fail Download (" + asset.filename + ") no asset store address is set");
                return null;
            }
            address = new Uri(store, text);
        }
        else if (!Uri.TryCreate(text, UriKind.Absolute, out address))
        {
            address = null;
        }
        if (address is null || !IsAllowedRemote(address))
        {
            // The address itself is not logged: it may be signed.
            fail("fail Download (" + asset.filename + ") address refused: https only, plain http only to loopback");
            return null;
        }
        return address;
    }

    public static bool IsAllowedRemote(Uri address) =>
        address.IsAbsoluteUri && address.UserInfo.Length == 0
        && (address.Scheme == Uri.UriSchemeHttps || (address.Scheme == Uri.UriSchemeHttp && address.IsLoopback));

    static bool IsInside(string full, string root)
    {
        string folder = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
        return full.StartsWith(folder, StringComparison.Ordinal);
    }
}
