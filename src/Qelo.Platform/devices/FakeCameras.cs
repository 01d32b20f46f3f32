namespace Qelo.Platform.Devices;

/// <summary>
/// Two cameras that need no hardware, a rear one and a front one, for tests and for trying the
/// camera view (the program's --fake-cameras). Each shows a still picture of its own colour with
/// a bright mark in its top-left corner, so turning and mirroring can be seen.
/// </summary>
public sealed class FakeCameras : ICameraBackEnd
{
    public const string RearName = "Fake Rear Camera";
    public const string FrontName = "Fake Front Camera";

    public FakeCameras() => Cameras = [new FakeCamera(RearName, false), new FakeCamera(FrontName, true)];

    /// <summary>The cameras, which a test may change: facing, size, angle.</summary>
    public IReadOnlyList<FakeCamera> Cameras { get; }

    public IReadOnlyList<CameraDevice> Devices => [.. Cameras.Select(c => new CameraDevice(c.Name, c.IsFrontFacing))];

    public FakeCamera this[string name] => Cameras.First(c => c.Name == name);

    public ICameraFeed? Open(CameraDevice device, int width, int height)
    {
        FakeCamera? camera = Cameras.FirstOrDefault(c => c.Name == device.Name);
        camera?.Opened();
        return camera;
    }
}
