using System.Globalization;
using System.Numerics;

namespace Qelo;

/// <summary>The colour stored with a transcript: the speaker's caption colour, dimmed, as "#RRGGBB".</summary>
public static class TranscriptColor
{
    /// <summary>
    /// The same hue with the saturation times 0.6 and the value times 0.8. In HSV every channel is
    /// v·(1 − s·f) for a fixed f per channel, so the dimmed channel is 0.8·(0.4·max + 0.6·c).
    /// </summary>
    public static string Dimmed(Vector4 color)
    {
        float r = Unit(color.X), g = Unit(color.Y), b = Unit(color.Z);
        float max = MathF.Max(r, MathF.Max(g, b));
        return "#" + Hex(Dim(r, max)) + Hex(Dim(g, max)) + Hex(Dim(b, max));
    }

    static float Dim(float channel, float max) => 0.8f * (0.4f * max + 0.6f * channel);

    static float Unit(float value) => float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1);

    static string Hex(float channel) =>
        ((int)MathF.Round(channel * 255, MidpointRounding.AwayFromZero)).ToString("X2", CultureInfo.InvariantCulture);
}
