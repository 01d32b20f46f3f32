namespace Qelo;

/// <summary>
/// Where the asset manager tells people how downloads go: the web UI's event stream and the
/// caption display. Start-up wires it to the web server and the caption display.
/// </summary>
public interface IAssetNotices
{
    /// <summary>Pushes a web event; does nothing while there is no web server.</summary>
    void PushEvent(string name, string data);

    /// <summary>Queues a caption notice; false while there is no caption display.</summary>
    bool PostCaption(TranscriptResult notice);
}
