namespace Qelo.Platform.Engine;

/// <summary>
/// Keeps a second run off a data folder while one uses it: each would save its own search index
/// and preferences over the other's. The lock is the system's (flock), so it goes with the process
/// however that ends.
/// </summary>
sealed class DataFolderLock : IDisposable
{
    public const string FileName = ".qelo.lock";

    // What flock answers for a lock another process holds (EWOULDBLOCK), as .NET reports it.
    const int HeldElsewhere = 11;

    readonly FileStream? _file;

    DataFolderLock(FileStream? file) => _file = file;

    /// <summary>The folder's lock; none to hold where the folder cannot be written, as then nothing can be saved over.</summary>
    public static DataFolderLock Take(string folder)
    {
        string path = Path.Combine(folder, FileName);
        try
        {
            var options = new FileStreamOptions { Mode = FileMode.OpenOrCreate, Access = FileAccess.ReadWrite, Share = FileShare.None };
            if (!OperatingSystem.IsWindows()) options.UnixCreateMode = UnixFileMode.UserRead | UnixFileMode.UserWrite;
            return new DataFolderLock(new FileStream(path, options));
        }
        catch (IOException e) when (e.HResult == HeldElsewhere)
        {
            throw new HostStartException("fail start: another qelo uses the data folder " + folder
                + "; quit it, or give this one its own with --data-dir DIR", e);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine skip data folder lock (" + path + "): " + e.Message);
            return new DataFolderLock(null);
        }
    }

    public void Dispose() => _file?.Dispose();
}
