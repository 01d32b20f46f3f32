namespace Qelo;

/// <summary>Download notices for the web UI's event stream and the caption display, whichever exist now.</summary>
internal sealed class AssetNotices : IAssetNotices
{
    public void PushEvent(string name, string data) => AppState.TheWebServer?.PushEvent(name, data);

    public bool PostCaption(TranscriptResult notice)
    {
        if (AppState.TheCaptionHud is not { } hud) return false;
        hud.PendingUpdates.Enqueue(notice);
        return true;
    }
}
