namespace Qelo.Platform.Engine;

/// <summary>
/// The three folders of the application: persistent data ($XDG_DATA_HOME/NAME), read-only assets
/// (&lt;program folder&gt;/StreamingAssets) and cache ($XDG_CACHE_HOME/NAME). Each may be overridden.
/// </summary>
public sealed record EnginePaths(string PersistentData, string StreamingAssets, string TemporaryCache)
{
    /// <summary>Only the owner may enter the data and cache folders: they hold tokens and recordings.</summary>
    public const UnixFileMode PrivateFolderMode = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;

    /// <summary>
    /// The folders for this user, <paramref name="appFolder"/> under the XDG data and cache
    /// folders, with the given overrides (null or "" keeps the default).
    /// </summary>
    public static EnginePaths Resolve(string appFolder,
        string? dataDir = null, string? assetsDir = null, string? cacheDir = null,
        Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return new EnginePaths(
            Full(dataDir) ?? Path.Combine(XdgBase(environment("XDG_DATA_HOME"), home, ".local/share"), appFolder),
            Full(assetsDir) ?? Path.Combine(AppContext.BaseDirectory, "StreamingAssets"),
            Full(cacheDir) ?? Path.Combine(XdgBase(environment("XDG_CACHE_HOME"), home, ".cache"), appFolder));
    }

    const UnixFileMode OthersMode = UnixFileMode.GroupRead | UnixFileMode.GroupWrite | UnixFileMode.GroupExecute
        | UnixFileMode.OtherRead | UnixFileMode.OtherWrite | UnixFileMode.OtherExecute;

    /// <summary>
    /// Creates the data and cache folders when missing, readable by the owner only, and takes
    /// away what others may do in a data folder that exists already.
    /// </summary>
    public void CreateFolders()
    {
        if (!CreatePrivate(PersistentData)) TightenDataFolder(PersistentData);
        CreatePrivate(TemporaryCache);
    }

    static bool CreatePrivate(string path)
    {
        if (Directory.Exists(path)) return false;
        if (OperatingSystem.IsWindows()) Directory.CreateDirectory(path);
        else Directory.CreateDirectory(path, PrivateFolderMode);
        return true;
    }

    // An older folder may have been made with a wider mode. Only others lose access, so a folder
    // its owner made read-only stays so; a folder that others share (sticky, as /tmp is) or that
    // is not ours is left as it is.
    static void TightenDataFolder(string path)
    {
        if (OperatingSystem.IsWindows()) return;
        UnixFileMode mode = File.GetUnixFileMode(path);
        if ((mode & OthersMode) == 0) return;
        if ((mode & UnixFileMode.StickyBit) != 0)
        {
            DeviceLog.Write("engine skip private data folder " + path + ": other users share it");
            return;
        }
        try
        {
            File.SetUnixFileMode(path, mode & ~OthersMode);
        }
        catch (UnauthorizedAccessException e)
        {
            DeviceLog.Write("engine warn data folder " + path + " keeps its mode: " + e.Message);
        }
    }

    // The XDG rules: an unset, empty or relative value means the default under the home folder.
    static string XdgBase(string? value, string home, string fallback) =>
        !string.IsNullOrEmpty(value) && Path.IsPathRooted(value) ? value : Path.Combine(home, fallback);

    static string? Full(string? path) => string.IsNullOrEmpty(path) ? null : Path.GetFullPath(path);
}
