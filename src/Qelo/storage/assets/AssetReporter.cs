using System.Globalization;
using System.Text.Json;

namespace Qelo;

/// <summary>
/// The asset manager's progress and error callbacks as start-up wires them: a log line, and while
/// the offline recogniser waits for its model in a session, a caption for the wearer and the web
/// UI's "AssetManager" event.
/// </summary>
public sealed class AssetReporter(Logger log)
{
    public void OnProgress(float progress)
    {
        AssetManager? manager = AppState.AssetManager;
        if (manager is null) return;
        double percent = progress * 100.0;
        string text = string.Format(CultureInfo.InvariantCulture, "Download {0}/{1} Progress: {2:F1}%",
            manager.CurrentDownloadIndex, manager.TotalDownloads, percent);
        log.W?.Log("AssetManager: " + text);
        if (!AppState.ActiveSession || !AppState.VoskRunning || manager.Notices is not { } notices) return;
        if (!notices.PostCaption(new TranscriptResult { TextPartial = text, SpeakerId = "QELO", Partial = true })) return;
        string?[] data = [manager.CurrentDownloadFileHash, percent.ToString("F1", CultureInfo.InvariantCulture) + "%"];
        notices.PushEvent("AssetManager", JsonSerializer.Serialize(data));
    }

    public void OnError(Exception error) => log.W?.Log("AssetManager: " + error.Message);
}
