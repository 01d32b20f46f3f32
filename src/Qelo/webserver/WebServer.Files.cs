using System.Text;
using Qelo.Platform.Engine;
using Qelo.Platform.Web;

namespace Qelo;

// The web UI's files and the page route.
public sealed partial class WebServer
{
    public const string WebAppFolder = "webapp";

    static readonly byte[] NotFound = Encoding.UTF8.GetBytes("NOT FOUND");

    /// <summary>
    /// The page. A "code" in the query is the sign-in service's redirect back here; it is kept
    /// out of the log and offered to the sign-in manager, which takes it only with the state of
    /// the sign-in it is waiting for.
    /// </summary>
    void HandleRoot(IHttpContext context)
    {
        bool hasCode = context.Request.QueryString["code"] is not null;
        Uri url = context.Request.Url;
        string raw = context.Request.RawUrl;
        _log.A?.Log("URL: " + (hasCode ? url.GetLeftPart(UriPartial.Path) : url.ToString()));
        _log.A?.Log("Raw URL: " + (hasCode ? raw.Split('?')[0] : raw));
        if (hasCode) TakeSignInCode(context);
        GetLocalFile(context);
    }

    /// <summary>
    /// Starts the exchange of the sign-in code in the query, only for a caller on this device: the
    /// sign-in page returns to the loopback address, and no other device may hand this one a code.
    /// </summary>
    static void TakeSignInCode(IHttpContext context)
    {
        if (!CryptoHelper.IsLocalhost(context))
        {
            _writerLog.W?.Log("skip code exchange: the caller is not on this device");
            return;
        }
        if (SignIn() is { } auth && !auth.ExchangeCode(context.Request.QueryString["code"], context.Request.QueryString["state"]))
            _writerLog.W?.Log("skip code exchange: the sign-in refused it (its line says why)");
    }

    /// <summary>
    /// Queues the file for the main thread; a path with no point of 3 or more characters is no
    /// file and is refused 404 "{}" at once.
    /// </summary>
    bool GetLocalFile(IHttpContext context)
    {
        string path = context.Request.Url.AbsolutePath;
        if (!path.Contains('.', StringComparison.Ordinal) && path.Length >= 3)
        {
            _log.W?.Log("GetLocalFile fail (" + path + ")");
            WriteResponseFail(context, 404, null);
            return false;
        }
        _log.D?.Log("GetLocalFile (" + path + ")");
        AddMain("getfile", () => WriteLocalFilePhysical(context), context);
        return true;
    }

    /// <summary>A file of the "webapp" folder, "index.html" for "/"; never encrypted. A name outside the folder is a missing file.</summary>
    void WriteLocalFilePhysical(IHttpContext context)
    {
        string folder = Path.GetFullPath(Path.Combine(AppState.StreamingAssetsPath ?? "", WebAppFolder));
        string localPath = context.Request.Url.LocalPath;
        string name = localPath == "/" ? "index.html" : localPath.TrimStart('/');
        string file = Path.Combine(folder, name);
        byte[]? bytes = ReadWebAppFile(folder, file);
        if (bytes is null)
        {
            _log.W?.Log("GetLocalFilePhysical fail (" + file + ")");
            WriteResponse(context, NotFound, 404, JsonContentType, false, false);
            return;
        }
        _log.D?.Log("GetLocalFilePhysical done (" + file + ")");
        WriteResponse(context, bytes, 200, MimeTypes.Of(file), false, false);
    }

    static byte[]? ReadWebAppFile(string folder, string file)
    {
        try
        {
            string full = Path.GetFullPath(file);
            if (!full.StartsWith(folder + Path.DirectorySeparatorChar, StringComparison.Ordinal)) return null;
            return File.ReadAllBytes(full);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }
}
