namespace Qelo.Platform.Render;

/// <summary>
/// A picture that images show: its size and its pixels (red, green, blue, alpha; the top row
/// first), made again on the canvas whenever <see cref="Version"/> grows. Main thread, unless a
/// kind says otherwise; the canvas owns the pixels it made from it.
/// </summary>
public abstract class Texture
{
    public abstract int Width { get; }

    public abstract int Height { get; }

    /// <summary>Grows whenever the pixels change.</summary>
    public abstract long Version { get; }

    /// <summary>Copies the current pixels, Width × Height × 4 bytes; false when there are none yet.</summary>
    public abstract bool CopyPixels(Span<byte> rgba);

    /// <summary>The canvas's own handle of the pixels and the version it was made from.</summary>
    internal IDisposable? Native { get; set; }

    internal long NativeVersion { get; set; } = -1;

    /// <summary>Drops the canvas's copy; the next draw makes it again.</summary>
    public void Release()
    {
        Native?.Dispose();
        Native = null;
        NativeVersion = -1;
    }
}
