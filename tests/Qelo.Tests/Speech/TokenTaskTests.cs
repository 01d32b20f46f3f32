/*
 * Tests how TokenTask fetches, holds, renews and drops a service token, talking HTTP to a gateway
 * fake. InitializeAsync points AppState at that gateway, Poller starts a task, a read of Token
 * sends the request when one is due, and Settle reads on until the answer is in. Pass moves _now,
 * which the poller and the fake account both read. Answers put in _gateway.Script are used for the
 * coming requests; with none queued, a token is returned. AppState is reset before and after
 * because the address, credentials and session are process-wide.
 */
using Qelo.FakeCloud;
using Qelo.Tests.Devices;
using Types;
using Answer = Qelo.FakeCloud.FakeAwsGateway.Answer;

namespace Qelo.Tests.Speech;

/// <summary>
/// The token poller against the gateway fake, on a clock the test moves. Each read of Token is one
/// call of the owner's step; between reads only the HTTP exchange runs, so the test waits for it
/// on the poller's own answers with the clock standing still.
/// </summary>
[Collection(ProcessCollection.Name)]
public sealed class TokenTaskTests : IAsyncLifetime, IDisposable
{
    static readonly Guid Session = Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e");

    readonly FakeAwsAccount _account = new();
    readonly KeptResponses _responses = new();
    readonly HttpClient _http;
    readonly LogCapture _log;
    /// <summary>
    /// Null until InitializeAsync has run, which xUnit awaits after the constructor and before the
    /// test.
    /// </summary>
    FakeAwsGateway _gateway = null!;
    DateTime _now = new(2024, 3, 1, 12, 0, 0, DateTimeKind.Utc);

    public TokenTaskTests()
    {
        AppState.ResetForTests();
        _log = new LogCapture();
        AppState.EnableRemoteLogging = false;
        // The lambda reads the field on each call, so the account sees every later Pass and agrees
        // with the poller about the time of a signed request.
        _account.Now = () => _now;
        _http = new HttpClient(_responses);
    }

    public async Task InitializeAsync()
    {
        // The gateway has to be running first, since its address and its tokens go into AppState
        // below.
        _gateway = await FakeAwsGateway.StartAsync(_account);
        AppState.AwsGatewayUrl = _gateway.BaseAddress.ToString();
        AppState.AwsCred = _account.Credentials();
        AppState.AwsAuth = new AuthTokenGroup { Id = _gateway.IdToken, Access = _gateway.AccessToken, Refresh = "r" };
        AppState.SessionId = Session;
    }

    public async Task DisposeAsync() => await _gateway.DisposeAsync();

    public void Dispose()
    {
        _http.Dispose();
        _responses.Dispose();
        _log.Dispose();
        AppState.ResetForTests();
    }

    TokenTask Poller(string service = "speech_to_text", string provider = "azure", string region = "eastus")
    {
        // The tests show 5 to be the retry delay in seconds and 8 the token's lifetime in minutes:
        // nothing is sent after 4 s but it is after 5 s, and a token is held at 8 minutes and
        // renewed a second later.
        var task = new TokenTask(service, provider, 5, 8, _http, () => _now);
        task.Start(true);
        if (region.Length > 0) task.SetRegion(region);
        return task;
    }

    void Pass(TimeSpan time) => _now += time;

    // Calls until the request in flight has been taken in, the clock standing still.
    string Settle(TokenTask task)
    {
        string token = "";
        AudioRig.WaitFor(() =>
        {
            // Token is read before InFlight because the read itself takes in the answer. When
            // InFlight is then false, the value just read is the result of that answer.
            token = task.Token;
            return !task.InFlight;
        }, "the token answer");
        return token;
    }

    [Fact]
    public void A_first_token_is_fetched_with_a_signed_request_and_kept_trimmed()
    {
        var task = Poller();
        // The first read sends the request and returns empty, as the answer cannot have been taken
        // in yet.
        Assert.Equal("", task.Token);
        Assert.Equal(FakeAwsGateway.TokenFor("azure", "speech_to_text", "eastus"), Settle(task));

        var request = Assert.Single(_gateway.Requests);
        Assert.Equal(new FakeAwsGateway.TokenRequest("eastus", "azure", "speech_to_text", Session.ToString()), request);
        Assert.Empty(_gateway.Rejections);
    }

    [Fact]
    public void The_deepgram_poller_sends_an_empty_region_that_still_verifies()
    {
        var task = Poller(provider: "deepgram", region: "");
        // Reading a property is not a statement by itself in C#, so ToString is there to make the
        // read compile; its result is not needed.
        task.Token.ToString();
        Assert.Equal(FakeAwsGateway.TokenFor("deepgram", "speech_to_text", ""), Settle(task));
        Assert.Equal("", Assert.Single(_gateway.Requests).Region);
    }

    [Fact]
    public void A_held_token_is_renewed_only_after_its_expiry_or_a_region_change()
    {
        var task = Poller();
        task.Token.ToString();
        Settle(task);

        // Exactly 8 minutes is still within the lifetime, so the token is returned and no second
        // request goes out.
        Pass(TimeSpan.FromMinutes(8));
        Assert.NotEmpty(task.Token);
        Assert.Single(_gateway.Requests);

        Pass(TimeSpan.FromSeconds(1));
        task.Token.ToString();
        Settle(task);
        Assert.Equal(2, _gateway.Requests.Count);

        // A new region waits out the retry delay after the last attempt, then goes at once.
        task.SetRegion("uksouth");
        Pass(TimeSpan.FromSeconds(4));
        task.Token.ToString();
        Assert.Equal(2, _gateway.Requests.Count);
        Pass(TimeSpan.FromSeconds(1));
        task.Token.ToString();
        Assert.Equal(FakeAwsGateway.TokenFor("azure", "speech_to_text", "uksouth"), Settle(task));
        Assert.Equal("uksouth", _gateway.Requests[^1].Region);
    }

    [Fact]
    public void A_refusal_keeps_the_old_token_and_a_lost_connection_clears_it_until_the_paced_retry()
    {
        var task = Poller();
        task.Token.ToString();
        string first = Settle(task);

        // Applies to the next request, which the 9 minutes below make due by passing the 8-minute
        // lifetime.
        _gateway.Script.Enqueue(Answer.Unauthorized);
        Pass(TimeSpan.FromMinutes(9));
        task.Token.ToString();
        Assert.Equal(first, Settle(task));
        Assert.True(_log.Has("qelo gettoken.speech_to_text.azure fail recv Unauthorized "));

        _gateway.Script.Enqueue(Answer.Abort);
        Pass(TimeSpan.FromMinutes(9));
        task.Token.ToString();
        Assert.Equal("", Settle(task));
        Assert.True(_log.Has("qelo gettoken.speech_to_text.azure fail read "));
        // Taken after the aborted request, so the comparison at the end counts the retry alone.
        int requests = _gateway.Requests.Count;

        // 4.9 s and then 0.1 s stop just short of the 5 s delay and then land exactly on it, so
        // the limit itself must allow the retry.
        Pass(TimeSpan.FromSeconds(4.9));
        Assert.Equal("", task.Token);
        Assert.False(task.InFlight);
        Pass(TimeSpan.FromSeconds(0.1));
        task.Token.ToString();
        // Equal to the first token because the fake derives it from provider, service and region,
        // none of which has changed.
        Assert.Equal(first, Settle(task));
        Assert.Equal(requests + 1, _gateway.Requests.Count);
    }

    [Fact]
    public void A_slow_answer_is_waited_for_without_blocking_or_asking_again()
    {
        _gateway.Script.Enqueue(Answer.Slow);
        var task = Poller();
        task.Token.ToString();
        // Waits until the gateway holds the request, so the clock steps below fall while the
        // answer is outstanding.
        AudioRig.WaitFor(() => _gateway.Requests.Count == 1, "the request to arrive");
        for (int i = 0; i < 3; i++)
        {
            // Three steps make 15 minutes, past both the retry delay and the lifetime, yet the
            // pending request must not be joined by another.
            Pass(TimeSpan.FromMinutes(5));
            Assert.Equal("", task.Token);
        }
        Assert.True(_log.Has("qelo gettoken.speech_to_text.azure wait recv "));

        _gateway.ReleaseSlow();
        Assert.NotEmpty(Settle(task));
        Assert.Single(_gateway.Requests);
    }

    [Fact]
    public void Every_answer_is_released_once_taken()
    {
        var task = Poller();
        task.Token.ToString();
        Settle(task);
        _gateway.Script.Enqueue(Answer.Unauthorized);
        Pass(TimeSpan.FromMinutes(9));
        task.Token.ToString();
        Settle(task);

        Assert.Equal(2, _responses.Kept.Count);
        // Reading the content of a disposed response throws ObjectDisposedException, which is how
        // the release is seen from outside, for the refusal as well as for the token.
        Assert.All(_responses.Kept, r => Assert.Throws<ObjectDisposedException>(() => r.Content.ReadAsStream()));
    }

    [Fact]
    public void A_stopped_poller_answers_nothing_and_sends_nothing()
    {
        var task = Poller();
        task.Token.ToString();
        Settle(task);

        task.Start(false);
        // An hour is far beyond the lifetime, so a running poller would send a second request on
        // the next read.
        Pass(TimeSpan.FromHours(1));
        Assert.Equal("", task.Token);
        Assert.Single(_gateway.Requests);
    }

    [Fact]
    public void Without_credentials_nothing_is_sent_but_the_attempt_paces_the_next()
    {
        // With empty credentials the attempt sends nothing but still starts the 5 s delay, so
        // credentials restored at once are not used until it has passed.
        AppState.AwsCred = new AwsCredentials();
        var task = Poller();
        Assert.Equal("", task.Token);
        Assert.False(task.InFlight);

        AppState.AwsCred = _account.Credentials();
        Pass(TimeSpan.FromSeconds(4));
        task.Token.ToString();
        Assert.False(task.InFlight);
        Pass(TimeSpan.FromSeconds(1));
        task.Token.ToString();
        Assert.NotEmpty(Settle(task));
    }

    [Fact]
    public void No_line_carries_a_token_a_credential_or_the_signed_address()
    {
        var task = Poller();
        task.Token.ToString();
        string token = Settle(task);
        // A lost connection follows the success, so the lines written on failure are searched as
        // well.
        _gateway.Script.Enqueue(Answer.Abort);
        Pass(TimeSpan.FromMinutes(9));
        task.Token.ToString();
        Settle(task);

        // An empty log would pass the search below without proving anything.
        Assert.NotEmpty(_log.Lines);
        // "X-Amz-" begins the names of AWS signing parameters, so it catches a logged signed
        // address even where no secret value appears in it.
        foreach (string secret in new[] { token, _account.SecretKey, _account.SessionToken, _account.AccessKeyId, "X-Amz-", _gateway.AccessToken })
            Assert.DoesNotContain(_log.Lines, line => line.Contains(secret, StringComparison.Ordinal));
    }
}

/// <summary>Keeps every response the client hands out, to see that its taker released it.</summary>
sealed class KeptResponses() : DelegatingHandler(new SocketsHttpHandler { UseProxy = false })
{
    // Concurrent because a send may finish on another thread than the one that reads Kept.
    readonly System.Collections.Concurrent.ConcurrentQueue<HttpResponseMessage> _kept = new();

    public IReadOnlyList<HttpResponseMessage> Kept => _kept.ToArray();

    protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
    {
        HttpResponseMessage response = await base.SendAsync(request, cancellationToken);
        // Reached when the send has succeeded; a lost connection throws on the line above and
        // leaves nothing to keep.
        _kept.Enqueue(response);
        return response;
    }
}
