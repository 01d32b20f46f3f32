namespace Qelo.Platform.Devices;

/// <summary>The user's own folders as the desktop names them (the XDG user directories).</summary>
public static class UserFolders
{
    /// <summary>
    /// The download folder: XDG_DOWNLOAD_DIR of the user-dirs file, else of the environment, else
    /// "Downloads" in the home folder. Only an absolute folder counts.
    /// </summary>
    public static string Downloads(Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        string home = environment("HOME") is { Length: > 0 } h ? h : Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        string config = environment("XDG_CONFIG_HOME") is { } c && Path.IsPathRooted(c) ? c : Path.Combine(home, ".config");
        return FromUserDirs(Path.Combine(config, "user-dirs.dirs"), home)
            ?? (environment("XDG_DOWNLOAD_DIR") is { } e && Path.IsPathRooted(e) ? e : null)
            ?? Path.Combine(home, "Downloads");
    }

    // Lines of the form XDG_DOWNLOAD_DIR="$HOME/Downloads"; a value is "$HOME/..." or an absolute path.
    static string? FromUserDirs(string file, string home)
    {
        string[] lines;
        try
        {
            lines = File.ReadAllLines(file);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
        foreach (string line in lines)
        {
            string trimmed = line.Trim();
            if (!trimmed.StartsWith("XDG_DOWNLOAD_DIR=", StringComparison.Ordinal)) continue;
            string value = trimmed["XDG_DOWNLOAD_DIR=".Length..].Trim('"');
            if (value == "$HOME") return home;
            if (value.StartsWith("$HOME/", StringComparison.Ordinal)) value = Path.Combine(home, value["$HOME/".Length..]);
            return Path.IsPathRooted(value) ? value : null;
        }
        return null;
    }
}
