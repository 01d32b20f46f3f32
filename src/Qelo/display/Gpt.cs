using System.Net;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Qelo;

namespace Qelo.Util;

/// <summary>
/// The text-completion client: one POST to "/v1/completions" on the service address of the
/// setting "OpenAiCompletionsUrl", with the key as the "Authorization" header. The key travels
/// only to an https address (plain http only to this machine) and never reaches a log line.
/// </summary>
public sealed class Gpt
{
    public const string Model = "gpt-3.5-turbo-instruct";
    public static readonly TimeSpan Timeout = TimeSpan.FromMilliseconds(20000);

    static readonly JsonSerializerOptions BodyJson = new() { IncludeFields = true, WriteIndented = true };

    readonly HttpClient _http;
    string _openAiGptKey;

    public Gpt(string key = "", HttpClient? http = null)
    {
        _openAiGptKey = key ?? "";
        _http = http ?? App.The.HttpClient;
    }

    public string GetOpenAiGptKey() => _openAiGptKey;

    public void SetOpenAiGptKey(string key) => _openAiGptKey = key ?? "";

    /// <summary>Blocks until the service answers; the first choice's text, or a <see cref="GptWebException"/> or another failure.</summary>
    public string Ask(string prompt) => AskAsync(prompt).GetAwaiter().GetResult();

    public async Task<string> AskAsync(string prompt, CancellationToken cancel = default)
    {
        Uri service = ServiceUrl.Parse(AppState.OpenAiCompletionsUrl)
            ?? throw new InvalidOperationException("the completion service address is not an https address (" + AppState.OpenAiCompletionsUrl + ")");
        var body = new GptRequest { model = Model, prompt = prompt ?? "", temperature = 0.2f, max_tokens = 256, top_p = 1 };
        using var request = new HttpRequestMessage(HttpMethod.Post, new Uri(service, "/v1/completions"))
        {
            Content = new StringContent(JsonSerializer.Serialize(body, BodyJson), Encoding.UTF8, "application/json"),
        };
        request.Headers.TryAddWithoutValidation("Authorization", _openAiGptKey);
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        timeout.CancelAfter(Timeout);
        string text;
        HttpStatusCode status;
        try
        {
            using HttpResponseMessage response = await _http.SendAsync(request, timeout.Token).ConfigureAwait(false);
            status = response.StatusCode;
            text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
        }
        catch (HttpRequestException e)
        {
            throw new GptWebException("ConnectFailure", null, Redact(e.Message), e);
        }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            throw new GptWebException("Timeout", null, "no answer within " + Timeout.TotalSeconds + " s", e);
        }
        if ((int)status >= 400)
            throw new GptWebException("ProtocolError", (int)status, "HTTP " + (int)status + ": " + Redact(text));
        return ChoiceText(text);
    }

    static string ChoiceText(string body)
    {
        JsonNode? root;
        try
        {
            root = JsonNode.Parse(body);
        }
        catch (JsonException e)
        {
            throw new InvalidOperationException("the completion service answered text that is not JSON", e);
        }
        JsonNode? text = root is JsonObject obj && obj["choices"] is JsonArray { Count: > 0 } choices && choices[0] is JsonObject first
            ? first["text"]
            : null;
        return text is JsonValue value && value.TryGetValue(out string? s) ? s : throw new InvalidOperationException("root[choices][0][text]");
    }

    // A service may quote the key it refused; the key's own characters never go further.
    string Redact(string text)
    {
        string key = _openAiGptKey.StartsWith("Bearer ", StringComparison.Ordinal) ? _openAiGptKey[7..] : _openAiGptKey;
        if (key.StartsWith("sk-", StringComparison.Ordinal)) key = key[3..];
        return key.Length >= 8 ? text.Replace(key, "<redacted>", StringComparison.Ordinal) : text;
    }
}

/// <summary>The completion request body, written with these member names in this order.</summary>
public sealed class GptRequest
{
    public string model = "";
    public string prompt = "";
    public float temperature;
    public int max_tokens;
    public float top_p;
    public float frequency_penalty;
    public float presence_penalty;
}

/// <summary>The completion service could not be reached, did not answer in time, or answered an HTTP error status.</summary>
public sealed class GptWebException : Exception
{
    public GptWebException(string status, int? statusCode, string message, Exception? inner = null) : base(message, inner)
    {
        Status = status;
        StatusCode = statusCode;
    }

    public GptWebException() : this("UnknownError", null, "") { }

    public GptWebException(string message) : this("UnknownError", null, message) { }

    public GptWebException(string message, Exception inner) : this("UnknownError", null, message, inner) { }

    /// <summary>"ConnectFailure", "Timeout" or "ProtocolError".</summary>
    public string Status { get; }

    /// <summary>The HTTP status of a "ProtocolError".</summary>
    public int? StatusCode { get; }
}
