/*
 * Carries a colour by value as four bytes, opaque unless an alpha is given, with a few ready-made
 * ones; Transparent is black with alpha 0.
 */
namespace Qelo.Platform.Render;

/// <summary>A colour of 8-bit red, green, blue and alpha.</summary>
public readonly record struct Color(byte R, byte G, byte B, byte A = 255)
{
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color White = new(255, 255, 255);
    public static readonly Color Gray = new(128, 128, 128);
    public static readonly Color Red = new(230, 41, 55);
    public static readonly Color Green = new(0, 228, 48);
    public static readonly Color Blue = new(0, 121, 241);
    public static readonly Color Yellow = new(253, 249, 0);
    public static readonly Color Transparent = new(0, 0, 0, 0);

    /// <summary>
    /// Returns a copy, so Red.WithAlpha(128) leaves Red as it was.
    /// </summary>
    public Color WithAlpha(byte alpha) => this with { A = alpha };
}
