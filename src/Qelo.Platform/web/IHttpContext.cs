namespace Qelo.Platform.Web;

/// <summary>One request and the answer it is owed.</summary>
public interface IHttpContext
{
    IHttpRequest Request { get; }

    IHttpResponse Response { get; }
}
