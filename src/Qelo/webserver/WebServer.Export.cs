using Qelo.Platform.Devices;
using Qelo.Platform.Web;

namespace Qelo;

// Taking a stored session out of the device: its recording, its transcript and its package,
// handed to the desktop's share sheet; and the contacts and microphone lists of the same frame.
// The route queues a main-thread action as phones do; the action starts the file work on the
// thread pool, so a long recording never holds up a step.
public sealed partial class WebServer
{
    SessionExport? _export;

    /// <summary>The exports of this server; made at its creation.</summary>
    internal SessionExport Exports => _export!;

    void Export(IHttpContext context, string line, string key, Func<IHttpContext, Task> work)
    {
        _log.D?.Log("Web server - " + line);
        AddMain(key, () => Track(key, context, () => work(context)), context);
    }

    static Guid SessionOf(IHttpContext context) =>
        Guid.TryParse(context.Request.QueryString["sessionId"], out Guid session)
            ? session
            : throw new BadRequestException(400, "fail export: no session id");

    /// <summary>The phone's contacts; a desktop has none to relay.</summary>
    static Task GetContacts(IHttpContext context)
    {
        WriteResponse(context, "[]", 503, JsonContentType, false, true);
        return Task.CompletedTask;
    }

    /// <summary>The page gets no microphone list from here.</summary>
    static Task GetMicrophones(IHttpContext context)
    {
        WriteResponse(context, "[]", 200, JsonContentType, false, true);
        return Task.CompletedTask;
    }

    static Task GetRecordingExists(IHttpContext context)
    {
        Guid session = SessionOf(context);
        WriteResponse(context, SessionExport.HasRecording(session) ? "true" : "false", 200, JsonContentType, false, true);
        return Task.CompletedTask;
    }

    async Task GetRecording(IHttpContext context)
    {
        Guid session = SessionOf(context);
        byte[]? wav = await _export!.OneAtATime(() =>
            SessionExport.HasRecording(session) ? File.ReadAllBytes(_export.WriteRecordingToFile(session)) : null).ConfigureAwait(false);
        if (wav is null) WriteResponseFail(context, 404, null);
        else WriteResponse(context, wav, 200, "audio/wav", false, true);
    }

    async Task ShareRecording(IHttpContext context)
    {
        Guid session = SessionOf(context);
        string? wav = await _export!.OneAtATime(() => SessionExport.HasRecording(session) ? _export.WriteRecordingToFile(session) : null).ConfigureAwait(false);
        Shared(context, wav, "Download Recording", "Recording download", "Share result: ");
    }

    async Task ShareTranscript(IHttpContext context)
    {
        Guid session = SessionOf(context);
        string? text = await _export!.OneAtATime(() =>
        {
            using var db = new DataService();
            return _export.DownloadTranscriptToFile(session, db, out string file) ? file : null;
        }).ConfigureAwait(false);
        Shared(context, text, "Transcript download", "QELO Transcript", "Transcript Share result: ");
    }

    async Task SharePackage(IHttpContext context)
    {
        Guid session = SessionOf(context);
        string? zip = await _export!.OneAtATime(() =>
        {
            if (!SessionExport.HasRecording(session)) return null;
            using var db = new DataService();
            return _export.BuildPackage(session, db);
        }).ConfigureAwait(false);
        string shortId = SessionExport.ShortId(session);
        Shared(context, zip, "Download Package " + shortId + ".zip", "Session Package", "Share result: ");
    }

    /// <summary>404 "{}" with nothing to share; "ok" once the copy is in the export folder, 500 "{}" when it could not be made.</summary>
    void Shared(IHttpContext context, string? file, string subject, string text, string resultLine)
    {
        if (file is null)
        {
            WriteResponseFail(context, 404, null);
            return;
        }
        if (ShareSheet() is not { } sheet)
        {
            WriteResponseFail(context, 500, null);
            return;
        }
        ShareResult outcome = ShareResult.Unknown;
        sheet.Share(file, subject, text, (result, app) =>
        {
            outcome = result;
            _log.I?.Log(resultLine + result + ", selected app: " + app);
        });
        if (outcome == ShareResult.Shared) WriteOk(context);
        else WriteResponseFail(context, 500, null);
    }

    /// <summary>The share sheet on the export folder: the setting's absolute, existing folder, or the user's download folder.</summary>
    DesktopShareSheet? ShareSheet()
    {
        string folder = AppState.ExportFolder;
        if (folder.Length == 0)
        {
            folder = UserFolders.Downloads();
            Directory.CreateDirectory(folder);
        }
        else if (!Path.IsPathRooted(folder) || !Directory.Exists(folder))
        {
            _log.W?.Log("fail share: the export folder is no existing absolute folder (" + folder + ")");
            return null;
        }
        return new DesktopShareSheet(folder, AppState.ExportReveal ? new XdgOpener() : null);
    }
}
