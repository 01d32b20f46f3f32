using System.Text.RegularExpressions;
using Qelo.Platform.Engine;

namespace Qelo;

/// <summary>
/// A component's own logger. Ask for a level (<see cref="D"/>, <see cref="W"/>, ...) and write
/// only when the answer is not null, so a disabled line costs one comparison and no formatting.
/// </summary>
public sealed partial class Logger
{
    readonly string _tag;
    readonly string _prefix;
    readonly string _suffix;
    readonly string _header;
    readonly string _version;
    // One bound handle per level from A (-1) to C (5), made on first use.
    readonly BindLevel?[] _bound = new BindLevel?[7];

    public Logger(string tag, string prefix = "qelo", string suffix = "")
    {
        _tag = tag ?? "";
        _prefix = prefix ?? "";
        _suffix = suffix ?? "";
        _header = BuildHeader(_prefix, _tag, _suffix);
        _version = AppState.Version;
        if (!TagPattern().IsMatch(_tag))
            throw new ArgumentException("Logger tag(" + _tag + ") failure regex [a-zA-Z]+.");
    }

    public string Header => _header;
    public string Tag => _tag;

    public BindLevel? A => Log(-1);
    public BindLevel? T => Log(0);
    public BindLevel? D => Log(1);
    public BindLevel? I => Log(2);
    public BindLevel? W => Log(3);
    public BindLevel? E => Log(4);
    public BindLevel? C => Log(5);

    public BindLevel? Log() => Log(0);

    /// <summary>A level that came from outside (the web page): any whole number, clamped to T..C.</summary>
    public static int OutsideLevel(int level) => Math.Clamp(level, 0, 5);

    /// <summary>The handle bound to <paramref name="level"/>, or null when that level is disabled.</summary>
    public BindLevel? Log(int level)
    {
        level = Math.Clamp(level, -1, 5);
        if (level >= 0 && level < AppState.GetLogLevel()) return null;
        return _bound[level + 1] ??= new BindLevel(this, level);
    }

    public void Log(int level, string message) => Log(level, 0, null, message);

    /// <summary>The core writer; the event id, exception and arguments are accepted and ignored.</summary>
    public void Log(int level, int eventId, Exception? exception, string message, params object?[] args)
    {
        level = Math.Clamp(level, -1, 5);
        if (level >= 0 && level < AppState.GetLogLevel()) return;
        string line = EscapeLineBreaks(_header + message);
        if (AppState.EnableDeviceLogging) DeviceLog.Write(line);
        QueueRemote(line);
    }

    /// <summary>
    /// A line the user must see whatever the log settings (nothing is stored, nothing is heard):
    /// logged at the always level and, when device logging is off, written to standard error too.
    /// </summary>
    public void Tell(string message)
    {
        Log(-1, message);
        if (!AppState.EnableDeviceLogging) DeviceLog.Write(EscapeLineBreaks(_header + message));
    }

    public Limiter Once => Limit(1);

    public Limiter Limit(int n) => new(this, 1, n);

    public Limiter Every(int n) => new(this, n, int.MaxValue);

    // Outside text may carry line breaks; written as-is they would let it forge whole log lines.
    static string EscapeLineBreaks(string line) =>
        line.AsSpan().IndexOfAny('\r', '\n') < 0 ? line : line.Replace("\r", "\\r").Replace("\n", "\\n");

    static string BuildHeader(string prefix, string tag, string suffix)
    {
        string text = "";
        foreach (string part in new[] { prefix, tag, suffix })
        {
            if (part.Length == 0) continue;
            if (text.Length > 0) text += " ";
            text += part;
        }
        return text.Length > 0 ? text + " " : text;
    }

    [GeneratedRegex("[a-zA-Z]+")]
    private static partial Regex TagPattern();
}
