using System.Globalization;
using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>
/// The battery as Linux reports it under /sys/class/power_supply: the first supply of type
/// "Battery". A machine without one runs on mains, so it reads as charging and full. Any thread;
/// each read looks at the files again.
/// </summary>
public static class Battery
{
    public const string SupplyFolder = "/sys/class/power_supply";

    /// <summary>The folder read; tests point it at one of their own.</summary>
    internal static string Folder { get; set; } = SupplyFolder;

    /// <summary>The level, 0 to 1 (-1 when a battery does not say), and whether it charges.</summary>
    public static (float Level, BatteryStatus Status) Read()
    {
        try
        {
            if (!Directory.Exists(Folder)) return (1, BatteryStatus.Charging);
            foreach (string supply in Directory.GetDirectories(Folder).Order(StringComparer.Ordinal))
            {
                if (Text(supply, "type") != "Battery") continue;
                float level = float.TryParse(Text(supply, "capacity"), NumberStyles.Integer, CultureInfo.InvariantCulture, out float percent)
                    ? Math.Clamp(percent / 100, 0, 1)
                    : -1;
                return (level, StatusOf(Text(supply, "status")));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            DeviceLog.Write("engine fail read battery: " + e.Message);
            return (-1, BatteryStatus.Unknown);
        }
        return (1, BatteryStatus.Charging);
    }

    static BatteryStatus StatusOf(string? text) => text switch
    {
        "Charging" => BatteryStatus.Charging,
        "Discharging" => BatteryStatus.Discharging,
        "Not charging" => BatteryStatus.NotCharging,
        "Full" => BatteryStatus.Full,
        _ => BatteryStatus.Unknown,
    };

    static string? Text(string supply, string name)
    {
        string path = Path.Combine(supply, name);
        return File.Exists(path) ? File.ReadAllText(path).Trim() : null;
    }
}
