using Qelo.Platform.Devices;
using Qelo.Platform.Engine;
using Qelo.Platform.Render;

namespace Qelo;

/// <summary>The plain camera view: the first camera's live picture on the image of its own object, at the camera's own shape.</summary>
public sealed class VideoRouter : Component, IDisposable
{
    readonly Logger _log = new("VideoRouter");
    Image? m_rawImage;
    AspectRatioFitter? aspectFitter;
    CameraTexture? texture;

    /// <summary>The first camera's texture, while it is open.</summary>
    public CameraTexture? Texture => texture;

    protected override void Start()
    {
        IReadOnlyList<CameraDevice> cameras = Cameras.Devices;
        foreach (CameraDevice camera in cameras) DeviceLog.Write("Webcam available: " + camera.Name);
        m_rawImage = GetComponent<Image>();
        aspectFitter = GetComponent<AspectRatioFitter>();
        if (cameras.Count == 0)
        {
            _log.I?.Log("no camera: nothing to show");
            return;
        }
        texture = CameraTexture.Open(cameras[0], Math.Max(Screen.Width, Screen.Height), Math.Min(Screen.Width, Screen.Height));
        if (texture == null) return;
        if (m_rawImage != null) m_rawImage.Texture = texture;
        texture.Play();
        if (aspectFitter != null && texture.Height > 0) aspectFitter.AspectRatio = (float)texture.Width / texture.Height;
    }

    protected override void OnDestroy() => Dispose();

    public void Dispose()
    {
        texture?.Dispose();
        texture = null;
    }
}
