namespace Qelo;

/// <summary>
/// The calls the application's Android library makes back into the audio bridge (the Java
/// interface qe.lo.libqelo.ZimoAudioProxy), by method name, on the library's own threads.
/// </summary>
public interface IZimoAudioProxy
{
    public const string JavaInterface = "qe.lo.libqelo.ZimoAudioProxy";

    /// <summary>Captured 16-bit mono audio: the backing array of the library's byte buffer.</summary>
    void Push(byte[] buffer);

    /// <summary>A line of the library's log; level 0 is dropped.</summary>
    void Log(int level, string msg);

    /// <summary>The communication devices, as a JSON array of <see cref="AndroidAudioDeviceInfo"/>.</summary>
    void SetAvcommDevices(string devices);

    /// <summary>The capture devices, as a JSON array of <see cref="AndroidAudioDeviceInfo"/>.</summary>
    void SetSourceDevices(string devices);

    /// <summary>The output devices, as a JSON array of <see cref="AndroidAudioDeviceInfo"/>.</summary>
    void SetOutputDevices(string devices);

    void ButtonDown();

    void ButtonUp();

    void SetSystemTheme(string theme);

    void SetRootFontScale(float scale);
}
