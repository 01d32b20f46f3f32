using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// The machine's cameras: the video capture devices Linux lists under /sys/class/video4linux (the
/// first node of each), read through an ffmpeg process that turns their pictures into raw frames.
/// Desktop cameras say nothing of their facing and are taken as rear cameras (not mirrored).
/// </summary>
public sealed class FfmpegCameras : ICameraBackEnd
{
    public const string DeviceFolder = "/sys/class/video4linux";

    /// <summary>The program run for a camera; found on the PATH by default.</summary>
    internal string Executable { get; init; } = "ffmpeg";

    /// <summary>The folder listed; tests point it at one of their own.</summary>
    internal string Folder { get; init; } = DeviceFolder;

    /// <summary>Where the device nodes are.</summary>
    internal string NodeFolder { get; init; } = "/dev";

    public IReadOnlyList<CameraDevice> Devices => [.. Nodes().Select(n => new CameraDevice(n.Name, false))];

    public ICameraFeed? Open(CameraDevice device, int width, int height)
    {
        foreach ((string node, string name) in Nodes())
            if (name == device.Name) return new FfmpegFeed(Executable, Path.Combine(NodeFolder, node), name, width, height);
        DeviceLog.Write("engine fail open camera (" + device.Name + "): no such camera");
        return null;
    }

    // videoN with index 0: further nodes of the same device carry its metadata, not pictures.
    List<(string Node, string Name)> Nodes()
    {
        var nodes = new List<(string, string)>();
        try
        {
            if (!Directory.Exists(Folder)) return nodes;
            foreach (string entry in Directory.GetDirectories(Folder).Order(StringComparer.Ordinal))
            {
                string node = Path.GetFileName(entry);
                if (!node.StartsWith("video", StringComparison.Ordinal)) continue;
                string index = Read(entry, "index") ?? "0";
                if (!int.TryParse(index, NumberStyles.Integer, CultureInfo.InvariantCulture, out int i) || i != 0) continue;
                string name = Read(entry, "name") is { Length: > 0 } n ? n : node;
                nodes.Add((node, name));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail list cameras: " + e.Message);
        }
        return nodes;
    }

    static string? Read(string folder, string name)
    {
        string path = Path.Combine(folder, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }
}
