namespace Qelo.Platform.Devices;

/// <summary>Keeps the screen from blanking or lets it sleep again, the way the platform does it.</summary>
public interface IScreenKeepAwake
{
    /// <summary>Asks for the screen to stay on (true) or to follow the system's sleep setting (false). Any thread; returns at once.</summary>
    void KeepAwake(bool awake);
}
