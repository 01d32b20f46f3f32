using System.Globalization;
using System.Text;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>The options of one run of qelo.</summary>
public sealed record CommandLineOptions
{
    public bool Help { get; init; }
    public bool Headless { get; init; }
    /// <summary>With Headless: engine time runs as fast as the work allows instead of with the wall clock.</summary>
    public bool Fast { get; init; }
    public string? DataDir { get; init; }
    public string? AssetsDir { get; init; }
    public string? CacheDir { get; init; }
    /// <summary>Settings for this run, in the order given; applied by the start-up, never stored.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Settings { get; init; } = [];
    public IReadOnlyList<InputPress> Presses { get; init; } = [];
    public double? QuitAfterSeconds { get; init; }
    public string? ScreenshotPath { get; init; }
    public string? DeviceModel { get; init; }
    /// <summary>A 16 kHz mono 16-bit WAV file that stands in for the microphone.</summary>
    public string? AudioFile { get; init; }
    /// <summary>The source engines to select and store, in the order given: catalogue keys, or vendors and languages.</summary>
    public IReadOnlyList<string> Engines { get; init; } = [];
    /// <summary>Two fake cameras in place of the machine's.</summary>
    public bool FakeCameras { get; init; }
    /// <summary>The qelo7:// link the program was started with.</summary>
    public string? LaunchUrl { get; init; }
}

/// <summary>A command line that cannot be run; the message is one line for the user.</summary>
public sealed class CommandLineException(string message) : Exception(message);

/// <summary>
/// Parses qelo's command line. Each option is one row of <see cref="Table"/>: its name, the
/// value it takes, its help text and how it changes the options (null for a bad value).
/// </summary>
public static class CommandLine
{
    public const string LinkScheme = "qelo7://";

    sealed record Option(string Name, string? Value, string Needs, string Help, Func<CommandLineOptions, string, CommandLineOptions?> Apply);

    static readonly Option[] Table =
    [
        Flag("--help", "print this help and exit", o => o with { Help = true }),
        Flag("--headless", "run the same loop with no window", o => o with { Headless = true }),
        Flag("--fast", "with --headless: run engine time as fast as the work allows, not in real time; no audio is dropped",
            o => o with { Fast = true }),
        new("--data-dir", "DIR", "a folder", "persistent data folder (default $XDG_DATA_HOME/qelo)", (o, v) => o with { DataDir = v }),
        new("--assets-dir", "DIR", "a folder", "read-only asset folder (default <program folder>/StreamingAssets)", (o, v) => o with { AssetsDir = v }),
        new("--cache-dir", "DIR", "a folder", "cache folder (default $XDG_CACHE_HOME/qelo)", (o, v) => o with { CacheDir = v }),
        new("--setting", "NAME=VALUE", "NAME=VALUE", "a setting for this run, not stored (repeatable)",
            (o, v) => ParseSetting(v) is { } s ? o with { Settings = [.. o.Settings, s] } : null),
        new("--press", "INPUT@SECONDS", "INPUT@SECONDS with INPUT button, single, double, triple, camera or cycle",
            "inject an input at that engine time (repeatable)",
            (o, v) => InputPress.TryParse(v, out InputPress p) ? o with { Presses = [.. o.Presses, p] } : null),
        new("--quit-after", "SECONDS", "a number of seconds", "quit cleanly after that much engine time",
            (o, v) => ParseSeconds(v) is { } s ? o with { QuitAfterSeconds = s } : null),
        new("--screenshot", "FILE.png", "a FILE.png", "write the last drawn frame when quitting",
            (o, v) => v.EndsWith(".png", StringComparison.OrdinalIgnoreCase) && v.Length > 4 ? o with { ScreenshotPath = v } : null),
        new("--device-model", "NAME", "a device model name", "pretend to be that device model", (o, v) => o with { DeviceModel = v }),
        new("--audio-file", "FILE.wav", "a FILE.wav", "use a WAV file (16 kHz mono PCM16) as the microphone, paced by engine time, then silence",
            (o, v) => o with { AudioFile = v }),
        new("--engine", "KEY", "an engine KEY such as vosk.en-US",
            "select and store that source engine (a catalogue key, or vendor.language; repeatable, for several languages at once)",
            (o, v) => EngineChoice.IsKeyText(v) ? o with { Engines = [.. o.Engines, v] } : null),
        Flag("--fake-cameras", "use two fake cameras, a rear and a front one, in place of the machine's", o => o with { FakeCameras = true }),
    ];

    /// <summary>The options this process runs with.</summary>
    public static CommandLineOptions Current { get; private set; } = new();

    /// <summary>The --setting pairs of this run, in the order given.</summary>
    public static IReadOnlyList<KeyValuePair<string, string>> Settings => Current.Settings;

    public static string Usage
    {
        get
        {
            var text = new StringBuilder("usage: qelo [options] [" + LinkScheme + "...]\n\n");
            foreach (Option option in Table)
                text.Append("  ").Append((option.Name + " " + option.Value).PadRight(30)).Append(option.Help).Append('\n');
            text.Append("\nA " + LinkScheme + " link opens the application as that deep link.\n");
            text.Append("qelo " + BleAirCommand.Name + " runs the socket air that qelo runs reach each other by over Bluetooth LE (qelo " + BleAirCommand.Name + " --help).\n");
            return text.ToString();
        }
    }

    internal static void Use(CommandLineOptions options) => Current = options;

    /// <summary>Reads the arguments; throws <see cref="CommandLineException"/> naming the first problem.</summary>
    public static CommandLineOptions Parse(IReadOnlyList<string> args)
    {
        var options = new CommandLineOptions();
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            if (!arg.StartsWith("--", StringComparison.Ordinal))
            {
                options = Link(options, arg);
                continue;
            }
            int equals = arg.IndexOf('=');
            string name = equals < 0 ? arg : arg[..equals];
            Option option = Array.Find(Table, o => o.Name == name)
                ?? throw new CommandLineException("unknown option " + name);
            string value;
            if (option.Value == null)
            {
                if (equals >= 0) throw new CommandLineException(name + " takes no value");
                value = "";
            }
            else if (equals >= 0)
            {
                value = arg[(equals + 1)..];
            }
            else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
            {
                value = args[++i];
            }
            else
            {
                throw new CommandLineException(name + " needs " + option.Needs);
            }
            if (option.Value != null && value.Length == 0) throw new CommandLineException(name + " needs " + option.Needs);
            options = option.Apply(options, value) ?? throw new CommandLineException(name + " needs " + option.Needs);
        }
        if (options.Headless && options.ScreenshotPath != null)
            throw new CommandLineException("--screenshot needs a window; leave out --headless");
        if (options.Fast && !options.Headless)
            throw new CommandLineException("--fast needs --headless: a window runs in real time");
        return options;
    }

    static Option Flag(string name, string help, Func<CommandLineOptions, CommandLineOptions> apply) =>
        new(name, null, "", help, (o, _) => apply(o));

    static CommandLineOptions Link(CommandLineOptions options, string arg)
    {
        if (!arg.StartsWith(LinkScheme, StringComparison.OrdinalIgnoreCase))
            throw new CommandLineException("unexpected argument '" + arg + "' (a link starts with " + LinkScheme + ")");
        if (options.LaunchUrl != null) throw new CommandLineException("only one " + LinkScheme + " link may be given");
        // The link reaches log lines; a line break in it could forge one.
        if (arg.Any(char.IsControl)) throw new CommandLineException("the " + LinkScheme + " link contains control characters");
        return options with { LaunchUrl = arg };
    }

    static KeyValuePair<string, string>? ParseSetting(string text)
    {
        int equals = text.IndexOf('=');
        if (equals <= 0) return null;
        string name = text[..equals];
        if (!(char.IsAsciiLetter(name[0]) || name[0] == '_') || !name.All(c => char.IsAsciiLetterOrDigit(c) || c == '_')) return null;
        return new(name, text[(equals + 1)..]);
    }

    static double? ParseSeconds(string text) =>
        double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
        && double.IsFinite(seconds) && seconds >= 0
            ? seconds
            : null;
}
