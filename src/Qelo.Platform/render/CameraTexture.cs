using Qelo.Platform.Devices;

namespace Qelo.Platform.Render;

/// <summary>
/// The live picture of one camera as a texture for images: its size, the angle it must be turned
/// clockwise to be upright, and play, pause and stop. Opened through the camera back end in use.
/// </summary>
public sealed class CameraTexture : Texture, IDisposable
{
    readonly ICameraFeed _feed;

    CameraTexture(CameraDevice device, ICameraFeed feed)
    {
        Device = device;
        _feed = feed;
    }

    /// <summary>The camera's texture for pictures of about this size; null, with a log line, when it cannot be opened.</summary>
    public static CameraTexture? Open(CameraDevice device, int width, int height) =>
        Cameras.BackEnd.Open(device, width, height) is { } feed ? new CameraTexture(device, feed) : null;

    public CameraDevice Device { get; }

    public string DeviceName => Device.Name;

    /// <summary>0 until the camera has said its size.</summary>
    public override int Width => _feed.Width;

    public override int Height => _feed.Height;

    public override long Version => _feed.FrameVersion;

    public int VideoRotationAngle => _feed.RotationAngle;

    public bool IsPlaying => _feed.IsPlaying;

    public override bool CopyPixels(Span<byte> rgba) => _feed.CopyFrame(rgba);

    public void Play() => _feed.Play();

    public void Pause() => _feed.Pause();

    public void Stop() => _feed.Stop();

    /// <summary>Lets the camera go and drops the picture.</summary>
    public void Dispose()
    {
        _feed.Dispose();
        Release();
    }
}
