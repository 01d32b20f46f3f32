/*
 * Maps each lower-cased request path to the action that answers it, in one table for GET and one
 * for POST, and holds the short route bodies. MakeRoutes must run before a lookup can succeed;
 * TryGetRoute and TryPostRoute then hand the action back for the caller to run. An action owes its
 * request one answer, and the helpers differ in when it goes out: Done works first, Then answers
 * first, and Track and AddMain leave the answer to the operation. State shared by routes, such as
 * the store and the search index, is read when a request runs.
 */
using Qelo.Platform.Web;
using Util;

namespace Qelo;

// The route tables behind the gate: a trusted request's lower-cased path picks its route. A route
// runs inline, as a tracked task that answers its own request, or as a main-thread action.
public sealed partial class WebServer
{
    Handlers? _handlers;
    /// <summary>
    /// Null until MakeRoutes has run, when a lookup reports no route instead of throwing. Keys are
    /// matched ordinally against a lower-cased path, so a key with a capital letter would not be
    /// found.
    /// </summary>
    Dictionary<string, Action<IHttpContext>>? _getRoutes;
    Dictionary<string, Action<IHttpContext>>? _postRoutes;

    /// <summary>The server's own logger, which several routes log through.</summary>
    internal Logger Log => _log;

    /// <summary>A result: the record's JSON, 200, encrypted under the current key.</summary>
    public static void WriteResult<T>(IHttpContext context, T record) =>
        WriteResponse(context, WebJson.Write(record), 200, JsonContentType, false, true);

    /// <summary>
    /// WriteResponseDone sends 204 without a body; this sends 200 with the two letters ok,
    /// encrypted, so the client has to decrypt before it can read them.
    /// </summary>
    static void WriteOk(IHttpContext context) => WriteResponse(context, "ok", 200, JsonContentType, false, true);

    /// <summary>
    /// Entries are set through the indexer, so a path listed twice silently keeps the later action.
    /// The lambdas read _db and _search when they run, not when the tables are built, so the tables
    /// can be made before those fields are set.
    /// </summary>
    void MakeRoutes()
    {
        Handlers h = _handlers = new Handlers(this);
        _getRoutes = new(StringComparer.Ordinal)
        {
            ["/ping"] = c => WriteResponseDone(c),
            ["/login"] = Login,
            ["/logout"] = c => Then(c, "Logout", AppState.Logout),
            ["/pairgettoken"] = PairGetToken,
            ["/unpair"] = h.UnpairDevice,
            ["/unpairdevice"] = h.UnpairDevice,
            ["/status"] = h.RequestStatus,
            ["/language/get"] = c => Track("/language/get", c, Handlers.GetLanguageList),
            ["/configuration"] = c =>
            {
                _log.D?.Log("Web server - /configuration request");
                // The context is passed along because the queued action still owes the answer.
                // Then and OpenUrlRoute leave it out, having answered before they queue.
                AddMain("settings", () => WriteResult(c, Settings.SelectSettingsUx()), c);
            },
            ["/getpermissions"] = c => AddMain("getpermissions", () =>
            {
                // The status is refreshed before it is sent, or the send would carry the earlier
                // reading. The request itself gets an empty 204, so the status does not travel in
                // this answer.
                Permissions.UpdatePermissionsStatus();
                Permissions.SendPermissionsStatus();
                WriteResponseDone(c);
            }, c),
            ["/capstatus"] = c => Done(c, AppState.PushStatus),
            ["/havearmode"] = c => Done(c, AppState.PushHaveArMode),
            ["/startsession"] = c => Done(c, () => AppState.StartSession()),
            ["/endsession"] = c => Done(c, () => AppState.StopSession()),
            ["/resethard"] = c => Done(c, AppState.SettingsResetHard),
            ["/resetsoft"] = c => Done(c, AppState.SettingsResetSoft),
            ["/sessionhistory"] = c =>
            {
                _log.D?.Log("Web server - /sessionhistory request");
                // The user id is read when the queued action runs, not when the request arrived,
                // so the answer follows whoever is signed in at that step.
                AddMain("history", () => WriteResult(c, _db!.GetSessionHistory(AppState.UserId)), c);
            },
            ["/search"] = c => AddMain("search", () => WriteResult(c, _search!.Search(c.Request.QueryString["query"], _db!)), c),
            ["/getassets"] = GetAssets,
            ["/download_status"] = DownloadStatus,
            ["/startdownload"] = c => WithAsset(c, "/DownloadAssetByHash", (assets, hash) => assets.DownloadAssetByHash(hash)),
            ["/delete_asset"] = c => WithAsset(c, "/DeleteAssetByHash", (assets, hash) => assets.DeleteAssetByHash(hash)),
            ["/canceldownload"] = c => WithAsset(c, "/canceldownload", (assets, hash) => assets.CancelDownload(hash)),
            ["/canceldownloads"] = CancelDownloads,
            ["/contacts/all"] = c => Export(c, "/contacts/all request", "getcontacts", GetContacts),
            ["/microphones"] = c => Export(c, "/microphones request", "getmics", GetMicrophones),
            ["/recording"] = c => Export(c, "/recording request", "getrec", GetRecording),
            ["/recordingexists"] = c => Export(c, "/recording request", "hasrec", GetRecordingExists),
            ["/sharerecording"] = c => Export(c, "/share recording request", "sharerec", ShareRecording),
            ["/sharetranscript"] = c => Export(c, "/share transcript request", "sharetranscript", ShareTranscript),
            ["/sharepackage"] = c => Export(c, "/share recording request", "sharepackage", SharePackage),
            ["/versions"] = GetVersions,
            ["/apkinstallers"] = GetAPKInstallers,
            ["/quit"] = c => Then(c, "quit", AppState.Quit),
        };
        // A handler passed to Track by its bare name takes the overload that opens a store handle
        // for it. The "/gpt" lambda has no parameters, so it takes the plain overload and gets no
        // handle.
        _postRoutes = new(StringComparer.Ordinal)
        {
            ["/getsetting"] = c => Track("getsetting", c, Handlers.GetSetting),
            ["/updatesettings"] = c => Track("updatesettings", c, Handlers.UpdateSettings),
            ["/getstate"] = h.GetState,
            ["/setstate"] = h.SetState,
            ["/requestpermission"] = c => Track("reqperms", c, h.RequestPermission),
            ["/language/toggle"] = c => Track("/language/toggle", c, Handlers.ToggleSelect),
            ["/language/favorite"] = c => Track("/language/favorite", c, Handlers.ToggleFavorite),
            ["/language/select"] = c => Track("/language/select", c, Handlers.SelectLanguages),
            ["/deletesession"] = c => Track("deletesession", c, Handlers.DeleteSession),
            ["/deletetranscription"] = c => Track("deltrans", c, Handlers.DeleteTranscription),
            ["/viewhistory"] = c => Track("viewhistory", c, Handlers.HistoricTranscription),
            ["/viewsession"] = c => Track("viewsession", c, Handlers.ViewSession),
            ["/viewusertranscriptions"] = c => Track("viewusertrans", c, Handlers.ViewSessionUser),
            ["/retrievetranscriptions"] = c => Track("rettrans", c, Handlers.TranscriptionPull),
            ["/retrieveusertranscriptions"] = c => Track("retusertrans", c, Handlers.UserTranscription),
            ["/pausestart"] = c => Track("pausestart", c, Handlers.PauseStart),
            ["/createcontact"] = c => Track("createcontact", c, Handlers.CreateContact),
            ["/getuser"] = c => Track("getuser", c, Handlers.GetContact),
            ["/updatecontact"] = c => Track("updatecontact", c, Handlers.UpdateUser),
            ["/retrievecontacts"] = c => Track("retcontacts", c, Handlers.RetrieveContacts),
            ["/toggletpstate"] = c => Track("toggletp", c, Handlers.ToggleTrackPad),
            ["/changedepth"] = h.ArChangeDepth,
            ["/togglepinned"] = h.ArTogglePinned,
            ["/pairdevice"] = h.PairDevice,
            ["/forgetdevice"] = h.ForgetDevice,
            ["/gpt"] = c => Track("gpt", c, () => h.Gpt(c)),
            ["/logger"] = c => AddMain("logger", () => h.Logger(c), c),
            ["/loadmain"] = c => AddMain("loadmain", () => Handlers.LoadScene(c, _log, AppState.EmptyScene), c),
            ["/loadenhanced"] = c => AddMain("loadenhanced", () => Handlers.LoadScene(c, _log, AppState.ArScene), c),
            ["/loadreactcast"] = c => AddMain("loadreactcast", () => Handlers.LoadScene(c, _log, AppState.CastScene), c),
            ["/loadzimocast"] = c => AddMain("loadzimocast", () => Handlers.LoadScene(c, _log, AppState.CastScene), c),
            ["/forgetme"] = ForgetMe,
            ["/zimologin"] = c => Done(c, () => SignIn()?.Login()),
            ["/zimologout"] = c => Then(c, "Logout", AppState.Logout),
            ["/zimologoutother"] = c => Then(c, "Logout", AppState.LogoutOther),
            ["/checklogin"] = c => Done(c, PumpLogin),
            ["/pumplogin"] = c => Done(c, PumpLogin),
            ["/pumpstate"] = c => Done(c, () => AppState.ThePairManager?.PushState()),
            ["/joinmulticast"] = c => Done(c, AppState.JoinMulticast),
            ["/centercaptions"] = c => Done(c, () => AppState.ArRecenter = true),
            ["/locklandscape"] = c => Done(c, () => AppState.LockLandscape = true),
            ["/unlocklandscape"] = c => Done(c, () => AppState.LockLandscape = false),
            ["/rebuildindex"] = RebuildIndex,
            ["/openurl"] = OpenUrlRoute,
            ["/loadtos"] = c => Then(c, "loadtos", () => OpenUrlChecked(AppState.QeloUrlTos)),
            ["/webviewhide"] = c => AddMain("webviewhide", () =>
            {
                // Without a viewer nothing is hidden, the log shows False and the request is still
                // answered done. Visible is read after the change, so the log shows the resulting
                // state.
                AppState.TheWebViewer?.SetVisibility(false);
                _log.I?.Log("webviewhide " + (AppState.TheWebViewer?.Visible ?? false));
                WriteResponseDone(c);
            }, c),
            ["/clearcookies"] = c => AddMain("clearcookies", () =>
            {
                AppState.TheWebViewer?.ClearCookies();
                WriteResponseDone(c);
            }, c),
            ["/cyclevideo"] = CycleCamera,
            ["/cyclecamera"] = CycleCamera,
            ["/togglevideo"] = ToggleCamera,
            ["/togglecamera"] = ToggleCamera,
            ["/videostatus"] = CameraStatus,
            ["/camerastatus"] = CameraStatus,
        };
    }

    /// <summary>The trusted GET route of the path; false for one the table does not hold.</summary>
    bool TryGetRoute(string path, out Action<IHttpContext>? route)
    {
        // Needed for the case of a null table: the ?. then skips TryGetValue, which would have set
        // the parameter, and comparing the null result with true gives false.
        route = null;
        return _getRoutes?.TryGetValue(path, out route) == true;
    }

    /// <summary>
    /// Works as TryGetRoute does, over the POST table alone: "/versions" is found there but not
    /// here.
    /// </summary>
    bool TryPostRoute(string path, out Action<IHttpContext>? route)
    {
        route = null;
        return _postRoutes?.TryGetValue(path, out route) == true;
    }

    // The three ways a route runs.

    /// <summary>Runs the operation now; its task answers the request, or, failing first, the reaping does.</summary>
    void Track(string key, IHttpContext context, Func<Task> operation)
    {
        Task task;
        try
        {
            // Runs on the calling thread up to the first await that has to wait, so long
            // synchronous work would hold up the step. GetAssets wraps its work in Task.Run for
            // this reason.
            task = operation();
        }
        catch (Exception e)
        {
            // An operation can throw before it returns a task. As a failed task, that error takes
            // the same path as a later one, with the context still attached.
            task = Task.FromException(e);
        }
        AddTask(key, task, context);
    }

    /// <summary>The same with a store handle of the operation's own, closed when it ends: reads never share a connection across threads.</summary>
    void Track(string key, IHttpContext context, Func<IHttpContext, Logger, DataService, Task> operation) =>
        Track(key, context, async () =>
        {
            // Opened inside the async lambda, so a failure to open also lands in the task. The
            // handle is disposed when the operation ends, failed or not, and must not be kept
            // beyond that.
            using var db = new DataService();
            await operation(context, _log, db).ConfigureAwait(false);
        });

    /// <summary>Does the work, then answers done.</summary>
    static void Done(IHttpContext context, Action work)
    {
        // A throw here skips the 204 and goes up to the caller while the request is still open for
        // a failure answer.
        work();
        WriteResponseDone(context);
    }

    /// <summary>Answers done at once and queues the work for the main thread.</summary>
    void Then(IHttpContext context, string key, Action work)
    {
        // The client hears 204 before the work has run, so a failure in the work cannot reach it.
        // For "/quit" this starts the answer before the application is told to end.
        WriteResponseDone(context);
        AddMain(key, work);
    }

    /// <summary>
    /// Callers use ?. on the result, so with no auth manager the sign-in is skipped with a warning
    /// and the request is still answered done.
    /// </summary>
    static IAuthManager? SignIn()
    {
        if (AppState.TheAuthManager is null) _writerLog.W?.Log("fail sign-in: no auth manager");
        return AppState.TheAuthManager;
    }

    // Sign-in and pairing.

    /// <summary>With a "code": the code exchange, as for "/"; without: the hosted sign-in page.</summary>
    static void Login(IHttpContext context)
    {
        // Only null counts as absent: a code that is present but empty still goes to the exchange,
        // not to the sign-in page.
        bool hasCode = context.Request.QueryString["code"] is not null;
        WriteResponseDone(context);
        if (hasCode) TakeSignInCode(context);
        else SignIn()?.Login();
    }

    static void PairGetToken(IHttpContext context)
    {
        string? code = context.Request.QueryString["code"];
        // A missing or empty code, an absent pair manager and a code the manager turns down all
        // give the same 404, so the client cannot tell them apart. Success is a 204 and carries no
        // token.
        if (!string.IsNullOrEmpty(code) && AppState.ThePairManager?.GetToken(code) == true) WriteResponseDone(context);
        else WriteResponseFail(context, 404, null);
    }

    // The search index and the browser.

    /// <summary>Answers first; the rebuild is queued on the store's writer behind what waits there.</summary>
    void RebuildIndex(IHttpContext context)
    {
        WriteResult(context, new Assets.Types.HTTP.Response { Code = 200, Text = "OK" });
        // No context goes along because the request is already answered: the OK means only that
        // the rebuild was asked for, and a later failure does not reach the client.
        AddTask("rebuildindex", Task.Run(() => _search!.RebuildIndex(_db!)));
    }

    /// <summary>Answers done whatever the body holds; one step later opens the address if it is an absolute http or https one.</summary>
    void OpenUrlRoute(IHttpContext context)
    {
        // The body has to be read before the answer, which closes the request. Only the decoded
        // string is carried into the queued action.
        string? url = Json<Assets.Types.HTTP.UrlRequest>.Decode(CryptoHelper.ReadPayload(context)).url;
        WriteResponseDone(context);
        AddMain("openurl", () => OpenUrlChecked(url));
    }

    void OpenUrlChecked(string? url)
    {
        // Null or a relative name such as page.html fails the first test; a file or mailto address
        // is absolute but fails the scheme test. This keeps other schemes from being handed to the
        // system to open.
        if (!Uri.TryCreate(url, UriKind.Absolute, out Uri? uri) || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps))
        {
            _log.W?.Log("skip openurl: not an absolute http or https address");
            return;
        }
        Platform.Engine.Application.OpenUrl(uri.AbsoluteUri);
    }

    // The downloadable assets.

    void WithAsset(IHttpContext context, string name, Action<AssetManager, string> act)
    {
        string? hash = context.Request.QueryString["hashname"];
        // An empty hashname is not null and is passed on to the asset manager; a missing one, or
        // no manager, gives 404 before act runs.
        if (hash is null || AppState.AssetManager is not { } assets)
        {
            WriteResponseFail(context, 404, null);
            return;
        }
        _log.D?.Log("Web server - " + name + " " + hash);
        // The ok that follows says only that this call returned. How far a download has got is
        // read through "/download_status".
        act(assets, hash);
        WriteOk(context);
    }

    void CancelDownloads(IHttpContext context)
    {
        _log.D?.Log("Web server - /canceldownloads");
        // With no asset manager there is nothing to cancel and the answer is still ok, unlike
        // WithAsset, which gives 404.
        AppState.AssetManager?.CancelAllDownloads();
        WriteOk(context);
    }

    void DownloadStatus(IHttpContext context)
    {
        _log.D?.Log("Web server - /download_status");
        // With no asset manager an idle status stands in: not downloading, no file name, an empty
        // queue and progress 0. The client gets the same shape either way.
        DownloadProgress status = AppState.AssetManager?.GetDownloadStatus() ?? new DownloadProgress(false, null, [], 0);
        WriteResult(context, new
        {
            isDownloading = status.IsDownloading,
            currentDownloadFileName = status.FileName,
            downloadQueue = status.Queue,
            progress = status.Progress,
        });
    }

    /// <summary>On the thread pool: the first look at an asset checks its file's hash, too slow for a step.</summary>
    void GetAssets(IHttpContext context)
    {
        _log.D?.Log("Web server - /getassets");
        Track("getassets", context, () => Task.Run(() =>
        {
            var answer = new OrderedDictionary<string, string[]>(StringComparer.Ordinal);
            // The client tells the three strings apart by position: status, description,
            // namespace. Add throws on a repeated hash, which would fail the task; with no manager
            // the answer is an empty object.
            foreach (var (hash, summary) in AppState.AssetManager?.GetAllAssetsStatus() ?? [])
                answer.Add(hash, [summary.Status.ToString(), summary.Description, summary.BlobNamespace]);
            WriteResult(context, answer);
        }));
    }

    // The camera.

    void CycleCamera(IHttpContext context) => AddMain("cyclevideo", () =>
    {
        // The switch comes before CameraActive is read, so the answer describes the camera after
        // the change.
        string? name = AppState.CycleCamera();
        WriteResult(context, new { active = AppState.CameraActive, camera = name });
    }, context);

    void ToggleCamera(IHttpContext context) => AddMain("togglevideo", () =>
    {
        bool on = AppState.ToggleCamera();
        WriteResult(context, new { enabled = on, camera = AppState.GetCamera() });
    }, context);

    /// <summary>
    /// Changes nothing, yet is queued like the cycle and toggle actions, so neither of them can run
    /// between its three reads.
    /// </summary>
    void CameraStatus(IHttpContext context) => AddMain("videostatus", () =>
        WriteResult(context, new { enabled = AppState.CameraActive, camera = AppState.GetCamera(), cameras = AppState.GetCameras() }), context);
}
