namespace Qelo.Platform.Devices;

/// <summary>
/// One open camera: its pictures (red, green, blue, alpha; the top row first) and how far it must
/// be turned clockwise to be upright. Controlled from the main thread; pictures may arrive on
/// another, so reading one copies it.
/// </summary>
public interface ICameraFeed : IDisposable
{
    /// <summary>The picture's size; 0 until the camera has said it.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>Degrees, a multiple of 90.</summary>
    int RotationAngle { get; }

    bool IsPlaying { get; }

    /// <summary>Grows with every new picture.</summary>
    long FrameVersion { get; }

    /// <summary>Copies the newest picture (Width × Height × 4 bytes); false while there is none.</summary>
    bool CopyFrame(Span<byte> rgba);

    void Play();

    /// <summary>Keeps the last picture and takes no new ones.</summary>
    void Pause();

    /// <summary>Lets the camera go; <see cref="Play"/> takes it again.</summary>
    void Stop();
}
