/*
 * Sends signed questions to the /gpt route of a server run by the test and checks the status, the
 * text and the log lines. Handlers.Completions is static: the constructor puts a service there
 * that holds its answers until released, and Dispose puts a GptCompletions back. The server's
 * clock is a fake one, so a time-out comes only when a test advances it. Tests first wait until
 * the service has been asked, and then release it, move the clock or look at the answers.
 */
using System.Collections.Concurrent;
using System.Net;
using Microsoft.Extensions.Time.Testing;
using Qelo.FakeCloud;

namespace Qelo.Tests.WebServer;

/// <summary>The assistant route: its own task per question, the service's failures, the time-out.</summary>
[Collection(ProcessCollection.Name)]
public sealed class AssistantRouteTests : IDisposable
{
    /// <summary>
    /// Kept without its prefix: the service receives "Bearer sk-" followed by these 48 characters.
    /// </summary>
    static readonly string Key = new('k', 48);

    readonly WebHarness _web = new();
    readonly RouteCalls _api;
    readonly HeldCompletions _service = new();
    readonly FakeTimeProvider _clock = new();

    public AssistantRouteTests()
    {
        _api = new RouteCalls(_web);
        _web.Server.Clock = _clock;
        AppState.OpenAiGptKey = Key;
        Handlers.Completions = _service;
    }

    public void Dispose()
    {
        Handlers.Completions = new GptCompletions();
        _web.Dispose();
    }

    /// <summary>
    /// The prompt goes into the JSON as it is, so it must hold no quote, backslash or line break.
    /// </summary>
    static string Ask(string prompt) => "{\"command\":\"ask\",\"prompt\":\"" + prompt + "\"}";

    [Fact]
    public void Questions_asked_side_by_side_each_get_their_own_answer_while_the_server_goes_on()
    {
        Task<HttpResponseMessage> first = _api.Client.SendAsync(_api.Client.SignedPost("/gpt", Ask("who are you")));
        Task<HttpResponseMessage> second = _api.Client.SendAsync(_api.Client.SignedPost("/gpt", Ask("what time is it")));
        // Both questions are now inside the service and unanswered, so neither waited for the
        // other to finish.
        _web.Until(() => _service.Asked.Count == 2);

        // An answer here shows that the held questions do not block the server.
        Assert.Equal(204, _api.Get("/ping").Code);
        Assert.False(first.IsCompleted || second.IsCompleted);
        _service.Release();

        Assert.Equal("""{"response":"answer to who are you"}""", _web.Until(_api.Client.ReadTextAsync(_web.Until(first))));
        Assert.Equal("""{"response":"answer to what time is it"}""", _web.Until(_api.Client.ReadTextAsync(_web.Until(second))));
        Assert.All(_service.Asked, asked => Assert.Equal("Bearer sk-" + Key, asked.Key));
        // Sorted, because the two requests may reach the service in either order.
        Assert.Equal(["what time is it", "who are you"], _service.Asked.Select(a => a.Prompt).Order());
    }

    /// <summary>
    /// A refusal by the service is passed on as 401, other request failures become 500, and an
    /// exception of another kind gives 404.
    /// </summary>
    public static TheoryData<string, int, string> Failures => new()
    {
        // what the service does, the page's status, the log line's start
        { "refused", 401, "/gpt failure WebException Unauthorized" },
        { "down", 500, "/gpt failure WebException ServiceUnavailable" },
        { "unreachable", 500, "/gpt failure WebException ConnectionError" },
        { "broken", 404, "/gpt failure Exception (" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_question_answers_as_the_failure_was(string failure, int status, string line)
    {
        _service.Failure = failure switch
        {
            "refused" => new HttpRequestException("refused", null, HttpStatusCode.Unauthorized),
            "down" => new HttpRequestException("down", null, HttpStatusCode.ServiceUnavailable),
            "unreachable" => new HttpRequestException(HttpRequestError.ConnectionError, "no route"),
            _ => new InvalidOperationException("root[choices][0][text]"),
        };

        RouteAnswer answer = _api.Post("/gpt", Ask("hello"));

        // The 404 answer is the one that comes unencrypted, hence the comparison in the third
        // place.
        Assert.Equal((status, "{}", status != 404), (answer.Code, answer.Text, answer.Encrypted));
        Assert.Contains(_web.LinesOf("Handlers"), l => l.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void A_question_the_service_sits_on_fails_after_twenty_seconds_of_the_servers_clock()
    {
        Task<HttpResponseMessage> asked = _api.Client.SendAsync(_api.Client.SignedPost("/gpt", Ask("hello")));
        // The time-out is running once the service has been asked. Time advanced before that would
        // not count towards it.
        _web.Until(() => _service.Asked.Count == 1);
        // One millisecond short of the limit; the steps that follow give the server the chance to
        // fail too early.
        _clock.Advance(Handlers.GptTimeout - TimeSpan.FromMilliseconds(1));
        _web.Step(5);
        Assert.False(asked.IsCompleted);

        _clock.Advance(TimeSpan.FromMilliseconds(1));

        Assert.Equal(HttpStatusCode.InternalServerError, _web.Until(asked).StatusCode);
        Assert.Contains(_web.LinesOf("Handlers"), l => l.StartsWith("/gpt failure WebException Timeout", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_well_formed_key_the_question_is_not_sent()
    {
        AppState.OpenAiGptKey = "sk-short";

        // Posts twice, taking the status from one answer and the text from the other. Neither
        // question may reach the service.
        Assert.Equal((401, "{}"), (_api.Post("/gpt", Ask("hello")).Code, _api.Post("/gpt", Ask("hello")).Text));
        Assert.Empty(_service.Asked);
    }

    [Theory]
    [InlineData(null, 200, """{"response":"It is noon."}""")]
    [InlineData(401, 401, "{}")]
    [InlineData(503, 500, "{}")]
    public async Task By_default_the_question_goes_to_the_completion_service(int? failWith, int status, string text)
    {
        await using FakeCompletionService service = await FakeCompletionService.StartAsync();
        service.FailWith = failWith;
        string address = AppState.OpenAiCompletionsUrl;
        AppState.OpenAiCompletionsUrl = service.BaseAddress.ToString();
        // Takes the place of the held service from the constructor, so the question really travels
        // over HTTP to the local service.
        Handlers.Completions = new GptCompletions();
        try
        {
            RouteAnswer answer = _api.Post("/gpt", Ask("what time is it"));

            Assert.Equal((status, text), (answer.Code, answer.Text));
            // Exactly one request, also in the failing cases: a failed question is not sent again.
            Assert.Equal("Bearer sk-" + Key, Assert.Single(service.Requests).Authorization);
        }
        finally
        {
            // The address is static, so it is put back even when a check above throws.
            AppState.OpenAiCompletionsUrl = address;
        }
    }

    /// <summary>A completion service that holds every question until released, or fails it.</summary>
    sealed class HeldCompletions : ICompletionService
    {
        /// <summary>
        /// Without this option Release could run the waiting questions' continuations on the test's
        /// own thread, inside the call.
        /// </summary>
        readonly TaskCompletionSource _release = new(TaskCreationOptions.RunContinuationsAsynchronously);

        /// <summary>
        /// A concurrent queue, since questions may be added on other threads while the test counts
        /// them.
        /// </summary>
        public readonly ConcurrentQueue<(string Key, string Prompt)> Asked = new();

        public Exception? Failure { get; set; }

        /// <summary>
        /// Frees all held questions at once, and later ones no longer wait. A second call changes
        /// nothing.
        /// </summary>
        public void Release() => _release.TrySetResult();

        /// <summary>
        /// Records the question before anything else, so failed ones are counted too. A set Failure
        /// throws without waiting for the release, and cancelling the token ends the wait, which is
        /// how the time-out gets through.
        /// </summary>
        public async Task<string> AskAsync(string key, string prompt, CancellationToken cancel)
        {
            Asked.Enqueue((key, prompt));
            if (Failure is { } failure) throw failure;
            await _release.Task.WaitAsync(cancel);
            return "answer to " + prompt;
        }
    }
}
