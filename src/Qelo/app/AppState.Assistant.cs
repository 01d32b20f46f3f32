namespace Qelo;

public static partial class AppState
{
    /// <summary>Base address (scheme, host, port) of the text-completion service the wake-phrase assistant asks.</summary>
    public static string OpenAiCompletionsUrl = "https://api.openai.com";
}
