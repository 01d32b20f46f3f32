namespace Qelo;

// Files packaged with the application.
public sealed partial class DataService : IAssetReader
{
    /// <summary>
    /// The bytes of a file under the packaged-asset folder, read once per handle and cached (a
    /// failed read too). A missing file, or a path that leaves the folder, gives empty bytes.
    /// </summary>
    public byte[] ReadAssetFile(string path)
    {
        if (_assetCache.TryGetValue(path, out var cached)) return cached;
        byte[]? bytes = ReadPackaged(path);
        if (bytes == null) Log.W?.Log("fail ReadAssetFile (" + path + ")");
        bytes ??= [];
        _assetCache[path] = bytes;
        return bytes;
    }

    static byte[]? ReadPackaged(string path)
    {
        if (AppState.StreamingAssetsPath == null) return null;
        string root = Path.GetFullPath(AppState.StreamingAssetsPath);
        string full = Path.GetFullPath(Path.Combine(root, path));
        if (!full.StartsWith(Path.TrimEndingDirectorySeparator(root) + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
        try
        {
            return File.Exists(full) ? File.ReadAllBytes(full) : null;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
