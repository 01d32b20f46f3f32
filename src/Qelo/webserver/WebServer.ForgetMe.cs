using System.Globalization;
using Qelo.Platform.Web;
using Qelo.Util;

namespace Qelo;

// Account deletion: the maker's cloud deletes the user, the page is told, and then the device is
// wiped and signed out, whatever the cloud answered; only a request that never got an answer
// keeps the device as it was.
public sealed partial class WebServer
{
    const string GatewayService = "execute-api";
    const string GatewayRegion = "eu-west-2";

    /// <summary>How long the wipe waits after the answer, so the page can show it first.</summary>
    public static readonly TimeSpan ForgetMeWait = TimeSpan.FromMilliseconds(1000);

    readonly AwsQuery _awsQuery = new();

    /// <summary>The clock of the server's own waits; tests step a fake one.</summary>
    internal TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>POST "/forgetme": 404 "{}" unless signed in; otherwise the deletion answers for itself.</summary>
    void ForgetMe(IHttpContext context)
    {
        _log.A?.Log("ForgetMe");
        if (!AppState.LoggedIn())
        {
            WriteResponseFail(context, 404, null);
            return;
        }
        AddTask("ForgetMe", DoForgetMe(context), context);
    }

    /// <summary>Delete, then check the user is gone (404); answer; then sign out and empty the user tables.</summary>
    async Task DoForgetMe(IHttpContext context)
    {
        using HttpRequestMessage delete = GatewayGet("/deleteUser");
        using HttpRequestMessage select = GatewayGet("/selectUser");
        (int Status, string Group) deleted, selected;
        try
        {
            deleted = await SendAsync(delete).ConfigureAwait(false);
            selected = await SendAsync(select).ConfigureAwait(false);
        }
        catch (Exception e)
        {
            if (e is AggregateException all)
                foreach (Exception inner in all.InnerExceptions) _log.A?.Log("ForgetMe fail " + inner.Message);
            else
                _log.A?.Log("ForgetMe fail ex " + e.Message);
            WriteResponseFail(context, 404, null);
            return;
        }
        string groups = " qdr" + deleted.Group + " qsr" + selected.Group;
        if (deleted.Status == 200 && selected.Status == 404)
        {
            _log.A?.Log("ForgetMe done" + groups);
            WriteResponse(context, JsonContentEmpty, 200, JsonContentType, false, true);
        }
        else
        {
            _log.A?.Log("ForgetMe fail" + groups);
            WriteResponseFail(context, 404, null);
        }
        Logger.Flush();
        await Task.Delay(ForgetMeWait, Clock).ConfigureAwait(false);
        _db!.ForgetMe();
        // The index holds the words of every transcript; rebuilt behind the wipe, it holds none of them.
        _search!.RebuildIndex(_db);
    }

    /// <summary>A GET of the gateway path, presigned; without credentials or a gateway it has no address and its send fails.</summary>
    HttpRequestMessage GatewayGet(string path)
    {
        string? url = _awsQuery.MakeSignedRequest(path, "", "GET", GatewayService, GatewayRegion);
        var request = new HttpRequestMessage(HttpMethod.Get, url);
        request.Headers.Add("access_token", AppState.AwsAuth?.Access ?? "");
        request.Headers.Add("id_token", AppState.AwsAuth?.Id ?? "");
        request.Headers.Add("session_id", AppState.SessionId.ToString("D"));
        return request;
    }

    /// <summary>The status and the log group (status name, reason phrase, body) of one answer.</summary>
    static async Task<(int Status, string Group)> SendAsync(HttpRequestMessage request)
    {
        using HttpResponseMessage answer = await App.The.HttpClient.SendAsync(request).ConfigureAwait(false);
        string body = await answer.Content.ReadAsStringAsync().ConfigureAwait(false);
        return ((int)answer.StatusCode, string.Format(CultureInfo.InvariantCulture, "({0},{1},{2})", answer.StatusCode, answer.ReasonPhrase, body));
    }
}
