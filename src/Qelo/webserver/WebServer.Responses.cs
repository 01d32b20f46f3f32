using System.Net;
using System.Text;
using Qelo.Platform.Web;

namespace Qelo;

// The response writers. Each answers and closes its request; any thread. The body is written
// asynchronously, so a client that does not read never holds up the caller (the main thread).
public sealed partial class WebServer
{
    const string AnyOrigin = "*";
    /// <summary>An allowed origin that sends no CORS headers at all.</summary>
    const string NoCors = "";
    const string CorsHeaders = "Content-Type, Accept, X-Requested-With, X-Encryption-Flag, X-Encryption-Iv, X-Challenge, X-Challenge-Iv";

    static readonly Logger _writerLog = new("WebServer");

    public static void WriteResponse(IHttpContext context, string text, int status, string contentType, bool skipHeaders, bool encrypt) =>
        WriteResponse(context, Encoding.UTF8.GetBytes(text), status, contentType, skipHeaders, encrypt);

    /// <summary>Encrypted under the current key when asked and not empty; the skip-headers flag has no effect.</summary>
    public static void WriteResponse(IHttpContext context, byte[] bytes, int status, string contentType, bool skipHeaders, bool encrypt) =>
        Send(context, bytes, status, contentType, encrypt, AnyOrigin);

    /// <summary>204 with no body; never encrypted.</summary>
    public static void WriteResponseDone(IHttpContext context, bool skipHeaders = false) =>
        Send(context, JsonBytes(JsonContentEmpty), 204, JsonContentType, false, AnyOrigin);

    /// <summary>"{}" with the code when there is no reason (never encrypted), else the <see cref="Assets.Types.HTTP.ErrorResponse"/> {0, reason}.</summary>
    public static void WriteResponseFail(IHttpContext context, int code, string? reason, bool skipHeaders = false, bool encrypt = false)
    {
        if (string.IsNullOrEmpty(reason))
            Send(context, JsonBytes(JsonContentEmpty), code, JsonContentType, false, AnyOrigin);
        else
            Send(context, JsonBytes(WebJson.Write(new Assets.Types.HTTP.ErrorResponse { Code = 0, Reason = reason })), code, JsonContentType, encrypt, AnyOrigin);
    }

    /// <summary>The gate's refusal: 404 {"Code":0,"Reason":"Forbidden"}, plain.</summary>
    public void WriteResponseForbidden(IHttpContext context)
    {
        WriteResponseFail(context, 404, "Forbidden");
        _log.T?.Log("Forbidden " + context.Request.Url.AbsolutePath.ToLowerInvariant());
    }

    static byte[] JsonBytes(string text) => Encoding.UTF8.GetBytes(text);

    /// <summary>Status, length and body only: no cross-origin, content-type or encryption headers.</summary>
    public static void WriteResponseBare(IHttpContext context, byte[] bytes, int status)
    {
        IHttpResponse response = context.Response;
        response.ProtocolVersion = HttpVersion.Version11;
        response.StatusCode = status;
        response.ContentLength64 = bytes.Length;
        _ = WriteBodyAsync(response, bytes);
    }

    /// <summary>
    /// Writes one answer: CORS headers for <paramref name="allowOrigin"/> ("*", one origin, or
    /// none), the encryption headers, status, type and length, then the body.
    /// </summary>
    static void Send(IHttpContext context, byte[] bytes, int status, string contentType, bool encrypt, string allowOrigin)
    {
        IHttpResponse response = context.Response;
        SetCors(response, allowOrigin);
        response.ProtocolVersion = HttpVersion.Version11;
        byte[] body = status == 204 ? [] : bytes;
        bool encrypted = false;
        if (encrypt && body.Length > 0)
        {
            Encrypted message = Encryption.BorrowEncrypted(body, AppState.CurrentEncryptionKey);
            if (message.Ok)
            {
                response.SetHeader(CryptoHelper.HeaderEncryptionIv, message.IVString);
                body = message.cipher!;
                encrypted = true;
            }
            else
            {
                // Never the plain text where an encrypted answer was due.
                _writerLog.E?.Log("WriteResponse fail encrypt; answer 500");
                status = 500;
                body = JsonBytes(JsonContentEmpty);
            }
            Encryption.ReturnEncrypted(message);
        }
        response.SetHeader(CryptoHelper.HeaderEncryptionFlag, encrypted ? "true" : "false");
        response.StatusCode = status;
        response.ContentType = contentType;
        response.ContentLength64 = body.Length;
        _ = WriteBodyAsync(response, body);
    }

    /// <summary>The CORS headers of every answer; for the event stream too.</summary>
    static void SetCors(IHttpResponse response, string allowOrigin)
    {
        if (allowOrigin.Length == 0) return;
        response.SetHeader("Access-Control-Allow-Origin", allowOrigin);
        if (allowOrigin != AnyOrigin) response.SetHeader("Vary", "Origin");
        response.SetHeader("Access-Control-Allow-Methods", "GET, POST, PUT, DELETE, OPTIONS");
        response.SetHeader("Access-Control-Allow-Headers", CorsHeaders);
        response.SetHeader("Access-Control-Expose-Headers", CorsHeaders);
    }

    static async Task WriteBodyAsync(IHttpResponse response, byte[] body)
    {
        try
        {
            if (body.Length > 0) await response.OutputStream.WriteAsync(body).ConfigureAwait(false);
            response.Close();
        }
        catch (Exception e)
        {
            _writerLog.D?.Log("WriteResponse fail " + e.Message);
            try
            {
                response.Abort();
            }
            catch (ObjectDisposedException)
            {
                // Already gone with its connection.
            }
        }
    }
}
