using Qelo.Util;

namespace Qelo;

/// <summary>The assistant route's questions through the completions client, a client of their own each, so no two share a key.</summary>
public sealed class GptCompletions : ICompletionService
{
    public Task<string> AskAsync(string key, string prompt, CancellationToken cancel) => new Gpt(key).AskAsync(prompt, cancel);
}
