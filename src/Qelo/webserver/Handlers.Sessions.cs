using Assets.Types.HTTP;
using Qelo.Platform.Web;
using Types;

namespace Qelo;

// Stored sessions and their transcripts, and the session's pause and state.
public sealed partial class Handlers
{
    public static async Task DeleteSession(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<ViewSessionRequest>(context, log, "DeleteSession", verbose: false).ConfigureAwait(false) is not { } request) return;
        db.DeleteSession(request.SessionId);
        WebServer.WriteResult(context, new Dictionary<string, bool> { ["deleted"] = true });
    }

    /// <summary>A line that is not stored answers 404 "{}".</summary>
    public static async Task DeleteTranscription(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<DeleteTranscriptionRequest>(context, log, "DeleteTranscription").ConfigureAwait(false) is not { } request) return;
        if (db.GetTranscriptionWithId(request.TranscriptionId) is not { } line)
        {
            log.D?.Log("DeleteTranscription fail no line " + request.TranscriptionId);
            WebServer.WriteResponseFail(context, 404, null);
            return;
        }
        db.DeleteTranscription(line.Id);
        WebServer.WriteResult(context, new GeneralResponse { Success = true, Description = "Deleted Successfully" });
    }

    public static async Task HistoricTranscription(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<HistoricTranscriptionRequest>(context, log, "HistoricTranscription").ConfigureAwait(false) is not { } request) return;
        WebServer.WriteResult(context, db.GetSessionTranscriptionsHistory(request.SessionId, request.Tail, request.FetchNumber).ToList());
    }

    /// <summary>Without a body, the open session whole; with one, at most the one line last seen.</summary>
    public static async Task TranscriptionPull(IHttpContext context, Logger log, DataService db)
    {
        log.T?.Log("TranscriptionPull Method called");
        Guid session;
        List<Transcription> lines;
        if (NoBody(context))
        {
            session = AppState.SessionId;
            lines = db.GetSessionTranscriptions(session).ToList();
        }
        else
        {
            var request = await ReadAsync<TranscriptionPullRequest>(context).ConfigureAwait(false);
            Verbose(log, "TranscriptionPull", context, request);
            session = request.SessionId;
            lines = db.GetSessionTranscriptionsLastSeen(request.SessionId, request.LastSeenId).ToList();
        }
        var (users, transcriptions, breaks) = Conversation(db, session, lines);
        WebServer.WriteResult(context, new ConversationDetailsResponse { Users = users, Transcriptions = transcriptions, Breakpoints = breaks });
    }

    public static async Task UserTranscription(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<ViewSessionUserRequest>(context, log, "UserTranscription").ConfigureAwait(false) is not { } request) return;
        WebServer.WriteResult(context, db.GetTranscriptionsByUser(request.UserId).ToList());
    }

    public static async Task ViewSession(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<ViewSessionRequest>(context, log, "ViewSession").ConfigureAwait(false) is not { } request) return;
        var (users, transcriptions, breaks) = Conversation(db, request.SessionId, db.GetSessionTranscriptions(request.SessionId).ToList());
        WebServer.WriteResult(context, new ViewSessionResponse { Users = users, Transcriptions = transcriptions, Breakpoints = breaks });
    }

    public static async Task ViewSessionUser(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<ViewSessionUserRequest>(context, log, "ViewSessionUser").ConfigureAwait(false) is not { } request) return;
        WebServer.WriteResult(context, new ViewSessionUserResponse
        {
            User = db.GetUserWithId(request.UserId),
            Transcriptions = db.GetUserSessionTranscriptions(request.SessionId, request.UserId).ToList(),
        });
    }

    /// <summary>Pauses or resumes the open session; a status that is neither answers 400.</summary>
    public static async Task PauseStart(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<PauseStartRequest>(context, log, "PauseStart").ConfigureAwait(false) is not { } request) return;
        if (!Enum.IsDefined(request.Start))
            throw new BadRequestException(400, "fail body: Start is neither Pause (0) nor Resume (1)");
        AppState.PauseSession(request.Start);
        WebServer.WriteResult(context, true);
    }

    /// <summary>GET "/status": the session state, read on the main thread one step later.</summary>
    public void RequestStatus(IHttpContext context) => _server.AddMain("requeststatus", () =>
    {
        string status = !AppState.ActiveSession ? "End"
            : AppState.TranscriptionStatus switch
            {
                TranscriptionBreakStatus.Pause => "Pause",
                TranscriptionBreakStatus.Resume => "Start",
                _ => "End",
            };
        WebServer.WriteResult(context, new StatusRequest { Status = status });
    }, context);

    // The lines with their translations, who spoke them in order of first appearance, and the pauses.
    static (List<UserDetails> Users, List<Transcription> Lines, List<TranscriptionBreak> Breaks) Conversation(
        DataService db, Guid session, List<Transcription> lines)
    {
        List<Transcription> shown = MiscUtil.TranslatedToTranscription(db.GetTranslatedTranscripts(lines).ToList(), lines);
        List<int> ids = shown.Select(line => line.UserId).Distinct().ToList();
        List<User> found = db.GetUsersFromList(ids).ToList();
        List<User> ordered = ids.Select(id => found.FirstOrDefault(user => user.Id == id)).OfType<User>().ToList();
        List<UserDetails> users = MiscUtil.UsersAndPPToUserDetails(ordered, db.GetUserProfilePictureFromList(ids).ToList());
        return (users, shown, db.GetSessionTranscriptionBreaks(session));
    }
}
