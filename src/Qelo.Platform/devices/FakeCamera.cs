using Qelo.Platform.Engine;

namespace Qelo.Platform.Devices;

/// <summary>One fake camera and, once opened, its feed: what a test sets, and what the view did with it.</summary>
public sealed class FakeCamera : ICameraFeed
{
    byte[] _picture = [];
    long _version;

    internal FakeCamera(string name, bool front)
    {
        Name = name;
        _front = front;
    }

    public string Name { get; }

    bool _front;
    int _width = 640;
    int _height = 480;

    public bool IsFrontFacing
    {
        get => _front;
        set => Change(ref _front, value);
    }

    public int Width
    {
        get => _width;
        set => Change(ref _width, value);
    }

    public int Height
    {
        get => _height;
        set => Change(ref _height, value);
    }

    public int RotationAngle { get; set; }

    public bool IsPlaying { get; private set; }

    /// <summary>Open, play, pause, stop and close, in the order they came.</summary>
    public List<string> Calls { get; } = [];

    public long FrameVersion => _version;

    public bool CopyFrame(Span<byte> rgba)
    {
        if (_picture.Length != Width * Height * 4) _picture = Picture(Width, Height, IsFrontFacing);
        if (rgba.Length < _picture.Length) return false;
        _picture.CopyTo(rgba);
        return true;
    }

    // A new look is a new picture.
    void Change<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _picture = [];
        _version++;
        Application.ContentChanged();
    }

    internal void Opened() => Calls.Add("open");

    public void Play()
    {
        IsPlaying = true;
        Calls.Add("play");
    }

    public void Pause()
    {
        IsPlaying = false;
        Calls.Add("pause");
    }

    public void Stop()
    {
        IsPlaying = false;
        Calls.Add("stop");
    }

    public void Dispose()
    {
        IsPlaying = false;
        Calls.Add("close");
    }

    // A rear camera is blue, a front one green; the mark is the picture's top-left eighth.
    static byte[] Picture(int width, int height, bool front)
    {
        var rgba = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                int i = (y * width + x) * 4;
                bool mark = x < width / 4 && y < height / 4;
                byte shade = (byte)(64 + 128 * y / Math.Max(1, height));
                rgba[i] = mark ? (byte)255 : (byte)32;
                rgba[i + 1] = mark ? (byte)230 : front ? shade : (byte)48;
                rgba[i + 2] = mark ? (byte)40 : front ? (byte)48 : shade;
                rgba[i + 3] = 255;
            }
        return rgba;
    }
}
