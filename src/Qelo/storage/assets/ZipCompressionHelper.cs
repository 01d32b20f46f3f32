using System.IO.Compression;
using System.IO.Hashing;

namespace Qelo;

/// <summary>Unpacks a model archive next to itself, once, and checks archives by their own checksums.</summary>
public static class ZipCompressionHelper
{
    public const string DoneMarker = "done.txt";

    // The unpacked model lies in the data folder, readable by its owner alone.
    const UnixFileMode PrivateFolder = UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute;
    const UnixFileMode PrivateFile = UnixFileMode.UserRead | UnixFileMode.UserWrite;

    static readonly Logger _log = new("ZipCompressionHelper");

    /// <summary>
    /// Unpacks the archive into the folder beside it named like the archive without its extension,
    /// and marks the finished extraction with "done.txt", so a later call returns at once. Every
    /// entry must land inside that folder. Answers the folder, or null (after onError) on failure;
    /// a failed extraction leaves no folder behind.
    /// </summary>
    public static string? Decompress(string fileHash, string fullPath, Action<Exception>? onError, Action<float>? onProgress)
    {
        _log.T?.Log("Decompressing " + fileHash + " at " + fullPath);
        if (!File.Exists(fullPath))
        {
            onError?.Invoke(new FileNotFoundException("Zip File not found at path: " + fullPath, fullPath));
            return null;
        }
        string archiveFolder = Path.GetDirectoryName(Path.GetFullPath(fullPath))!;
        string target = Path.Combine(archiveFolder, Path.GetFileNameWithoutExtension(fullPath));
        if (File.Exists(Path.Combine(target, DoneMarker)))
        {
            _log.T?.Log("Decompressed file already exists at " + target);
            return target;
        }
        try
        {
            Extract(fullPath, archiveFolder, target, onProgress);
            CreateFile(Path.Combine(target, DoneMarker)).Dispose();
            return target;
        }
        catch (Exception e)
        {
            _log.T?.Log("Error decompressing, deleting partial extraction " + fileHash + " at " + fullPath + ": " + e.Message);
            DeletePartial(fileHash, target);
            onError?.Invoke(e);
            return null;
        }
    }

    static void Extract(string fullPath, string archiveFolder, string target, Action<float>? onProgress)
    {
        string inside = Path.TrimEndingDirectorySeparator(target) + Path.DirectorySeparatorChar;
        using ZipArchive archive = ZipFile.OpenRead(fullPath);
        int count = archive.Entries.Count;
        int done = 0;
        CreateFolder(target);
        foreach (ZipArchiveEntry entry in archive.Entries)
        {
            // The archive holds its files under a top folder named like itself; an entry that
            // would land anywhere else (a parent step, an absolute name) is refused.
            string destination = Path.GetFullPath(Path.Combine(archiveFolder, entry.FullName));
            if (!destination.StartsWith(inside, StringComparison.Ordinal))
                throw new IOException("Entry " + entry.FullName + " lies outside " + target);
            _log.T?.Log("Decompressing " + entry.FullName + " to " + destination);
            if (entry.FullName.EndsWith('/'))
            {
                CreateFolder(destination);
            }
            else
            {
                CreateFolder(Path.GetDirectoryName(destination)!);
                // Written by us rather than by ExtractToFile, so no mode bits come from the archive.
                using Stream input = entry.Open();
                using FileStream output = CreateFile(destination);
                input.CopyTo(output);
            }
            onProgress?.Invoke((float)++done / count);
        }
    }

    static void CreateFolder(string path) => Directory.CreateDirectory(path, PrivateFolder);

    static FileStream CreateFile(string path) =>
        new(path, new FileStreamOptions { Mode = FileMode.Create, Access = FileAccess.Write, Share = FileShare.None, UnixCreateMode = PrivateFile });

    static void DeletePartial(string fileHash, string target)
    {
        try
        {
            if (Directory.Exists(target)) Directory.Delete(target, recursive: true);
        }
        catch (Exception e)
        {
            _log.T?.Log("Error deleting partial extraction " + fileHash + " at " + target + ": " + e.Message);
        }
    }

    /// <summary>
    /// The archive opens and lists its entries (a truncated copy loses its directory at the end);
    /// with <paramref name="readEntries"/> every entry is also read and its CRC-32 and length checked.
    /// </summary>
    public static bool IsIntact(string path, bool readEntries)
    {
        try
        {
            using ZipArchive archive = ZipFile.OpenRead(path);
            long size = new FileInfo(path).Length;
            foreach (ZipArchiveEntry entry in archive.Entries)
            {
                if (entry.CompressedLength > size) return false;
                if (readEntries && !EntryMatches(entry)) return false;
            }
            return true;
        }
        catch (Exception e) when (e is IOException or InvalidDataException or UnauthorizedAccessException)
        {
            _log.D?.Log("fail IsIntact (" + path + ") " + e.Message);
            return false;
        }
    }

    static bool EntryMatches(ZipArchiveEntry entry)
    {
        var crc = new Crc32();
        byte[] buffer = new byte[81920];
        long length = 0;
        using Stream stream = entry.Open();
        int read;
        while ((read = stream.Read(buffer)) > 0)
        {
            crc.Append(buffer.AsSpan(0, read));
            length += read;
        }
        return length == entry.Length && crc.GetCurrentHashAsUInt32() == entry.Crc32;
    }
}
