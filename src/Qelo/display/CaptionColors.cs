using System.Globalization;
using System.Numerics;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>Colours of the caption display: (red, green, blue, alpha) floats, built from hue, saturation and value.</summary>
public static class CaptionColors
{
    public static readonly Vector4 White = Vector4.One;
    public static readonly Vector4 Clear = Vector4.Zero;

    /// <summary>An opaque colour from a hue in turns and a saturation and value from 0 to 1.</summary>
    public static Vector4 FromHsv(float hue, float saturation, float value)
    {
        hue = (hue % 1 + 1) % 1 * 6;
        float c = value * saturation;
        float x = c * (1 - MathF.Abs(hue % 2 - 1));
        float m = value - c;
        (float r, float g, float b) = (int)hue switch
        {
            0 => (c, x, 0f),
            1 => (x, c, 0f),
            2 => (0f, c, x),
            3 => (0f, x, c),
            4 => (x, 0f, c),
            _ => (c, 0f, x),
        };
        return new Vector4(r + m, g + m, b + m, 1);
    }

    /// <summary>Hue (turns), saturation and value of a colour.</summary>
    public static (float Hue, float Saturation, float Value) ToHsv(Vector4 color)
    {
        float r = color.X, g = color.Y, b = color.Z;
        float max = MathF.Max(r, MathF.Max(g, b)), min = MathF.Min(r, MathF.Min(g, b)), d = max - min;
        float hue = d == 0 ? 0 : max == r ? (g - b) / d % 6 : max == g ? (b - r) / d + 2 : (r - g) / d + 4;
        hue = (hue / 6 % 1 + 1) % 1;
        return (hue, max == 0 ? 0 : d / max, max);
    }

    /// <summary>The same hue with saturation and value multiplied, opaque.</summary>
    public static Vector4 Scale(Vector4 color, float saturation, float value)
    {
        (float h, float s, float v) = ToHsv(color);
        return FromHsv(h, s * saturation, v * value);
    }

    /// <summary>The dimmed colour of speaker labels and web captions: saturation × 0.6, value × 0.8.</summary>
    public static Vector4 Dim(Vector4 color) => Scale(color, 0.6f, 0.8f);

    /// <summary>The colour of a caption's side bars: saturation × 0.8, value × 0.6.</summary>
    public static Vector4 Bar(Vector4 color) => Scale(color, 0.8f, 0.6f);

    /// <summary>Six upper-case hexadecimal digits: red, green, blue.</summary>
    public static string Hex(Vector4 color) =>
        Byte(color.X).ToString("X2", CultureInfo.InvariantCulture) + Byte(color.Y).ToString("X2", CultureInfo.InvariantCulture)
        + Byte(color.Z).ToString("X2", CultureInfo.InvariantCulture);

    /// <summary>A rich-text colour tag.</summary>
    public static string Tag(Vector4 color) => "<color=#" + Hex(color) + ">";

    public static Color ToColor(Vector4 color) => new(Byte(color.X), Byte(color.Y), Byte(color.Z), Byte(color.W));

    static byte Byte(float channel) =>
        (byte)MathF.Round(float.IsNaN(channel) ? 0 : Math.Clamp(channel, 0, 1) * 255, MidpointRounding.AwayFromZero);
}
