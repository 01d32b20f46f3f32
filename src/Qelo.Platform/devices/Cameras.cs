namespace Qelo.Platform.Devices;

/// <summary>
/// The camera back end in use: the machine's cameras through ffmpeg unless the program chose
/// another (the fake cameras). Main thread; a new host starts with the machine's.
/// </summary>
public static class Cameras
{
    static ICameraBackEnd? _backEnd;

    public static ICameraBackEnd BackEnd => _backEnd ??= new FfmpegCameras();

    public static IReadOnlyList<CameraDevice> Devices => BackEnd.Devices;

    public static void Use(ICameraBackEnd backEnd) => _backEnd = backEnd ?? throw new ArgumentNullException(nameof(backEnd));

    internal static void Reset() => _backEnd = null;
}
