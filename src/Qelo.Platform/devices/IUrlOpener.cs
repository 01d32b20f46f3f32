namespace Qelo.Platform.Devices;

/// <summary>Opens an address or a folder with the desktop's own handler for it.</summary>
public interface IUrlOpener
{
    /// <summary>False when nothing could be started; the reason is logged.</summary>
    bool Open(string target);
}
