using System.Globalization;

namespace Qelo.Platform.Engine;

public enum PressKind
{
    /// <summary>The hardware button pressed and released.</summary>
    Button,
    Single,
    Double,
    Triple,
    /// <summary>The camera's switch.</summary>
    Camera,
    /// <summary>The next camera.</summary>
    Cycle,
}

/// <summary>An input injected at a moment of fixed-step time, written "INPUT@SECONDS" (for example "double@2.5").</summary>
public readonly record struct InputPress(PressKind Kind, double Seconds)
{
    /// <summary>How long an injected button press is held down.</summary>
    public const double ButtonHoldSeconds = 0.1;

    public static bool TryParse(string text, out InputPress press)
    {
        press = default;
        int at = text.IndexOf('@');
        if (at < 0) return false;
        PressKind? kind = text[..at] switch
        {
            "button" => PressKind.Button,
            "single" => PressKind.Single,
            "double" => PressKind.Double,
            "triple" => PressKind.Triple,
            "camera" => PressKind.Camera,
            "cycle" => PressKind.Cycle,
            _ => null,
        };
        if (kind == null) return false;
        if (!double.TryParse(text[(at + 1)..], NumberStyles.Float, CultureInfo.InvariantCulture, out double seconds)
            || !double.IsFinite(seconds) || seconds < 0)
            return false;
        press = new InputPress(kind.Value, seconds);
        return true;
    }

    public override string ToString() =>
        Kind.ToString().ToLowerInvariant() + "@" + Seconds.ToString(CultureInfo.InvariantCulture);
}
