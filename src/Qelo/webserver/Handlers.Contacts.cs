using Assets.Types.HTTP;
using Qelo.Platform.Web;

namespace Qelo;

// People known to the local user. Writes are queued; the answer does not wait for the writer.
public sealed partial class Handlers
{
    /// <summary>Nothing is stored for an empty e-mail address or one a user has already; the answer is the same.</summary>
    public static async Task CreateContact(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<InsertUserRequest>(context, log, "CreateContact").ConfigureAwait(false) is not { } request) return;
        db.CreateUserAndFriend(request.FirstName ?? "", request.LastName ?? "", request.EmailAddress ?? "", request.IsMuted);
        WebServer.WriteResult(context, new GeneralResponse { Success = true, Description = "Contact Created" });
    }

    public static async Task GetContact(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<GetUserRequest>(context, log, "GetContact", required: false).ConfigureAwait(false) is not { } request) return;
        WebServer.WriteResult(context, db.GetUserWithId(request.Id));
    }

    public static async Task UpdateUser(IHttpContext context, Logger log, DataService db)
    {
        if (await RequestAsync<UpdateUserRequest>(context, log, "UpdateUser", entry: "UpdateUser Method").ConfigureAwait(false) is not { } request) return;
        db.UpdateUser(request.Id, request.FirstName ?? "", request.LastName ?? "", request.EmailAddress ?? "", request.IsMuted);
        WebServer.WriteResult(context, new GeneralResponse { Success = true, Description = "Updated" });
    }

    /// <summary>Without a body, the local user's contacts.</summary>
    public static async Task RetrieveContacts(IHttpContext context, Logger log, DataService db)
    {
        log.T?.Log("RetrieveContacts Method called");
        int user = AppState.UserId;
        if (!NoBody(context))
        {
            var request = await ReadAsync<RetrieveContactsRequest>(context).ConfigureAwait(false);
            Verbose(log, "RetrieveContacts", context, request);
            user = request.UserId;
        }
        WebServer.WriteResult(context, db.GetContacts(user));
    }
}
