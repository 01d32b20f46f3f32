namespace Qelo.Platform.Render;

/// <summary>A picture of fixed pixels made by the application.</summary>
public sealed class PixelTexture : Texture
{
    readonly byte[] _rgba;

    /// <param name="rgba">Width × Height × 4 bytes, the top row first; kept, not copied</param>
    public PixelTexture(int width, int height, byte[] rgba)
    {
        ArgumentNullException.ThrowIfNull(rgba);
        if (width <= 0 || height <= 0 || rgba.Length != width * height * 4)
            throw new ArgumentException("The pixels must be width × height × 4 bytes.", nameof(rgba));
        Width = width;
        Height = height;
        _rgba = rgba;
    }

    public override int Width { get; }

    public override int Height { get; }

    public override long Version => 0;

    public override bool CopyPixels(Span<byte> rgba)
    {
        _rgba.CopyTo(rgba);
        return true;
    }
}
