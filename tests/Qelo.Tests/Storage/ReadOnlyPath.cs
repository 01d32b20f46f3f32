using System.Diagnostics;

namespace Qelo.Tests.Storage;

/// <summary>
/// Makes a file or folder that this user cannot write, until disposed. Its mode is enough for an
/// ordinary user; root passes over modes, so for root it is made immutable as well.
/// </summary>
sealed class ReadOnlyPath : IDisposable
{
    readonly string _path;
    readonly UnixFileMode _mode;
    readonly bool _immutable;

    public ReadOnlyPath(string path)
    {
        _path = path;
        _mode = File.GetUnixFileMode(path);
        File.SetUnixFileMode(path, Directory.Exists(path) ? UnixFileMode.UserRead | UnixFileMode.UserExecute : UnixFileMode.UserRead);
        _immutable = CanWrite(path);
        if (_immutable) ChangeAttribute("+i");
        Assert.False(CanWrite(path), path + " stays writable");
    }

    public void Dispose()
    {
        if (_immutable) ChangeAttribute("-i");
        File.SetUnixFileMode(_path, _mode);
    }

    static bool CanWrite(string path)
    {
        try
        {
            if (!Directory.Exists(path)) File.OpenWrite(path).Dispose();
            else
            {
                string probe = Path.Combine(path, ".probe-" + Guid.NewGuid().ToString("N"));
                File.WriteAllText(probe, "");
                File.Delete(probe);
            }
            return true;
        }
        catch (UnauthorizedAccessException)
        {
            return false;
        }
    }

    void ChangeAttribute(string change)
    {
        using Process chattr = Process.Start(new ProcessStartInfo("chattr", [change, _path]) { RedirectStandardError = true })!;
        string error = chattr.StandardError.ReadToEnd();
        chattr.WaitForExit();
        Assert.True(chattr.ExitCode == 0, "chattr " + change + " " + _path + ": " + error);
    }
}
