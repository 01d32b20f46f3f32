namespace Qelo.Platform.Render;

/// <summary>An off-screen picture that a canvas draws into and then shows; the canvas owns its pixels.</summary>
public sealed class RenderTarget
{
    public int Width { get; private set; }

    public int Height { get; private set; }

    /// <summary>The canvas's own handle of the pixels, made on first use; dropped when the size changes.</summary>
    internal IDisposable? Native { get; set; }

    public void Resize(int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Release();
    }

    public void Release()
    {
        Native?.Dispose();
        Native = null;
    }
}
