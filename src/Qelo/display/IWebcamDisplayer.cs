namespace Qelo;

/// <summary>The camera view as the application state drives it.</summary>
public interface IWebcamDisplayer
{
    /// <summary>Marks the view dirty so its next update applies the camera flag and source again.</summary>
    void Touch();

    /// <summary>Switches to the next camera when it can and returns the current camera's name.</summary>
    string? CycleCamera();
}
