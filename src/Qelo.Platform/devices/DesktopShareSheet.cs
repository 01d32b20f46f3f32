using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// The desktop's share sheet: a shared file is copied into the export folder, written aside and
/// renamed into place so the folder never shows half a file, and the folder is opened when asked.
/// The subject and text of a share have no place on the desktop and only go to the log.
/// </summary>
public sealed class DesktopShareSheet
{
    readonly IUrlOpener? _reveal;

    /// <param name="folder">an existing folder</param>
    /// <param name="reveal">opens the folder after each share; none to leave it closed</param>
    public DesktopShareSheet(string folder, IUrlOpener? reveal = null)
    {
        Folder = folder;
        _reveal = reveal;
    }

    public string Folder { get; }

    /// <summary>Copies the file; the callback gets the outcome and, as the app picked, the copy's path.</summary>
    public void Share(string file, string subject, string text, Action<ShareResult, string> onResult)
    {
        ArgumentNullException.ThrowIfNull(onResult);
        string target = Path.Combine(Folder, Path.GetFileName(file));
        string part = Path.Combine(Folder, "." + Path.GetFileName(file) + "." + Guid.NewGuid().ToString("N") + ".part");
        try
        {
            if (!Directory.Exists(Folder)) throw new DirectoryNotFoundException("no export folder " + Folder);
            File.Copy(file, part);
            File.Move(part, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail share (" + subject + ") " + e.Message);
            TryDelete(part);
            onResult(ShareResult.NotShared, "");
            return;
        }
        DeviceLog.Write("engine share (" + subject + ", " + text + ") to " + target);
        _reveal?.Open(Folder);
        onResult(ShareResult.Shared, target);
    }

    static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail delete " + path + ": " + e.Message);
        }
    }
}
