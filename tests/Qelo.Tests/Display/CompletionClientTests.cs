/*
 * Checks the completion client against a fake service on this machine: the exact request it sends,
 * the answer it returns and the kind of exception each failure gives. The service's address is
 * held in static AppState, so it is saved when the test object is made, pointed at the fake before
 * each test and put back afterwards. Web failures arrive as GptWebException with a status, other
 * failures as InvalidOperationException.
 */
using Qelo.FakeCloud;
using Qelo.Util;

namespace Qelo.Tests.Display;

[Collection(ProcessCollection.Name)]
public sealed class CompletionClientTests : IAsyncLifetime, IDisposable
{
    const string Key = "Bearer sk-abcdefghijklmnopqrstuvwxyzABCDEFGHIJKLMNOPQRSTUV";

    readonly HttpClient _http = new();
    readonly string _address = AppState.OpenAiCompletionsUrl;
    FakeCompletionService _service = null!;

    public async Task InitializeAsync()
    {
        _service = await FakeCompletionService.StartAsync();
        AppState.OpenAiCompletionsUrl = _service.BaseAddress.ToString();
    }

    public async Task DisposeAsync()
    {
        AppState.OpenAiCompletionsUrl = _address;
        await _service.DisposeAsync();
    }

    public void Dispose() => _http.Dispose();

    [Fact]
    public async Task ARequestIsTheCompletionBodyWithTheKeyAsItStandsAndTheAnswerIsTheFirstChoicesText()
    {
        _service.Answer = " Paris.\n";
        var gpt = new Gpt(Key, _http);

        // Ask blocks until the answer is there, so it runs on a pool thread. The blank and the
        // line break around the answer are kept; trimming is left to the caller.
        Assert.Equal(" Paris.\n", await Task.Run(() => gpt.Ask("Question: capital?\nAnswer:")));

        var request = Assert.Single(_service.Requests);
        // The key goes out unchanged as the whole Authorization value, so it must already include
        // its scheme.
        Assert.Equal((Key, "application/json; charset=utf-8"), (request.Authorization, request.ContentType));
        Assert.Equal(
            "{\n  \"model\": \"gpt-3.5-turbo-instruct\",\n  \"prompt\": \"Question: capital?\\nAnswer:\",\n  \"temperature\": 0.2,\n"
            + "  \"max_tokens\": 256,\n  \"top_p\": 1,\n  \"frequency_penalty\": 0,\n  \"presence_penalty\": 0\n}",
            request.Body.Replace("\r\n", "\n", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null webStatus marks the rows where the service answers but the body is unusable: not
    /// JSON, no choices, or a text that is a number.
    /// </summary>
    [Theory]
    [InlineData(401, null, "ProtocolError")]
    [InlineData(503, null, "ProtocolError")]
    [InlineData(null, "not json", null)]
    [InlineData(null, "{\"choices\":[]}", null)]
    [InlineData(null, "{\"choices\":[{\"text\":7}]}", null)]
    public async Task AnErrorStatusIsAWebFailureAndABodyWithoutAChoiceIsAnotherFailure(int? status, string? raw, string? webStatus)
    {
        _service.FailWith = status;
        _service.RawAnswer = raw;
        var gpt = new Gpt(Key, _http);

        Exception failure = await Assert.ThrowsAnyAsync<Exception>(() => gpt.AskAsync("p"));

        if (webStatus == null) Assert.IsType<InvalidOperationException>(failure);
        else Assert.Equal((webStatus, status), (Assert.IsType<GptWebException>(failure).Status, ((GptWebException)failure).StatusCode));
    }

    [Fact]
    public async Task ARefusedConnectionIsAWebFailureAndAPlainAddressOffThisMachineIsNeverAsked()
    {
        // Nothing is expected to listen on port 1, so the failure comes from connecting and there
        // is no HTTP status.
        AppState.OpenAiCompletionsUrl = "http://127.0.0.1:1";
        var refused = await Assert.ThrowsAsync<GptWebException>(() => new Gpt(Key, _http).AskAsync("p"));
        Assert.Equal("ConnectFailure", refused.Status);

        // The .invalid domain never resolves, so an attempted request would end as a web failure;
        // the other exception type shows that the address was turned down beforehand.
        AppState.OpenAiCompletionsUrl = "http://completions.invalid";
        await Assert.ThrowsAsync<InvalidOperationException>(() => new Gpt(Key, _http).AskAsync("p"));
    }
}
