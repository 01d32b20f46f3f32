namespace Qelo;

/// <summary>
/// The text-completion service as the assistant route asks it. Each call carries its own key and
/// question, so calls made side by side never share either.
/// </summary>
public interface ICompletionService
{
    /// <summary>
    /// The first choice's text. A failure of the web request is an <see cref="HttpRequestException"/>,
    /// with the status when the service answered one.
    /// </summary>
    Task<string> AskAsync(string key, string prompt, CancellationToken cancel);
}
