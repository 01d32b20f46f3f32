/*
 * Serves the transfers whose source is a local path: FileDownloader hands over the source, its
 * part file and a percentage callback, then checks and renames the result itself. CopyAsync picks
 * plain copy or packing by what exists at the source. Both paths push their bytes through one
 * block loop, which feeds a Progress counter. Nothing is cleaned up here on failure or
 * cancellation; the exception reaches the caller, which deletes the part file.
 */
using System.IO.Compression;

namespace Qelo;

/// <summary>
/// Brings an asset from a folder of this machine: a file is copied as it is; a folder is packed
/// into a ZIP archive (stored, in name order) whose entries sit under one top folder, the form a
/// downloaded model archive has.
/// </summary>
public sealed class LocalAssetCopier
{
    const int BlockSize = 81920;

    /// <summary>Writes the source to path (replacing it) and answers the bytes written.</summary>
    public async Task<long> CopyAsync(string sourcePath, string path, string topFolder, Action<double> onPercent, CancellationToken token)
    {
        if (File.Exists(sourcePath)) return await CopyFileAsync(sourcePath, path, onPercent, token);
        if (Directory.Exists(sourcePath)) return await PackFolderAsync(sourcePath, path, topFolder, onPercent, token);
        throw new FileNotFoundException("Local source not found: " + sourcePath, sourcePath);
    }

    static async Task<long> CopyFileAsync(string sourcePath, string path, Action<double> onPercent, CancellationToken token)
    {
        await using var input = new FileStream(sourcePath, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize, useAsync: true);
        // Create mode truncates the part file the downloader has already made, so its owner-only
        // permissions stay.
        await using var output = new FileStream(path, FileMode.Create, FileAccess.Write, FileShare.None, BlockSize, useAsync: true);
        var progress = new Progress(input.Length, onPercent);
        await CopyAsync(input, output, progress, token);
        // An empty file reports nothing from the loop, so the end is announced here.
        onPercent(100);
        return output.Length;
    }

    static async Task<long> PackFolderAsync(string folder, string path, string topFolder, Action<double> onPercent, CancellationToken token)
    {
        // The default options also skip hidden and system files and pass over folders that can't
        // be read.
        var options = new EnumerationOptions { RecurseSubdirectories = true };
        string[] files = [.. Directory.EnumerateFiles(folder, "*", options).Order(StringComparer.Ordinal)];
        // One counter spans all files, so the percentage runs once over the whole folder, measured
        // in source bytes.
        var progress = new Progress(files.Sum(f => new FileInfo(f).Length), onPercent);
        await using (var output = new FileStream(path, FileMode.Create, FileAccess.ReadWrite, FileShare.None, BlockSize, useAsync: true))
        {
            // Disposed before output, at the block's end, which writes the ZIP directory; only
            // then is the length read below complete.
            await using var archive = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true);
            foreach (string file in files)
            {
                // With topFolder "model", am/x.bin under the folder becomes "model/am/x.bin".
                string name = topFolder + "/" + Path.GetRelativePath(folder, file).Replace(Path.DirectorySeparatorChar, '/');
                ZipArchiveEntry entry = archive.CreateEntry(name, CompressionLevel.NoCompression);
                // Must precede OpenAsync: an entry's time can't change once writing has begun.
                entry.LastWriteTime = File.GetLastWriteTime(file);
                await using var input = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.Read, BlockSize, useAsync: true);
                // Closed at the end of each pass, since a archive being created allows one open
                // entry at a time.
                await using Stream target = await entry.OpenAsync(token);
                await CopyAsync(input, target, progress, token);
            }
        }
        onPercent(100);
        return new FileInfo(path).Length;
    }

    static async Task CopyAsync(Stream input, Stream output, Progress progress, CancellationToken token)
    {
        byte[] buffer = new byte[BlockSize];
        int read;
        while ((read = await input.ReadAsync(buffer, token)) > 0)
        {
            await output.WriteAsync(buffer.AsMemory(0, read), token);
            progress.Add(read);
        }
    }

    sealed class Progress(long total, Action<double> onPercent)
    {
        long _done;

        public void Add(int bytes)
        {
            _done += bytes;
            // A zero total would divide by zero; with 200 bytes in total, 50 done reports 25.
            if (total > 0) onPercent(_done * 100.0 / total);
        }
    }
}
