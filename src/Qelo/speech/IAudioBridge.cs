using System.Collections.Concurrent;

namespace Qelo;

/// <summary>The native audio bridge that captures audio outside the engine, and the device facts it can reach.</summary>
public interface IAudioBridge
{
    /// <summary>The shared pool captured blocks are taken from.</summary>
    void SetMemPool(ConcurrentBag<byte[]> pool);

    /// <summary>The queue captured blocks are put into.</summary>
    void SetOutPipe(ConcurrentQueue<byte[]> queue);

    void Create();
    void CreateSource();
    void CreateOutput();
    void Start();
    void Pause(bool pause);
    /// <summary>Takes effect only while paused.</summary>
    void Stop();
    /// <summary>Takes effect only when stopped.</summary>
    void Delete();
    void CheckOptions();
    void CheckAudioModes(bool force = false);
    bool SetBuiltInAvcomm();
    bool SetBuiltInSource();
    bool SetBuiltInOutput();
    void SetAvcommDevice(string name);
    void SetSourceDevice(string name);
    void SetOutputDevice(string name);
    /// <summary>The RayNeo glasses' audio mode; "off" outside sessions.</summary>
    void SetRayneo(string mode);
    void MuteSource(bool mute);
    void MuteOutput(bool mute);
    void CheckSystemTheme();
    void CheckRootFontScale();
    void AcquireScreenWake();
    void ReleaseScreenWake();
}
