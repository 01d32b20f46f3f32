using System.Reflection;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;

namespace Qelo.Platform.Engine;

/// <summary>Facts about the program and the machine it runs on.</summary>
public sealed class PlatformInfo
{
    public const string DefaultDeviceModel = "Linux PC";

    /// <summary>The desktop is neither a phone nor glasses.</summary>
    public const string DesktopDeviceType = "Desktop";

    internal static readonly string[] MachineIdFiles = ["/etc/machine-id", "/var/lib/dbus/machine-id"];
    internal const string ProductNameFile = "/sys/devices/virtual/dmi/id/product_name";
    internal const string OsReleaseFile = "/etc/os-release";

    // Vendors leave these in the firmware when they do not name the product.
    static readonly string[] PlaceholderModels = ["System Product Name", "To Be Filled By O.E.M.", "Default string", "None"];

    PlatformInfo(string version, string deviceModel, string deviceUniqueIdentifier, string operatingSystem)
    {
        Version = version;
        DeviceModel = deviceModel;
        DeviceUniqueIdentifier = deviceUniqueIdentifier;
        OperatingSystem = operatingSystem;
    }

    /// <summary>The entry program's version, without build metadata.</summary>
    public string Version { get; }

    public string DeviceModel { get; }

    /// <summary>SHA-256 (lower-case hex) of the machine id with the application's salt; never the raw id.</summary>
    public string DeviceUniqueIdentifier { get; }

    public string OperatingSystem { get; }

    public string DeviceType => DesktopDeviceType;

    public static PlatformInfo Detect(string? deviceModelOverride, string idSalt) =>
        Detect(deviceModelOverride, idSalt, MachineIdFiles, ProductNameFile, OsReleaseFile);

    internal static PlatformInfo Detect(
        string? deviceModelOverride, string idSalt, string[] machineIdFiles, string productNameFile, string osReleaseFile) =>
        new(
            EntryVersion(),
            string.IsNullOrWhiteSpace(deviceModelOverride) ? MachineModel(productNameFile) : deviceModelOverride.Trim(),
            HashId(MachineId(machineIdFiles), idSalt),
            OsText(osReleaseFile));

    internal static string HashId(string machineId, string salt) =>
        Convert.ToHexStringLower(SHA256.HashData(Encoding.UTF8.GetBytes(salt + "\n" + machineId)));

    static string EntryVersion()
    {
        Assembly? entry = Assembly.GetEntryAssembly();
        string? text = entry?.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
            ?? entry?.GetName().Version?.ToString();
        if (string.IsNullOrEmpty(text)) return "0.0.0";
        int plus = text.IndexOf('+');
        return plus >= 0 ? text[..plus] : text;
    }

    static string MachineModel(string productNameFile)
    {
        string? model = ReadFirstLine(productNameFile);
        return string.IsNullOrWhiteSpace(model) || PlaceholderModels.Contains(model) ? DefaultDeviceModel : model;
    }

    static string MachineId(string[] files)
    {
        foreach (string file in files)
            if (ReadFirstLine(file) is { Length: > 0 } id) return id;
        DeviceLog.Write("engine fail read machine id; the device identifier falls back to the host name");
        return "host:" + Environment.MachineName;
    }

    static string OsText(string osReleaseFile)
    {
        string? pretty = null;
        try
        {
            if (File.Exists(osReleaseFile))
                foreach (string line in File.ReadLines(osReleaseFile))
                    if (line.StartsWith("PRETTY_NAME=", StringComparison.Ordinal))
                        pretty = line["PRETTY_NAME=".Length..].Trim().Trim('"');
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail read " + osReleaseFile + ": " + e.Message);
        }
        string kernel = RuntimeInformation.OSDescription.Trim();
        return string.IsNullOrEmpty(pretty) ? kernel : pretty + " (" + kernel + ")";
    }

    static string? ReadFirstLine(string path)
    {
        try
        {
            return File.Exists(path) ? File.ReadLines(path).FirstOrDefault()?.Trim() : null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail read " + path + ": " + e.Message);
            return null;
        }
    }
}
